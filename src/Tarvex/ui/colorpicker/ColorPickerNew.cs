using System.Numerics;
using System.Reflection;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// A palette picture in a UI image: a press or drag over it takes the palette pixel under the pointer as <see cref="Result"/>,
/// then runs <see cref="Event"/>. The <c>PUBLIC_</c> actions copy <see cref="Result"/> into images, text, materials,
/// tagged objects and named colour fields.
/// </summary>
public partial class ColorPickerNew : Behaviour
{
    /// <summary>The UI image this picker's object stands for; it shows the palette.</summary>
    public Image? image;

    /// <summary>The palette picture (readable).</summary>
    public Texture2D? TextureSource;

    /// <summary>The image showing the palette, taken from <see cref="image"/> when the picker wakes up.</summary>
    public Image? Texture_Image;

    /// <summary>Marker moved to the pointer while picking.</summary>
    public Image? Pointer;

    /// <summary>The current colour.</summary>
    public Color Result = Color.White;

    /// <summary>False: every pick has alpha 1.</summary>
    public bool IncludeAlphaChannel = true;

    /// <summary>Run after every pick.</summary>
    public readonly SceneEvent Event = new();

    /// <summary>Show the marker while dragging, hide it when the drag ends.</summary>
    public bool ShowHidePointerOnDragDrop = true;

    /// <summary>The palette's size in pixels, set when the picker wakes up.</summary>
    public Vector2 TextureSize;

    /// <summary>The pointer is over the palette image.</summary>
    public bool cursorEnter;

    /// <summary>Field name used by <see cref="PUBLIC_SetColor_Mono(Component)"/>.</summary>
    public string targetVar = "";

    Image? _hooked;

    public override void Awake()
    {
        Texture_Image = image;
        if (TextureSource == null || Texture_Image == null)
        {
            Log.Error("Color Picker: Missing script objects. Please check all required objects.");
            if (Texture_Image == null) Log.Error("Color Picker - Additional: The script is not assigned to the UI Image object!");
            Enabled = false;
            return;
        }
        TextureSize = new Vector2(TextureSource.Width, TextureSource.Height);
        Hook(Texture_Image);
    }

    public override void OnDestroy() => Unhook();

    void Hook(Image img)
    {
        if (_hooked == img) return;
        Unhook();
        _hooked = img;
        img.PointerEnter += OnEnter;
        img.PointerExit += OnExit;
        img.PointerDown += OnClick;
        img.Drag += OnDrag;
        img.EndDrag += OnEndDrag;
    }

    void Unhook()
    {
        if (_hooked == null) return;
        _hooked.PointerEnter -= OnEnter;
        _hooked.PointerExit -= OnExit;
        _hooked.PointerDown -= OnClick;
        _hooked.Drag -= OnDrag;
        _hooked.EndDrag -= OnEndDrag;
        _hooked = null;
    }

    void OnEnter(PointerEventData e) => OnPointerEnter();
    void OnExit(PointerEventData e) => OnPointerExit();
    void OnClick(PointerEventData e) { if (IsActiveAndEnabled) OnPointerClick(e.Position); }
    void OnDrag(PointerEventData e) { if (IsActiveAndEnabled) OnPointerDrag(e.Position); }
    void OnEndDrag(PointerEventData e) { if (IsActiveAndEnabled) OnPointerEndDrag(); }

    /// <summary>The pointer entered the palette image.</summary>
    public void OnPointerEnter() => cursorEnter = true;

    /// <summary>The pointer left the palette image.</summary>
    public void OnPointerExit() => cursorEnter = false;

    /// <summary>A click at <paramref name="screen"/> (pixels, bottom-left origin) picks.</summary>
    public void OnPointerClick(Vector2 screen) => Pick(screen);

    /// <summary>A drag at <paramref name="screen"/> picks, then shows the marker.</summary>
    public void OnPointerDrag(Vector2 screen)
    {
        Pick(screen);
        if (ShowHidePointerOnDragDrop && Pointer != null) Pointer.SetActive(true);
    }

    /// <summary>The end of a drag hides the marker.</summary>
    public void OnPointerEndDrag()
    {
        if (ShowHidePointerOnDragDrop && Pointer != null) Pointer.SetActive(false);
    }

