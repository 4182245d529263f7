using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// One draw of a mesh into a render texture through a material pass: from a camera (its view and projection) or,
/// with <see cref="UvChannel"/> 0 to 3 and no camera, in UV space (each vertex lands at its UV on that channel,
/// u across and v up the target).
/// </summary>
public readonly record struct TextureDraw(RenderTexture Target, Mesh Mesh, int SubMesh, Matrix4x4 LocalToWorld, Material Material, int Pass, int UvChannel, Camera? Camera)
{
    public bool InUvSpace => Camera == null;
}

/// <summary>
/// Drawing into render textures for painting and off-screen work: meshes in UV space or from a camera, blits through
/// material passes, clears, tinted copies and mip regeneration. Main thread only; without an engine the calls do nothing.
/// </summary>
public static class Graphics
{
    static Mesh? _quad;

    /// <summary>The unit quad of blits: corners (0, 0) to (1, 1) in x, y and UV 0.</summary>
    public static Mesh UnitQuad
    {
        get
        {
            if (_quad is { IsDisposed: false }) return _quad;
            var m = new Mesh("Unit quad");
            m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
            Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            for (int c = 0; c < Mesh.UvChannelCount; c++) m.SetUVs(c, uv);
            m.Triangles = [0, 3, 2, 0, 2, 1];
            m.RecalculateNormals();
            return _quad = m;
        }
    }

