using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public enum TivModifierKind { Color, Angle, Opacity, Radius, Scale, Hardness, Texture, Position }

/// <summary>Changes one brush value per hit: seeded random between <see cref="min"/> and <see cref="max"/>, or by pressure.</summary>
public sealed class TivModifier
{
    public TivModifierKind kind;
    /// <summary>True: the value follows the pressure between min and max; false: seeded random.</summary>
    public bool pressure;
    public float min = 1, max = 1;
    public Color colorA = Color.White, colorB = Color.White;
    public Texture?[] textures = [];

    float Factor(ref Random rng, float p) => pressure ? min + (max - min) * p : min + (max - min) * (float)rng.NextDouble();

    /// <summary>Applies every modifier of the list to the values, in kind order, with one random stream per hit.</summary>
    public static void Apply(List<TivModifier> list, int seed, float pressure, ref Color color, ref float angle, ref float opacity,
        ref float radius, ref Vector3 scale, ref float hardness, ref Texture? texture)
    {
        if (list.Count == 0) return;
        var rng = new Random(seed);
        for (var kind = TivModifierKind.Color; kind <= TivModifierKind.Texture; kind++)
            foreach (var m in list)
            {
                if (m.kind != kind) continue;
                switch (kind)
                {
                    case TivModifierKind.Color:
                        float t = m.pressure ? pressure : (float)rng.NextDouble();
                        color = Color.Lerp(m.colorA, m.colorB, t); break;
                    case TivModifierKind.Angle: angle = m.Factor(ref rng, pressure); break;
                    case TivModifierKind.Opacity: opacity *= m.Factor(ref rng, pressure); break;
                    case TivModifierKind.Radius: radius *= m.Factor(ref rng, pressure); break;
                    case TivModifierKind.Scale: scale *= m.Factor(ref rng, pressure); break;
                    case TivModifierKind.Hardness: hardness *= m.Factor(ref rng, pressure); break;
                    case TivModifierKind.Texture:
                        if (m.textures.Length > 0) texture = m.textures[rng.Next(m.textures.Length)]; break;
                }
            }
    }

    /// <summary>Moves the position by a seeded random offset up to <see cref="max"/> (position modifiers).</summary>
    public static Vector3 ModifyPosition(List<TivModifier> list, int seed, Vector3 position)
    {
        if (list.Count == 0) return position;
        var rng = new Random(seed ^ 0x5bd1e995);
        foreach (var m in list)
        {
            if (m.kind != TivModifierKind.Position) continue;
            var d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            position += d * m.max;
        }
        return position;
    }
}
