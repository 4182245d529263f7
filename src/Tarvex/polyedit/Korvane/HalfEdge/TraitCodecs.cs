/*
 * Turns trait values into bytes and back, with one codec per trait type. A lookup goes through
 * Find, which tries the codecs added to this instance and then the shared built-in table; Require
 * turns a miss into an exception. The built-in codecs wrap a pair of write and read functions, and
 * those for reference types put a presence byte in front. They store no field names or lengths, so
 * each reader must take the same fields in the same order and width as its writer.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane.QX.Meshes.Generic;

/// <summary>Writes and reads one trait type in the saved form of a half-edge mesh.</summary>
public interface ITraitCodec<T>
{
    /// <summary>The name the saved form records for this type; a load checks it against the codec it is given.</summary>
    string Id { get; }
    /// <summary>
    /// Read must consume exactly the bytes Write produced; otherwise whatever follows in the stream
    /// is read from the wrong place.
    /// </summary>
    void Write(BinaryWriter writer, T value);
    T Read(BinaryReader reader);
}

/// <summary>
/// The codecs a save or load uses, by trait type: those added here first, then the built-in ones for numbers, text,
/// vectors, colours and the package's own trait records.
/// </summary>
public sealed class TraitCodecs
{
    /// <summary>
    /// Values are held as object because the codec type differs per key. Add stores each codec
    /// under its own T, which is what makes the cast in Find valid.
    /// </summary>
    readonly Dictionary<Type, object> added = new();

    public TraitCodecs Add<T>(ITraitCodec<T> codec)
    {
        ArgumentNullException.ThrowIfNull(codec);
        // A second codec for the same type replaces the first, and one for a built-in type takes
        // precedence over the built-in.
        added[typeof(T)] = codec;
        return this;
    }

    /// <summary>The codec of <typeparamref name="T"/>, or none.</summary>
    public ITraitCodec<T>? Find<T>() =>
        added.TryGetValue(typeof(T), out var c) ? (ITraitCodec<T>)c : BuiltIn.TryGetValue(typeof(T), out var b) ? (ITraitCodec<T>)b : null;

    /// <summary>
    /// The lookup is by exact type, so a class derived from VertexTrait needs a codec of its own.
    /// </summary>
    internal ITraitCodec<T> Require<T>() =>
        Find<T>() ?? throw new NotSupportedException($"No trait codec for {typeof(T).Name}: the mesh cannot be saved or loaded without one.");

    sealed class Codec<T>(string id, Action<BinaryWriter, T> write, Func<BinaryReader, T> read) : ITraitCodec<T>
    {
        public string Id => id;
        public void Write(BinaryWriter writer, T value) => write(writer, value);
        public T Read(BinaryReader reader) => read(reader);
    }

    // A reference value behind a presence byte.
    static Codec<T?> Nullable<T>(string id, Action<BinaryWriter, T> write, Func<BinaryReader, T> read) where T : class =>
        new(id, (w, v) => { w.Write(v != null); if (v != null) write(w, v); }, r => r.ReadBoolean() ? read(r) : null);

    /// <summary>
    /// Components go out in a fixed order with nothing between them; V2, V3, V4 and C below rely on
    /// that order.
    /// </summary>
    static void W(BinaryWriter w, Vector2 v) { w.Write(v.X); w.Write(v.Y); }
    static void W(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    static void W(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
    static void W(BinaryWriter w, Color c) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
    /// <summary>
    /// C# evaluates arguments from left to right, so the first value read becomes X.
    /// </summary>
    static Vector2 V2(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());
    static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static Vector4 V4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static Color C(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// Any field added or moved here needs the same change in ReadVertexTrait. Null never reaches
    /// this method through the built-in codec, whose wrapper handles it.
    /// </summary>
    internal static void WriteVertexTrait(BinaryWriter w, VertexTrait t)
    {
        w.Write(t.ID); W(w, t.position); W(w, t.Normal); W(w, t.uv); W(w, t.uv1); W(w, t.uv2); W(w, t.color); W(w, t.tangent);
        var b = t.boneWeight;
        w.Write(b.BoneIndex0); w.Write(b.BoneIndex1); w.Write(b.BoneIndex2); w.Write(b.BoneIndex3);
        w.Write(b.Weight0); w.Write(b.Weight1); w.Write(b.Weight2); w.Write(b.Weight3);
        w.Write(t.hashCode); w.Write(t.selectionWeight);
    }

    internal static VertexTrait ReadVertexTrait(BinaryReader r)
    {
        // The constructor argument is read first, then the initializers in the order written, so
        // reordering them would change the format. The whole record takes 124 bytes: 84 on this
        // line, 32 for the bone weight and 8 for the last two fields.
        var t = new VertexTrait(r.ReadInt32()) { position = V3(r), Normal = V3(r), uv = V2(r), uv1 = V2(r), uv2 = V2(r), color = C(r), tangent = V4(r) };
        t.boneWeight = new BoneWeight
        {
            BoneIndex0 = r.ReadInt32(), BoneIndex1 = r.ReadInt32(), BoneIndex2 = r.ReadInt32(), BoneIndex3 = r.ReadInt32(),
            Weight0 = r.ReadSingle(), Weight1 = r.ReadSingle(), Weight2 = r.ReadSingle(), Weight3 = r.ReadSingle(),
        };
        // The hash is restored as stored, not worked out again from the position.
        t.hashCode = r.ReadInt32();
        t.selectionWeight = r.ReadSingle();
        return t;
    }

    /// <summary>
    /// One table serves all instances. The ids end up in saved data and are checked on load, so
    /// renaming one makes existing saves fail that check. A NullTraits value takes only its
    /// presence byte.
    /// </summary>
    static readonly Dictionary<Type, object> BuiltIn = new()
    {
        [typeof(int)] = new Codec<int>("int32", (w, v) => w.Write(v), r => r.ReadInt32()),
        [typeof(long)] = new Codec<long>("int64", (w, v) => w.Write(v), r => r.ReadInt64()),
        [typeof(float)] = new Codec<float>("single", (w, v) => w.Write(v), r => r.ReadSingle()),
        [typeof(double)] = new Codec<double>("double", (w, v) => w.Write(v), r => r.ReadDouble()),
        [typeof(bool)] = new Codec<bool>("bool", (w, v) => w.Write(v), r => r.ReadBoolean()),
        [typeof(string)] = Nullable<string>("string", (w, v) => w.Write(v), r => r.ReadString()),
        [typeof(Vector2)] = new Codec<Vector2>("vector2", W, V2),
        [typeof(Vector3)] = new Codec<Vector3>("vector3", W, V3),
        [typeof(Vector4)] = new Codec<Vector4>("vector4", W, V4),
        [typeof(Color)] = new Codec<Color>("color", W, C),
        [typeof(VertexTrait)] = Nullable<VertexTrait>("korvane.vertex", WriteVertexTrait, ReadVertexTrait),
        [typeof(FaceTrait)] = Nullable<FaceTrait>("korvane.face", (w, t) => { w.Write(t.ID); W(w, t.Normal); w.Write(t.subMeshIndex); w.Write(t.subMeshTriID); },
            r => new FaceTrait(r.ReadInt32(), V3(r), r.ReadInt32(), r.ReadInt32())),
        [typeof(EdgeTrait)] = Nullable<EdgeTrait>("korvane.edge", (w, t) => w.Write(t.ID), r => new EdgeTrait(r.ReadInt32())),
        [typeof(ElementTrait)] = Nullable<ElementTrait>("korvane.element", (w, t) => w.Write(t.ID), r => new ElementTrait(r.ReadInt32())),
        [typeof(NullTraits)] = Nullable<NullTraits>("korvane.null", (_, _) => { }, _ => new NullTraits()),
    };
}
