using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The reference panel: imported reference pictures as tiles, and the chosen one put on the front, side and top
/// reference planes whose toggles are on, each sized to the picture's aspect; the planes turn and grow or shrink.
/// </summary>
public class ReferenceView : Behaviour
{
    /// <summary>Plane toggles in the order front, side, top; each shows a thumbnail in its raw image.</summary>
    public Toggle[] refObject = [];
    /// <summary>The planes: front (local x wide, y high), side (z wide, y high), top (x wide, z high).</summary>
    public SceneObject[] refSceneObject = [];
    public List<Texture2D> referenceImages = new();
    public Texture2D? null_image, add_image;
    public ScrollView? scrollView;
    public UIElement? scrollContent;
    /// <summary>Tile template: a button with a raw image and a <see cref="UIReference"/>.</summary>
    public UIElement? Itemtemplate;
    /// <summary>The chosen picture (none for the empty choice).</summary>
    public RawImage? SelectedImage;
    public int MaxSize;
    /// <summary>Longest side of a picture loaded for the planes.</summary>
    public const int LoadSide = 4096;

    public override void Start()
    {
        MaxSize = 2048;
        RefreshTextureList();
    }

    static string Inv(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Rebuilds the tiles: the empty choice, one per picture in import order, the add tile.</summary>
    public void RefreshTextureList()
    {
        if (scrollContent == null || Itemtemplate == null) return;
        foreach (var c in scrollContent.Children.ToArray()) c.Remove();
        Tile("None", null_image, null, () => Choose(null));
        for (int i = 0; i < referenceImages.Count; i++)
        {
            var t = referenceImages[i];
            Tile("Reference" + i, t, t, () => Choose(t));
        }
        Tile("Add", add_image, null, AddPictures);
    }

    /// <summary>The chosen picture: shown in <see cref="SelectedImage"/> and on the 2D reference overlay.</summary>
    void Choose(Texture2D? picture)
    {
        if (SelectedImage != null) SelectedImage.Texture = picture;
        ReferenceUI2D.Instance?.ShowPicture(picture);
    }

    void Tile(string name, Texture2D? picture, Texture2D? holds, Action click)
    {
        var tile = Itemtemplate!.Clone(scrollContent, name);
        tile.IgnoreLayout = false; // the template stays out of its panel's layout; its tiles take the grid's cells
        tile.SetActive(true);
        if (tile.GetElement<RawImage>() is { } raw) raw.Texture = picture;
        var reference = tile.GetComponent<UIReference>() ?? tile.AddComponent(new UIReference());
        reference.texture_holder = holds;
        if (tile.GetElement<Button>() is { } b) b.OnClick += click;
    }

    /// <summary>The add tile: picks picture files and loads each.</summary>
    public void AddPictures()
    {
        MainGui.togglebackground = false;
        FilePicker.PickFiles(paths =>
        {
            if (paths == null || paths.Length == 0) { AppMessages.myLog("Operation cancelled"); return; }
            foreach (var p in paths)
            {
                AppMessages.myLog("Picked file: " + p);
                StartCoroutine(LoadImage(p));
            }
        }, ".png", ".jpg", ".jpeg");
        AppMessages.myLog("Permission result: " + FilePicker.Granted);
    }

    /// <summary>Loads a picture (at most <see cref="LoadSide"/> a side) into the list and rebuilds the tiles.</summary>
    public IEnumerator LoadImage(string path)
    {
        if (string.IsNullOrEmpty(path)) { AppMessages.myLog("Parameter 'imagePath' is null or empty!"); yield break; }
        if (!File.Exists(path)) { AppMessages.myLog("File not found at " + path); yield break; }
        var load = GalleryImage.LoadAsync(path, LoadSide);
        while (!load.IsCompleted) yield return null;
        if (load.Result is not { } texture) { AppMessages.myLog("Couldn't load texture from " + path); yield break; }
        referenceImages.Add(texture);
        RefreshTextureList();
    }

    bool On(int i) => i < refObject.Length && refObject[i] != null && refObject[i].IsOn && i < refSceneObject.Length && refSceneObject[i] != null;

    /// <summary>The chosen picture on every plane whose toggle is on, each sized to the picture's aspect; with no picture
    /// the planes lose theirs (and hide) and keep their scale.</summary>
    public void AssignImage()
    {
        var picture = SelectedImage?.Texture;
        for (int i = 0; i < 3; i++)
        {
            if (!On(i)) continue;
            var plane = refSceneObject[i];
            if (plane.GetComponent<MeshRenderer>()?.SharedMaterial is { } m) m.MainTexture = picture;
            if (refObject[i].GetElement<RawImage>() is { } thumb) thumb.Texture = picture;
            plane.SetActive(picture != null);
            if (picture == null) continue;
            AppMessages.myLog("Image name " + plane.Name + "Image width " + picture.Width + " " + picture.Height);
            float ratio = (float)System.Math.Max(picture.Width, picture.Height) / System.Math.Max(1, System.Math.Min(picture.Width, picture.Height));
            AppMessages.myLog("Image ratio " + Inv(ratio) + " newsize " + Inv(ratio));
            bool wide = picture.Width > picture.Height;
            plane.Transform.LocalScale = i switch
            {
                0 => wide ? new Vector3(ratio, 1, 1) : new Vector3(1, ratio, 1),
                1 => wide ? new Vector3(1, 1, ratio) : new Vector3(1, ratio, 1),
                _ => wide ? new Vector3(ratio, 1, 1) : new Vector3(1, 1, ratio),
            };
        }
    }

    /// <summary>Each chosen plane turns a quarter turn about its own axis: front forward, side right, top up.</summary>
    public void RotateObject()
    {
        for (int i = 0; i < 3; i++)
        {
            if (!On(i)) continue;
            var axis = i == 0 ? Vector3.UnitZ : i == 1 ? Vector3.UnitX : Vector3.UnitY;
            refSceneObject[i].Transform.Rotate(axis, 90, Space.Self);
        }
    }

    static (int A, int B) PictureAxes(int plane) => plane switch { 0 => (0, 1), 1 => (1, 2), _ => (0, 2) };

    /// <summary>Each chosen plane grows by 1 on its two picture axes.</summary>
    public void ScaleObject() => Step(1);

    /// <summary>Each chosen plane shrinks by 1 on its two picture axes; one that would go below 1 stays as it is.</summary>
    public void ScaleObject_sub() => Step(-1);

    void Step(float d)
    {
        for (int i = 0; i < 3; i++)
        {
            if (!On(i)) continue;
            var t = refSceneObject[i].Transform;
            var s = t.LocalScale;
            var (a, b) = PictureAxes(i);
            float na = s[a] + d, nb = s[b] + d;
            if (d < 0 && (na < 1 || nb < 1)) continue;
            s[a] = na; s[b] = nb;
            t.LocalScale = s;
        }
    }

    /// <summary>Brings the longer side down to <see cref="MaxSize"/>; a smaller picture is returned unchanged.</summary>
    public Texture2D ScaleImage(Texture2D texture)
    {
        int limit = MaxSize > 0 ? MaxSize : 2048;
        var (w, h) = PictureFit.LongerSideTo(texture.Width, texture.Height, limit);
        if (w != texture.Width || h != texture.Height) texture.ResizeBilinear(w, h);
        return texture;
    }
}

/// <summary>
/// The 2D reference overlay over the 3D view: a picture that turns, scales and fades with three handles; the paint
/// controller's fill puts its result in while the overlay mode is on.
/// </summary>
public sealed class ReferenceUI2D : Behaviour
{
    public static ReferenceUI2D? Instance;
    public static void ResetStatics() => Instance = null;

