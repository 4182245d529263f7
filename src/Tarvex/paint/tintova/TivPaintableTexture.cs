/*
 * Swaps the texture of one material slot for a temporary render texture and queues the commands
 * meant for it. ActivateCore resolves the paintable and its material, chooses the start picture
 * and size, rents the render texture and binds it. Replace, Clear and Resize do nothing until that
 * has succeeded, and Deactivate undoes it by rebinding the old texture, returning the render
 * textures and pooling the queued commands. AddCommand only files a command and raises events, so
 * the picture does not change at that moment.
 */
using Tarvex.Engine;

namespace Tarvex;

public enum TivSaveLoad { Manual, Automatic, SemiManual }
public enum TivMipType { Auto, On, Off }
/// <summary>
/// Decides what an unset start texture falls back to: Ignore leaves the plain color, Use takes the
/// slot's texture, and UseAndKeep also stores that texture in the component, so later activations
/// start from it.
/// </summary>
public enum TivExistingType { Ignore = 0, Use = 1, UseAndKeep = 2 }
public enum TivConversionType { None, Normal, Premultiply }

/// <summary>
/// The paintable render texture of one material slot: once activated it replaces the slot's texture with a render
/// texture of its own, collects paint commands during the frame and draws them in the manager's late step.
/// </summary>
public partial class TivPaintableTexture : Behaviour
{
    /// <summary>
    /// Holds the enabled components: OnEnable adds, OnDisable and OnDestroy remove.
    /// </summary>
    public static readonly List<TivPaintableTexture> Instances = new();
    /// <summary>Raised for every command added to any paintable texture.</summary>
    public static event Action<TivPaintableTexture, TivCommand>? OnAddCommandGlobal;

    public static void ResetStatics() { Instances.Clear(); OnAddCommandGlobal = null; }

    public TivSlot slot = new(0, "_MainTex");
    public TivCoord coord = TivCoord.First;
    public int group;
    public UndoRedoType undoRedo = UndoRedoType.None;
    public int stateLimit = 10;
    public TivSaveLoad saveLoad = TivSaveLoad.Manual;
    public string? saveName;
    public int width = 1024, height = 1024;
    public Texture? texture;
    public Color color = Color.White;
    public RenderTextureFormat format = RenderTextureFormat.ARGB32;
    public TivMipType mipMaps = TivMipType.Auto;
    /// <summary>Sampling settings; -1 takes the start texture's.</summary>
    public int filter = -1, aniso = -1, wrapU = -1, wrapV = -1;
    public TivExistingType existing = TivExistingType.UseAndKeep;
    public TivConversionType conversion = TivConversionType.None;
    public Texture? localMaskTexture;
    public TivChannel localMaskChannel = TivChannel.Red;
    public string? shaderKeyword;
    /// <summary>
    /// A dummy gets a render texture and commands like the others, but its material's texture is
    /// never replaced or restored.
    /// </summary>
    public bool isDummy;

    public bool activated;
    /// <summary>
    /// Rented with GetTemporary and owned by this component. Resize may replace current, so code
    /// that keeps a reference must read it again afterwards.
    /// </summary>
    public RenderTexture? current, preview;
    public List<TivPaintableState> paintableStates = new();
    public int stateIndex;
    public TivPaintable? paintable;
    public Material? material;
    public Texture? oldTexture;
    public List<TivCommand> paintCommands = new(), previewCommands = new(), localCommands = new();

    public event Action<TivCommand>? OnAddCommand;
    public event Action<bool>? OnModified;

    bool _loggedAutomatic;

    public override void OnEnable() { if (!Instances.Contains(this)) Instances.Add(this); }

    /// <summary>A copied object starts inactive with lists of its own: the render textures and commands stay with the original.</summary>
    protected override void OnCloned(Component original)
    {
        activated = false;
        // The references are dropped, not released: the original still owns these textures, and
        // releasing them here would take them from under it.
        current = preview = _swap = null;
        ResetDrawState();
        material = null; paintable = null; oldTexture = null;
        paintableStates = new(); paintCommands = new(); previewCommands = new(); localCommands = new();
        stateIndex = 0;
    }
    public override void OnDisable() => Instances.Remove(this);

    public override void OnDestroy()
    {
        Instances.Remove(this);
        Deactivate();
    }

    public void Activate() => ActivateCore(true);
    public void ReActivate() => ActivateCore(true);
    /// <summary>Activation at <see cref="width"/> by <see cref="height"/> whatever the slot holds.</summary>
    public void ReActivateSize() => ActivateCore(false);

