namespace Tarvex.Engine;

/// <summary>The colour of a 3D text mesh, shown through its object's renderer's own material.</summary>
public sealed class TextMeshColor : Component
{
    Color _color = Color.White;

    /// <summary>Text colour; setting it tints the renderer's own material instance (made once on first use).</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            if (SceneObject.GetComponent<Renderer>()?.Material is { } m) m.Color = value;
        }
    }
}
