using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Builds the band between a glyph's face (z 0, or the back face at d + 2b) and its side walls (offset by the bevel b,
/// from z b to b + d) from the contour rings: two vertices per ring entry, a strip of two triangles per pair of entries.
/// The front band becomes submesh 1; the back band is appended to it with the opposite winding.
/// </summary>
public abstract class BevelBuilderStrategy
{
    protected static readonly Vector3 Forward = new(0, 0, 1), Back = new(0, 0, -1);

    /// <summary>b × √2: the slant length of a 45-degree chamfer of size b.</summary>
    protected readonly float ROOT_TWO_TIMES_BEVEL;
    protected readonly LettraMeshParameter _meshParameter;

    protected BevelBuilderStrategy(LettraMeshParameter meshParameter)
    {
        _meshParameter = meshParameter;
        ROOT_TWO_TIMES_BEVEL = meshParameter.Bevel * 1.4142135f;
    }

    public abstract void AddBevelFrontFacesToMesh(ref MeshAttributes? attributes);
    public abstract void AddBevelBackfacesToMesh(ref MeshAttributes? attributes);

    /// <summary>Per entry: the two vertices with their normals and UVs.</summary>
    protected delegate void EntryVertices(in ContourVertexAttributes e, MeshAttributes m);

    /// <summary>Appends one band over every ring (two vertices an entry) and its strip triangles to <paramref name="tris"/>.</summary>
    protected static void Band(MeshAttributes m, List<int> tris, bool back, EntryVertices vertices)
    {
        int s = m.Verticies.Count;
        foreach (var ring in m.VertexAttributes)
        {
            int e = ring.Count;
            foreach (var entry in ring) vertices(entry, m);
            for (int i = 0; i < 2 * e - 2; i += 2)
            {
                int k = s + i;
                if (back) tris.AddRange([k + 3, k + 1, k + 2, k + 2, k + 1, k]);
                else tris.AddRange([k, k + 1, k + 2, k + 2, k + 1, k + 3]);
            }
            s += 2 * e;
        }
    }

    protected static void Add(MeshAttributes m, Vector3 p, Vector3 n, Vector2 uv)
    {
        m.Verticies.Add(p);
        m.Normals.Add(n);
        m.UVs.Add(uv);
    }

    /// <summary>The front band's triangles as a new submesh.</summary>
    protected static void AppendFront(MeshAttributes m, List<int> tris) => m.Indicies.Add(tris.ToArray());

    /// <summary>The back band's triangles appended to submesh 1.</summary>
    protected static void AppendBack(MeshAttributes m, List<int> tris)
    {
        if (m.Indicies.Count < 2) { m.Indicies.Add(tris.ToArray()); return; }
        m.Indicies[1] = [.. m.Indicies[1], .. tris];
    }

    protected static Vector3 NormalizeOrZero(Vector3 v)
    {
        float l = v.Length();
        return l > 0.00001f ? v / l : Vector3.Zero;
    }
}

/// <summary>Picks the strategy of the mesh parameters' <see cref="BevelStyle"/> and forwards to it.</summary>
public sealed class BevelBuilder : BevelBuilderStrategy
{
    BevelStyle _style = BevelStyle.Round;
    BevelBuilderStrategy? _strategy;

    public BevelBuilder(LettraMeshParameter meshParameter) : base(meshParameter) => Style = meshParameter.BevelStyle;

    /// <summary>The style; setting the current one again keeps its strategy; an unknown value throws "Unknown bevel style.".</summary>
    public BevelStyle Style
    {
        get => _style;
        set
        {
            if (value == _style && _strategy != null) return;
            _strategy = value switch
            {
                BevelStyle.Round => new BevelBuilderRound(_meshParameter),
                BevelStyle.Flat => new BevelBuilderFlat(_meshParameter),
                BevelStyle.Chiseled => new BevelBuilderChiseled(_meshParameter),
                BevelStyle.Step => new BevelBuilderStep(_meshParameter),
                BevelStyle.Profile => new BevelBuilderProfile(_meshParameter),
                _ => throw new ArgumentException("Unknown bevel style."),
            };
            _style = value;
        }
    }

    internal BevelBuilderStrategy? Strategy => _strategy;

    public override void AddBevelFrontFacesToMesh(ref MeshAttributes? attributes) => _strategy!.AddBevelFrontFacesToMesh(ref attributes);
    public override void AddBevelBackfacesToMesh(ref MeshAttributes? attributes) => _strategy!.AddBevelBackfacesToMesh(ref attributes);
}