    void ActivateCore(bool sizeFromSlot)
    {
        if (activated) return;
        // Without a paintable in the parents or a material at the slot's index the method leaves
        // activated false and raises no event, so callers have to check the flag.
        paintable = SceneObject.GetComponentInParent<TivPaintable>();
        if (paintable == null) return;
        UpdateMaterial();
        if (material == null) return;
        // Read before the slot is overwritten below, because Deactivate puts this texture back.
        oldTexture = material.GetTexture(slot.Name);
        // The slot's size wins over the configured one, even when another start texture is set: a
        // 512 by 256 slot texture turns 1024 by 1024 into 512 by 256. The fields keep the new
        // values.
        if (sizeFromSlot && oldTexture != null)
        {
            width = TextureWidth(oldTexture);
            Log.Info("oldtexture " + width);
            height = TextureHeight(oldTexture);
        }
        // The component's own texture comes first, then the slot's unless existing is Ignore. If
        // both are missing start stays null and Clear fills with color alone.
        var start = texture;
        if (start == null && existing != TivExistingType.Ignore)
        {
            start = oldTexture;
            if (existing == TivExistingType.UseAndKeep) texture = oldTexture;
        }
        if (!string.IsNullOrEmpty(shaderKeyword)) material.EnableKeyword(shaderKeyword);
        current = RenderTexture.GetTemporary(Descriptor(width, height, start));
        ApplySampling(current, start);
        // Must be set before Clear, which returns at once while inactive and would leave the
        // rented texture with undefined contents.
        activated = true;
        Clear(start, color, true);
        if (!isDummy) material.SetTexture(slot.Name, current);
        if (saveLoad == TivSaveLoad.Automatic && !string.IsNullOrEmpty(saveName) && !_loggedAutomatic)
        {
            _loggedAutomatic = true;
            Log.Info("Automatic save and load is not available: " + saveName);
        }
        OnModified?.Invoke(false);
    }

    RenderTextureDescriptor Descriptor(int w, int h, Texture? start)
    {
        // Auto follows the start texture: a Texture2D with more than one mip level, or a render
        // texture that uses mips, gives a mipmapped target; no start texture gives none.
        bool mips = mipMaps switch
        {
            TivMipType.On => true,
            TivMipType.Off => false,
            _ => start switch { Texture2D t => t.MipmapCount > 1, RenderTexture r => r.UseMipMap, _ => false },
        };
        return new RenderTextureDescriptor(System.Math.Max(1, w), System.Math.Max(1, h), format, 0, mips);
    }

    void ApplySampling(RenderTexture rt, Texture? start)
    {
        // Any negative setting falls back to the start texture's value, while 0 counts as a real
        // choice. A Texture2D has its one wrap mode applied to both axes, and without a start
        // texture the render texture keeps the sampling it came with.
        var (sf, sa, su, sv) = start switch
        {
            Texture2D t => (t.FilterMode, t.AnisoLevel, t.WrapMode, t.WrapMode),
            RenderTexture r => (r.FilterMode, r.AnisoLevel, r.WrapModeU, r.WrapModeV),
            _ => (rt.FilterMode, rt.AnisoLevel, rt.WrapModeU, rt.WrapModeV),
        };
        rt.FilterMode = filter >= 0 ? (FilterMode)filter : sf;
        rt.AnisoLevel = aniso >= 0 ? aniso : sa;
        rt.WrapModeU = wrapU >= 0 ? (TextureWrapMode)wrapU : su;
        rt.WrapModeV = wrapV >= 0 ? (TextureWrapMode)wrapV : sv;
    }

    /// <summary>
    /// Other kinds of texture count as 0, which Resize refuses and Descriptor raises to 1.
    /// </summary>
    internal static int TextureWidth(Texture t) => t switch { Texture2D a => a.Width, RenderTexture r => r.Width, _ => 0 };
    internal static int TextureHeight(Texture t) => t switch { Texture2D a => a.Height, RenderTexture r => r.Height, _ => 0 };

    public void Deactivate()
    {
        // Makes a second call harmless, for instance OnDestroy after an explicit Deactivate.
        if (!activated) return;
        // Rebound before the release, so the material is not left pointing at a render texture
        // that has gone back to the pool.
        if (material != null && !isDummy) material.SetTexture(slot.Name, oldTexture);
        RenderTexture.ReleaseTemporary(current);
        RenderTexture.ReleaseTemporary(preview);
        current = preview = null;
        ReleaseSwap();
        ResetDrawState();
        foreach (var c in paintCommands) c.Pool();
        foreach (var c in previewCommands) c.Pool();
        foreach (var c in localCommands) c.Pool();
        paintCommands.Clear(); previewCommands.Clear(); localCommands.Clear();
        ClearStates();
        activated = false;
    }

    /// <summary>Finds the paintable in the parents and the material at the slot's index of its renderer.</summary>
    public void UpdateMaterial()
    {
        paintable = SceneObject.GetComponentInParent<TivPaintable>();
        // Cleared first, so a missing renderer or a bad index leaves null instead of the previous
        // material.
        material = null;
        var r = paintable?.CachedRenderer;
        if (r == null) return;
        var mats = r.SharedMaterials;
        // The unsigned cast covers both bounds in one test: -1 becomes 4294967295 and fails like
        // an index past the end.
        if ((uint)slot.Index < (uint)mats.Length) material = mats[slot.Index];
    }