    /// <summary>
    /// Draws submesh <paramref name="subMesh"/> of <paramref name="mesh"/> into <paramref name="target"/> in UV space:
    /// vertex positions are their coordinates on UV channel <paramref name="uvChannel"/> (0 to 3); the material's
    /// "_Coord" is set to the channel. The local-to-world matrix still reaches the shader for world-space brushes.
    /// </summary>
    public static void DrawMeshInUvSpace(RenderTexture target, Mesh mesh, int subMesh, Matrix4x4 localToWorld, Material material, int pass, int uvChannel = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)uvChannel > 3) throw new ArgumentOutOfRangeException(nameof(uvChannel), "UV channels are 0 to 3");
        material.SetFloat("_Coord", uvChannel);
        Submit(new TextureDraw(target, mesh, subMesh, localToWorld, material, pass, uvChannel, null));
    }

    /// <summary>False when the pass of <paramref name="material"/>'s shader variant cannot be drawn on this GPU (its program
    /// does not compile); true without an engine.</summary>
    public static bool CanDrawPass(Material material, int pass)
    {
        ArgumentNullException.ThrowIfNull(material);
        return FrameLoop.BackendOrNull?.CanDrawPass(material, pass) ?? true;
    }

    /// <summary>
    /// Draws the triangles <paramref name="indices"/> (three vertex indices each) of <paramref name="mesh"/>'s vertices into
    /// <paramref name="target"/> in UV space, as <see cref="DrawMeshInUvSpace"/> draws a submesh. For drawing a few
    /// triangles of a large mesh; indices outside the vertices draw nothing.
    /// </summary>
    public static void DrawTrianglesInUvSpace(RenderTexture target, Mesh mesh, ReadOnlySpan<int> indices, Matrix4x4 localToWorld, Material material, int pass, int uvChannel = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)uvChannel > 3) throw new ArgumentOutOfRangeException(nameof(uvChannel), "UV channels are 0 to 3");
        if (mesh.IsDisposed || indices.Length < 3) return;
        material.SetFloat("_Coord", uvChannel);
        FrameLoop.BackendOrNull?.DrawTrianglesToTexture(new TextureDraw(target, mesh, -1, localToWorld, material, pass, uvChannel, null), indices[..(indices.Length / 3 * 3)]);
        target.MarkCreated();
    }

    /// <summary>
    /// Draws submesh <paramref name="subMesh"/> into <paramref name="target"/> as <paramref name="camera"/> sees it: its view and
    /// its own projection (with its aspect) stretched over the whole target.
    /// </summary>
    public static void DrawMeshFromCamera(RenderTexture target, Camera camera, Mesh mesh, int subMesh, Matrix4x4 localToWorld, Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Submit(new TextureDraw(target, mesh, subMesh, localToWorld, material, pass, 0, camera));
    }

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="dest"/> through <paramref name="material"/>'s pass
    /// (source under "_MainTex"); without a material, a plain texel-for-texel copy.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture dest, Material? material = null, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (material == null) { CopyTinted(source, dest, Color.White); return; }
        material.SetTexture("_MainTex", source);
        material.SetFloat("_Coord", 0);
        Submit(new TextureDraw(dest, UnitQuad, 0, Matrix4x4.Identity, material, pass, 0, null));
    }

    /// <summary>Fills <paramref name="target"/> (level 0) with <paramref name="color"/>, and its depth buffer with the far value.</summary>
    public static void Clear(RenderTexture target, Color color, bool clearDepth = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        FrameLoop.BackendOrNull?.ClearRenderTexture(target, color, clearDepth);
        target.MarkCreated();
    }

    /// <summary>
    /// Copies <paramref name="source"/> (a 2D or render texture) into <paramref name="dest"/> texel for texel with
    /// nearest sampling, times <paramref name="tint"/>; without a source the tint alone fills it. With
    /// <paramref name="premultiply"/> the rgb of each result is multiplied by its alpha.
    /// </summary>
    public static void CopyTinted(Texture? source, RenderTexture dest, Color tint, bool premultiply = false)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (ReferenceEquals(source, dest)) throw new ArgumentException("a render texture cannot be copied into itself", nameof(source));
        FrameLoop.BackendOrNull?.CopyTinted(source, dest, tint, premultiply);
        dest.MarkCreated();
    }

    /// <summary>Writes the block <paramref name="rect"/> of <paramref name="source"/> into the same block of
    /// <paramref name="dest"/> (only that block goes to the GPU); false, writing nothing, unless the source is a readable
    /// RGBA32 texture of the destination's size and the block lies inside it.</summary>
    public static bool WriteBlock(Texture2D source, TexelRect rect, RenderTexture dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        if (source.IsDisposed || !source.IsReadable || source.Format != TextureFormat.RGBA32 || source.Width != dest.Width || source.Height != dest.Height) return false;
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > dest.Width || rect.YMax > dest.Height) return false;
        FrameLoop.BackendOrNull?.WriteBlock(source, rect, dest);
        dest.MarkCreated();
        return true;
    }

    /// <summary>Copies one render texture into another (<see cref="CopyTinted"/> with white).</summary>
    public static void CopyTexture(RenderTexture source, RenderTexture dest) => CopyTinted(source, dest, Color.White);

    /// <summary>
    /// Pixels of a level of <paramref name="source"/> as floats (bottom row first); half-float textures keep values
    /// outside 0..1, 8-bit ones read in steps of 1/255.
    /// </summary>
    public static Color[] ReadPixelsFloat(RenderTexture source, int mipLevel = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        if ((uint)mipLevel >= (uint)source.MipCount) throw new ArgumentOutOfRangeException(nameof(mipLevel));
        return FrameLoop.Backend.ReadPixelsFloat(source, mipLevel);
    }

    static readonly List<(Mesh Mesh, int SubMesh, Matrix4x4 LocalToWorld, Material Material, Camera? Camera)> _queued = new();

    /// <summary>
    /// Draws a mesh without a renderer: submesh <paramref name="subMesh"/>, or every submesh when negative, with
    /// <paramref name="material"/> at <paramref name="localToWorld"/>. During a render callback
    /// (<see cref="Behaviour.OnRenderObject"/>) it draws at once into the picture of <see cref="Camera.Current"/>;
    /// otherwise it joins this frame's render of every camera (or of <paramref name="camera"/> alone).
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 localToWorld, Material material, int subMesh = -1, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (mesh.IsDisposed) return;
        if (Camera.Current is { } current && (camera == null || camera == current))
        {
            FrameLoop.BackendOrNull?.DrawMeshNow(current, mesh, subMesh, localToWorld, material);
            return;
        }
        _queued.Add((mesh, subMesh, localToWorld, material, camera));
    }

    internal static void AddQueuedMeshes(RenderList list, Camera cam)
    {
        foreach (var q in _queued)
        {
            if (q.Camera != null && q.Camera != cam || q.Mesh.IsDisposed) continue;
            if (q.SubMesh >= 0) list.Items.Add(new RenderItem(q.LocalToWorld, q.Mesh, System.Math.Min(q.SubMesh, q.Mesh.SubMeshCount - 1), q.Material, null));
            else for (int s = 0; s < q.Mesh.SubMeshCount; s++) list.Items.Add(new RenderItem(q.LocalToWorld, q.Mesh, s, q.Material, null));
        }
    }

    internal static void EndFrame() => _queued.Clear();
    internal static void Reset() => _queued.Clear();

    static void Submit(in TextureDraw d)
    {
        if (d.Mesh.IsDisposed) return;
        FrameLoop.BackendOrNull?.DrawToTexture(d);
        d.Target.MarkCreated();
    }

    /// <summary>Converts an sRGB-encoded colour to linear (alpha unchanged).</summary>
    public static Color GammaToLinear(Color c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B), c.A);

    /// <summary>Converts a linear colour to sRGB encoding (alpha unchanged).</summary>
    public static Color LinearToGamma(Color c) => new(ToGamma(c.R), ToGamma(c.G), ToGamma(c.B), c.A);

    static float ToLinear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    static float ToGamma(float v) => v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1 / 2.4f) - 0.055f;
}

