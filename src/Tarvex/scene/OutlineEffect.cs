using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The selection outline of an editable mesh object: while enabled, the object's renderers are outlined in
/// <see cref="OutlineColor"/>, <see cref="OutlineWidth"/> pixels wide, by the engine's outline pass (no material is added).
/// </summary>
public class OutlineEffect : Behaviour
{
    /// <summary>What is outlined.</summary>
    public enum Mode { OutlineAll = 0, OutlineVisible = 1, OutlineHidden = 2 }

    public Mode OutlineMode = Mode.OutlineAll;
    /// <summary>Outline colour; white by default.</summary>
    public Color OutlineColor = Color.White;
    /// <summary>Outline width in pixels; default 2.</summary>
    public float OutlineWidth = 2f;
    /// <summary>Set after a change of settings; the next late step republishes the request and clears it.</summary>
    public bool needsUpdate;

    public override void OnEnable() => Publish();
    public override void OnDisable() => Tarvex.Engine.Outline.SetEnabled(this, false);
    public override void OnDestroy() => Tarvex.Engine.Outline.Remove(this);

    public override void LateUpdate()
    {
        if (needsUpdate) Publish();
    }

    /// <summary>Pushes the current settings to the outline pass.</summary>
    public void Publish()
    {
        needsUpdate = false;
        Tarvex.Engine.Outline.Set(this, OutlineColor, OutlineWidth, false, Enabled);
    }
}
