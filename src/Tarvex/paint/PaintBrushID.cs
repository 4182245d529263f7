using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>One paint brush's stored values.</summary>
public struct PaintBrushIDData
{
    public float radiusData, opacityData;
    public Vector3 scaleData;
    public Color colorData;
    public Texture2D? alphaData;
}

/// <summary>The paint-brush presets: choosing a brush loads its values, releasing a stroke in texture mode stores them back.</summary>
public class PaintBrushID : Behaviour
{
    public static PaintBrushID? Instance;
    public static int MaxBrushID = 14;

    public PaintBrushIDData[] brush = [];
    public Slider? MainBrushRadius, MainBrushOpacity;
    public RawImage? AlphaBrushTexture;
    public Image? BrushColor;
    public int currentId;
    public MainGui? mg;
    public Toggle? blocker;

    /// <summary>Brushes that take the colour picked in the editor when chosen.</summary>
    static bool TakesPickedColor(int id) => id is 0 or 1 or 7 or 8 or 9 or 12;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        MaxBrushID = 14;
        if (brush.Length <= 13) PrepareData();
    }

    /// <summary>The 14 default presets; a stamp missing from its image list leaves that preset without one.</summary>
    public void PrepareData()
    {
        var alphas = (mg ?? MainGui.Instance)?.paintalphaimages ?? new List<Texture2D>();
        var normals = (mg ?? MainGui.Instance)?.paintnormalmapimages ?? new List<Texture2D>();
        static Texture2D? At(List<Texture2D> l, int i) => i < l.Count ? l[i] : null;
        brush = new PaintBrushIDData[14];
        for (int id = 0; id < brush.Length; id++)
        {
            bool green = id is 0 or 1 or 7 or 8 or 9;
            brush[id] = new PaintBrushIDData
            {
                radiusData = 0.1f, opacityData = 1, scaleData = Vector3.Zero,
                colorData = green ? new Color(0, 1, 0, 1) : Color.White,
                alphaData = id switch { 3 => At(alphas, 8), 5 => At(normals, 0), 6 => At(alphas, 10), _ => At(alphas, 0) },
            };
        }
    }

    /// <summary>UI command choosing a brush. An id outside the presets (the clone brush) loads nothing but still updates the images.</summary>
    public void SelectPaintBrush(int id)
    {
        Log.Info("Selecting brush " + id);
        currentId = id;
        if ((uint)id < (uint)brush.Length)
        {
            ref var b = ref brush[id];
            if (MainBrushRadius != null) MainBrushRadius.Value = b.radiusData;
            if (MainBrushOpacity != null) MainBrushOpacity.Value = b.opacityData;
            TivPaintDecal.remoteTexture = b.alphaData;
            TivPaintDecal.remoteColor = b.colorData;
            if (TakesPickedColor(id))
            {
                b.colorData = MainGui.colorpicked;
                TivPaintDecal.remoteColor = MainGui.colorpicked;
            }
        }
        if (BrushColor != null) BrushColor.Color = TivPaintDecal.remoteColor;
        if (AlphaBrushTexture != null) AlphaBrushTexture.Texture = TivPaintDecal.remoteTexture as Texture2D;
        if (blocker != null) blocker.IsOn = false;
    }

    public override void Update()
    {
        if (Input.PrimaryUp && TivHitScreen.Texture_mode && brush.Length > 0) updatePaintBrush();
    }

    /// <summary>Stores the sliders' values and the brush statics into the chosen brush (nothing for an id outside the presets).</summary>
    public void updatePaintBrush()
    {
        if ((uint)currentId >= (uint)brush.Length) return;
        ref var b = ref brush[currentId];
        if (MainBrushRadius != null) b.radiusData = MainBrushRadius.Value;
        if (MainBrushOpacity != null) b.opacityData = MainBrushOpacity.Value;
        b.colorData = TivPaintDecal.remoteColor;
        b.alphaData = TivPaintDecal.remoteTexture as Texture2D;
    }

    /// <summary>Shows <paramref name="target"/> and hides its siblings.</summary>
    public static void Isolate(SceneObject target)
    {
        var parent = target.Transform.Parent;
        if (parent != null)
            foreach (var c in parent.Children.ToArray()) c.SceneObject.SetActive(false);
        target.SetActive(true);
    }

    public static void ResetStatics() { Instance = null; MaxBrushID = 14; }
}
