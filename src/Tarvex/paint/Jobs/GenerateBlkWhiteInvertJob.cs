using Tarvex.Engine;

namespace Tarvex;

/// <summary>Inverted grey of each colour: 1 − (0.299 r + 0.587 g + 0.114 b) into red, green and blue; alpha untouched.</summary>
public struct GenerateBlkWhiteInvertJob : IJobParallelFor
{
    /// <summary>Float RGBA colours, one per texel, rows bottom-up; changed in place.</summary>
    public Color[] ColorArray;

    public void Execute(int i)
    {
        var c = ColorArray[i];
        float g = 1f - (0.299f * c.R + 0.587f * c.G + 0.114f * c.B);
        ColorArray[i] = new Color(g, g, g, c.A);
    }
}
