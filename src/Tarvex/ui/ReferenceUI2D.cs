using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The 2D reference board: its image and the fitting of the image to its picture's aspect.</summary>
public sealed class ReferenceUI2D : Behaviour
{
    public static ReferenceUI2D? Instance;
    public static void ResetStatics() => Instance = null;

    /// <summary>The board image.</summary>
    public RawImage? boardcolor;

    public override void Awake() => Instance = this;

    /// <summary>Keeps the board's height and makes its width follow the picture's aspect ratio.</summary>
    public void ResizeRawImage()
    {
        if (boardcolor?.Texture is not { } t || t.Height <= 0) return;
        var s = boardcolor.SizeDelta;
        boardcolor.SizeDelta = new Vector2(s.Y * t.Width / t.Height, s.Y);
    }
}
