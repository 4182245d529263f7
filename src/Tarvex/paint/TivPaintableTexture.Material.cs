using Tarvex.Engine;

namespace Tarvex;

/// <summary>A material slot of a paintable texture: a material index and a texture property name.</summary>
public struct TivSlot
{
    public int Index;
    public string Name;
    public TivSlot(int index, string name) { Index = index; Name = name; }
}

/// <summary>The package's own undo of a paintable texture.</summary>
public enum TivUndoRedo { None = 0, FullTextureCopy = 1 }

public partial class TivPaintableTexture
{
    public TivSlot slot = new(0, "_MainTex");
    public TivUndoRedo undoRedo = TivUndoRedo.FullTextureCopy;
    /// <summary>Number of <see cref="UpdateMaterial"/> calls (tests).</summary>
    public int MaterialUpdates { get; private set; }

    /// <summary>Puts the current texture back into its material slot.</summary>
    public void UpdateMaterial()
    {
        MaterialUpdates++;
        if (CurrentTexture == null) return;
        var r = GetComponent<Renderer>();
        if (r == null) return;
        var mats = r.SharedMaterials;
        if ((uint)slot.Index < (uint)mats.Length && mats[slot.Index] is { } m) m.SetTexture(slot.Name, CurrentTexture);
    }

    Texture? _formerTexture;
    /// <summary>The component is active on its slot.</summary>
    public bool IsActivated { get; private set; }

    Material? SlotMaterial()
    {
        var mats = GetComponent<Renderer>()?.SharedMaterials;
        return mats != null && (uint)slot.Index < (uint)mats.Length ? mats[slot.Index] : null;
    }

    /// <summary>Takes the slot's current texture as the start of painting, keeping it as the slot's former texture.</summary>
    public void Activate()
    {
        var m = SlotMaterial();
        _formerTexture = m?.GetTexture(slot.Name);
        if (_formerTexture != null) CurrentTexture = _formerTexture;
        IsActivated = true;
    }

    /// <summary>Gives the slot its former texture back.</summary>
    public void Deactivate()
    {
        if (IsActivated && SlotMaterial() is { } m && _formerTexture != null) m.SetTexture(slot.Name, _formerTexture);
        IsActivated = false;
    }
}

/// <summary>Gives the object its own copy of one material before painting.</summary>
public class TivMaterialCloner : Behaviour
{
    /// <summary>Material slot to copy.</summary>
    public int index;
}
