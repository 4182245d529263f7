using Tarvex.Engine;

namespace Tarvex;

/// <summary>One brush preset: slider values, push direction, alpha stamp and falloff curve.</summary>
public struct BrushIDData
{
    public float radiusData;
    public float strengthData;
    /// <summary>True pushes outward (<see cref="PaintVerts.pulldir"/> +1), false inward.</summary>
    public bool pushdir;
    public Texture2D? alphaData;
    public KeyframeCurve? curveData;

    public BrushIDData(float radius, float strength, bool pushdir, Texture2D? alpha, KeyframeCurve? curve)
    {
        radiusData = radius; strengthData = strength; this.pushdir = pushdir; alphaData = alpha; curveData = curve;
    }
}

/// <summary>The per-brush presets: selecting a brush loads its radius, strength, direction, alpha stamp and falloff
/// curve; every pointer release stores the controls back into the active preset. In memory for the run.</summary>
public partial class BrushID : Behaviour
{
    /// <summary>Size of the preset table, 26.</summary>
    public static int MaxBrushID;

    /// <summary>The presets by brush id.</summary>
    public BrushIDData[] brush = [];
    public Slider? MainBrushRadius, MainBrushStrength;
    /// <summary>The push-direction switch (the router's push switch); its <see cref="openmenu.IsOn"/> holds the direction.</summary>
    public openmenu? MainBrushPushDir;
    /// <summary>Preview of the active alpha stamp.</summary>
    public RawImage? AlphaBrushTexture;
    public int currentId;
    /// <summary>A preset was selected and the direction still has to follow it.</summary>
    public bool triggerchange;
    public MainGui? mg;

    /// <summary>The active preset id (same as <see cref="currentId"/>); -1 before the first selection.</summary>
    public int CurrentPreset => _selected ? currentId : -1;
    bool _selected;
    // Without a switch the stroke direction follows the preset one frame after the switch would have moved.
    bool _pendingDirection;

    public override void Start()
    {
        MaxBrushID = 26;
        SculptEngine.doduValue = 0.05f;
        if (brush.Length < 26) BuildDefaults();
    }

    /// <summary>The default table: radius 0.1, strength 0.5, outward, the engine's alpha stamp and curve 3, with the
    /// exceptions of Draw/DrawBuild (no stamp), Crease (0.08, 0.3, curve 6), SnakeHook (strength 1), Clay/Stamp (image 6,
    /// curve 5) and ColorStamp (image 6).</summary>
    public void BuildDefaults()
    {
        var curves = CurveGraph.Instance?.curves ?? [];
        var images = mg?.alphaimages ?? MainGui.Instance?.alphaimages ?? [];
        KeyframeCurve? Curve(int k) => k < curves.Length ? curves[k] : null;
        Texture2D? Image(int k) => k < images.Count ? images[k] : null;
        var t = new BrushIDData[26];
        for (int id = 0; id < t.Length; id++) t[id] = new BrushIDData(0.1f, 0.5f, true, SculptEngine.AlphaBrush, Curve(3));
        t[2] = t[25] = new BrushIDData(0.1f, 0.5f, true, null, Curve(3));
        t[3] = new BrushIDData(0.08f, 0.3f, true, SculptEngine.AlphaBrush, Curve(6));
        t[16] = new BrushIDData(0.1f, 1.0f, true, SculptEngine.AlphaBrush, Curve(3));
        t[17] = t[19] = new BrushIDData(0.1f, 0.5f, true, Image(6), Curve(5));
        t[20] = new BrushIDData(0.1f, 0.5f, true, Image(6), Curve(3));
        brush = t;
    }

    /// <summary>Loads preset <paramref name="id"/> into the controls and the sculpt engine; an id outside the table is ignored.</summary>
    public void SelectBrush(int id)
    {
        if (brush.Length < 26) BuildDefaults();
        if (id < 0 || id >= brush.Length) return;
        currentId = id;
        _selected = true;
        var p = brush[id];
        if (MainBrushRadius != null) MainBrushRadius.Value = p.radiusData; else PaintVerts.radius = p.radiusData;
        if (MainBrushStrength != null) MainBrushStrength.Value = p.strengthData; else PaintVerts.pull = p.strengthData;
        if (MainBrushPushDir != null) MainBrushPushDir.IsOn = p.pushdir;
        SculptEngine.AlphaBrush = p.alphaData;
        SculptEngine.newfalloff = p.curveData;
        SculptEngine.AlphaPixels = null;
        if (AlphaBrushTexture != null) AlphaBrushTexture.Texture = SculptEngine.AlphaBrush;
        if (CurveGraph.Instance != null)
        {
            CurveGraph.Instance.SelectedCurve = p.curveData;
            CurveGraph.RemoteUpdateCurves();
        }
        triggerchange = true;
    }


    public override void Update()
    {
        if (_pendingDirection)
        {
            // One frame after the switch moved, the stroke direction follows it.
            _pendingDirection = false;
            SculptEngine.StrengthNegDir = PaintVerts.pulldir < 0;
        }
        if (Input.PrimaryUp && brush.Length > 0) updateBrush();
        if (triggerchange && currentId < brush.Length)
        {
            bool dir = brush[currentId].pushdir;
            if (MainBrushPushDir != null) MainBrushPushDir.StartCoroutine(MainBrushPushDir.SwitchButtonOverride(dir));
            else
            {
                PaintVerts.pulldir = dir ? 1 : -1;
                _pendingDirection = true;
            }
            triggerchange = false;
        }
    }

    /// <summary>Stores the controls into the active preset.</summary>
    public void updateBrush()
    {
        if (brush.Length == 0 || currentId >= brush.Length) return;
        ref var p = ref brush[currentId];
        p.radiusData = MainBrushRadius?.Value ?? PaintVerts.radius;
        p.strengthData = MainBrushStrength?.Value ?? PaintVerts.pull;
        p.pushdir = MainBrushPushDir?.IsOn ?? PaintVerts.pulldir > 0;
        p.alphaData = SculptEngine.AlphaBrush;
        p.curveData = SculptEngine.newfalloff;
    }

    public static void ResetStatics() => MaxBrushID = 0;
}