/// <summary>A rounded edge: the rim takes the face's normal and the wall start the wall's, so the band shades smoothly.</summary>
public class BevelBuilderRound : BevelBuilderStrategy
{
    public BevelBuilderRound(LettraMeshParameter meshParameter) : base(meshParameter) { }

    /// <summary>Normals of the rim and wall vertices, front (toward −z) or back.</summary>
    protected virtual (Vector3 Rim, Vector3 Wall) Normals(in ContourVertexAttributes e, bool back) => (back ? Forward : Back, e.Normal);

    public override void AddBevelFrontFacesToMesh(ref MeshAttributes? attributes)
    {
        if (attributes == null) return;
        float b = _meshParameter.Bevel;
        bool faceUVs = _meshParameter.UseFaceUVs;
        float root2b = ROOT_TWO_TIMES_BEVEL;
        var tris = new List<int>();
        Band(attributes, tris, back: false, (in ContourVertexAttributes e, MeshAttributes m) =>
        {
            var (rim, wall) = Normals(e, back: false);
            Vector3 p = e.VertexPosition, q = p + e.BevelVertexDirection * b;
            Add(m, p, rim, faceUVs ? new(p.X, p.Y) : new(0, e.VDistanceContour));
            Add(m, q, wall, faceUVs ? new(p.X + e.BevelVertexDirection.X * b, p.Y + e.BevelVertexDirection.Y * b) : new(root2b, e.VDistanceBevel));
        });
        AppendFront(attributes, tris);
    }

    public override void AddBevelBackfacesToMesh(ref MeshAttributes? attributes)
    {
        if (attributes == null) return;
        float b = _meshParameter.Bevel, d = _meshParameter.Depth;
        bool faceUVs = _meshParameter.UseFaceUVs;
        float root2b = ROOT_TWO_TIMES_BEVEL;
        var tris = new List<int>();
        Band(attributes, tris, back: true, (in ContourVertexAttributes e, MeshAttributes m) =>
        {
            var (rim, wall) = Normals(e, back: true);
            Vector3 p = e.VertexPosition;
            Add(m, p + Forward * (d + 2 * b), rim, faceUVs ? new(p.X, p.Y) : new(0, e.VDistanceContour));
            Add(m, p + e.BevelVertexDirection * b + Forward * d, wall,
                faceUVs ? new(p.X + e.BevelVertexDirection.X * b, p.Y + e.BevelVertexDirection.Y * b) : new(root2b, e.VDistanceBevel));
        });
        AppendBack(attributes, tris);
    }
}

/// <summary>A chamfer: both vertices of an entry share the wall normal tilted by the bevel size toward the face.</summary>
public sealed class BevelBuilderFlat : BevelBuilderRound
{
    public BevelBuilderFlat(LettraMeshParameter meshParameter) : base(meshParameter) { }

    protected override (Vector3 Rim, Vector3 Wall) Normals(in ContourVertexAttributes e, bool back)
    {
        var n = NormalizeOrZero(e.Normal + (back ? Forward : Back) * _meshParameter.Bevel);
        return (n, n);
    }
}

/// <summary>A chamfer shaded the other way round: the rim takes the wall normal, the wall start the face normal.</summary>
public sealed class BevelBuilderChiseled : BevelBuilderRound
{
    public BevelBuilderChiseled(LettraMeshParameter meshParameter) : base(meshParameter) { }

    protected override (Vector3 Rim, Vector3 Wall) Normals(in ContourVertexAttributes e, bool back) => (e.Normal, back ? Forward : Back);
}

/// <summary>A raised face: a wall of height b behind the outline, then a flat ledge out to the side wall.</summary>
public sealed class BevelBuilderStep : BevelBuilderStrategy
{
    public BevelBuilderStep(LettraMeshParameter meshParameter) : base(meshParameter) { }

    public override void AddBevelFrontFacesToMesh(ref MeshAttributes? attributes)
    {
        if (attributes == null) return;
        float b = _meshParameter.Bevel;
        bool faceUVs = _meshParameter.UseFaceUVs;
        var tris = new List<int>();
        Band(attributes, tris, back: false, (in ContourVertexAttributes e, MeshAttributes m) =>
        {
            Vector3 p = e.VertexPosition, r = e.BevelVertexDirection;
            Add(m, p, e.Normal, faceUVs ? new(p.X, p.Y) : new(0, e.VDistanceContour));
            Add(m, p + Forward * b, e.Normal, faceUVs ? new(p.X + r.X * b, p.Y + r.Y * b) : new(b, e.VDistanceBevel));
        });
        Band(attributes, tris, back: false, (in ContourVertexAttributes e, MeshAttributes m) =>
        {
            Vector3 p = e.VertexPosition, r = e.BevelVertexDirection;
            Add(m, p + Forward * b, Back, faceUVs ? new(p.X, p.Y) : new(b, e.VDistanceContour));
            Add(m, p + r * b, Back, faceUVs ? new(p.X + r.X * b, p.Y + r.Y * b) : new(2 * b, e.VDistanceBevel));
        });
        AppendFront(attributes, tris);
    }

