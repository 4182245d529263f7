/*
 * Describes paint commands and turns them into shader properties. A caller fills a command, such
 * as a kind's shared Instance, with SetLocation, then SetShape and SetMaterial, which read the
 * In3D and Extrusions that SetLocation stores. SpawnCopy then takes an object from that kind's
 * static pool and copies every field. On the copy, Apply with a paintable texture pulls in what
 * depends on that texture, and Apply with a material writes the result out, so they run in that
 * order. Pool hands the copy back for reuse. Materials are built once per kind and shared by all
 * its commands.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>How a paint command combines its colour with the texels below: the shader pass and its settings.</summary>
public struct TivBlendMode
{
    /// <summary>
    /// Each number is also a shader pass, because the SetMaterial methods copy Index into Pass, and
    /// an index into Names. Inserting or reordering a mode therefore means changing the shader's
    /// passes, Names and COUNT with it.
    /// </summary>
    public const int ALPHA_BLEND = 0, ALPHA_BLEND_INVERSE = 1, PREMULTIPLIED = 2, ADDITIVE = 3, ADDITIVE_SOFT = 4,
        SUBTRACTIVE = 5, SUBTRACTIVE_SOFT = 6, REPLACE = 7, REPLACE_ORIGINAL = 8, REPLACE_CUSTOM = 9,
        MULTIPLY_INVERSE_RGB = 10, BLUR = 11, NORMAL_BLEND = 12, NORMAL_REPLACE = 13, FLOW = 14, COUNT = 15;

    /// <summary>
    /// Parallel to the constants above: entry i names mode i, so 11 gives "Blur". The length has to
    /// stay equal to COUNT, the bound that Name checks.
    /// </summary>
    public static readonly string[] Names =
    [
        "Alpha Blend", "Alpha Blend Inverse", "Premultiplied", "Additive", "Additive Soft", "Subtractive", "Subtractive Soft",
        "Replace", "Replace Original", "Replace Custom", "Multiply RGB Inverse", "Blur", "Normal Blend", "Normal Replace", "Flow",
    ];

    public int Index;
    public Color Color;
    /// <summary>
    /// Reaches the material only in the modes REPLACE_ORIGINAL and REPLACE_CUSTOM. In the first, a
    /// command overwrites it with the paintable texture's own texture.
    /// </summary>
    public Texture? Texture;
    /// <summary>
    /// Written to the material only for BLUR and FLOW; other modes carry it without effect.
    /// </summary>
    public float Kernel;
    public Vector4 Channels;

    /// <summary>
    /// A missing colour becomes white. A default struct value bypasses this constructor and so has
    /// Index 0, Kernel 0 and all Channels zero.
    /// </summary>
    public TivBlendMode(int index, Vector4 channels, Color? color = null, Texture? texture = null, float kernel = 1)
    {
        Index = index; Channels = channels; Color = color ?? Color.White; Texture = texture; Kernel = kernel;
    }

    public static readonly Vector4 All = Vector4.One;
    public static TivBlendMode AlphaBlend(Vector4 channels) => new(ALPHA_BLEND, channels);
    public static TivBlendMode ReplaceCustom(Vector4 channels, Color color, Texture? texture) => new(REPLACE_CUSTOM, channels, color, texture);
    public static TivBlendMode Blur(Vector4 channels, float kernel) => new(BLUR, channels, kernel: kernel);
    public static TivBlendMode Flow(Vector4 channels, float kernel) => new(FLOW, channels, kernel: kernel);
    /// <summary>
    /// The cast to uint folds both range checks into one: -1 becomes 4294967295, which is not below
    /// COUNT, so negative and too large indices both give the empty string.
    /// </summary>
    public string Name => (uint)Index < COUNT ? Names[Index] : "";

    /// <summary>Writes the mode's properties.</summary>
    public readonly void Apply(Material m)
    {
        m.SetVector("_Channels", Channels);
        if (Index is REPLACE_ORIGINAL or REPLACE_CUSTOM)
        {
            // Colours stay 8-bit sRGB: no gamma-to-linear step.
            m.SetColor("_ReplaceColor", Color);
            // Set even when null, so that a shared material does not keep the texture of an
            // earlier command. The size below is read from the texture and so is written only when
            // there is one.
            m.SetTexture("_ReplaceTexture", Texture);
            if (Texture != null)
                m.SetVector("_ReplaceTextureSize", new Vector4(TivPaintableTexture.TextureWidth(Texture), TivPaintableTexture.TextureHeight(Texture), 0, 0));
        }
        if (Index is BLUR or FLOW) m.SetFloat("_Kernel", Kernel);
    }
}

/// <summary>A paint command: where and how to paint, copied to every reached paintable texture and drawn in the late step.</summary>
public abstract class TivCommand
{
    public int Index;
    public bool Preview;
    public int Priority;
    /// <summary>
    /// Null when the shader was not found. Copies take over the reference, not a material of their
    /// own, so properties written for one command stay there until another overwrites them.
    /// </summary>
    public Material? Material;
    /// <summary>
    /// The shader pass to draw with, equal to the blend mode's Index once SetMaterial has run.
    /// </summary>
    public int Pass;
    public TivModel? Model;
    /// <summary>The submesh drawn into, or <see cref="EverySubmesh"/>.</summary>
    public int Submesh;
    /// <summary>A command for a texture drawn over every submesh paints them all.</summary>
    public const int EverySubmesh = -1;
    public Texture? LocalMaskTexture;
    public Vector4 LocalMaskChannel = new(1, 0, 0, 0);

    /// <summary>
    /// Shader names already reported as missing. It is shared by all command kinds, so one missing
    /// shader is logged once however many materials ask for it.
    /// </summary>
    static readonly HashSet<string> _missing = new();

    /// <summary>A material of <paramref name="shader"/> with <paramref name="keyword"/>; null (logged once) when the shader is missing.</summary>
    public static Material? BuildMaterial(string shader, string? keyword)
    {
        var s = Shader.Find(shader);
        if (s == null)
        {
            // Add returns false for a name that is already in the set, which keeps repeated
            // lookups out of the log.
            if (_missing.Add(shader)) Log.Error("Failed to find shader called: " + shader);
            return null;
        }
        var m = new Material(s, shader);
        if (keyword != null) m.EnableKeyword(keyword);
        return m;
    }

    /// <summary>
    /// True for the shapes, which are drawn over a model's triangles, and false for the fill, which
    /// needs only a quad in UV space.
    /// </summary>
    public abstract bool RequireMesh { get; }

    /// <summary>
    /// Also resets Index to 0, so an index assigned before this call is lost.
    /// </summary>
    public void SetState(bool preview, int priority) { Preview = preview; Priority = priority; Index = 0; }

    /// <summary>Writes the command's properties into the material.</summary>
    public virtual void Apply(Material m)
    {
        // A null mask is written too; otherwise the shared material would keep the mask of the
        // command applied before.
        m.SetTexture("_LocalMaskTexture", LocalMaskTexture);
        m.SetVector("_LocalMaskChannel", LocalMaskChannel);
    }

    /// <summary>Returns the copy to its pool.</summary>
    public abstract void Pool();

    /// <summary>Moves the command's positions by the matrices (used for local copies).</summary>
    public virtual void Transform(Matrix4x4 position, Matrix4x4 rotation) { }

    /// <summary>
    /// Takes a pooled object or makes a new one. A pooled object still holds the values of its last
    /// use, so implementations have to overwrite every field.
    /// </summary>
    public abstract TivCommand SpawnCopy();

    /// <summary>
    /// A field added to this class has to be added here as well, or copies would carry a stale
    /// value from their previous use in the pool.
    /// </summary>
    protected void CopyBase(TivCommand c)
    {
        c.Index = Index; c.Preview = Preview; c.Priority = Priority; c.Material = Material; c.Pass = Pass;
        c.Model = Model; c.Submesh = Submesh; c.LocalMaskTexture = LocalMaskTexture; c.LocalMaskChannel = LocalMaskChannel;
    }

    /// <summary>Takes the paintable texture's local mask.</summary>
    public virtual void Apply(TivPaintableTexture t)
    {
        // This changes the command itself, so it belongs on a copy made for one texture, and it
        // has to come before Apply with a material, which writes these two fields out.
        LocalMaskTexture = t.localMaskTexture;
        LocalMaskChannel = ChannelVector(t.localMaskChannel);
    }

    /// <summary>
    /// Gives a one-hot vector, for example Green gives (0, 1, 0, 0). A value outside the four
    /// channels gives all zeros.
    /// </summary>
    public static Vector4 ChannelVector(TivChannel c) => c switch
    {
        TivChannel.Red => new Vector4(1, 0, 0, 0),
        TivChannel.Green => new Vector4(0, 1, 0, 0),
        TivChannel.Blue => new Vector4(0, 0, 1, 0),
        TivChannel.Alpha => new Vector4(0, 0, 0, 1),
        _ => Vector4.Zero,
    };

    /// <summary>
    /// Sets w to 1 as for a point; directions are written with w 0 instead.
    /// </summary>
    protected static Vector4 V(Vector3 v) => new(v, 1);
}

/// <summary>A command located at a point, along a line, or over a triangle or quad.</summary>
public abstract class TivCommandShape : TivCommand
{
    public bool In3D;
    /// <summary>
    /// All four are filled whatever the shape: a point repeats one position four times, a line
    /// repeats its two ends, and a triangle repeats its third corner. Code reading them needs no
    /// case per shape.
    /// </summary>
    public Vector3 Position, EndPosition, Position2, EndPosition2;
    /// <summary>
    /// 0 for a point, 1 for a line, 2 for a triangle or quad. It also selects the material variant,
    /// so changing it after SetMaterial leaves Material on the wrong variant.
    /// </summary>
    public int Extrusions;
    /// <summary>
    /// Scale and rotation only when set by SetShape; the location stays in the position fields. The
    /// material receives its inverse.
    /// </summary>
    public Matrix4x4 Matrix = Matrix4x4.Identity;
    public Vector3 Direction = Vector3.UnitZ;
    public Color Color = Color.White;
    public float Opacity = 1, Hardness = 1;
    public Texture? TileTexture;
    public Matrix4x4 TileMatrix = Matrix4x4.Identity;
    public float TileOpacity, TileTransition = 4;
    public Matrix4x4 MaskMatrix = Matrix4x4.Identity;
    public Texture? MaskShape;
    public Vector4 MaskChannel;
    public Vector2 MaskStretch;
    /// <summary>A world sphere holding every texel the command can paint (what the drawing may limit itself to).</summary>
    public Vector3 ReachCentre;
    /// <summary>
    /// The sphere is in world space and is not derived by SetLocation or SetShape; it has to be set
    /// separately before WriteBatch reads it. Transform leaves it alone even when it moves the
    /// positions to local space.
    /// </summary>
    public float ReachRadius;

    public override bool RequireMesh => true;

    public void SetLocation(Vector3 position, bool in3D = true)
    {
        In3D = in3D; Extrusions = 0;
        Position = EndPosition = Position2 = EndPosition2 = position;
    }

    public void SetLocation(Vector3 position, Vector3 endPosition, bool in3D = true)
    {
        In3D = in3D; Extrusions = 1;
        // The second pair repeats the first, so Centre comes out as the middle of the line and
        // Reach measures its length.
        Position = position; EndPosition = endPosition; Position2 = position; EndPosition2 = endPosition;
    }

    /// <summary>
    /// A triangle is stored as a quad whose last two corners coincide, so it shares the quad's
    /// Extrusions value and material.
    /// </summary>
    public void SetLocation(Vector3 a, Vector3 b, Vector3 c, bool in3D = true)
    {
        In3D = in3D; Extrusions = 2;
        Position = a; EndPosition = b; Position2 = c; EndPosition2 = c;
    }

    public void SetLocation(Vector3 position, Vector3 endPosition, Vector3 position2, Vector3 endPosition2, bool in3D = true)
    {
        In3D = in3D; Extrusions = 2;
        Position = position; EndPosition = endPosition; Position2 = position2; EndPosition2 = endPosition2;
    }

    /// <summary>The shape's rotation and size: <see cref="Matrix"/> and <see cref="Direction"/>.</summary>
    public void SetShape(Quaternion rotation, Vector3 size, float angle)
    {
        // The angle is in degrees and turns the shape about its own Z axis.
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        // In the product the right-hand factor acts first, so the shape spins about its own axis
        // before it is turned to face the surface. Outside 3D only the spin enters Matrix. In3D
        // must already be set, so SetLocation comes first.
        var r = In3D ? rotation * spin : spin;
        // With row vectors the left factor acts first: the scale applies along the shape's own
        // axes, then the rotation. No component of size may be zero, because ApplyShape and
        // WriteBatch invert this matrix.
        Matrix = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(r);
        // Follows rotation even when the shape is not in 3D. The spin is left out because turning
        // about Z does not move the Z axis.
        Direction = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    public void SetMask(Matrix4x4 matrix, Texture? shape, Vector4 channel, Vector2 stretch)
    {
        MaskMatrix = matrix; MaskShape = shape; MaskChannel = channel; MaskStretch = stretch;
    }

    /// <summary>
    /// The shared Instance keeps its mask from one command to the next, so a command without a mask
    /// has to clear it explicitly.
    /// </summary>
    public void ClearMask()
    {
        MaskMatrix = Matrix4x4.Identity; MaskShape = null; MaskChannel = Vector4.Zero; MaskStretch = Vector2.Zero;
    }

    /// <summary>The radius covering every location point from the first one.</summary>
    public float Reach(float radius)
    {
        // Distances are measured from Position, so the result is valid for a sphere around
        // Position, not around Centre. For a line from (0, 0, 0) to (3, 0, 0) and radius 1 the
        // largest distance is 3 and the result is 4.
        float d = MathF.Max(Vector3.Distance(Position, EndPosition), MathF.Max(Vector3.Distance(Position, Position2), Vector3.Distance(Position, EndPosition2)));
        return radius + d;
    }

    /// <summary>
    /// The mean of the four stored points. As a triangle stores its third corner twice, that corner
    /// counts double.
    /// </summary>
    public Vector3 Centre => (Position + EndPosition + Position2 + EndPosition2) * 0.25f;

    /// <summary>
    /// Moves the points with the full matrix but turns Direction without any translation. Matrix,
    /// MaskMatrix, TileMatrix and the reach sphere keep their values.
    /// </summary>
    public override void Transform(Matrix4x4 position, Matrix4x4 rotation)
    {
        Position = Vector3.Transform(Position, position); EndPosition = Vector3.Transform(EndPosition, position);
        Position2 = Vector3.Transform(Position2, position); EndPosition2 = Vector3.Transform(EndPosition2, position);
        Direction = Vector3.TransformNormal(Direction, rotation);
    }

    /// <summary>
    /// Has to list every field of this class, for the same reason as CopyBase; subclasses add only
    /// their own fields after it.
    /// </summary>
    protected void CopyShape(TivCommandShape c)
    {
        CopyBase(c);
        c.In3D = In3D; c.Position = Position; c.EndPosition = EndPosition; c.Position2 = Position2; c.EndPosition2 = EndPosition2;
        c.Extrusions = Extrusions; c.Matrix = Matrix; c.Direction = Direction; c.Color = Color; c.Opacity = Opacity;
        c.Hardness = Hardness; c.TileTexture = TileTexture; c.TileMatrix = TileMatrix; c.TileOpacity = TileOpacity;
        c.TileTransition = TileTransition; c.MaskMatrix = MaskMatrix; c.MaskShape = MaskShape; c.MaskChannel = MaskChannel; c.MaskStretch = MaskStretch;
        c.ReachCentre = ReachCentre; c.ReachRadius = ReachRadius;
    }

    protected void ApplyShape(Material m)
    {
        // Calls the base version directly to write the local mask. A plain Apply(m) would dispatch
        // to the subclass override, which calls this method again without end.
        base.Apply(m);
        Matrix4x4.Invert(Matrix, out var inv);
        m.SetFloat("_In3D", In3D ? 1 : 0);
        // The points are sent already moved into command space, where the shape's half-size is 1.
        // With size (2, 2, 2) and no rotation, a Position of (4, 0, 0) is written as (2, 0, 0).
        m.SetVector("_Position", V(Vector3.Transform(Position, inv)));
        m.SetVector("_EndPosition", V(Vector3.Transform(EndPosition, inv)));
        m.SetVector("_Position2", V(Vector3.Transform(Position2, inv)));
        m.SetVector("_EndPosition2", V(Vector3.Transform(EndPosition2, inv)));
        m.SetMatrix("_Matrix", inv);
        m.SetVector("_Direction", new Vector4(Direction, 0));
        m.SetColor("_Color", Color);
        m.SetFloat("_Opacity", Opacity);
        m.SetFloat("_Hardness", Hardness);
        m.SetTexture("_TileTexture", TileTexture);
        m.SetMatrix("_TileMatrix", TileMatrix);
        // Without a tile texture the opacity is forced to 0, so the stored TileOpacity has no
        // effect.
        m.SetFloat("_TileOpacity", TileTexture == null ? 0 : TileOpacity);
        m.SetFloat("_TileTransition", TileTransition);
        m.SetMatrix("_MaskMatrix", MaskMatrix);
        m.SetTexture("_MaskTexture", MaskShape);
        m.SetVector("_MaskChannel", MaskChannel);
        m.SetVector("_MaskStretch", new Vector4(MaskStretch, 0, 0));
    }

    /// <summary>
    /// Builds a kind's three variants on first use and returns the one for the shape. The arrays
    /// are indexed by extrusions: 0 has no keyword, 1 is the line, 2 the quad.
    /// </summary>
    protected static Material? Pick(Material?[] mats, ref bool built, string shader, int extrusions)
    {
        if (!built)
        {
            // Set before building, so a missing shader is tried once and the slots then stay null.
            // Callers must accept a null result.
            built = true;
            mats[0] = BuildMaterial(shader, null);
            if (mats[0] != null) { mats[1] = BuildMaterial(shader, "TIV_LINE"); mats[2] = BuildMaterial(shader, "TIV_QUAD"); }
        }
        return mats[System.Math.Clamp(extrusions, 0, 2)];
    }
}

/// <summary>A projected, shaped stamp.</summary>
public sealed class TivCommandDecal : TivCommandShape
{
    /// <summary>
    /// A reusable template to fill in and copy from. Pool ignores it, so it is not handed out by
    /// SpawnCopy.
    /// </summary>
    public static readonly TivCommandDecal Instance = new();
    static readonly Stack<TivCommandDecal> _pool = new();
    static readonly Material?[] _materials = new Material?[3];
    static bool _built;

    public TivBlendMode Blend;
    public float Wrapping = 1;
    public Texture? Texture, Shape;
    public Vector4 ShapeChannel = new(0, 0, 0, 1);
    /// <summary>
    /// Each holds an offset in x and the signed reciprocal of the fade width in y, as computed by
    /// SetMaterial.
    /// </summary>
    public Vector2 NormalFront, NormalBack;

    public static int PoolCount => _pool.Count;

    /// <summary>Decals one batched pass draws at most; each takes <see cref="BatchVectors"/> vectors of "_Batch".</summary>
    public const int BatchSize = 64, BatchVectors = 15;
    /// <summary>
    /// Parallel to _materials, with the same index by extrusions, but with the batch keyword
    /// enabled as well.
    /// </summary>
    static readonly Material?[] _batchMaterials = new Material?[3];
    static bool _batchBuilt;

    /// <summary>The material drawing up to <see cref="BatchSize"/> decals of this kind in order in one pass; null without one.</summary>
    public Material? BatchMaterial
    {
        get
        {
            if (!_batchBuilt)
            {
                _batchBuilt = true;
                // The order has to match the variants built by Pick, since one index is used for
                // both arrays.
                string[] kinds = ["", "TIV_LINE", "TIV_QUAD"];
                for (int i = 0; i < 3; i++)
                {
                    var m = BuildMaterial("Hidden/Tintova/Decal", "TIV_BATCH");
                    if (m != null && kinds[i].Length > 0) m.EnableKeyword(kinds[i]);
                    _batchMaterials[i] = m;
                }
            }
            int e = System.Math.Clamp(Extrusions, 0, 2);
            // The batch variant stands in only for this kind's own material for the current
            // extrusions. A decal with another material, or whose Extrusions changed after
            // SetMaterial, gets null and has to be drawn singly.
            return ReferenceEquals(Material, _materials[e]) ? _batchMaterials[e] : null;
        }
    }

    /// <summary>True when <paramref name="o"/> differs from this decal only in what a batched pass takes per decal
    /// (location, matrix, direction, colour, opacity, hardness, wrapping, normal cuts).</summary>
    public bool SharesPassWith(TivCommandDecal o) =>
        ReferenceEquals(Material, o.Material) && Pass == o.Pass && In3D == o.In3D && Extrusions == o.Extrusions && ReferenceEquals(Model, o.Model)
        && Blend.Index == o.Blend.Index && Blend.Color == o.Blend.Color && ReferenceEquals(Blend.Texture, o.Blend.Texture)
        && Blend.Kernel == o.Blend.Kernel && Blend.Channels == o.Blend.Channels
        && ReferenceEquals(Texture, o.Texture) && ReferenceEquals(Shape, o.Shape) && ShapeChannel == o.ShapeChannel
        && ReferenceEquals(TileTexture, o.TileTexture) && TileMatrix == o.TileMatrix && TileOpacity == o.TileOpacity && TileTransition == o.TileTransition
        && ReferenceEquals(LocalMaskTexture, o.LocalMaskTexture) && LocalMaskChannel == o.LocalMaskChannel
        && MaskMatrix == o.MaskMatrix && ReferenceEquals(MaskShape, o.MaskShape) && MaskChannel == o.MaskChannel && MaskStretch == o.MaskStretch;

    /// <summary>Writes this decal's <see cref="BatchVectors"/> per-decal vectors (what <see cref="Apply(Material)"/> sets singly).</summary>
    /// <param name="widen">Added to the reach radius: the largest triangle's diameter in world units.</param>
    public void WriteBatch(Span<Vector4> to, float widen)
    {
        // The slots written below are a fixed layout: 0 to 3 the inverse matrix by rows, 4 to 7
        // the points, 8 to 12 direction, colour, factors and normal cuts, 13 and 14 the bounds.
        // The span needs room for all BatchVectors entries, and that constant has to grow with any
        // slot added.
        Matrix4x4.Invert(Matrix, out var inv);
        to[0] = new Vector4(inv.M11, inv.M12, inv.M13, inv.M14);
        to[1] = new Vector4(inv.M21, inv.M22, inv.M23, inv.M24);
        to[2] = new Vector4(inv.M31, inv.M32, inv.M33, inv.M34);
        to[3] = new Vector4(inv.M41, inv.M42, inv.M43, inv.M44);
        to[4] = V(Vector3.Transform(Position, inv));
        to[5] = V(Vector3.Transform(EndPosition, inv));
        to[6] = V(Vector3.Transform(Position2, inv));
        to[7] = V(Vector3.Transform(EndPosition2, inv));
        to[8] = new Vector4(Direction, 0);
        to[9] = Color.ToVector4();
        to[10] = new Vector4(Opacity, Hardness, Wrapping, 0);
        to[11] = new Vector4(NormalFront, 0, 0);
        to[12] = new Vector4(NormalBack, 0, 0);
        // The reach sphere, squared radius, widened by the largest triangle and against rounding.
        float r = ReachRadius * 1.001f + 1e-5f + widen;
        // Squared so that a distance test needs no square root. With ReachRadius 2 and widen 0.5,
        // r is 2.50201 and w is about 6.26.
        to[13] = new Vector4(ReachCentre, r * r);
        // The box's half-sizes (1 in command space) widened by the same distance: a command coordinate moves by at
        // most the world distance times its column's length.
        static float Len(float a, float b, float c) => MathF.Sqrt(a * a + b * b + c * c);
        // Columns matter because a row vector times the matrix forms each output coordinate from
        // one column. With size (2, 2, 2), no rotation and widen 0.5, the column length is 0.5 and
        // each half-size becomes 1.001 + 0.25025 + 0.00001 = 1.25126.
        to[14] = new Vector4(
            1.001f + widen * 1.001f * Len(inv.M11, inv.M21, inv.M31) + 1e-5f,
            1.001f + widen * 1.001f * Len(inv.M12, inv.M22, inv.M32) + 1e-5f,
            1.001f + widen * 1.001f * Len(inv.M13, inv.M23, inv.M33) + 1e-5f, 0);
    }

    public void SetMaterial(TivBlendMode blendMode, Texture? texture, Texture? shape, TivChannel shapeChannel, float hardness, float wrapping,
        float normalBack, float normalFront, float normalFade, Color color, float opacity, Texture? tileTexture, Matrix4x4 tileMatrix,
        float tileOpacity, float tileTransition)
    {
        // Reads Extrusions, so the location has to be set first; a later SetLocation with another
        // shape calls for SetMaterial again.
        Material = Pick(_materials, ref _built, "Hidden/Tintova/Decal", Extrusions);
        Blend = blendMode; Pass = blendMode.Index;
        Color = color; Opacity = opacity; Hardness = hardness; Wrapping = wrapping; Texture = texture; Shape = shape;
        ShapeChannel = ChannelVector(shapeChannel);
        // A fade of 0 gives 0 here instead of dividing by zero.
        float r = normalFade == 0 ? 0 : 1 / normalFade;
        // With normalFront 0.2 and normalFade 0.1 this gives (-0.9, 10); with normalBack 0.3 the
        // line below gives (0.8, -10).
        NormalFront = new Vector2(normalFront - 1 - normalFade, r);
        NormalBack = new Vector2(1 - normalBack + normalFade, -r);
        TileTexture = tileTexture; TileMatrix = tileMatrix; TileOpacity = tileOpacity; TileTransition = tileTransition;
    }

    public override void Apply(Material m)
    {
        ApplyShape(m);
        Blend.Apply(m);
        m.SetFloat("_Wrapping", Wrapping);
        m.SetTexture("_Texture", Texture);
        m.SetTexture("_Shape", Shape);
        // Without a shape texture the channel is written as zero, whatever ShapeChannel holds.
        m.SetVector("_ShapeChannel", Shape == null ? Vector4.Zero : ShapeChannel);
        m.SetVector("_NormalFront", new Vector4(NormalFront, 0, 0));
        m.SetVector("_NormalBack", new Vector4(NormalBack, 0, 0));
    }

    public override void Apply(TivPaintableTexture t)
    {
        base.Apply(t);
        // This mode paints back the texture's own colour and image, which are known only once the
        // target is. Blend is a struct, so the change stays within this command and does not reach
        // the one it was copied from.
        if (Blend.Index == TivBlendMode.REPLACE_ORIGINAL) { Blend.Color = t.color; Blend.Texture = t.texture; }
    }

    public override TivCommand SpawnCopy()
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TivCommandDecal();
        CopyShape(c);
        c.Blend = Blend; c.Wrapping = Wrapping; c.Texture = Texture; c.Shape = Shape; c.ShapeChannel = ShapeChannel;
        c.NormalFront = NormalFront; c.NormalBack = NormalBack;
        return c;
    }

    /// <summary>
    /// Pooling Instance would let SpawnCopy return the template itself. Model is cleared so that
    /// idle objects do not keep it alive. A copy may be pooled only once and not used afterwards,
    /// or two later users would share one object.
    /// </summary>
    public override void Pool() { if (!ReferenceEquals(this, Instance)) { Model = null; _pool.Push(this); } }
}

/// <summary>A solid ellipsoid in world space.</summary>
public sealed class TivCommandSphere : TivCommandShape
{
    public static readonly TivCommandSphere Instance = new();
    static readonly Stack<TivCommandSphere> _pool = new();
    static readonly Material?[] _materials = new Material?[3];
    static bool _built;

    public TivBlendMode Blend;

    public void SetMaterial(TivBlendMode blendMode, Color color, float opacity, float hardness, Texture? tileTexture, Matrix4x4 tileMatrix, float tileOpacity, float tileTransition)
    {
        // Uses the sphere's own material array and flag, so its variants are built separately from
        // the decal's, and it too needs Extrusions set beforehand.
        Material = Pick(_materials, ref _built, "Hidden/Tintova/Sphere", Extrusions);
        Blend = blendMode; Pass = blendMode.Index;
        Color = color; Opacity = opacity; Hardness = hardness;
        TileTexture = tileTexture; TileMatrix = tileMatrix; TileOpacity = tileOpacity; TileTransition = tileTransition;
    }

    /// <summary>
    /// The shape and blend properties cover everything a sphere has, so nothing is written beyond
    /// them.
    /// </summary>
    public override void Apply(Material m) { ApplyShape(m); Blend.Apply(m); }

    public override void Apply(TivPaintableTexture t)
    {
        base.Apply(t);
        // As for the decal, this has to run before the material is written, because Blend.Apply
        // sends the colour and texture replaced here.
        if (Blend.Index == TivBlendMode.REPLACE_ORIGINAL) { Blend.Color = t.color; Blend.Texture = t.texture; }
    }

    public override TivCommand SpawnCopy()
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TivCommandSphere();
        CopyShape(c);
        c.Blend = Blend;
        return c;
    }

    public override void Pool() { if (!ReferenceEquals(this, Instance)) { Model = null; _pool.Push(this); } }
}

/// <summary>Paints the whole texture: a unit quad in UV space.</summary>
public sealed class TivCommandFill : TivCommand
{
    public static readonly TivCommandFill Instance = new();
    static readonly Stack<TivCommandFill> _pool = new();
    /// <summary>
    /// One material is enough, since a fill has no line or quad variant.
    /// </summary>
    static Material? _material;
    static bool _built;

    public TivBlendMode Blend;
    public Texture? Texture;
    public Color Color = Color.White;
    public float Opacity = 1, Minimum;

    public override bool RequireMesh => false;

    public void SetMaterial(TivBlendMode blendMode, Texture? texture, Color color, float opacity, float minimum)
    {
        // The flag, not a null check on the material, marks the attempt, so a missing shader is
        // not looked up again on every call.
        if (!_built) { _built = true; _material = BuildMaterial("Hidden/Tintova/Fill", null); }
        Material = _material;
        Blend = blendMode; Pass = blendMode.Index; Texture = texture; Color = color; Opacity = opacity; Minimum = minimum;
    }

    public override void Apply(Material m)
    {
        // Writes the local mask, so a fill respects the paintable texture's mask just as the
        // shapes do.
        base.Apply(m);
        Blend.Apply(m);
        m.SetTexture("_Texture", Texture);
        m.SetColor("_Color", Color);
        m.SetFloat("_Opacity", Opacity);
        m.SetFloat("_Minimum", Minimum);
    }

    public override TivCommand SpawnCopy()
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TivCommandFill();
        // A fill has no location or shape, so the base fields and the five below are all there is
        // to overwrite on a pooled object.
        CopyBase(c);
        c.Blend = Blend; c.Texture = Texture; c.Color = Color; c.Opacity = Opacity; c.Minimum = Minimum;
        return c;
    }

    public override void Pool() { if (!ReferenceEquals(this, Instance)) { Model = null; _pool.Push(this); } }
}
