/*
 * Checks that the dictionary survives its three ways of being copied: XML, the serialization
 * record and Clone. Xml and Read wrap WriteXml and ReadXml with the surrounding element and reader
 * position they need, and the round trips compare whole lists, so entry order counts as well as
 * content. The failure tests feed malformed XML, a reader that stops, a record with a repeated key
 * and a value that cannot be cloned, and pin the exception for each.
 */
using System.Runtime.Serialization;
using System.Xml;
using Tarvex.Korvane;

namespace Tarvex.Tests.PolyEdit;

public class SerializableDictionaryTests
{
    /// <summary>
    /// Keys go in as 3, 1, 2, so a copy that sorted them would fail the list comparisons.
    /// </summary>
    static SerializableDictionary<int, string> Three() => new() { [3] = "c", [1] = "a", [2] = "b" };

    /// <summary>
    /// WriteXml emits only the items, so the enclosing element is written here.
    /// </summary>
    static string Xml(SerializableDictionary<int, string> d)
    {
        var sw = new StringWriter();
        // The writer buffers its output; it must be disposed before the string is taken, or the
        // text could be incomplete.
        using (var w = XmlWriter.Create(sw, new XmlWriterSettings { OmitXmlDeclaration = true }))
        {
            w.WriteStartElement("dictionary");
            d.WriteXml(w);
            w.WriteEndElement();
        }
        return sw.ToString();
    }

    static SerializableDictionary<TKey, TValue> Read<TKey, TValue>(string xml) where TKey : notnull
    {
        var d = new SerializableDictionary<TKey, TValue>();
        using var r = XmlReader.Create(new StringReader(xml));
        // ReadXml is handed a reader standing on the enclosing element, not one before the
        // document's start.
        r.MoveToContent();
        d.ReadXml(r);
        return d;
    }

    [Fact]
    public void Xml_WritesOneItemPerEntry_AndReadsItBack()
    {
        var xml = Xml(Three());
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        var items = doc.DocumentElement!.ChildNodes.Cast<XmlElement>().ToList();
        Assert.Equal(3, items.Count);
        // The cast also fails on any child that is not an element, and the comparison fixes Key
        // before Value.
        Assert.All(items, i => Assert.Equal(["Key", "Value"], i.ChildNodes.Cast<XmlElement>().Select(e => e.Name)));
        var back = Read<int, string>(xml);
        Assert.Equal(Three().ToList(), back.ToList());
        // An empty element reads nothing, and the reader moves past nothing else.
        Assert.Empty(Read<int, string>("<dictionary />"));
    }

    /// <summary>
    /// The cases are, in order: key 1 given twice, a string where an int key belongs, an int where
    /// a string value belongs, and an item with no Value.
    /// </summary>
    [Theory]
    [InlineData("<dictionary><Item><Key><int>1</int></Key><Value><string>a</string></Value></Item><Item><Key><int>1</int></Key><Value><string>b</string></Value></Item></dictionary>", typeof(ArgumentException))]
    [InlineData("<dictionary><Item><Key><string>x</string></Key><Value><string>a</string></Value></Item></dictionary>", typeof(InvalidOperationException))]
    [InlineData("<dictionary><Item><Key><int>1</int></Key><Value><int>5</int></Value></Item></dictionary>", typeof(InvalidOperationException))]
    [InlineData("<dictionary><Item><Key><int>1</int></Key></Item></dictionary>", typeof(XmlException))]
    public void Xml_RepeatedKeysAndWrongTypesFail(string xml, Type expected)
    {
        // The expected type arrives as data, so the exception is recorded first and then checked;
        // a derived exception type passes too.
        var e = Record.Exception(() => Read<int, string>(xml));
        Assert.NotNull(e);
        Assert.IsAssignableFrom(expected, e);
    }