    /// <summary>The overlay picture.</summary>
    public RawImage? boardcolor;
    public Color bdcolor = Color.White;
    public float trackalphavalue = 1f;
    public DragAndDropTracker? dragAndDropRotate, dragAndDropScale, dragAndDropAlpha;
    public float scalespeed = 0.05f;
    /// <summary>The element whose position the drags measure from (the overlay).</summary>
    public UIElement? target;
    public Vector3 startpos;
    public Vector2 mos;
    public Vector3 vectorFromCam2;
    public float camNormDotx, camNormDoty, angleDeg;
    /// <summary>The overlay's holder, shown while the overlay mode is on.</summary>
    public UIElement? overlay;

    public override void Awake() => Instance = this;

    /// <summary>The overlay mode on or off; the overlay shows while it is on.</summary>
    public void togglerefobject(bool on)
    {
        if (SelectionManager.Instance is { } sm) sm.reference2d_mode = on;
        if (on && chosen?.Texture is { } picture && boardcolor?.Texture != picture) ShowPicture(picture);
        overlay?.SetActive(on);
    }

    /// <summary>The reference panel's chosen picture, shown when the overlay turns on.</summary>
    public RawImage? chosen;

    /// <summary>The overlay shows <paramref name="picture"/> (a plain board for none) at its opacity, sized to its aspect.</summary>
    public void ShowPicture(Texture2D? picture)
    {
        if (boardcolor == null) return;
        boardcolor.Texture = picture ?? Texture2D.WhiteTexture;
        boardcolor.Color = bdcolor;
        if (picture != null) ResizeRawImage();
    }

