using System.Runtime.CompilerServices;
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// The editable incidence mesh: welded vertices, the edges between them, one triangle face per engine triangle and one
/// element per submesh, each with a trait record, plus the relation table from a position key to the welded vertex at
/// that position and every engine vertex index there. Objects link by plain references and live as long as the mesh.
/// Nothing here writes an engine mesh.
///
/// Position keys: a coordinate's text is its general format at 7 significant digits in the invariant culture, a
/// negative zero printing "0". Two positions weld exactly when their three texts are equal coordinate by coordinate.
/// Each distinct text triple gets its own int key in a mesh: the hash of the joined texts, or, when another triple
/// holds that hash, the next free integer.
/// </summary>
public sealed partial class QXMesh
{
    /// <summary>Work storage of the package's own operations.</summary>
    public List<List<int>>? orginalSubmeshes;
    public List<Vector3>? orginalVerts;
    List<Edge> _edges;
    List<Face> _faces;
    List<Vertex> _vertices;
    List<Element> _elements;
    SerializableDictionary<int, IndexBuffer> _relatedVertices;
    List<int> _rvKeys;
    List<IndexBuffer> _rvVals;
    // A fresh build's records in flat arrays; the objects above are made from them when first asked for.
    IncidenceArena? arena;
    readonly object arenaLock = new();

    public List<Edge> edges { get { Expand(); return _edges; } set { Expand(); _edges = value; } }
    public List<Face> faces { get { Expand(); return _faces; } set { Expand(); _faces = value; } }
    /// <summary>Number of engine vertices the mesh was built from.</summary>
    public int vertexCount;
    public bool isBuilt;
    public List<Vertex> vertices { get { Expand(); return _vertices; } set { Expand(); _vertices = value; } }
    public List<Matrix4x4> bindposes;
    public List<Element> elements { get { Expand(); return _elements; } set { Expand(); _elements = value; } }
    /// <summary>Position key -> the welded vertex there and every engine vertex index at that position.</summary>
    public SerializableDictionary<int, IndexBuffer> relatedVertices { get { Expand(); return _relatedVertices; } set { Expand(); _relatedVertices = value; } }
    /// <summary>Keys of <see cref="relatedVertices"/> in the order their entries were created.</summary>
    public List<int> RVKeys { get { Expand(); return _rvKeys; } set { Expand(); _rvKeys = value; } }
    /// <summary>Entries of <see cref="relatedVertices"/>, parallel to <see cref="RVKeys"/>.</summary>
    public List<IndexBuffer> RVVals { get { Expand(); return _rvVals; } set { Expand(); _rvVals = value; } }
    /// <summary>Guards appends to <see cref="edges"/>.</summary>
    public object? elock;
    /// <summary>Guards appends to <see cref="faces"/>.</summary>
    public object? flock;
    /// <summary>Reserved for <see cref="vertices"/>; the one-thread builder fills them without it.</summary>
    public object? vlock;
    public Dictionary<int, int>? potential;
    public List<Vector3>? verts;
    public List<Vector2>? uv;

    // The key given to each distinct text triple in this mesh (with the vertex slot of the flat build that gave it out),
    // and every key handed out.
    readonly PositionKeys keys;

    public QXMesh(Mesh m) : this(m, lists: true) { }

    /// <summary><paramref name="lists"/> false leaves the record lists empty and unsized: a flat build fills them later.</summary>
    internal QXMesh(Mesh m, bool lists)
    {
        ArgumentNullException.ThrowIfNull(m);
        int n = lists ? m.VertexCount : 0;
        vertexCount = 0;
        isBuilt = false;
        elock = new object(); flock = new object(); vlock = new object();
        _edges = new List<Edge>(n);
        _faces = new List<Face>(lists ? m.TrianglesSpan.Length : 0);
        _vertices = new List<Vertex>(n);
        bindposes = new List<Matrix4x4>(m.Bindposes.Length);
        _elements = new List<Element>(m.SubMeshCount);
        _relatedVertices = new SerializableDictionary<int, IndexBuffer>(n);
        _rvKeys = new List<int>(n);
        _rvVals = new List<IndexBuffer>(n);
        keys = new PositionKeys(m.VertexCount);
    }

