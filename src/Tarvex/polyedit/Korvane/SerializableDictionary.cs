using System.Runtime.Serialization;
using System.Xml;
using System.Xml.Schema;
using System.Xml.Serialization;

namespace Tarvex.Korvane;

/// <summary>
/// A hash dictionary with an XML form (one "Item" element per entry holding a "Key" and a "Value" element) and a
/// key/value serialization form ("ItemCount", then "Item0", "Item1", ... as key/value pairs). In every other respect it
/// is the platform dictionary. No file or network input reaches either form.
/// </summary>
[Serializable]
[XmlRoot("dictionary")]
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IXmlSerializable where TKey : notnull
{
    const string ItemTag = "Item", KeyTag = "Key", ValueTag = "Value";

    [NonSerialized] XmlSerializer? keySerializer;
    [NonSerialized] XmlSerializer? valueSerializer;

    public SerializableDictionary() { }
    public SerializableDictionary(IDictionary<TKey, TValue> dictionary) : base(dictionary) { }
    public SerializableDictionary(IEqualityComparer<TKey>? comparer) : base(comparer) { }
    public SerializableDictionary(int capacity) : base(capacity) { }
    public SerializableDictionary(IDictionary<TKey, TValue> dictionary, IEqualityComparer<TKey>? comparer) : base(dictionary, comparer) { }
    public SerializableDictionary(int capacity, IEqualityComparer<TKey>? comparer) : base(capacity, comparer) { }

    // The serialization record's constructor and GetObjectData are marked obsolete with formatter-based serialization;
    // this form only reads and writes the record itself (no formatter), so that one warning (and its override form,
    // CS0672) is suppressed here.
#pragma warning disable SYSLIB0051, CS0672
    /// <summary>Rebuilds the entries from the key/value serialization form; a repeated key fails as adding does.</summary>
    protected SerializableDictionary(SerializationInfo info, StreamingContext context)
    {
        ArgumentNullException.ThrowIfNull(info);
        int count = info.GetInt32("ItemCount");
        for (int i = 0; i < count; i++)
        {
            var pair = (KeyValuePair<TKey, TValue>)info.GetValue(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Item{0}", i), typeof(KeyValuePair<TKey, TValue>))!;
            Add(pair.Key, pair.Value);
        }
    }

    /// <summary>Writes "ItemCount" and one pair per entry, named "Item{0}" by its position in enumeration order.</summary>
    public override void GetObjectData(SerializationInfo info, StreamingContext context)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.AddValue("ItemCount", Count);
        int i = 0;
        foreach (var pair in this)
            info.AddValue(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Item{0}", i++), pair, typeof(KeyValuePair<TKey, TValue>));
    }
#pragma warning restore SYSLIB0051, CS0672

    /// <summary>The XML serializer of the key type, made on first use.</summary>
    protected XmlSerializer KeySerializer => keySerializer ??= new XmlSerializer(typeof(TKey));

    /// <summary>The XML serializer of the value type, made on first use.</summary>
    protected XmlSerializer ValueSerializer => valueSerializer ??= new XmlSerializer(typeof(TValue));

    public XmlSchema? GetSchema() => null;

    /// <summary>Reads the items of the dictionary's element (the reader stands on it); an empty element adds nothing.</summary>
    public void ReadXml(XmlReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (reader.IsEmptyElement) return;
        if (!reader.Read()) throw new XmlException("Error in Deserialization of Dictionary");
        reader.MoveToContent();
        while (reader.NodeType != XmlNodeType.EndElement)
        {
            reader.ReadStartElement(ItemTag);
            reader.ReadStartElement(KeyTag);
            var key = ToKey(KeySerializer.Deserialize(reader));
            reader.ReadEndElement();
            reader.ReadStartElement(ValueTag);
            var read = ValueSerializer.Deserialize(reader);
            var value = read is TValue v ? v : read == null && default(TValue) == null ? default! : throw new InvalidCastException($"Value of type {read?.GetType().Name} is not {typeof(TValue).Name}");
            reader.ReadEndElement();
            reader.ReadEndElement();
            Add(key, value);
            reader.MoveToContent();
        }
        reader.ReadEndElement();
    }

    static TKey ToKey(object? read)
    {
        // Int keys are unboxed; other key types must be of the key type.
        if (typeof(TKey) == typeof(int)) return (TKey)read!;
        return read is TKey k ? k : throw new InvalidCastException($"Key of type {read?.GetType().Name} is not {typeof(TKey).Name}");
    }

    /// <summary>Writes one "Item" element per entry, in enumeration order, inside the element the caller opened.</summary>
    public void WriteXml(XmlWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        foreach (var (key, value) in this)
        {
            writer.WriteStartElement(ItemTag);
            writer.WriteStartElement(KeyTag);
            KeySerializer.Serialize(writer, key);
            writer.WriteEndElement();
            writer.WriteStartElement(ValueTag);
            ValueSerializer.Serialize(writer, value);
            writer.WriteEndElement();
            writer.WriteEndElement();
        }
    }

    /// <summary>A new dictionary with the same keys and a clone of every value; a value that cannot be cloned fails.</summary>
    public SerializableDictionary<TKey, TValue> Clone()
    {
        var copy = new SerializableDictionary<TKey, TValue>();
        foreach (var (key, value) in this)
        {
            var cloned = value switch
            {
                null => default!,
                ICloneable c => (TValue)c.Clone(),
                _ => throw new InvalidOperationException($"A value of type {value.GetType().Name} cannot be cloned"),
            };
            copy.Add(key, cloned);
        }
        return copy;
    }
}