/// <summary>
/// A read-back of a render texture that completes on a later frame, so reading a large layer does not stall the
/// frame that asked. Poll <see cref="Done"/> (or await <see cref="Task"/>); <see cref="GetData"/> gives the pixels,
/// bottom row first.
/// </summary>
public sealed class ReadbackRequest
{
    internal object? Handle;
    internal int RequestFrame;
    Color32[]? _data;
    readonly TaskCompletionSource<ReadbackRequest> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RenderTexture Source { get; }
    public int Width { get; }
    public int Height { get; }
    public bool Done { get; private set; }
    public bool HasError { get; private set; }
    /// <summary>Frame count at which the data arrived.</summary>
    public int CompletedFrame { get; private set; } = -1;
    public Task<ReadbackRequest> Task => _tcs.Task;

    internal ReadbackRequest(RenderTexture source) { Source = source; Width = source.Width; Height = source.Height; }

    /// <summary>The pixels (width × height, bottom row first); throws until <see cref="Done"/> or after an error.</summary>
    public Color32[] GetData() =>
        Done && !HasError ? _data! : throw new InvalidOperationException(HasError ? "the read-back failed" : "the read-back has not completed");

    internal void Complete(Color32[]? data)
    {
        Done = true;
        HasError = data == null;
        _data = data;
        CompletedFrame = Time.FrameCount;
        _tcs.TrySetResult(this);
    }

    static readonly List<ReadbackRequest> _pending = new();

    /// <summary>Starts reading back <paramref name="source"/>; the request completes on a later frame.</summary>
    public static ReadbackRequest Request(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var r = new ReadbackRequest(source) { RequestFrame = Time.FrameCount };
        var backend = FrameLoop.BackendOrNull;
        if (backend == null) { r.Complete(null); return r; }
        r.Handle = backend.StartReadback(source);
        _pending.Add(r);
        return r;
    }

    /// <summary>Completes the requests whose data arrived (the frame loop calls this once a frame).</summary>
    internal static void PollAll(IBackend backend)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var r = _pending[i];
            if (r.RequestFrame >= Time.FrameCount) continue;
            if (!backend.PollReadback(r.Handle!, out var data, out bool failed)) continue;
            r.Complete(failed ? null : data);
            _pending.RemoveAt(i--);
        }
    }

    internal static void Reset() => _pending.Clear();
}