    /// <summary>Takes a flat build's records; the lists are made from them when first read.</summary>
    internal void Defer(IncidenceArena records) => arena = records;

    /// <summary>The flat records while no list has been asked for yet.</summary>
    internal IncidenceArena? Records => arena;

    /// <summary>How many relation entries the mesh holds, without making a flat build's objects.</summary>
    internal int RelatedCount => arena is { } a ? a.vertexCount : _relatedVertices?.Count ?? 0;

    /// <summary>How many faces the mesh holds, without making a flat build's objects.</summary>
    internal int FaceCount => arena is { } a ? a.faceCount : _faces.Count;

    /// <summary>Internal key set, for the flat build.</summary>
    internal PositionKeys Keys => keys;

    // Makes the objects of a flat build the first time any record list is read or written.
    void Expand()
    {
        if (Volatile.Read(ref arena) == null) return;
        lock (arenaLock)
        {
            if (arena is not { } a) return;
            a.Expand(this, out _vertices, out _faces, out _edges, out _elements, out _relatedVertices, out _rvKeys, out _rvVals);
            // Published after the lists, so a reader that sees no records sees the lists.
            Volatile.Write(ref arena, null);
        }
    }

    public List<Face> Faces { get => faces; set => faces = value; }
    public List<Vertex> Vertices { get => vertices; set => vertices = value; }
    public List<Edge> Edges { get => edges; set => edges = value; }
    public List<Element> Elements { get => elements; set => elements = value; }

    // ---- position keys ----

    /// <summary>The canonical values of a position's three coordinate texts: equal exactly when the texts are.</summary>
    public readonly record struct PositionText(double X, double Y, double Z);

    /// <summary>A 32-bit hash of a joined key text.</summary>
    public delegate int TextHasher(ReadOnlySpan<char> text);

    /// <summary>The hash behind the preferred key of a text (FNV-1a over the characters); tests may put another in.</summary>
    public static TextHasher TextHash { get; set; } = Fnv1a;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Fnv1a(ReadOnlySpan<char> text)
    {
        uint h = 2166136261;
        foreach (char c in text) { h ^= c; h *= 16777619; }
        return unchecked((int)h);
    }

    /// <summary>The text of one coordinate: 7 significant digits, invariant culture, a negative zero as "0".</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int FormatCoordinate(float value, Span<char> destination)
    {
        if (value == 0) { destination[0] = '0'; return 1; }
        int fast = FormatG7(value, destination);
        if (fast > 0) return fast;
        value.TryFormat(destination, out int written, "G7", CultureInfo.InvariantCulture);
        return written;
    }

