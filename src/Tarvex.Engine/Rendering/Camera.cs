using System.Numerics;

namespace Tarvex.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing, Skybox }

/// <summary>
/// A camera: perspective (vertical field of view, degrees) or orthographic (half height in world units).
/// Screen points are pixels with the origin at the bottom left; z of a screen point is the depth in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic { get; set; }
    public float FieldOfView { get; set; } = 60f;
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>May be negative for orthographic cameras.</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Normalised viewport (0..1 of the target), origin bottom left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Cameras render in increasing depth.</summary>
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.19f, 0.2f, 0.22f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public int CullingMask { get; set; } = Layers.Everything;
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Set to use a projection other than the one of the fields (cleared by <see cref="ResetProjectionMatrix"/>).</summary>
    public Matrix4x4? CustomProjection { get; private set; }

    internal bool RenderRequested;

    /// <summary>Size of the target in pixels: its render texture or the window.</summary>
    public Vector2 TargetSize => TargetTexture != null ? new(TargetTexture.Width, TargetTexture.Height) : new(FrameLoop.ScreenWidth, FrameLoop.ScreenHeight);

    /// <summary>
    /// <see cref="Rect"/> clipped to the target (0..1): what the camera draws into and what its aspect, rays and
    /// conversions use, so (0, −0.5, 1, 1) acts as (0, 0, 1, 0.5). A rectangle wholly outside has no area.
    /// </summary>
    public Rect ClippedRect
    {
        get
        {
            var r = Rect;
            float x0 = System.Math.Clamp(r.X, 0f, 1f), y0 = System.Math.Clamp(r.Y, 0f, 1f);
            float x1 = System.Math.Clamp(r.XMax, 0f, 1f), y1 = System.Math.Clamp(r.YMax, 0f, 1f);
            return new Rect(x0, y0, System.Math.Max(0f, x1 - x0), System.Math.Max(0f, y1 - y0));
        }
    }

    /// <summary>Viewport in target pixels, bottom-left origin: <see cref="ClippedRect"/> times the target size.</summary>
    public Rect PixelRect
    {
        get { var s = TargetSize; var c = ClippedRect; return new Rect(c.X * s.X, c.Y * s.Y, c.Width * s.X, c.Height * s.Y); }
        set { var s = TargetSize; Rect = new Rect(value.X / s.X, value.Y / s.Y, value.Width / s.X, value.Height / s.Y); }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);
    public float Aspect { get { var r = PixelRect; return r.Height > 0 ? r.Width / r.Height : 1f; } }

    /// <summary>View-space to OpenGL clip space; view space is left-handed with the camera looking along +Z.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => CustomProjection ?? (Orthographic
            ? Projection.OrthographicGL(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
            : Projection.PerspectiveGL(FieldOfView, Aspect, NearClipPlane, FarClipPlane));
        set => CustomProjection = value;
    }

    public void ResetProjectionMatrix() => CustomProjection = null;

    /// <summary>World to view space (rotation and position of the camera only; scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World to clip (row vectors: view then projection).</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var r = PixelRect;
        return new Vector3(r.X + (clip.X / w + 1) * 0.5f * r.Width, r.Y + (clip.Y / w + 1) * 0.5f * r.Height, view.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Width, (s.Y - r.Y) / r.Height, s.Z);
    }

    /// <summary>Screen point (z = distance along the view axis) to world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = ScreenToViewPoint(new Vector2(screen.X, screen.Y), screen.Z);
        return Vector3.Transform(v, CameraToWorldMatrix);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return ScreenToWorldPoint(new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    Vector3 ScreenToViewPoint(Vector2 screen, float depth) => ViewFrame().ViewPoint(screen, depth);

    /// <summary>What a screen-to-view mapping needs, taken once.</summary>
    readonly record struct ScreenFrame(Rect Pixels, bool Orthographic, float OrthographicSize, float Aspect, float TanHalf)
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public Vector3 ViewPoint(Vector2 screen, float depth)
        {
            var r = Pixels;
            float nx = (screen.X - r.X) / r.Width * 2 - 1, ny = (screen.Y - r.Y) / r.Height * 2 - 1;
            if (Orthographic) return new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, depth);
            return new Vector3(nx * depth * TanHalf * Aspect, ny * depth * TanHalf, depth);
        }
    }

    ScreenFrame ViewFrame() => new(PixelRect, Orthographic, OrthographicSize, Aspect, MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f));

    /// <summary><see cref="ScreenPointToRay(Vector2)"/> of the first <paramref name="count"/> screen points, the camera's
    /// matrices taken once and the rays built in parallel blocks (main thread).</summary>
    public void ScreenPointsToRays(Vector2[] screens, int count, Ray[] rays)
    {
        ArgumentNullException.ThrowIfNull(screens);
        ArgumentNullException.ThrowIfNull(rays);
        if (count > screens.Length || count > rays.Length) throw new ArgumentOutOfRangeException(nameof(count));
        var c2w = CameraToWorldMatrix;
        var frame = ViewFrame();
        float near = NearClipPlane;
        var eye = Transform.Position;
        var forward = Transform.Forward;
        bool ortho = Orthographic;
        Parallel.For(0, (count + 4095) / 4096, b => RaysBlock(frame, c2w, near, eye, forward, ortho, screens, rays, b * 4096, System.Math.Min(count, b * 4096 + 4096)));
    }

    // One block of ScreenPointsToRays, optimised from its first call (the results are the same bits either way).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void RaysBlock(in ScreenFrame frame, in Matrix4x4 c2w, float near, Vector3 eye, Vector3 forward, bool ortho, Vector2[] screens, Ray[] rays, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var p = Vector3.Transform(frame.ViewPoint(screens[i], near), c2w);
            rays[i] = ortho ? new Ray(p, forward) : new Ray(p, p - eye);
        }
    }

    /// <summary>Ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var c2w = CameraToWorldMatrix;
        if (Orthographic)
        {
            var o = Vector3.Transform(ScreenToViewPoint(screen, NearClipPlane), c2w);
            return new Ray(o, Transform.Forward);
        }
        var near = Vector3.Transform(ScreenToViewPoint(screen, NearClipPlane), c2w);
        return new Ray(near, near - Transform.Position);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var r = PixelRect;
        return ScreenPointToRay(new Vector2(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height));
    }

    /// <summary>Renders this camera once, now if called on the main thread inside a frame, into its target.</summary>
    public void Render() => FrameLoop.RenderCameraNow(this);

    /// <summary>The camera rendering now (during its render callbacks and post-render steps), else null.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>

    public static Camera? Main
    {
        get
        {
            foreach (var c in AllCameras) if (c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, in depth order (creation order among equal depths).</summary>
    public static Camera[] AllCameras =>
        SceneObject.FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled)
            .OrderBy(c => c.Depth).ThenBy(c => c.CreationOrder).ToArray();

    public static int AllCamerasCount => AllCameras.Length;
}