    /// <summary>Starts painting over <paramref name="tex"/> times <paramref name="tint"/>, resized to its size; nothing while inactive.</summary>
    public void Replace(Texture? tex, Color tint)
    {
        if (!activated) return;
        // Contents are not copied because Clear overwrites them straight after. Without a texture
        // the target returns to the configured width and height.
        if (tex != null) Resize(TextureWidth(tex), TextureHeight(tex), false);
        else Resize(width, height, false);
        Clear(tex, tint, true);
    }

    /// <summary>Copies the texture times the tint into <see cref="current"/> (the tint alone without a texture).</summary>
    public void Clear(Texture? tex, Color tint, bool updateMips)
    {
        // Passing current itself counts as passing no texture, since it cannot be read while being
        // written; the result is the plain tint.
        if (!activated || current == null) return;
        bool premultiply = conversion == TivConversionType.Premultiply;
        // Normal maps are stored plainly, so the normal conversion is a copy.
        Graphics.CopyTinted(ReferenceEquals(tex, current) ? null : tex, current, tint, premultiply);
        if (updateMips && current.UseMipMap) current.GenerateMips();
    }

    /// <summary>Takes a render texture of the new size (contents optionally copied); <see cref="width"/>/<see cref="height"/> stay.</summary>
    public bool Resize(int w, int h, bool copyContents)
    {
        // False means current is still the same object, including when the size already matches.
        if (!activated || current == null || w <= 0 || h <= 0 || (w == current.Width && h == current.Height)) return false;
        var d = current.Descriptor with { Width = w, Height = h };
        var next = RenderTexture.GetTemporary(d);
        // Sampling is carried over by hand, so that a resize does not alter filtering or wrapping.
        next.FilterMode = current.FilterMode; next.AnisoLevel = current.AnisoLevel;
        next.WrapModeU = current.WrapModeU; next.WrapModeV = current.WrapModeV;
        if (copyContents) Graphics.CopyTexture(current, next);
        RenderTexture.ReleaseTemporary(current);
        current = next;
        // The material still refers to the released texture here and has to be pointed at the new
        // one.
        if (material != null && !isDummy) material.SetTexture(slot.Name, current);
        return true;
    }

    /// <summary>A readable 8-bit copy of the painted texture (or of what activation would show while inactive).</summary>
    public Texture2D GetReadableCopy(bool convertBack = false)
    {
        if (activated && current != null) return ReadBack(current);
        var start = texture;
        // Picks the start texture as activation does, but changes no field; the picture is drawn
        // into a short-lived target of width by height.
        if (start == null && existing != TivExistingType.Ignore)
        {
            var p = SceneObject.GetComponentInParent<TivPaintable>()?.CachedRenderer?.SharedMaterials;
            if (p != null && (uint)slot.Index < (uint)p.Length) start = p[slot.Index]?.GetTexture(slot.Name);
        }
        var tmp = RenderTexture.GetTemporary(new RenderTextureDescriptor(System.Math.Max(1, width), System.Math.Max(1, height), format));
        Graphics.CopyTinted(start, tmp, color, conversion == TivConversionType.Premultiply);
        var copy = ReadBack(tmp);
        RenderTexture.ReleaseTemporary(tmp);
        // Normal maps are stored plainly: converting back is the copy itself.
        return copy;
    }

    static Texture2D ReadBack(RenderTexture rt)
    {
        var tex = new Texture2D(rt.Width, rt.Height, TextureFormat.ARGB32, false);
        // ReadPixels reads from the active render texture, so rt is made active for the call and
        // the previous one restored for whoever set it.
        var prev = RenderTexture.Active;
        RenderTexture.Active = rt;
        tex.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
        RenderTexture.Active = prev;
        tex.Apply(false);
        return tex;
    }

    /// <summary>
    /// Takes over the command, which Deactivate later pools. Index is the position within its own
    /// list: a third paint command gets 2 while the first preview gets 0. Listeners run after the
    /// command is filed.
    /// </summary>
    public void AddCommand(TivCommand command)
    {
        if (command.Preview)
        {
            command.Index = previewCommands.Count;
            previewCommands.Add(command);
        }
        else
        {
            command.Index = paintCommands.Count;
            paintCommands.Add(command);
            // Needs a copy of its own because Deactivate pools both lists; a shared command would
            // be pooled twice.
            if (undoRedo == UndoRedoType.LocalCommandCopy) localCommands.Add(command.SpawnCopy());
        }
        OnAddCommand?.Invoke(command);
        OnAddCommandGlobal?.Invoke(this, command);
    }
}
