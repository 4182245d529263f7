using Tarvex.Engine;

namespace Tarvex;

/// <summary>The paint-mode controller; here the layer being painted and the paintable set-up of the active object.</summary>
public partial class TextureSync : Behaviour
{
    /// <summary>The single controller, set at its start; null until it exists.</summary>
    public static TextureSync? instance;

    /// <summary>Index of the paint layer being painted.</summary>
    public int currentTextureIndex;

    public override void Start() => instance = this;

    public static void ResetStatics() => instance = null;

    public override void LateUpdate()
    {
        if (!SelectionManager.texture_mode) return;
        MakePaintable(PaintVerts.plane);
    }

    /// <summary>Gives an object that is not yet paintable the painting components on material slot (0, "_BaseMap").</summary>
    public static void MakePaintable(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        var status = o.GetComponent<statusholder>();
        if (status == null || status.paintable) return;
        var p = o.GetComponent<TivPaintable>() ?? o.AddComponent<TivPaintable>();
        if (MainGui.autofixseams) p.useMesh = UseMeshType.AutoSeamFix;
        (o.GetComponent<TivMaterialCloner>() ?? o.AddComponent<TivMaterialCloner>()).index = 0;
        var t = o.GetComponent<TivPaintableTexture>() ?? o.AddComponent<TivPaintableTexture>();
        t.undoRedo = UndoRedoType.None;
        t.slot = new TivSlot(0, "_BaseMap");
        status.paintable = true;
    }
}