    /// <summary>A reader that cannot advance past the element it stands on.</summary>
    sealed class StuckReader(TextReader text) : XmlTextReader(text)
    {
        /// <summary>
        /// While set, Read returns false without touching the base reader, so the current node
        /// stays the same.
        /// </summary>
        public bool Stuck;
        public override bool Read() => !Stuck && base.Read();
    }

    [Fact]
    public void Xml_AReaderThatCannotAdvance_FailsWithTheDictionarysMessage()
    {
        using var r = new StuckReader(new StringReader("<dictionary><Item /></dictionary>"));
        r.MoveToContent();
        // Set only after MoveToContent, which itself needs Read to reach the root element.
        r.Stuck = true;
        var e = Assert.Throws<XmlException>(() => new SerializableDictionary<int, string>().ReadXml(r));
        Assert.Equal("Error in Deserialization of Dictionary", e.Message);
    }

#pragma warning disable SYSLIB0050, SYSLIB0051 // the serialization record itself, as the dictionary's own form uses it
    /// <summary>
    /// Passes a record straight to the base constructor, so entries can be rebuilt without a
    /// formatter, even from a record written by hand.
    /// </summary>
    sealed class Probe : SerializableDictionary<int, string>
    {
        public Probe() { }
        public Probe(SerializationInfo info, StreamingContext context) : base(info, context) { }
    }

    [Fact]
    public void SerializationRecord_HoldsItemCountAndNumberedPairs_AndRebuildsTheEntries()
    {
        var d = new Probe { [3] = "c", [1] = "a", [2] = "b" };
        var info = new SerializationInfo(typeof(Probe), new FormatterConverter());
        d.GetObjectData(info, default);
        Assert.Equal(3, info.GetInt32("ItemCount"));
        var names = new List<string>();
        // The record enumerates in the order values were added, so this checks the order of the
        // names too.
        for (var it = info.GetEnumerator(); it.MoveNext();) names.Add(it.Name);
        Assert.Equal(["ItemCount", "Item0", "Item1", "Item2"], names);
        // Numbering follows insertion: key 3 went in first and becomes Item0.
        Assert.Equal(new KeyValuePair<int, string>(3, "c"), info.GetValue("Item0", typeof(KeyValuePair<int, string>)));
        var back = new Probe(info, default);
        Assert.Equal(d.ToList(), back.ToList());

        // Uses the names checked above, with key 1 under both Item0 and Item1; rebuilding must
        // throw, not let the later value win.
        var repeated = new SerializationInfo(typeof(Probe), new FormatterConverter());
        repeated.AddValue("ItemCount", 2);
        repeated.AddValue("Item0", new KeyValuePair<int, string>(1, "a"));
        repeated.AddValue("Item1", new KeyValuePair<int, string>(1, "b"));
        Assert.Throws<ArgumentException>(() => new Probe(repeated, default));
    }
#pragma warning restore SYSLIB0050, SYSLIB0051

    /// <summary>
    /// Clone gives a new object with an equal V, so a cloned value can be told from a shared
    /// reference.
    /// </summary>
    sealed class Box(int v) : ICloneable
    {
        public int V = v;
        public object Clone() => new Box(V);
    }

    [Fact]
    public void Clone_CopiesEveryValue_AndFailsOnAValueThatCannotBeCloned()
    {
        var empty = new SerializableDictionary<int, Box>().Clone();
        Assert.Empty(empty);
        // IsType demands the exact type, so a clone typed as some other dictionary would fail.
        Assert.IsType<SerializableDictionary<int, Box>>(empty);
        var src = new SerializableDictionary<int, Box> { [1] = new Box(5) };
        var copy = src.Clone();
        Assert.Equal(5, copy[1].V);
        Assert.NotSame(src[1], copy[1]);
        // Building the table with this value succeeds; the exception must come from Clone.
        var table = new SerializableDictionary<int, IndexBuffer> { [1] = new IndexBuffer(new QXMesh.Vertex()) };
        Assert.Throws<InvalidOperationException>(() => table.Clone());
    }
}