    public override void AddBevelBackfacesToMesh(ref MeshAttributes? attributes)
    {
        if (attributes == null) return;
        float b = _meshParameter.Bevel, d = _meshParameter.Depth;
        var tris = new List<int>();
        Band(attributes, tris, back: true, (in ContourVertexAttributes e, MeshAttributes m) =>
        {
            Vector3 p = e.VertexPosition;
            Add(m, p + Forward * (d + 2 * b), e.Normal, new(0, e.VDistanceContour));
            Add(m, p + Forward * (d + b), e.Normal, new(b, e.VDistanceBevel));
        });
        Band(attributes, tris, back: true, (in ContourVertexAttributes e, MeshAttributes m) =>
        {
            Vector3 p = e.VertexPosition;
            Add(m, p + Forward * (d + b), Forward, new(b, e.VDistanceContour));
            Add(m, p + e.BevelVertexDirection * b + Forward * d, Forward, new(2 * b, e.VDistanceBevel));
        });
        AppendBack(attributes, tris);
    }
}

/// <summary>
/// A band that follows the profile curve: time from the face toward the wall in units of b, value from the outline
/// outward in units of the bevel offset; one band per segment between keys. Without a curve of two keys or more the
/// keys (0, 0) and (1, 1) are used.
/// </summary>
public sealed class BevelBuilderProfile : BevelBuilderStrategy
{
    public BevelBuilderProfile(LettraMeshParameter meshParameter) : base(meshParameter) { }

    Keyframe[] Keys()
    {
        var curve = _meshParameter.BevelProfile;
        return curve is { Length: >= 2 } ? curve.Keys : [new Keyframe(0, 0), new Keyframe(1, 1)];
    }

    public override void AddBevelFrontFacesToMesh(ref MeshAttributes? attributes)
    {
        if (attributes == null) return;
        AppendFront(attributes, Build(attributes, back: false));
    }

    public override void AddBevelBackfacesToMesh(ref MeshAttributes? attributes)
    {
        if (attributes == null) return;
        AppendBack(attributes, Build(attributes, back: true));
    }

    List<int> Build(MeshAttributes m, bool back)
    {
        float b = _meshParameter.Bevel, d = _meshParameter.Depth;
        var keys = Keys();
        var tris = new List<int>();
        int s = m.Verticies.Count;
        foreach (var ring in m.VertexAttributes)
        {
            float u0 = 0;
            for (int j = 1; j < keys.Length; j++)
            {
                Keyframe k0 = keys[j - 1], k1 = keys[j];
                float dt = k1.Time - k0.Time, dv = k1.Value - k0.Value;
                float u1 = u0 + MathF.Sqrt(dt * dt + dv * dv) * b;
                float f0 = Math.Clamp(k0.Value, 0, 1), f1 = Math.Clamp(k1.Value, 0, 1);
                foreach (var e in ring)
                {
                    var l = e.BevelVertexDirection * b;
                    l -= Forward * Vector3.Dot(l, Forward);
                    var n = NormalizeOrZero(new Vector3(e.Normal.X * dt, e.Normal.Y * dt, back ? dv : -dv));
                    Vector3 origin = back ? e.VertexPosition + Forward * (d + 2 * b) : e.VertexPosition;
                    var dir = back ? Back : Forward;
                    Add(m, origin + dir * (k0.Time * b) + l * k0.Value, n, new(u0, e.VDistanceContour + (e.VDistanceBevel - e.VDistanceContour) * f0));
                    Add(m, origin + dir * (k1.Time * b) + l * k1.Value, n, new(u1, e.VDistanceContour + (e.VDistanceBevel - e.VDistanceContour) * f1));
                }
                int count = ring.Count;
                for (int i = 0; i < 2 * count - 2; i += 2)
                {
                    int k = s + i;
                    if (back) tris.AddRange([k + 3, k + 1, k + 2, k + 2, k + 1, k]);
                    else tris.AddRange([k, k + 1, k + 2, k + 2, k + 1, k + 3]);
                }
                s += 2 * count;
                u0 = u1;
            }
        }
        return tris;
    }
}
