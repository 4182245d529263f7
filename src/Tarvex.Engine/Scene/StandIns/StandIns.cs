using System.Numerics;

namespace Tarvex.Engine;

// Components and settings that the editor configures but that draw nothing of their own:
// tests check their settings, not pixels.

public enum ReflectionProbeMode { Baked, Realtime, Custom }
public enum ReflectionProbeRefreshMode { OnAwake, EveryFrame, ViaScripting }

/// <summary>Reflection probe settings; <see cref="RenderProbe"/> only counts requests.</summary>
public sealed class ReflectionProbe : Component
{
    public bool Enabled { get; set; } = true;
    public ReflectionProbeMode Mode { get; set; } = ReflectionProbeMode.Baked;
    public ReflectionProbeRefreshMode RefreshMode { get; set; } = ReflectionProbeRefreshMode.OnAwake;
    public int CullingMask { get; set; } = Layers.Everything;
    /// <summary>Box size in world units.</summary>
    public Vector3 Size { get; set; } = new(10, 10, 10);
    public Vector3 Center { get; set; }
    public float Intensity { get; set; } = 1f;
    public int Resolution { get; set; } = 128;
    public int RenderRequests { get; private set; }
    /// <summary>Asks for one render of the probe; returns a request id.</summary>
    public int RenderProbe() => ++RenderRequests;
}

public enum ShadowQuality { Disable, HardOnly, All }

/// <summary>Quality settings: shadows and their distance.</summary>
public static class QualitySettings
{
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    public static float ShadowDistance { get; set; } = 40f;
    public static int AntiAliasing { get; set; } = 4;
    public static int VSyncCount { get; set; }
    public static void Reset() { Shadows = ShadowQuality.All; ShadowDistance = 40f; AntiAliasing = 4; VSyncCount = 0; }
}

/// <summary>Scene-wide render settings: skybox material, ambient light, fog.</summary>
public static class RenderSettings
{
    public static Material? Skybox { get; set; }
    public static Color AmbientLight { get; set; } = new(0.35f, 0.36f, 0.4f, 1f);
    public static float AmbientIntensity { get; set; } = 1f;
    public static float ReflectionIntensity { get; set; } = 1f;
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = Color.Gray;
    public static void Reset()
    {
        Skybox = null; AmbientLight = new(0.35f, 0.36f, 0.4f, 1f); AmbientIntensity = 1f; ReflectionIntensity = 1f; Fog = false; FogColor = Color.Gray;
    }
}

/// <summary>The planar-reflection manager: holds the reflective objects and is re-initialised after the list changes.</summary>
public sealed class PlanarReflectionManager : Behaviour
{
    public static PlanarReflectionManager? Instance { get; private set; }
    public List<SceneObject> ReflectiveObjects { get; } = new();
    public int Initializations { get; private set; }
    public bool ReflectionsEnabled { get; set; } = true;

    public override void Awake() => Instance = this;
    public override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>Drops destroyed objects from the list and counts the re-initialisation.</summary>
    public void Reinitialize()
    {
        ReflectiveObjects.RemoveAll(o => !SceneObject.Exists(o));
        Initializations++;
    }
}

public enum RigidbodyConstraints { None = 0, FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126 }

/// <summary>Rigid-body settings; no simulation runs.</summary>
public sealed partial class Rigidbody : Component
{
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public RigidbodyConstraints Constraints { get; set; }
    public bool DetectCollisions { get; set; } = true;
}

/// <summary>A polyline's settings (points, widths, colours); drawn by nothing but the overlay code that reads it.</summary>
public sealed class LineRenderer : Component
{
    Vector3[] _positions = [];
    public bool Enabled { get; set; } = true;
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public Material? Material { get; set; }

    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, System.Math.Max(0, value));
    }

    public void SetPosition(int i, Vector3 p) => _positions[i] = p;
    public Vector3 GetPosition(int i) => _positions[i];
    public void SetPositions(Vector3[] ps) => _positions = (Vector3[])ps.Clone();
    public Vector3[] GetPositions() => (Vector3[])_positions.Clone();

    internal override Component CloneShallow()
    {
        var l = (LineRenderer)base.CloneShallow();
        l._positions = (Vector3[])_positions.Clone();
        return l;
    }
}
