using Tarvex.Engine;

namespace Tarvex;

// The picture libraries: one tile per image of the editor's lists; a tile click picks the image.
public partial class Generator
{
    /// <summary>Texture library: a tile per <see cref="MainGui.texturewallimages"/> image; a click picks the paint texture.</summary>
    public void RefreshTextureList() => BuildImageTiles(mg?.texturewallimages, t => { if (PaintVerts.Instance is { } p) p.texturepaint = t; });

    /// <summary>Sculpt stamp library: a tile per <see cref="MainGui.alphaimages"/> image; a click picks the stamp.</summary>
    public void RefreshAlphaTextureList() => BuildImageTiles(mg?.alphaimages, PickStamp);

    /// <summary>Paint stamp library: a tile per <see cref="MainGui.paintalphaimages"/> image; a click picks the stamp.</summary>
    public void RefreshPaintAlphaStencilTextureList() => BuildImageTiles(mg?.paintalphaimages, PickStamp);

    static void PickStamp(Texture2D t)
    {
        if (PaintVerts.Instance is { } p) p.alphaholder = t;
    }

    /// <summary>Images shown by the last library build, in order.</summary>
    public List<Texture2D> ShownImages { get; } = [];

    void BuildImageTiles(List<Texture2D>? images, Action<Texture2D> pick)
    {
        DestroyRows();
        ShownImages.Clear();
        if (images == null || scrollContent == null || Itemtemplate == null) return;
        foreach (var img in images)
        {
            if (img == null || img.IsDisposed) continue;
            ShownImages.Add(img);
            var tile = Itemtemplate.Clone(scrollContent);
            tile.IgnoreLayout = false;
            tile.SetActive(true);
            if (tile.GetElement<RawImage>() is { } raw) raw.Texture = img;
            var reference = tile.GetComponent<UIReference>() ?? tile.AddComponent(new UIReference());
            reference.texture_holder = img;
            reference.editor = true;
            if (tile.GetElement<Button>() is { } b) b.OnClick += () => pick(img);
        }
    }
}
