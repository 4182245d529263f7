using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Kinds of sky a camera that clears to the sky draws behind the scene.</summary>
public enum SkyKind { Solid = 0, Gradient = 1, Atmosphere = 2, Panorama = 3 }

/// <summary>
/// The sky shaders: "Skybox/Solid" ("_Tint"), "Skybox/Gradient" ("_TopColor" to "_BottomColor" by height, times
/// "_Tint"), "Skybox/Procedural" (an atmosphere: "_SkyTint", "_GroundColor", "_Exposure") and "Skybox/Panoramic"
/// ("_MainTex" as a latitude-longitude picture times "_Tint" and "_Exposure", "_Rotation" in degrees about y).
/// <see cref="Sample"/> is the colour seen along a direction; the window backend's sky program computes the same.
/// </summary>
public static class SkyShading
{
    public static SkyKind? KindOf(Shader s) => s.Name switch
    {
        "Skybox/Solid" => SkyKind.Solid,
        "Skybox/Gradient" => SkyKind.Gradient,
        "Skybox/Procedural" => SkyKind.Atmosphere,
        "Skybox/Panoramic" => SkyKind.Panorama,
        _ => null,
    };

    /// <summary>The sky material a camera clearing to the sky draws, or null when it clears to its colour.</summary>
    public static Material? ActiveSky(Camera camera) =>
        camera.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox is { } m && KindOf(m.Shader) != null ? m : null;

    internal static Color Col(Material m, string name, Color fallback) => m.HasColorValue(name) ? m.GetColor(name) : fallback;
    internal static float Num(Material m, string name, float fallback) => m.HasFloatValue(name) ? m.GetFloat(name) : fallback;

    /// <summary>The atmosphere's colours: zenith, horizon and ground before exposure.</summary>
    public static (Vector3 Zenith, Vector3 Horizon, Vector3 Ground) AtmosphereColors(Material m)
    {
        var t = Col(m, "_SkyTint", new Color(0.5f, 0.5f, 0.5f));
        var g = Col(m, "_GroundColor", new Color(0.37f, 0.35f, 0.34f));
        var tint = new Vector3(t.R, t.G, t.B) * 2f;
        var zenith = new Vector3(0.18f, 0.36f, 0.78f) * tint;
        var horizon = new Vector3(0.72f, 0.8f, 0.9f) * tint;
        return (zenith, horizon, new Vector3(g.R, g.G, g.B));
    }

    /// <summary>Latitude-longitude texture coordinates of a direction (u from the +z axis turning towards +x).</summary>
    public static Vector2 PanoramaUv(Vector3 dir, float rotationDeg)
    {
        dir = Vector3.Normalize(dir);
        float lon = MathF.Atan2(dir.X, dir.Z) - rotationDeg * MathF.PI / 180f;
        float u = lon / (2 * MathF.PI) + 0.5f;
        u -= MathF.Floor(u);
        float v = MathF.Asin(System.Math.Clamp(dir.Y, -1f, 1f)) / MathF.PI + 0.5f;
        return new Vector2(u, v);
    }

    /// <summary>The sky colour along a world direction (alpha 1).</summary>
    public static Color Sample(Material m, Vector3 dir) => Prepare(m).Sample(dir);

    /// <summary>The material's sky settings read once, for sampling many directions.</summary>
    public static SkySampler Prepare(Material m) => new(m);
}

/// <summary>A sky material's settings, read once: <see cref="Sample"/> gives <see cref="SkyShading.Sample"/>'s colours.</summary>
public readonly struct SkySampler
{
    readonly SkyKind _kind;
    readonly Color _a, _b, _tint;
    readonly Vector3 _zenith, _horizon, _ground;
    readonly float _number;
    readonly Texture2D? _texture;

    internal SkySampler(Material m)
    {
        this = default;
        _kind = SkyShading.KindOf(m.Shader) ?? SkyKind.Solid;
        switch (_kind)
        {
            case SkyKind.Gradient:
                _a = Col(m, "_TopColor", new Color(0.35f, 0.5f, 0.8f));
                _b = Col(m, "_BottomColor", new Color(0.85f, 0.85f, 0.85f));
                _number = MathF.Max(Num(m, "_Exponent", 1f), 0.01f);
                _tint = Col(m, "_Tint", Color.White);
                break;
            case SkyKind.Atmosphere:
                (_zenith, _horizon, _ground) = SkyShading.AtmosphereColors(m);
                _number = Num(m, "_Exposure", 1f);
                break;
            case SkyKind.Panorama:
                _tint = Col(m, "_Tint", Color.White) * Num(m, "_Exposure", 1f);
                _number = Num(m, "_Rotation", 0f);
                _texture = m.GetTexture("_MainTex") is Texture2D { IsReadable: true } t ? t : null;
                break;
            default:
                _tint = Col(m, "_Tint", Color.Gray);
                break;
        }
    }

    static Color Col(Material m, string name, Color fallback) => SkyShading.Col(m, name, fallback);
    static float Num(Material m, string name, float fallback) => SkyShading.Num(m, name, fallback);

    /// <summary>The sky colour along a world direction (alpha 1).</summary>
    public Color Sample(Vector3 dir)
    {
        dir = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.UnitZ;
        Color c;
        switch (_kind)
        {
            case SkyKind.Gradient:
            {
                float t = MathF.Pow(System.Math.Clamp(dir.Y * 0.5f + 0.5f, 0, 1), _number);
                c = Color.Lerp(_b, _a, t) * _tint;
                break;
            }
            case SkyKind.Atmosphere:
            {
                float y = dir.Y;
                Vector3 v = y >= 0
                    ? Vector3.Lerp(_horizon, _zenith, MathF.Sqrt(y))
                    : Vector3.Lerp(_horizon, _ground, System.Math.Clamp(-y * 6f, 0, 1));
                v *= _number;
                c = new Color(v.X, v.Y, v.Z);
                break;
            }
            case SkyKind.Panorama:
            {
                var uv = SkyShading.PanoramaUv(dir, _number);
                var tex = _texture;
                // The poles take the edge rows: the rows do not wrap over the top or bottom.
                var s = tex != null
                    ? tex.GetPixelBilinear(uv.X, System.Math.Clamp(uv.Y, 0.5f / tex.Height, 1 - 0.5f / tex.Height))
                    : Color.White;
                c = s * _tint;
                break;
            }
            default:
                c = _tint;
                break;
        }
        c.A = 1f;
        return c;
    }
}