    /// <summary>The angle of <paramref name="v"/> in degrees, atan2(y, x).</summary>
    public static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    /// <summary>Fits the overlay to its picture: scale one, the shorter side 450, the longer grown with the aspect.</summary>
    public void ResizeRawImage()
    {
        var board = Instance?.boardcolor ?? boardcolor;
        if (board?.Texture is not { } t) return;
        board.LocalScale = Vector2.One;
        AppMessages.myLog("Resize Image name " + t.Name + "Image width " + t.Width + " " + t.Height);
        float ratio = (float)System.Math.Max(t.Width, t.Height) / System.Math.Max(1, System.Math.Min(t.Width, t.Height));
        AppMessages.myLog("Image ratio " + ratio.ToString(CultureInfo.InvariantCulture) + " newsize " + ratio.ToString(CultureInfo.InvariantCulture));
        board.SizeDelta = new Vector2(450, 450);
        board.SizeDelta = t.Width > t.Height ? new Vector2(450 * ratio, 450) : new Vector2(450, 450 * ratio);
    }

    Vector2 BoardPosition()
    {
        var e = target ?? boardcolor;
        return e == null ? Vector2.Zero : e.LocalToScreen(Vector2.Zero);
    }

    public override void Update()
    {
        var board = boardcolor;
        if (board == null || !board.ActiveInHierarchy) return;
        var p = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            startpos = new Vector3(p, 0);
            mos = p;
        }
        if (!Input.GetMouseButton(0)) return;
        var v = p - BoardPosition();
        vectorFromCam2 = new Vector3(v, 0);
        if (Vector2.DistanceSquared(p, new Vector2(startpos.X, startpos.Y)) < 1e-10f) return;
        // The offset's own angle on screen: the same for any orbit of the view.
        camNormDotx = v.X;
        camNormDoty = v.Y;
        angleDeg = Angle(new Vector2(camNormDotx, camNormDoty));
        if (dragAndDropRotate?.IsPressed() == true) board.LocalRotation = angleDeg + 90;
        startpos = new Vector3(BoardPosition(), 0);
        float step = scalespeed * ((p.Y - mos.Y) + (p.X - mos.X)) / 50f;
        if (dragAndDropScale?.IsPressed() == true)
        {
            var s = board.LocalScale;
            if (s.X >= 0.3f) s = new Vector2(s.X + step, s.Y + step);
            if (s.X < 0.3f) s = new Vector2(0.3f, 0.3f);
            board.LocalScale = s;
            mos = p;
        }
        if (dragAndDropAlpha?.IsPressed() != true) return;
        trackalphavalue = System.Math.Clamp(trackalphavalue + step, 0.1f, 1f);
        bdcolor.A = trackalphavalue;
        board.Color = bdcolor;
        mos = p;
    }
}
