/*
 * Checks which lights a draw receives and how they fade, what each sky kind yields, the wireframe
 * shader's declarations, and hit testing and drawing of rotated UI. Most tests build a scene in a
 * HeadlessEngine, run frames, and then read the backend's recorded draws or pixels. The
 * attenuation, light packing and sky sampling tests call the engine's functions directly and run
 * no frames. Pixel arrays start at the bottom row, so pixel (x, y) is at y * width + x.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>Point and spot lights of the lit programs, the sky kinds, the barycentric wireframe program and turned UI elements.</summary>
[Collection("Statics")]
public class ViewportAidsEngineTests
{
    /// <summary>
    /// Intensity 100 stands for the full colour, so the default makes the packed colour equal the
    /// one passed in.
    /// </summary>
    static Light AddLight(LightType type, Vector3 pos, Color c, float intensity = 100, float range = 10)
    {
        var l = new SceneObject(type + " light").AddComponent<Light>();
        l.Type = type; l.Color = c; l.Intensity = intensity; l.Range = range;
        l.Transform.Position = pos;
        return l;
    }

    /// <summary>
    /// Tests pick out a cube's draws by its mesh, which works only while Primitives.Cube() gives
    /// each cube a mesh of its own.
    /// </summary>
    static MeshRenderer Cube(string shader, Vector3 pos)
    {
        var o = new SceneObject("Cube");
        o.Transform.Position = pos;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find(shader)!);
        return r;
    }

    /// <summary>
    /// Twelve enabled lights compete for eight slots. The directional one takes the first and the
    /// green ones at z = 1 to 4 the other seven, so those at 4.5, 5 and 5.5 are dropped although
    /// they reach the cube. The red light at z = 30 with range 10 does not reach it at all.
    /// </summary>
    [Fact]
    public void LitDraws_GetDirectionalFirst_ThenReachingLocalLightsNearestFirst_AtMostEight_DisabledOnesLeftOut()
    {
        using var e = new HeadlessEngine();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var lit = Cube("Standard", Vector3.Zero);
        var vc = Cube("Tarvex/VertexColor", new Vector3(100, 0, 0));
        AddLight(LightType.Directional, Vector3.Zero, Color.White, 1);
        for (int i = 0; i < 10; i++) AddLight(LightType.Point, new Vector3(0, 0, 1 + i * 0.5f), Color.Green);
        var far = AddLight(LightType.Point, new Vector3(0, 0, 30), Color.Red);          // out of range of the cube
        var off = AddLight(LightType.Spot, new Vector3(0.6f, 0, 0), Color.Blue);
        // At 0.6 from the cube's centre this spot would be the nearest local light and take slot
        // 1, so a disabled light that was still packed would show up at once.
        off.Enabled = false;
        e.Frames();

        var rec = e.Backend.LitDraws.Last(d => d.Mesh == lit.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(LightPacking.MaxLights, rec.Count);
        // Position.W carries the light type: 1 for directional, 2 for point and, further down, 0
        // for spot.
        Assert.Equal(1, rec.Position[0].W);                                          // directional first
        Assert.All(rec.Position.Skip(1), p => Assert.Equal(2, p.W));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => 1 + i * 0.5f), rec.Position.Skip(1).Select(p => p.Z));
        Assert.Equal(new Vector4(0, 1, 0, 10), rec.Color[1]);                       // intensity 100 = the full colour; w = range
        Assert.DoesNotContain(rec.Position, p => p.Z == 30);

        // The vertex-colour draw far away sees the directional light alone.
        var far2 = e.Backend.LitDraws.Last(d => d.Mesh == vc.GetComponent<MeshFilter>()!.SharedMesh);
        // This cube is 100 units away along x, far beyond the local lights' range of 10, while a
        // directional light has no range to run out of.
        Assert.Equal(1, far2.Count);

        off.Enabled = true;
        foreach (var l in SceneObject.FindObjectsOfType<Light>().Where(l => l.Type == LightType.Point)) l.Enabled = false;
        // Drops the earlier records so that the lookup below can only find a draw made with the
        // changed lights.
        e.Backend.ClearDraws();
        e.Frames();
        rec = e.Backend.LitDraws.Last(d => d.Mesh == lit.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(2, rec.Count);
        Assert.Equal(0, rec.Position[1].W);
        Assert.Equal(MathF.Cos(15f * MathF.PI / 180f), rec.Direction[1].W, 5);        // half of the 30° cone
        _ = far;
    }

    /// <summary>
    /// The arguments are distance, range, cosine of the angle off the light's axis, and cosine of
    /// the half cone. A half-cone cosine of -1 covers every direction, as a point light needs, so
    /// the first cases test distance alone.
    /// </summary>
    [Fact]
    public void Attenuation_IsOneAtTheLight_FallsToZeroAtTheRange_AndFadesAtTheConeEdge()
    {
        Assert.Equal(1f, LightPacking.Attenuation(0, 10, 1, -1));
        Assert.Equal(0f, LightPacking.Attenuation(10, 10, 1, -1));
        Assert.Equal(0f, LightPacking.Attenuation(12, 10, 1, -1));
        float half = LightPacking.Attenuation(5, 10, 1, -1);
        // A range rather than one value: the curve's exact shape is left open, as long as half the
        // range still gives a little over half the light.
        Assert.InRange(half, 0.5f, 0.6f);
        Assert.True(LightPacking.Attenuation(9.9f, 10, 1, -1) < 0.01f);
        float cone = MathF.Cos(15f * MathF.PI / 180f);
        Assert.Equal(1f, LightPacking.Attenuation(0, 10, 1, cone));                  // on the axis
        // 20° off the axis lies outside a 15° half cone. Its cosine is the smaller one, about
        // 0.940 against 0.966, so the light is cut to 0 even at distance 0.
        Assert.Equal(0f, LightPacking.Attenuation(0, 10, MathF.Cos(20f * MathF.PI / 180f), cone));
    }

    [Fact]
    public void NoDirectionalLight_GivesTheFallbackFirst()
    {
        var o = new SceneObject("L");
        var l = o.AddComponent<Light>();
        l.Type = LightType.Point; l.Intensity = 50; l.Color = Color.White;
        var p = new LightPacking();
        // The fallback direction and colour take slot 0 because the list has no directional light,
        // and the point light follows in slot 1, giving two.
        Assert.Equal(2, p.Pack([l], new Bounds(Vector3.Zero, Vector3.One), new Vector3(0, -1, 0), new Vector3(0.8f)));
        Assert.Equal(new Vector4(0, -1, 0, -1), p.Direction[0]);
        // Intensity 50 halves white to 0.5, and w holds the light's default range of 10.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 10), p.Color[1]);
        Assert.Equal(1, p.Pack([], new Bounds(Vector3.Zero, Vector3.One), Vector3.UnitY));
        // Without a fallback direction an empty list packs nothing, whereas the call above still
        // yields one light.
        Assert.Equal(0, p.Pack([], new Bounds(Vector3.Zero, Vector3.One)));
        // There is no engine to dispose in this test, so it removes its scene object itself.
        SceneObject.DestroyImmediate(o);
    }

    static Material Sky(string shader) => new(Shader.Find(shader)!);

    [Fact]
    public void SkySample_ByKind()
    {
        var solid = Sky("Skybox/Solid");
        solid.SetColor("_Tint", new Color(0.2f, 0.4f, 0.6f));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), SkyShading.Sample(solid, Vector3.UnitY));

        var grad = Sky("Skybox/Gradient");
        // The tint multiplies the gradient per channel: blue at the top has no red to lose and
        // stays (0, 0, 1), while red at the bottom is halved to (0.5, 0, 0).
        grad.SetColor("_TopColor", Color.Blue); grad.SetColor("_BottomColor", Color.Red); grad.SetColor("_Tint", new Color(0.5f, 1, 1));
        Assert.Equal(new Color(0, 0, 1), SkyShading.Sample(grad, Vector3.UnitY));
        Assert.Equal(new Color(0.5f, 0, 0), SkyShading.Sample(grad, -Vector3.UnitY));

        var atm = Sky("Skybox/Procedural");
        var up = SkyShading.Sample(atm, Vector3.UnitY);
        Assert.True(up.B > up.R);                                                    // a blue zenith
        atm.SetColor("_SkyTint", new Color(1, 0, 0));
        var red = SkyShading.Sample(atm, Vector3.UnitY);
        // A pure red sky tint must remove green and blue completely, hence the exact zeros; the
        // strength of the red is left open.
        Assert.True(red.R > 0 && red.G == 0 && red.B == 0);
        atm.SetColor("_GroundColor", Color.Green);
        Assert.Equal(new Color(0, 1, 0), SkyShading.Sample(atm, -Vector3.UnitY));

        var pano = Sky("Skybox/Panoramic");
        var tex = new Texture2D(4, 2);
        var px = new Color[8];
        for (int i = 0; i < 8; i++) px[i] = i < 4 ? Color.Green : Color.Red;      // bottom row green, top row red
        tex.SetPixels(px); tex.Apply();
        pano.SetTexture("_MainTex", tex);
        pano.SetColor("_Tint", new Color(0.5f, 0.5f, 0.5f));
        // Straight up reads the picture's top row and straight down its bottom row, each halved by
        // the tint.
        Assert.Equal(new Color(0.5f, 0, 0), SkyShading.Sample(pano, Vector3.UnitY));
        Assert.Equal(new Color(0, 0.5f, 0), SkyShading.Sample(pano, -Vector3.UnitY));
        Assert.Equal(new Vector2(0.5f, 0.5f), SkyShading.PanoramaUv(Vector3.UnitZ, 0));
        // +Z is the middle of the picture and +X a quarter turn further, 0.5 + 0.25. Turning the
        // sky by 90° takes that quarter off again and brings +X to the middle.
        Assert.Equal(0.75f, SkyShading.PanoramaUv(Vector3.UnitX, 0).X, 5);
        Assert.Equal(0.5f, SkyShading.PanoramaUv(Vector3.UnitX, 90).X, 5);
    }

    [Fact]
    public void CameraClearingToTheSky_FillsItsTargetWithTheSky_AnotherClearsToItsColour()
    {
        using var e = new HeadlessEngine();
        var cam = new SceneObject("Sky cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(32, 32);
        cam.BackgroundColor = Color.Black;
        cam.ClearFlags = CameraClearFlags.Skybox;
        var grad = Sky("Skybox/Gradient");
        grad.SetColor("_TopColor", Color.Blue); grad.SetColor("_BottomColor", Color.Red);
        RenderSettings.Skybox = grad;
        e.Frames();
        var px = e.Backend.ReadPixels(cam.TargetTexture, 0, 0, 32, 32);
        // Column 16 of the highest and the lowest row of the 32×32 target.
        Color32 top = px[31 * 32 + 16], bottom = px[16];
        // The camera's view covers only part of the way from zenith to nadir, so both pixels may
        // be mixtures; the test asks which colour leads, not for pure blue or red.
        Assert.True(top.B > top.R && bottom.R > bottom.B, $"{top} {bottom}");

        cam.ClearFlags = CameraClearFlags.SolidColor;
        e.Frames();
        px = e.Backend.ReadPixels(cam.TargetTexture, 0, 0, 32, 32);
        Assert.All(px, p => Assert.Equal(new Color32(0, 0, 0, 255), p));

        // A sky material that is no sky kind leaves the camera's colour.
        cam.ClearFlags = CameraClearFlags.Skybox;
        RenderSettings.Skybox = new Material(Shader.Find("Standard")!);
        e.Frames();
        Assert.Equal(new Color32(0, 0, 0, 255), e.Backend.ReadPixels(cam.TargetTexture, 0, 0, 1, 1)[0]);
    }

    /// <summary>The window's sky is kept from frame to frame while nothing it depends on changes; a colour, a turn of the
    /// camera, another sky or a changed panorama picture each show at once.</summary>
    [Fact]
    public void WindowSky_KeptWhileUnchanged_FollowsEveryChange()
    {
        using var e = new HeadlessEngine();
        var cam = new SceneObject("Sky cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Skybox;
        var grad = Sky("Skybox/Gradient");
        grad.SetColor("_TopColor", Color.Blue); grad.SetColor("_BottomColor", Color.Red);
        RenderSettings.Skybox = grad;
        int w = e.Backend.Width, h = e.Backend.Height;
        // Each call runs frames before reading the window, which the null target selects, so a
        // scene change made before the call is already drawn.
        Color32[] Screen() { e.Frames(); return e.Backend.ReadPixels(null, 0, 0, w, h); }
        var first = Screen();
        Assert.Equal(first, Screen());
        Color32 Top(Color32[] px) => px[(h - 2) * w + w / 2];
        Assert.True(Top(first).B > Top(first).R);
        // The material object stays the same and only a property changes, so a kept sky has to be
        // checked against the material's values, not just its identity.
        grad.SetColor("_TopColor", Color.Green);
        Assert.True(Top(Screen()).G > Top(first).G);
        var before = Screen();
        cam.Transform.Rotation = Rotation.Euler(-60, 0, 0);                         // looking up: more of the top colour
        var up = Screen();
        // Index w / 2 is the middle of the bottom row.
        Assert.NotEqual(before[w / 2], up[w / 2]);

        var pano = Sky("Skybox/Panoramic");
        var tex = new Texture2D(4, 2);
        var px = new Color[8];
        Array.Fill(px, Color.Red);
        tex.SetPixels(px); tex.Apply();
        pano.SetTexture("_MainTex", tex);
        RenderSettings.Skybox = pano;
        Assert.True(Screen()[h / 2 * w + w / 2].R > 200);
        // Material and texture objects both stay the same here; only the uploaded pixels differ,
        // so the picture's content must count as a change too.
        Array.Fill(px, Color.Blue);
        tex.SetPixels(px); tex.Apply();
        var blue = Screen()[h / 2 * w + w / 2];
        Assert.True(blue.B > 200 && blue.R < 50, blue.ToString());

        // A second camera clearing part of the window to its colour shows over the kept sky, and the sky comes back
        // whole once that camera is gone.
        var sky = Screen();
        var over = new SceneObject("Over cam").AddComponent<Camera>();
        over.ClearFlags = CameraClearFlags.SolidColor;
        over.BackgroundColor = Color.Green;
        over.Depth = 5;
        // Covers the lower-left quarter of the window, and the higher Depth puts this camera after
        // the sky camera.
        over.Rect = new Rect(0, 0, 0.5f, 0.5f);
        var covered = Screen();
        Assert.Equal(new Color32(0, 255, 0, 255), covered[10 * w + 10]);
        // Ten pixels in from the top-right corner is outside the second camera's part, so the sky
        // there must match the earlier frame exactly.
        Assert.Equal(sky[(h - 10) * w + w - 10], covered[(h - 10) * w + w - 10]);
        SceneObject.DestroyImmediate(over.SceneObject);
        Assert.Equal(sky, Screen());
    }

    /// <summary>
    /// Both wireframe shaders must remain separate programs under their own names. The property
    /// name is passed as the assertion message, so a failure tells which one is undeclared, and a
    /// new material must start with thickness 1.
    /// </summary>
    [Fact]
    public void BarycentricWireframe_IsFoundByName_WithItsProperties_TheOldLineProgramStays()
    {
        var s = Shader.Find("Tarvex/BarycentricWireframe")!;
        Assert.Equal(ShaderProgram.BarycentricWireframe, s.Program);
        foreach (var p in new[] { "_WireColor", "_WireThickness", "_WireSmoothness" }) Assert.True(s.Declares(p), p);
        Assert.Equal(1f, new Material(s).GetFloat("_WireThickness"));
        Assert.Equal(ShaderProgram.Wireframe, Shader.Find("Tarvex/Wireframe")!.Program);
    }

    [Fact]
    public void TurnedElement_HitsInsideItsTurnedRectangle_ChildrenFollow_AndDrawingIsTurnedAboutThePivot()
    {
        using var e = new HeadlessEngine();
        var canvas = new Canvas("C") { ReferenceResolution = new Vector2(1280, 800) };
        var bar = canvas.Add(new Image("Bar") { SizeDelta = new Vector2(400, 40), Color = Color.White });
        var tip = bar.Add(new Image("Tip") { SizeDelta = new Vector2(20, 20), AnchoredPosition = new Vector2(190, 0), Color = Color.Red });
        e.Frames();
        // The bar's centre and pivot on screen. Unturned, the bar reaches 200 to each side but
        // only 20 up and down, so 150 to the right hits and 150 upwards misses.
        var c = new Vector2(640, 400);
        Assert.Contains(bar, UIRoot.Raycast(c + new Vector2(150, 0)));
        Assert.DoesNotContain(bar, UIRoot.Raycast(c + new Vector2(0, 150)));

        // Positive angles turn counter-clockwise with y up, so the tip's offset (190, 0) from the
        // pivot becomes (0, 190).
        bar.LocalRotation = 90;
        e.Frames();
        Assert.DoesNotContain(bar, UIRoot.Raycast(c + new Vector2(150, 0)));
        Assert.Contains(bar, UIRoot.Raycast(c + new Vector2(0, 150)));
        Assert.Contains(tip, UIRoot.Raycast(c + new Vector2(0, 190)));              // the child turns with its parent
        var local = tip.ScreenToLocal(c + new Vector2(0, 195));
        // The point is 5 above the tip's centre on screen, which is 5 along the tip's own x axis
        // after the quarter turn.
        Assert.Equal(5f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
        Assert.Equal(c + new Vector2(0, 190), tip.LocalToScreen(Vector2.Zero));

        bar.LocalRotation = 45;
        e.Frames();
        var d = new Vector2(MathF.Cos(MathF.PI / 4), MathF.Sin(MathF.PI / 4));
        Assert.Contains(bar, UIRoot.Raycast(c + d * 150));
        // Turned back by 45°, this point is about (106, -106) in the bar's own axes, far beyond
        // its half height of 20. A test against the turned bar's bounding box would accept it,
        // since that reaches about 156 from the centre.
        Assert.DoesNotContain(bar, UIRoot.Raycast(c + new Vector2(150, 0)));         // inside the unturned bounds only

        var rec = new TurnRecorder();
        e.Backend.Recorder = rec;
        e.Frames();
        Assert.Contains((new Vector2(640, 400), 45f), rec.Turns);
        // Each pushed rotation must be popped by the end of the frame, or it would also turn
        // whatever is drawn next.
        Assert.Equal(0, rec.Depth);
        e.Backend.Recorder = null;
        canvas.Remove();
    }

    /// <summary>
    /// Logs rotations and ignores the shapes, since the test asks only about which point and by how
    /// much drawing was turned.
    /// </summary>
    sealed class TurnRecorder : IDraw2D
    {
        public readonly List<(Vector2, float)> Turns = new();
        public int Depth;
        public int ScreenWidth => 1280;
        public int ScreenHeight => 800;
        public void FillRect(Rect r, Color c) { }
        public void FillRoundedRect(Rect r, float radius, Color c) { }
        public void DrawRectOutline(Rect r, float width, Color c) { }
        public void DrawLine(Vector2 a, Vector2 b, float width, Color c) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color c) { }
        public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint) { }
        public void PushClip(Rect r) { }
        public void PopClip() { }
        /// <summary>
        /// IDraw2D must have default bodies for the rotation pair, as RecordingDraw2D compiles
        /// without them. If a signature here drifted from the interface, the code would still build
        /// but Turns would stay empty.
        /// </summary>
        public void PushRotation(Vector2 pivot, float degrees) { Turns.Add((pivot, degrees)); Depth++; }
        public void PopRotation() => Depth--;
    }
}