    static readonly double[] Tens =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19,
        1e20, 1e21, 1e22,
    ];

    /// <summary>
    /// The platform's "G7" text of a finite nonzero float from its seven rounded digits: the value scaled to seven
    /// integer digits in one correctly rounded double operation (error far below 10^-6 of a unit), rounded, and laid out
    /// as the general format does (fixed from 10^-4 to below 10^7, else d.ddddddE±dd; trailing zeros dropped). Returns 0,
    /// leaving the text to the platform, for values whose eighth digit on is within 10^-6 of a half (the platform's own
    /// rounding then decides), and outside 10^-15 … 10^15.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int FormatG7(float value, Span<char> destination) => FormatG7(value, destination, out _);

    /// <summary><see cref="FormatG7(float, Span{char})"/>, with the value of the text written (what
    /// <see cref="ValueOfText"/> reads from it): the seven digits times a power of ten, both exact, in one correctly rounded
    /// operation, the same rational number as the text's digits and so the same double.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int FormatG7(float value, Span<char> destination, out double textValue)
    {
        textValue = 0;
        double x = Math.Abs((double)value);
        if (!(x >= 1e-15 && x < 1e15) || destination.Length < 28) return 0;
        // The decimal exponent from the binary one (off by at most one; the loop below corrects it).
        int e = (int)Math.Floor((((BitConverter.SingleToInt32Bits(value) >> 23) & 0xFF) - 127) * 0.30102999566398);
        double scaled = 0;
        for (int tries = 0; tries < 3; tries++)
        {
            int shift = 6 - e;
            scaled = shift >= 0 ? x * Tens[shift] : x / Tens[-shift];
            if (scaled >= 1e7) e++;
            else if (scaled < 1e6) e--;
            else break;
        }
        if (!(scaled >= 1e6 && scaled < 1e7)) return 0;
        double floor = Math.Floor(scaled), frac = scaled - floor;
        if (Math.Abs(frac - 0.5) < 1e-6) return 0;
        long m = (long)floor + (frac > 0.5 ? 1 : 0);
        if (m == 10_000_000) { m = 1_000_000; e++; }
        double magnitude = e >= 6 ? m * Tens[e - 6] : m / Tens[6 - e];
        textValue = value < 0 ? -magnitude : magnitude;
        // The seven digits in scratch room past the longest text this writes (13 characters).
        var d = destination.Slice(20, 7);
        int mi = (int)m;
        for (int k = 6; k >= 0; k--) { int q = mi / 10; d[k] = (char)('0' + (mi - 10 * q)); mi = q; }
        int nd = 7;
        while (nd > 1 && d[nd - 1] == '0') nd--;
        int n = 0;
        if (value < 0) destination[n++] = '-';
        if (e < -4 || e >= 7)
        {
            destination[n++] = d[0];
            if (nd > 1)
            {
                destination[n++] = '.';
                for (int k = 1; k < nd; k++) destination[n++] = d[k];
            }
            destination[n++] = 'E';
            destination[n++] = e < 0 ? '-' : '+';
            int a = Math.Abs(e);
            if (a >= 100) destination[n++] = (char)('0' + a / 100);
            destination[n++] = (char)('0' + a / 10 % 10);
            destination[n++] = (char)('0' + a % 10);
        }
        else if (e >= 0)
        {
            for (int k = 0; k <= e; k++) destination[n++] = k < nd ? d[k] : '0';
            if (nd > e + 1)
            {
                destination[n++] = '.';
                for (int k = e + 1; k < nd; k++) destination[n++] = d[k];
            }
        }
        else
        {
            destination[n++] = '0';
            destination[n++] = '.';
            for (int k = 0; k < -e - 1; k++) destination[n++] = '0';
            for (int k = 0; k < nd; k++) destination[n++] = d[k];
        }
        return n;
    }

    /// <summary>The key text of a position: its three coordinate texts joined, x first.</summary>
    public static string KeyText(Vector3 vec)
    {
        Span<char> buf = stackalloc char[96];
        int n = FormatCoordinate(vec.X, buf);
        n += FormatCoordinate(vec.Y, buf[n..]);
        n += FormatCoordinate(vec.Z, buf[n..]);
        return new string(buf[..n]);
    }

    /// <summary>The position's text triple and the hash of its joined text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PositionText TextOf(Vector3 vec, out int hash)
    {
        Span<char> buf = stackalloc char[96];
        int a = FormatCoordinate(vec.X, buf, out double x);
        int b = FormatCoordinate(vec.Y, buf[a..], out double y);
        int c = FormatCoordinate(vec.Z, buf[(a + b)..], out double z);
        hash = TextHash(buf[..(a + b + c)]);
        return new PositionText(x, y, z);
    }

    /// <summary>The last coordinate text made on each axis, for <see cref="TextOf(Vector3, out int, ref TextMemo)"/>: a
    /// coordinate with the same bits as the last one on its axis takes its text again (rings of a sphere, rows of a grid).</summary>
    internal struct TextMemo
    {
        internal AxisText X, Y, Z;
    }

    [InlineArray(16)]
    internal struct TextChars
    {
        char first;
    }

    internal struct AxisText
    {
        internal int Bits, Length;
        internal double Value;
        internal TextChars Text;
    }

    /// <summary><see cref="TextOf(Vector3, out int)"/> (the same text, value and hash), reusing the last text of an axis
    /// whose coordinate repeats.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static PositionText TextOf(Vector3 vec, out int hash, ref TextMemo memo)
    {
        Span<char> buf = stackalloc char[96];
        int a = FormatCoordinate(vec.X, buf, out double x, ref memo.X);
        int b = FormatCoordinate(vec.Y, buf[a..], out double y, ref memo.Y);
        int c = FormatCoordinate(vec.Z, buf[(a + b)..], out double z, ref memo.Z);
        hash = TextHash(buf[..(a + b + c)]);
        return new PositionText(x, y, z);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int FormatCoordinate(float value, Span<char> destination, out double textValue, ref AxisText last)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        if (last.Length > 0 && last.Bits == bits)
        {
            ((ReadOnlySpan<char>)last.Text)[..last.Length].CopyTo(destination);
            textValue = last.Value;
            return last.Length;
        }
        int n = FormatCoordinate(value, destination, out textValue);
        if (n <= 16)
        {
            destination[..n].CopyTo(last.Text);
            last.Bits = bits;
            last.Length = n;
            last.Value = textValue;
        }
        return n;
    }

    // FormatCoordinate with the value of the text written.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int FormatCoordinate(float value, Span<char> destination, out double textValue)
    {
        textValue = 0;
        if (value == 0) { destination[0] = '0'; return 1; }
        int fast = FormatG7(value, destination, out textValue);
        if (fast > 0) return fast;
        value.TryFormat(destination, out int written, "G7", CultureInfo.InvariantCulture);
        textValue = ValueOfText(destination[..written]);
        return written;
    }

    static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19,
        1e20, 1e21, 1e22,
    ];

    /// <summary>
    /// The value of one coordinate text (a negative zero as 0). The digits and exponent of the general format are read
    /// directly: a mantissa of at most 9 digits and a power of ten up to 10^22 are exact doubles, so their correctly
    /// rounded product or quotient is the value the platform's parser gives. Other texts go to that parser.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static double ValueOfText(ReadOnlySpan<char> t)
    {
        int i = 0;
        bool negative = t.Length > 0 && t[0] == '-';
        if (negative) i++;
        long mantissa = 0;
        int digits = 0, scale = 0;
        bool point = false;
        for (; i < t.Length; i++)
        {
            char ch = t[i];
            if (ch >= '0' && ch <= '9')
            {
                if (++digits > 9) return ParseText(t);
                mantissa = mantissa * 10 + (ch - '0');
                if (point) scale--;
            }
            else if (ch == '.' && !point) point = true;
            else break;
        }
        if (digits == 0) return ParseText(t);
        if (i < t.Length)
        {
            if (t[i] != 'E' || i + 2 >= t.Length) return ParseText(t);
            bool minus = t[i + 1] == '-';
            if (!minus && t[i + 1] != '+') return ParseText(t);
            int e = 0;
            for (i += 2; i < t.Length; i++)
            {
                char ch = t[i];
                if (ch < '0' || ch > '9' || e > 1000) return ParseText(t);
                e = e * 10 + (ch - '0');
            }
            scale += minus ? -e : e;
        }
        if (scale < -22 || scale > 22) return ParseText(t);
        double v = scale < 0 ? mantissa / PowersOfTen[-scale] : mantissa * PowersOfTen[scale];
        return (negative ? -v : v) + 0.0;
    }

    static double ParseText(ReadOnlySpan<char> t) => double.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture) + 0.0;

    /// <summary>The preferred position key of <paramref name="vec"/>: the hash of its joined text. Within a mesh,
    /// <see cref="KeyOf(Vector3)"/> gives the key actually used.</summary>
    public static int getHashforVector3(Vector3 vec)
    {
        TextOf(vec, out int hash);
        return hash;
    }

    /// <summary>The key of <paramref name="position"/> in this mesh, given out now when its text triple has none yet.</summary>
    public int KeyOf(Vector3 position)
    {
        var text = TextOf(position, out int hash);
        return KeyOf(text, hash);
    }

    /// <summary>The key of a text triple whose joined text hashes to <paramref name="hash"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int KeyOf(PositionText text, int hash) => KeyOf(text, hash, -1, out _);

    /// <summary>The key of a text triple; a triple new here gets its key with <paramref name="value"/> stored beside it.
    /// <paramref name="found"/>: the value stored with a triple already here, else −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int KeyOf(PositionText text, int hash, int value, out int found)
    {
        if (keys.TryFind(text, out int key, out found)) return key;
        key = hash;
        // Every key of a flat build's records is in the key set: the table need not be made to be consulted.
        while (keys.HasKey(key) || arena == null && _relatedVertices.ContainsKey(key)) key = unchecked(key + 1);
        keys.Add(text, key, value);
        return key;
    }

    /// <summary>Forgets the keys given out (a rebuild from the same lists keeps the table's own).</summary>
    internal void ForgetKeys() => keys.Clear();

    // ---- topology ----

    /// <summary>Adds a face on three welded vertices; its element is set afterwards by the caller.</summary>
    public Face AddTriangle(FaceTrait vt, Vertex a, Vertex b, Vertex c) => AddTriangle(vt, a, b, c, locked: true);

    /// <summary>The same; <paramref name="locked"/> false skips the per-list locks (the one-thread builder, which owns the
    /// mesh until it returns).</summary>
    internal Face AddTriangle(FaceTrait vt, Vertex a, Vertex b, Vertex c, bool locked)
    {
        var face = new Face(vt);
        Link(face, a, locked); Link(face, b, locked); Link(face, c, locked);
        a.AddNeighbour(b, locked);
        a.AddNeighbour(c, locked);
        b.AddNeighbour(c, locked);
        var e0 = AddEdge(a, b, out int o0, locked);
        var e1 = AddEdge(b, c, out int o1, locked);
        var e2 = AddEdge(c, a, out int o2, locked);
        AppendEdge(face, e0, o0, locked); AppendEdge(face, e1, o1, locked); AppendEdge(face, e2, o2, locked);
        AppendFace(e0, face, locked); AppendFace(e1, face, locked); AppendFace(e2, face, locked);
        if (locked) lock (flock ??= new object()) faces.Add(face);
        else faces.Add(face);
        return face;
    }

    /// <summary>The builder's form: the vertices' entries go into <paramref name="links"/> (which owns them until a
    /// list is asked for); orders and edges as <see cref="AddTriangle(FaceTrait, Vertex, Vertex, Vertex)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Face AddTriangle(VertexLinks links, FaceTrait vt, Vertex a, Vertex b, Vertex c)
    {
        var face = new Face(vt);
        int number = faces.Count;
        int sa = a.slot, sb = b.slot, sc = c.slot;
        face.vertices.Add(a); face.vertices.Add(b); face.vertices.Add(c);
        links.AddFace(sa, number); links.AddFace(sb, number); links.AddFace(sc, number);
        links.AddNeighbour(sa, sb);
        links.AddNeighbour(sa, sc);
        links.AddNeighbour(sb, sc);
        var e0 = AddEdge(links, a, b, out int o0);
        var e1 = AddEdge(links, b, c, out int o1);
        var e2 = AddEdge(links, c, a, out int o2);
        face.edges.Add(e0); face.edges.Add(e1); face.edges.Add(e2);
        face.edgeOrientation.Add(o0); face.edgeOrientation.Add(o1); face.edgeOrientation.Add(o2);
        e0.faces.Add(face); e1.faces.Add(face); e2.faces.Add(face);
        faces.Add(face);
        return face;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Edge AddEdge(VertexLinks links, Vertex a, Vertex b, out int orientation)
    {
        int found = links.FindEdge(a.slot, b.slot);
        if (found >= 0) { orientation = 1; return edges[found]; }
        orientation = 0;
        var edge = new Edge { Vertex0 = a, Vertex1 = b, Index = edges.Count };
        links.AddEdge(edge.Index, a.slot, b.slot);
        edges.Add(edge);
        return edge;
    }

    static void Link(Face face, Vertex v, bool locked)
    {
        if (!locked) { face.vertices.Add(v); v.faces.Add(face); return; }
        lock (face.vlSynRoot) face.vertices.Add(v);
        lock (v.flSynRoot) v.faces.Add(face);
    }

    static void AppendEdge(Face face, Edge e, int orientation, bool locked)
    {
        if (!locked) { face.edges.Add(e); face.edgeOrientation.Add(orientation); return; }
        lock (face.elSynRoot) face.edges.Add(e);
        lock (face.eolSynRoot) face.edgeOrientation.Add(orientation);
    }

    static void AppendFace(Edge e, Face face, bool locked)
    {
        if (!locked) { e.faces.Add(face); return; }
        lock (e.flSynRoot) e.faces.Add(face);
    }

    /// <summary>The edge between <paramref name="a"/> and <paramref name="b"/> in either direction (orientation 1), or a
    /// new one from a to b (orientation 0). Only a's edge list is searched.</summary>
    public Edge AddEdge(Vertex a, Vertex b, out int orientation) => AddEdge(a, b, out orientation, locked: true);

    internal Edge AddEdge(Vertex a, Vertex b, out int orientation, bool locked)
    {
        orientation = 0;
        var list = a.edges;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Vertex0 == b || e.Vertex1 == b) { orientation = 1; return e; }
        }
        var edge = new Edge { Vertex0 = a, Vertex1 = b, Index = edges.Count };
        if (!locked) { a.edges.Add(edge); b.edges.Add(edge); edges.Add(edge); return edge; }
        lock (a.elSynRoot) a.edges.Add(edge);
        lock (b.elSynRoot) b.edges.Add(edge);
        lock (elock ??= new object()) edges.Add(edge);
        return edge;
    }

    /// <summary>Refills <see cref="relatedVertices"/> from <see cref="RVKeys"/> and <see cref="RVVals"/>; nothing happens
    /// when either is missing, the keys are empty or the two differ in length.</summary>
    public void FillDictionary()
    {
        if (RVKeys == null || RVVals == null || RVKeys.Count == 0 || RVKeys.Count != RVVals.Count) return;
        if (relatedVertices == null) relatedVertices = new SerializableDictionary<int, IndexBuffer>();
        else relatedVertices.Clear();
        for (int i = 0; i < RVKeys.Count; i++) relatedVertices.Add(RVKeys[i], RVVals[i]);
    }

    /// <summary>Not available in this package.</summary>
    public void VerifyTopology() => throw new NotImplementedException("VerifyTopology");

    /// <summary>The relation entry of a welded vertex (its key's index buffer).</summary>
    public IndexBuffer EntryOf(Vertex v) => relatedVertices[v.Traits.hashCode];

    /// <summary>A welded vertex: its attributes and the faces, edges and neighbours that use it, in the order added.</summary>
    public sealed class Vertex
    {
        public VertexTrait Traits;
        List<Face>? _faces;
        List<Edge>? _edges;
        List<Vertex>? _neighbours;
        // A built vertex keeps its entries in its build's arena until a list is first asked for.
        internal VertexLinks? links;
        internal int slot;

        public Vertex() : this(new VertexTrait()) { }

        public Vertex(VertexTrait trait) { Traits = trait; }

        /// <summary>Guards appends to <see cref="faces"/> (the list itself).</summary>
        public object flSynRoot => faces;
        /// <summary>Guards appends to <see cref="edges"/> (the list itself).</summary>
        public object elSynRoot => edges;
        /// <summary>Guards appends to <see cref="neighbours"/> (the list itself).</summary>
        public object nlSynRoot => neighbours;

        public List<Face> faces
        {
            get => _faces ??= links?.Faces(slot) ?? new List<Face>(10);
            set => _faces = value;
        }

        public List<Edge> edges
        {
            get => _edges ??= links?.Edges(slot) ?? new List<Edge>(10);
            set => _edges = value;
        }

        public List<Vertex> neighbours
        {
            get => _neighbours ??= links?.Neighbours(slot) ?? new List<Vertex>(10);
            set { _neighbours = value; links?.Leave(); }
        }

        public List<Face> Faces { get => faces; set => faces = value; }
        public List<Edge> Edges { get => edges; set => edges = value; }
        public List<Vertex> Neighbours { get => neighbours; set => neighbours = value; }

        /// <summary>Joins a build's arena at <paramref name="index"/>: the lists of any earlier build are dropped.</summary>
        internal void Attach(VertexLinks arena, int index)
        {
            links?.Leave();
            links = arena; slot = index;
            _faces = null; _edges = null; _neighbours = null;
        }

        /// <summary>True when any edge of the vertex has fewer than two faces.</summary>
        public bool OnBoundary
        {
            get
            {
                foreach (var e in edges) if (e.isBoundary) return true;
                return false;
            }
        }

        /// <summary>Makes <paramref name="vn"/> and this vertex neighbours; only this vertex's list is searched.</summary>
        public void AddNeighbour(Vertex vn) => AddNeighbour(vn, locked: true);

        internal void AddNeighbour(Vertex vn, bool locked)
        {
            var list = neighbours;
            for (int i = 0; i < list.Count; i++) if (list[i] == vn) return;
            if (!locked) { list.Add(vn); vn.neighbours.Add(this); return; }
            lock (nlSynRoot) list.Add(vn);
            lock (vn.nlSynRoot) vn.neighbours.Add(this);
        }
    }

    /// <summary>An edge between two welded vertices, in the order of the face that made it, with every face on it.</summary>
    public sealed class Edge
    {
        public EdgeTrait? Traits;
        public Vertex Vertex0 = null!, Vertex1 = null!;
        /// <summary>The faces on the edge, in the order added (two held in the edge itself).</summary>
        public EdgeFaces faces;
        /// <summary>Position in the mesh's edge list at creation.</summary>
        public int Index;

        public Edge() { }
        public Edge(EdgeTrait trait) : this() { Traits = trait; }

        /// <summary>Guards appends to <see cref="faces"/> (the edge itself: its faces are stored in it).</summary>
        public object flSynRoot => this;

        public EdgeFaces Faces { get => faces; set => faces = value; }

        /// <summary>Fewer than two faces use the edge.</summary>
        public bool isBoundary => faces.Count < 2;

        /// <summary>The mean of the two end positions.</summary>
        public Vector3 Center => (Vertex0.Traits.position + Vertex1.Traits.position) / 2;

        /// <summary>The first face of this edge that <paramref name="e"/> also has, or null.</summary>
        public Face? shareFace(Edge e)
        {
            ArgumentNullException.ThrowIfNull(e);
            foreach (var f in faces) if (e.faces.Contains(f)) return f;
            return null;
        }

        /// <summary>
        /// Whether the edge lies inside the controller's triangle selection: at least two selected faces hold
        /// positions of both its ends (read from the engine mesh as last written).
        /// </summary>
        public bool isContained(QXController controller)
        {
            ArgumentNullException.ThrowIfNull(controller);
            // Fewer than two selected triangles never contain an edge.
            if (controller.selection is not { selectedTriangles.Count: >= 2 }) return false;
            var mesh = controller.QXMesh ?? throw new InvalidOperationException("The controller has no editable mesh");
            var positions = controller.mesh!.VerticesSpan;
            var p0 = positions[mesh.EntryOf(Vertex0)[0]];
            var p1 = positions[mesh.EntryOf(Vertex1)[0]];
            int count = 0;
            foreach (int t in controller.selection.selectedTriangles)
            {
                var face = mesh.faces[t];
                bool start = false, end = false;
                foreach (var v in face.vertices)
                {
                    var p = positions[mesh.EntryOf(v)[0]];
                    if (Vector3.DistanceSquared(p, p0) < 1e-10f) start = true;
                    else if (Vector3.DistanceSquared(p, p1) < 1e-10f) end = true;
                }
                if (start && end && ++count >= 2) return true;
            }
            return false;
        }
    }

    /// <summary>A triangle face: its three vertices in corner order, its edges a-b, b-c, c-a and their orientations.</summary>
    public sealed partial class Face
    {
        public FaceTrait Traits;
        Element? element;
        // The three lists are held in the face itself, so each guard is the face.
        public Inline3<Vertex> vertices;
        public Inline3<Edge> edges;
        /// <summary>Per edge: 0 when this face made it, 1 when it existed.</summary>
        public Inline3<int> edgeOrientation;
        public FaceType type = FaceType.Triangle;
        /// <summary>Trait id of the face paired with this one into a quad, -1 when unpaired.</summary>
        public int quadMatch = -1;

        public Face(FaceTrait trait) { Traits = trait; }

        public object vlSynRoot => this;
        public object elSynRoot => this;
        public object eolSynRoot => this;

        public Inline3<Vertex> Vertices { get => vertices; set => vertices = value; }
        public Inline3<Edge> Edges { get => edges; set => edges = value; }
        public Inline3<int> EdgeOrientation { get => edgeOrientation; set => edgeOrientation = value; }

        /// <summary>The face's element; setting registers the face with it (it stays in a previous element).</summary>
        /// <summary>Sets the element of a new face and appends the face to it (the builder: the face is not in it yet).</summary>
        /// <summary>Sets the element of a new face that the caller puts in the element's list itself.</summary>
        internal void SetElementOnly(Element value) => element = value;

        internal void JoinNew(Element value)
        {
            element = value;
            value.Add(this);
        }

        public Element? Element
        {
            get => element;
            set
            {
                element = value;
                if (value != null && !value.Holds(this)) lock (value.flSynRoot) value.Add(this);
            }
        }

        public bool OnBoundary
        {
            get
            {
                foreach (var e in edges) if (e.isBoundary) return true;
                return false;
            }
        }

        /// <summary>The plain mean of the vertex normals (not normalised).</summary>
        public Vector3 Normal => (vertices[0].Traits.Normal + vertices[1].Traits.Normal + vertices[2].Traits.Normal) / 3;

        public Vector3 Center => (vertices[0].Traits.position + vertices[1].Traits.position + vertices[2].Traits.position) / 3;

        /// <summary>The first vertex that is no end of <paramref name="e"/>; the first vertex when all are.</summary>
        public Vertex OpositeToEdge(Edge e)
        {
            ArgumentNullException.ThrowIfNull(e);
            foreach (var v in vertices) if (v != e.Vertex0 && v != e.Vertex1) return v;
            return vertices[0];
        }

        public Edge? GetEdge(int index) => index >= 0 && index < edges.Count ? edges[index] : null;
    }

    /// <summary>One submesh: its faces and number.</summary>
    public sealed class Element
    {
        public ElementTrait? Traits;
        public List<Face> faces;
        public int Index;
        public readonly object flSynRoot;

        public Element() : this(0) { }
        public Element(int count) { faces = new List<Face>(count); flSynRoot = faces; }
        public Element(ElementTrait trait) : this() { Traits = trait; }

        public List<Face> Faces { get => faces; set { faces = value; members = null; } }

        // A set of the faces beside the list, made when a membership test first needs it on a long list; trusted
        // while it holds as many faces as the list.
        HashSet<Face>? members;

        internal bool Holds(Face f)
        {
            if (faces.Count < 32) return faces.Contains(f);
            if (members == null || members.Count != faces.Count)
            {
                members = new HashSet<Face>(faces);
                if (members.Count != faces.Count) { members = null; return faces.Contains(f); }
            }
            return members.Contains(f);
        }

        internal void Add(Face f)
        {
            bool tracked = members != null && members.Count == faces.Count;
            faces.Add(f);
            if (tracked) members!.Add(f);
        }
    }
}
