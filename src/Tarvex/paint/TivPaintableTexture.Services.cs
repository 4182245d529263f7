using Tarvex.Engine;

namespace Tarvex;

public partial class TivPaintableTexture
{
    /// <summary>The material slot and texture property painted.</summary>
    public TivSlot slot = new() { Index = 0, Name = "_MainTex" };
    /// <summary>The package's own undo; the editor turns it off (<see cref="TivUndoRedo.None"/>).</summary>
    public TivUndoRedo undoRedo = TivUndoRedo.FullTextureCopy;

    /// <summary>Puts the current texture back into its material slot.</summary>
    public void UpdateMaterial()
    {
        if (CurrentTexture == null) return;
        var mats = GetComponent<Renderer>()?.SharedMaterials;
        if (mats == null || slot.Index >= mats.Length || mats[slot.Index] is not { } m) return;
        m.SetTexture(slot.Name, CurrentTexture);
    }

    /// <summary>A new readable copy of the painted texture; null when none is set.</summary>
    public Texture2D? GetReadableCopy(bool readable) => (CurrentTexture as Texture2D)?.Copy();
}
