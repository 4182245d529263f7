using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.App.Scenes;

/// <summary>
/// Editor scenes the window tests open with --scene to look at the viewport aids: "editor-sky3" steps the background
/// to entry 3; "editor-sky-picture" imports the picture named by TARVEX_PROBE_PICTURE as a sky; "editor-wire-quad"
/// shows a two-triangle quad in place of the start-up model with the wireframe view on; "editor-light-moved" adds a
/// green light and moves it beside the model, on a test clock of 0.05 s a frame from then; "editor-light-settled" does the same, then runs 10 s and more on a
/// test clock of 0.25 s a frame; "editor-light-idle" adds the light and never moves it, on the same clock;
/// "editor-reference" puts a 1000 × 500 picture on the front and side planes and, turned and scaled, in the overlay.
/// </summary>
static class ViewportAidScenes
{
    [ModuleInitializer]
    internal static void Register()
    {
        SceneCatalog.Register("editor-sky3", () => Build(new Probe { Steps = 3 }));
        SceneCatalog.Register("editor-sky-picture", () => Build(new Probe { Picture = Environment.GetEnvironmentVariable("TARVEX_PROBE_PICTURE") }));
        SceneCatalog.Register("editor-wire-quad", () => Build(new Probe { WireQuad = true }));
        SceneCatalog.Register("editor-light-moved", () => Build(new Probe { Light = true, Move = true }));
        SceneCatalog.Register("editor-light-settled", () => Build(new Probe { Light = true, Move = true, Clock = true }));
        SceneCatalog.Register("editor-light-idle", () => Build(new Probe { Light = true, Clock = true }));
        SceneCatalog.Register("editor-reference", () => Build(new Probe { Reference = true }));
    }

    static void Build(Probe probe)
    {
        EditorScene.Build();
        var o = new SceneObject("ViewportAidProbe").AddComponent<ProbeStep>();
        o.Probe = probe;
    }

    sealed class Probe
    {
        public int Steps;
        public string? Picture;
        public bool WireQuad, Light, Move, Clock, Reference;
    }

    /// <summary>Where the probe's light is moved: beside the start-up model, towards the camera.</summary>
    public static readonly Vector3 LightPosition = new(1.2f, -0.8f, -0.6f);

    sealed class ProbeStep : Behaviour
    {
        public Probe Probe = null!;
        int _frame;
        SceneObject? _light;

        public override void Update()
        {
            _frame++;
            if (_frame == 10)
            {
                var chooser = HorizontalWindows.Instance!;
                for (int i = 0; i < Probe.Steps; i++) chooser.forward();
                if (Probe.Picture != null) chooser.DownloadTextureAsync(Probe.Picture, null).Forget();
                if (Probe.WireQuad && SculptEngine.currentMesh is { } mesh)
                {
                    mesh.Clear();
                    mesh.Vertices = [new(-0.8f, -0.8f, 0), new(-0.8f, 0.8f, 0), new(0.8f, 0.8f, 0), new(0.8f, -0.8f, 0)];
                    mesh.Triangles = [0, 1, 2, 0, 2, 3];
                    mesh.RecalculateNormals();
                    TextureSync.instance?.WireFrameToggle(true);
                }
                if (Probe.Light) _light = LightActions.PUBLIC_NewLight(new Color(0, 1, 0, 1));
                // A moved light is shot a fixed time after the move (the start-up framing still eases then), not
                // after however long the machine took for the frames.
                if (Probe.Clock) Time.TestClockFrameTime = 0.25f;
                else if (Probe.Move) Time.TestClockFrameTime = 0.05f;
                if (Probe.Reference && EditorScene.Aids is { } aids)
                {
                    var pic = new Texture2D(1000, 500, TextureFormat.RGBA32, false) { Name = "Reference" };
                    var px = new Color32[1000 * 500];
                    for (int i = 0; i < px.Length; i++) px[i] = (i % 1000) < 500 ? new Color32(220, 140, 40, 255) : new Color32(40, 120, 220, 255);
                    pic.SetPixels32(px);
                    pic.Apply();
                    aids.References.referenceImages.Add(pic);
                    aids.References.RefreshTextureList();
                    aids.References.SelectedImage!.Texture = pic;
                    aids.Front.IsOn = aids.Side.IsOn = true;
                    aids.References.AssignImage();
                    aids.Reference.Open = true;
                    aids.OverlayToggle.IsOn = true;
                    aids.Board.Texture = pic;
                    aids.Overlay.ResizeRawImage();
                    aids.Board.LocalScale = new Vector2(0.5f, 0.5f);
                    aids.Board.LocalRotation = 20;
                    Camera.Main!.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 30);
                }
            }
            if (_frame == 12 && Probe.Move && _light != null) _light.Transform.Position = LightPosition;
        }
    }
}
