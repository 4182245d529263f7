using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Screen-space 2D drawing the backend offers to the UI, the immediate-mode GUI and overlays.
/// Coordinates are pixels with the origin at the top left and y down (GUI space); the backend converts.
/// </summary>
public interface IDraw2D
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    void FillRect(Rect r, Color c);
    /// <summary>Filled rectangle with rounded corners, radius in pixels.</summary>
    void FillRoundedRect(Rect r, float radius, Color c);
    void DrawRectOutline(Rect r, float width, Color c);
    void DrawLine(Vector2 a, Vector2 b, float width, Color c);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void FillCircle(Vector2 center, float radius, Color c);
    /// <summary>Draws <paramref name="uv"/> of the texture (UV space, v = 0 bottom row) stretched over <paramref name="dest"/>; the image shows upright.</summary>
    void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint);
    /// <summary>Limits drawing to <paramref name="r"/> until <see cref="PopClip"/>; nested clips intersect.</summary>
    void PushClip(Rect r);
    void PopClip();
    /// <summary>Turns everything drawn until <see cref="PopRotation"/> by <paramref name="degrees"/> anticlockwise on
    /// screen about <paramref name="pivot"/> (GUI pixels); turns nest.</summary>
    void PushRotation(Vector2 pivot, float degrees) { }
    void PopRotation() { }
}
