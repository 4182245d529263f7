using Tarvex.Engine;

namespace Tarvex;

public partial class TivPaintable
{
    /// <summary>Removes the painting package's components (paintable, material cloner, paintable texture) from this object.</summary>
    public void RemoveComponents()
    {
        var o = SceneObject;
        SceneObject.DestroyImmediate(o.GetComponent<TivPaintableTexture>());
        SceneObject.DestroyImmediate(o.GetComponent<TivMaterialCloner>());
        SceneObject.DestroyImmediate(this);
    }
}
