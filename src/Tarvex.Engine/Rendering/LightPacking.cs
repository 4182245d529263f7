using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// The lights one draw of the lit and vertex-colour programs sees: at most <see cref="MaxLights"/>, directional ones
/// first, then the point and spot lights whose range reaches the drawn bounds, nearest first. Each light is three
/// vectors: position (w = type: 0 spot, 1 directional, 2 point), direction it shines along (w = cosine of the half cone,
/// -1 for other types) and colour × intensity (w = range). Point and spot intensities are in hundredths, so a light of
/// intensity 100 adds its full colour at its position.
/// </summary>
public sealed class LightPacking
{
    public const int MaxLights = 8;
    public readonly Vector4[] Position = new Vector4[MaxLights];
    public readonly Vector4[] Direction = new Vector4[MaxLights];
    public readonly Vector4[] Color = new Vector4[MaxLights];
    public int Count { get; private set; }

    readonly (float Distance, Light Light)[] _local = new (float, Light)[64];

    /// <summary>Fills the arrays for a draw whose world bounds are <paramref name="bounds"/>; returns the count.</summary>
    /// <remarks>When the list holds no directional light and <paramref name="fallback"/> is given, that direction
    /// (with <paramref name="fallbackColor"/>) takes the first place, so a scene of point lights only keeps its shapes.</remarks>
    public int Pack(IReadOnlyList<Light> lights, in Bounds bounds, Vector3? fallback = null, Vector3 fallbackColor = default)
    {
        Count = 0;
        int local = 0;
        bool directional = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional)
            {
                directional = true;
                if (Count < MaxLights) Write(l);
                continue;
            }
            if (l.Range <= 0 || l.Intensity <= 0) continue;
            float d = DistanceToBounds(l.Transform.Position, bounds);
            if (d >= l.Range || local == _local.Length) continue;
            _local[local++] = (d, l);
        }
        if (!directional && fallback is { } f)
        {
            Position[0] = new Vector4(0, 0, 0, 1);
            Direction[0] = new Vector4(Vector3.Normalize(f), -1);
            Color[0] = new Vector4(fallbackColor, 0);
            Count = 1;
        }
        if (local > 1) Array.Sort(_local, 0, local, DistanceOrder.Instance);
        for (int i = 0; i < local && Count < MaxLights; i++) Write(_local[i].Light);
        Array.Clear(_local, 0, local);
        return Count;
    }

    void Write(Light l)
    {
        var fwd = Vector3.Normalize(l.Transform.Forward);
        float type = l.Type switch { LightType.Spot => 0, LightType.Directional => 1, _ => 2 };
        float cone = l.Type == LightType.Spot ? MathF.Cos(System.Math.Clamp(l.SpotAngle, 0.1f, 179.9f) * 0.5f * MathF.PI / 180f) : -1f;
        float scale = l.Type == LightType.Directional ? l.Intensity : l.Intensity / 100f;
        Position[Count] = new Vector4(l.Transform.Position, type);
        Direction[Count] = new Vector4(fwd, cone);
        var c = l.Color;
        Color[Count] = new Vector4(c.R * scale, c.G * scale, c.B * scale, l.Range);
        Count++;
    }

    /// <summary>Distance from a point to an axis-aligned box (0 inside).</summary>
    public static float DistanceToBounds(Vector3 p, in Bounds b)
    {
        var q = Vector3.Max(Vector3.Abs(p - b.Center) - b.Extents, Vector3.Zero);
        return q.Length();
    }

    /// <summary>
    /// How much of a point or spot light's colour reaches a point <paramref name="distance"/> away at
    /// <paramref name="cosAngle"/> from its axis: a smooth falloff that is 1 at the light and 0 at the range, times a
    /// soft cone edge for spots. The programs compute the same.
    /// </summary>
    public static float Attenuation(float distance, float range, float cosAngle, float coneCos)
    {
        if (range <= 0 || distance >= range) return 0f;
        float x = distance / range;
        float a = (1 - x * x);
        a *= a;
        if (coneCos > -1f)
        {
            float edge = coneCos + (1 - coneCos) * 0.1f;
            float t = System.Math.Clamp((cosAngle - coneCos) / MathF.Max(edge - coneCos, 1e-4f), 0, 1);
            a *= t * t * (3 - 2 * t);
        }
        return a;
    }

    sealed class DistanceOrder : IComparer<(float Distance, Light Light)>
    {
        public static readonly DistanceOrder Instance = new();
        public int Compare((float Distance, Light Light) a, (float Distance, Light Light) b) => a.Distance.CompareTo(b.Distance);
    }
}