    /// <summary>Takes the palette pixel under <paramref name="screen"/> as <see cref="Result"/> (left as it was outside the
    /// palette), forces alpha 1 without <see cref="IncludeAlphaChannel"/> and runs <see cref="Event"/>.</summary>
    public void Pick(Vector2 screen)
    {
        if (!cursorEnter || Texture_Image == null || TextureSource == null) return;
        if (Pointer?.Parent is { } pp)
        {
            var lp = pp.ScreenToLocal(screen);
            var pr = pp.LocalRect;
            // The marker's anchored position is relative to its anchor point inside the parent.
            var anchor = pr.Min + Pointer.AnchorMin * pr.Size;
            Pointer.AnchoredPosition = lp - anchor;
        }
        var local = Texture_Image.ScreenToLocal(screen);
        var rect = Texture_Image.LocalRect;
        if (rect.Width > 0 && rect.Height > 0)
        {
            float x = local.X * (TextureSource.Width / rect.Width);
            if (x >= 0 && x <= TextureSize.X)
            {
                float y = local.Y * (TextureSource.Height / rect.Height);
                if (y >= 0 && y <= TextureSize.Y) Result = ReadEdge(TextureSource, (int)x, (int)y);
            }
        }
        if (!IncludeAlphaChannel) Result.A = 1;
        Event.Invoke();
    }

    /// <summary>A read at the width or height takes the last column or row, whatever the wrap mode.</summary>
    static Color ReadEdge(Texture2D t, int x, int y) => t.GetPixel(Math.Min(x, t.Width - 1), Math.Min(y, t.Height - 1));

    // ---- UI actions ----

    /// <summary>Toggles the picker's object between active and inactive.</summary>
    public void PUBLIC_ShowHide() => SceneObject.SetActive(!SceneObject.ActiveSelf);

    /// <summary>Shows (<paramref name="Active"/> true) or hides the picker's object.</summary>
    public void PUBLIC_ShowHide(bool Active) => SceneObject.SetActive(Active);

    /// <summary>The current colour.</summary>
    public Color PUBLIC_GetColor() => Result;

    /// <summary>The image takes <see cref="Result"/>; the light gizmos are asked to redraw.</summary>
    public void PUBLIC_SetColor(Image img)
    {
        img.Color = Result;
        LightsView.onColorchange = true;
    }

    /// <summary>The image takes <see cref="Result"/>'s red, green and blue and keeps its alpha.</summary>
    public void PUBLIC_SetColorOnly(Image img) => img.Color = new Color(Result.R, Result.G, Result.B, img.Color.A);

    /// <summary>The raw image takes <see cref="Result"/>.</summary>
    public void PUBLIC_SetColorRawImage(RawImage img) => img.Color = Result;

    /// <summary>The text takes <see cref="Result"/>.</summary>
    public void PUBLIC_SetColor(Label text) => text.Color = Result;

    /// <summary>The renderer's own material instance takes <see cref="Result"/>.</summary>
    public void PUBLIC_SetColor(MeshRenderer renderer)
    {
        if (renderer.Material is { } m) m.Color = Result;
    }

    /// <summary>The material takes <see cref="Result"/>.</summary>
    public void PUBLIC_SetColor(Material material) => material.Color = Result;

    /// <summary>The 3D text mesh takes <see cref="Result"/>.</summary>
    public void PUBLIC_SetColor(TextMeshColor text) => text.Color = Result;

    /// <summary>Every object tagged <paramref name="tag"/> that has a renderer: its material takes <see cref="Result"/>.</summary>
    public void PUBLIC_SetColor_FindObjectsByTag(string tag)
    {
        foreach (var o in SceneObject.FindAllWithTag(tag))
            if (o.GetComponent<Renderer>() is { } r && r.Material is { } m) m.Color = Result;
    }

    /// <summary>Remembers the field name for <see cref="PUBLIC_SetColor_Mono(Component)"/>.</summary>
    public void PUBLIC_SetColor_Mono(string fieldName) => targetVar = fieldName;

    /// <summary>The colour field named <see cref="targetVar"/> of <paramref name="target"/> takes <see cref="Result"/>.</summary>
    public void PUBLIC_SetColor_Mono(Component target) => PUBLIC_SetColor_Mono(target, targetVar);

    /// <summary>The colour field or property <paramref name="fieldName"/> of <paramref name="target"/> takes
    /// <see cref="Result"/>; a missing member or one that holds no colour is left alone.</summary>
    public void PUBLIC_SetColor_Mono(Component target, string fieldName)
    {
        if (string.IsNullOrEmpty(fieldName)) return;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = target.GetType();
        if (type.GetField(fieldName, flags) is { } f)
        {
            if (f.FieldType == typeof(Color) && !f.IsInitOnly) f.SetValue(target, Result);
            return;
        }
        if (type.GetProperty(fieldName, flags) is { } p && p.PropertyType == typeof(Color) && p.CanWrite && p.GetIndexParameters().Length == 0)
            p.SetValue(target, Result);
    }
}
