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

/// <summary>Gives the object its own copy of one material before painting.</summary>
public partial class TivMaterialCloner : Behaviour
{
    /// <summary>Material slot to copy.</summary>
    public int index;
}

/// <summary>A material slot and texture property that painting writes into.</summary>
public struct TivSlot
{
    public int Index;
    public string Name;
}

/// <summary>The package's own undo of painted textures.</summary>
public enum TivUndoRedo { None = 0, FullTextureCopy = 1 }
