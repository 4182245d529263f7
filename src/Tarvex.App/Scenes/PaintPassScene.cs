/*
 * Paints a texture on the GPU, shows it on a cube and checks rendering features by reading pixels
 * and backend counters back. Build makes the main camera with its driver and a side camera that
 * renders into its own texture. The driver's Start paints the cube's texture, runs the checks that
 * can finish at once, and last asks for an asynchronous read-back. Update then redraws the grid
 * and checks the side target and the read-back on later frames, when their results exist. Every
 * check goes through Check, whose count and failure list Report turns into a summary line and the
 * colour of the status square.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;
using Tarvex.Engine.RaylibBackend;

namespace Tarvex.App.Scenes;

/// <summary>
/// "paintpass": a cube whose texture is a render texture painted in UV space by a custom shader pass and blitted
/// through a second pass (bottom half red, a green band from v = 0.5 to 0.75, blue above), shown through "_BaseMap".
/// It also checks on the GPU what headless tests cannot: a partial texture upload writes only its rectangle and
/// reads back as the CPU pixels, an asynchronous read-back equals the synchronous one on a later frame, GPU mips
/// average, and half-float targets keep values above 1. Each check prints "check NAME ok" or "check NAME FAIL ...";
/// a square in the top-left corner turns green when all passed.
/// </summary>
static class PaintPassScene
{
    [ModuleInitializer]
    internal static void Register() => SceneCatalog.Register("paintpass", Build);

    static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1);
        cam.FieldOfView = 60f;
        // The driver sits on the main camera's own object; it finds the side camera later by its
        // name, so "Side camera" below must stay the same as in CheckSideTarget.
        cam.SceneObject.AddComponent<PaintPassDriver>();

        // A camera far off drawing into a texture: GL triangles issued in its post-render step go into that texture.
        var side = new SceneObject("Side camera").AddComponent<Camera>();
        side.Transform.Position = new Vector3(100, 0, 0);
        side.TargetTexture = new RenderTexture(64, 64) { Name = "Side target" };
        side.BackgroundColor = Color.Black;
        side.Depth = -1;
        side.SceneObject.AddComponent<SideGl>();
    }

    /// <summary>
    /// Two triangles through GL with a line material of colour (1, 0.5, 0) that culls back faces: the left one runs
    /// clockwise on screen (drawn orange), the right one counter-clockwise (culled).
    /// </summary>
    sealed class SideGl : Behaviour
    {
        /// <summary>
        /// Made at the first post-render step and reused in later frames.
        /// </summary>
        Material? _mat;

        public override void OnPostRender()
        {
            _mat ??= MakeMaterial();
            // Two units in front of the side camera, which stands at (100, 0, 0).
            var c = new Vector3(100, 0, 2);
            GL.SetPass(_mat);
            GL.Begin(GLMode.Triangles);
            GL.Color(Color.White);
            // Lower left, upper left, then the tip near the centre: clockwise as the camera sees
            // it, so it is a front face.
            GL.Vertex(c + new Vector3(-1.5f, -1.5f, 0)); GL.Vertex(c + new Vector3(-1.5f, 1.5f, 0)); GL.Vertex(c + new Vector3(-0.1f, 0, 0));
            // The tip near the centre, lower right, then upper right: counter-clockwise, so it is
            // a back face.
            GL.Vertex(c + new Vector3(0.1f, 0, 0)); GL.Vertex(c + new Vector3(1.5f, -1.5f, 0)); GL.Vertex(c + new Vector3(1.5f, 1.5f, 0));
            GL.End();
            GL.SetPass(null);
        }

        static Material MakeMaterial()
        {
            var m = new Material(Shader.Find("Hidden/Internal-Colored")!) { Color = new Color(1, 0.5f, 0, 1) };
            // This value turns on back-face culling in the shader. Without it the right triangle
            // would be drawn too and "gl.material.cull" would fail.
            m.SetInt("_Cull", 2);
            return m;
        }
    }

    /// <summary>
    /// Runs the checks and owns their results. The checks in Start draw and read back within one
    /// call and leave only the cube's textures, the grid and the pending read-back for later
    /// frames.
    /// </summary>
    sealed class PaintPassDriver : Behaviour
    {
        /// <summary>
        /// Both live as long as the scene: the cube keeps sampling _shown, and the asynchronous
        /// read-back reads it after Start has returned.
        /// </summary>
        RenderTexture? _painted, _shown;
        readonly List<string> _failures = new();
        int _checks;
        /// <summary>
        /// Not null only while the request is still to be checked; Update clears it once it has
        /// compared the result.
        /// </summary>
        ReadbackRequest? _readback;
        Color32[]? _readbackExpected;
        int _readbackFrame;
        Texture2D _status = null!;

        /// <summary>
        /// The order matters: the painted texture must be finished before it is blitted, and the
        /// blit before either read of it. The status square exists first and stays grey until
        /// Report.
        /// </summary>
        public override void Start()
        {
            _status = new Texture2D(4, 4, TextureFormat.RGBA32, false);
            Fill(_status, new Color(0.5f, 0.5f, 0.5f));

            // The cube in front of the camera, its -Z face towards it.
            var mat = new Material(Shader.Find("Tarvex/Unlit")!);
            var cube = new SceneObject("Painted cube");
            cube.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(2f);
            cube.AddComponent<MeshRenderer>().SharedMaterial = mat;
            cube.Transform.Position = new Vector3(-1.4f, 0, 4.5f);
            BuildGrid();

            _painted = new RenderTexture(256, 256, 0) { Name = "Painted" };
            _shown = new RenderTexture(256, 256, 0) { Name = "Shown", FilterMode = FilterMode.Point };
            // Blue is what remains above the band, as the band's quad ends at v = 0.75.
            Graphics.Clear(_painted, new Color(0, 0, 1, 1));
            // A quad over v < 0.75 of the UV square, painted red by the replace pass.
            var band = new Mesh("Band") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 0.75f, 0), new(0, 0.75f, 0)] };
            band.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0), new(1, 0.75f), new(0, 0.75f) });
            band.Triangles = [0, 3, 2, 0, 2, 1];
            var paint = new Material(Shader.Find("Tarvex/UvPaint")!) { Color = Color.Red };
            Graphics.DrawMeshInUvSpace(_painted, band, 0, Matrix4x4.Identity, paint, paint.Shader.FindPass("Replace"), 0);
            var blit = new Material(Shader.Find("Tarvex/BlitPass")!);
            // Before this pass the texture is red up to v = 0.75 and blue above. The pass turns
            // the red of the upper half green, which gives the green band from 0.5 to 0.75, and
            // leaves the lower half as it was.
            Graphics.Blit(_painted, _shown, blit, blit.Shader.FindPass("SwapUpper"));
            mat.SetTexture("_BaseMap", _shown);

            Console.WriteLine($"graphics memory {Device.GraphicsMemoryMB} MB");
            CheckUvDraws();
            CheckPartialUpload();
            CheckMipsAndFormats();
            CheckBlankLayers();
            CheckKeptPicture();
            // The synchronous read is the reference for the asynchronous one. Nothing draws into
            // _shown after this, so both must see the same texels however late the request
            // completes.
            _readbackExpected = FrameLoop.Backend.ReadPixels(_shown, 0, 0, _shown.Width, _shown.Height);
            _readback = ReadbackRequest.Request(_shown);
            _readbackFrame = Time.FrameCount;
        }

        /// <summary>
        /// Filled once by BuildGrid and only drawn again in Update, so the large vertex and index
        /// arrays are not handed over each frame.
        /// </summary>
        OverlayPoints _gridPoints = null!;
        OverlayLines _gridLines = null!;

        /// <summary>
        /// A 448 × 448 grid (200,704 vertices, 600,321 edges of its triangles) right of the cube: every edge a blue
        /// GPU line, every vertex a GPU point, transparent except every eighth row and column (yellow), so both show.
        /// </summary>
        void BuildGrid()
        {
            const int n = 448;
            var pos = new Vector3[n * n];
            var col = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Dividing by n - 1 puts the last column and row exactly on the far edge: x
                    // runs from 0.3 to 2.5 and y from -1.1 to 1.1.
                    pos[y * n + x] = new Vector3(0.3f + 2.2f * x / (n - 1), -1.1f + 2.2f * y / (n - 1), 0);
                    // Yellow needs both coordinates to be multiples of 8, which gives 56 × 56 =
                    // 3,136 visible points; the others have alpha 0.
                    col[y * n + x] = x % 8 == 0 && y % 8 == 0 ? new Color32(255, 255, 0, 255) : new Color32(0, 0, 0, 0);
                }
            // Room for three edges of two indices per vertex, 1,204,224 in all. The 600,321 edges
            // use 1,200,642 of it, so the list does not have to grow.
            var edges = new List<int>(6 * n * n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    int i = y * n + x;
                    // Each vertex adds its edge to the right, its edge upwards and the diagonal
                    // between them. The tests stop at the last column and row, so no edge is added
                    // twice or points outside the grid.
                    if (x + 1 < n) { edges.Add(i); edges.Add(i + 1); }
                    if (y + 1 < n) { edges.Add(i); edges.Add(i + n); }
                    if (x + 1 < n && y + 1 < n) { edges.Add(i); edges.Add(i + n + 1); }
                }
            var world = Matrix4x4.CreateTranslation(0, 0, 4.5f);
            _gridLines = new OverlayLines { Color = new Color(0.1f, 0.2f, 1f), LocalToWorld = world };
            _gridLines.SetPositions(pos);
            // The span looks straight into the list's storage without a copy, so the list must not
            // be changed while it is in use.
            _gridLines.SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(edges));
            _gridPoints = new OverlayPoints { Size = 3, Shape = PointShape.Square, LocalToWorld = world };
            _gridPoints.SetPositions(pos);
            _gridPoints.SetColors(col);
        }

        public override void Update()
        {
            // Overlays last for one frame, so both are issued on each Update.
            _gridLines.Draw();
            _gridPoints.Draw();
            if (Input.GetMouseButtonDown(0)) Console.WriteLine("mouse down");
            // Waits some frames because the side camera has drawn nothing yet when Start runs.
            if (Time.FrameCount == 4) CheckSideTarget();
            // The pattern also fails on null, so this returns both while the request is pending
            // and after it has been checked.
            if (_readback is not { Done: true }) return;
            // The later frame shows that the result did not come from a blocking read. The data is
            // only fetched when there was no error, because the conditions stop at the first false
            // one.
            Check("readback.async", _readback.CompletedFrame > _readbackFrame && !_readback.HasError
                && _readback.GetData().AsSpan().SequenceEqual(_readbackExpected), $"frame {_readback.CompletedFrame} after {_readbackFrame}, error {_readback.HasError}");
            _readback = null;
            if (Time.FrameCount > 4) Report();
        }

        public override void OnGUI()
        {
            // OnGUI also runs for input events; drawing belongs to the repaint only.
            if (GuiEvent.Current?.Type != GuiEventType.Repaint) return;
            FrameLoop.Backend.Draw2D.DrawTexture(_status, new Rect(8, 8, 24, 24), new Rect(0, 0, 1, 1), Color.White);
        }

        void CheckSideTarget()
        {
            var rt = SceneObject.Find("Side camera")!.GetComponent<Camera>()!.TargetTexture!;
            var px = FrameLoop.Backend.ReadPixels(rt, 0, 0, 64, 64);
            // Pixels are stored row by row, so this is x = 12 in row 32, the middle row; the next
            // is x = 52, on the other side of the gap between the triangles.
            var left = px[32 * 64 + 12];
            var right = px[32 * 64 + 52];
            // The material colour (1, 0.5, 0) times white gives about (255, 128, 0); the limits
            // leave room for rounding.
            Check("overlay.target", left.R > 240 && left.G is > 110 and < 145 && left.B < 15, $"left of the side target {left}");
            // A culled triangle leaves the side camera's black background here.
            Check("gl.material.cull", right.R < 15 && right.G < 15 && right.B < 15, $"right of the side target {right}");
            if (_readback == null) Report();
        }

        void Report()
        {
            // The failure list has one name per failed check, so its length is the number of
            // failures.
            Console.WriteLine(_failures.Count == 0 ? $"checks passed {_checks}" : $"checks failed {_failures.Count}");
            Fill(_status, _failures.Count == 0 ? new Color(0, 1, 0) : new Color(1, 0, 0));
        }

        /// <summary>A full UV quad fills the target, a half-square triangle half of it, and channel 1 draws the second UV set.</summary>
        void CheckUvDraws()
        {
            const int n = 64;
            // One target serves all the draws below, so each measurement clears it first to keep
            // the texels of the one before out of its count.
            var rt = new RenderTexture(n, n, 0);
            var m = new Material(Shader.Find("Tarvex/UvPaint")!) { Color = Color.White };
            // Counts the texels whose red is above half, which tells the white mesh from the black
            // clear colour. It reads the target again on each call.
            int Lit()
            {
                int count = 0;
                foreach (var p in FrameLoop.Backend.ReadPixels(rt, 0, 0, n, n)) if (p.R > 128) count++;
                return count;
            }
            Graphics.Clear(rt, Color.Black);
            Graphics.DrawMeshInUvSpace(rt, Graphics.UnitQuad, 0, Matrix4x4.Identity, m, 0, 0);
            Check("uv.quad", Lit() == n * n, $"{Lit()} of {n * n} texels painted");

            // Positions far from the UVs: only the UVs place the triangle; channel 0 covers the lower-left half,
            // channel 1 a small corner triangle.
            var tri = new Mesh("Half") { Vertices = [new(5, 5, 5), new(6, 5, 5), new(5, 6, 5)] };
            tri.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0), new(0, 1) });
            tri.SetUVs(1, new Vector2[] { new(0, 0), new(0.25f, 0), new(0, 0.25f) });
            tri.Triangles = [0, 2, 1];
            Graphics.Clear(rt, Color.Black);
            Graphics.DrawMeshInUvSpace(rt, tri, 0, Matrix4x4.Identity, m, 0, 0);
            int half = Lit();
            // Half of 4,096 is 2,048. The tolerance of 64, one texel for each row, covers how the
            // diagonal edge is rasterized.
            Check("uv.triangle", System.Math.Abs(half - n * n / 2) <= n, $"{half} texels for half of {n * n}");
            Graphics.Clear(rt, Color.Black);
            Graphics.DrawMeshInUvSpace(rt, tri, 0, Matrix4x4.Identity, m, 0, 1);
            int corner = Lit();
            // The second UV set spans a quarter of each axis: a triangle of 16 × 16 / 2 = 128
            // texels, which is 4,096 / 32, give or take 16. Drawing with channel 0 would give
            // about 2,048.
            Check("uv.channel1", System.Math.Abs(corner - n * n / 32) <= n / 4, $"{corner} texels for {n * n / 32}");

            // From a camera: a unit quad 2 m ahead of a 90° camera spans a quarter of the target's width, centred.
            var eye = new SceneObject("Paint eye").AddComponent<Camera>();
            // Disabled so that it takes no part in the normal frame; only the explicit draw below
            // uses it.
            eye.Enabled = false;
            eye.FieldOfView = 90;
            eye.TargetTexture = rt;                 // its aspect: the camera's own projection is used
            // The unit quad spans 0 to 1 on both axes, so this looks at its middle from 2 units
            // away.
            eye.Transform.Position = new Vector3(0.5f, 0.5f, -2);
            Graphics.Clear(rt, Color.Black);
            Graphics.DrawMeshFromCamera(rt, eye, Graphics.UnitQuad, 0, Matrix4x4.Identity, m, 0);
            int seen = Lit();
            // At distance 2 a 90° view is 4 units wide, so the quad covers 16 × 16 = 256 texels,
            // which is 4,096 / 16.
            Check("camera.draw", System.Math.Abs(seen - n * n / 16) <= n, $"{seen} texels for {n * n / 16}");
            SceneObject.Destroy(eye.SceneObject);

            // The alpha pass blends half-transparent red over blue; the checker pass's keyword selects the finer variant.
            Graphics.Clear(rt, Color.Blue);
            var blend = new Material(m.Shader) { Color = new Color(1, 0, 0, 0.5f) };
            Graphics.DrawMeshInUvSpace(rt, Graphics.UnitQuad, 0, Matrix4x4.Identity, blend, blend.Shader.FindPass("Alpha"), 0);
            var mixed = FrameLoop.Backend.ReadPixels(rt, 5, 5, 1, 1)[0];
            // Half red over blue is 127.5 in both channels, so the check allows 2 either way for
            // rounding.
            Check("pass.blend", System.Math.Abs(mixed.R - 128) <= 2 && System.Math.Abs(mixed.B - 127) <= 2, $"blended {mixed}");
            var checker = new Material(m.Shader) { Color = Color.White };
            checker.SetColor("_Color2", Color.Black);
            int Cells()
            {
                Graphics.DrawMeshInUvSpace(rt, Graphics.UnitQuad, 0, Matrix4x4.Identity, checker, checker.Shader.FindPass("Checker"), 0);
                // One row is enough to count the cells. Row 3 lies inside the lowest cells even in
                // the fine pattern, whose cells are 64 / 8 = 8 texels high.
                var row = FrameLoop.Backend.ReadPixels(rt, 0, 3, n, 1);
                // Starts at 1 because a row with k colour changes has k + 1 cells.
                int changes = 1;
                for (int i = 1; i < n; i++) if ((row[i].R > 128) != (row[i - 1].R > 128)) changes++;
                return changes;
            }
            int coarse = Cells();
            checker.EnableKeyword("CHECKER_FINE");
            int fine = Cells();
            Check("keyword.variant", coarse == 4 && fine == 8, $"{coarse} and {fine} cells a row");
            rt.Release();
        }

        void CheckPartialUpload()
        {
            // The check reads the texel counter that only this backend has, so with another
            // backend it is left out and not counted.
            if (FrameLoop.Backend is not RaylibBackend rl) return;
            var tex = new Texture2D(2048, 2048, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
            tex.Apply();
            // Gets the full upload of 4,194,304 texels out of the way, so that the next one has
            // only the changed rectangle left to send.
            rl.UploadTexture(tex);
            var block = new Color[64 * 64];
            // Red rises along each row and green from row to row, so a shifted, swapped or wrongly
            // strided upload gives different texels.
            for (int i = 0; i < block.Length; i++) block[i] = new Color((i % 64) / 63f, (i / 64) / 63f, 0.5f, 1);
            tex.SetPixels(300, 500, 64, 64, block);
            tex.Apply(false);
            // The counter keeps running over all uploads, so the check uses the difference.
            long before = rl.UploadedTexels;
            rl.UploadTexture(tex);
            long uploaded = rl.UploadedTexels - before;
            Check("upload.rect", uploaded == 64 * 64, $"{uploaded} texels uploaded");
            var copy = new RenderTexture(2048, 2048, 0);
            // Copies the texture texel for texel into a target that can be read back; the white
            // tint leaves the colours as they are.
            Graphics.CopyTinted(tex, copy, Color.White);
            // The rectangle covers x 300 to 363 and y 500 to 563. This window adds 20 texels on
            // every side, so writes outside the rectangle are caught too.
            var gpu = FrameLoop.Backend.ReadPixels(copy, 280, 480, 104, 104);
            var cpu = tex.GetPixels32();
            bool same = true;
            // The inner break only leaves the row; the test of same here ends the outer loop.
            for (int y = 0; y < 104 && same; y++)
                for (int x = 0; x < 104; x++)
                    if (!gpu[y * 104 + x].Equals(cpu[(480 + y) * 2048 + 280 + x])) { same = false; break; }
            Check("upload.readback", same, "GPU texels differ from the CPU pixels around the rectangle");
            copy.Release();
        }

        void CheckMipsAndFormats()
        {
            var mipped = new RenderTexture(new RenderTextureDescriptor(64, 64, RenderTextureFormat.ARGB32, 0, true));
            var src = new Texture2D(64, 64, TextureFormat.RGBA32, false);
            var px = new Color32[64 * 64];
            for (int i = 0; i < px.Length; i++) px[i] = (i % 64) < 32 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
            src.SetPixels32(px);
            src.Apply();
            Graphics.CopyTinted(src, mipped, Color.White);
            mipped.GenerateMips();
            // The last level of a 64 × 64 chain is a single texel. With one half red and the other
            // blue it must come out near (0.5, 0, 0.5).
            var last = Graphics.ReadPixelsFloat(mipped, mipped.MipCount - 1)[0];
            Check("mips.average", MathF.Abs(last.R - 0.5f) < 0.02f && MathF.Abs(last.B - 0.5f) < 0.02f && last.G < 0.02f, $"smallest level {last}");

            var half = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.ARGBHalf));
            // An 8-bit target would clamp 2.5 to 1 and -0.5 to 0, so reading both back shows that
            // the target holds floats. With no source texture the tint alone is written.
            Graphics.CopyTinted(null, half, new Color(2.5f, -0.5f, 0.25f, 1));
            var h = Graphics.ReadPixelsFloat(half)[0];
            Check("format.half", MathF.Abs(h.R - 2.5f) < 0.01f && MathF.Abs(h.G + 0.5f) < 0.01f, $"half-float read {h}");

            var r8 = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.R8));
            Graphics.Clear(r8, new Color(0.6f, 0.9f, 0.9f, 0.2f));
            var r = FrameLoop.Backend.ReadPixels(r8, 0, 0, 1, 1)[0];
            // Red is 0.6 × 255 = 153. The format stores no other colour channel, so the 0.9 given
            // for green and blue must read as 0.
            Check("format.r8", r.R == 153 && r.G == 0 && r.B == 0, $"R8 read {r}");
            foreach (var t in new[] { mipped, half, r8 }) t.Release();
        }

        /// <summary>
        /// Blended layers over an opaque base that cannot change a pixel are not drawn: one whose texture is transparent
        /// everywhere, one with colour alpha 0, and one whose partial upload wrote only transparent texels; a layer
        /// that turned partly opaque through a partial upload is drawn. The picture equals the one without the blank
        /// layers, texel for texel.
        /// </summary>
        void CheckBlankLayers()
        {
            if (FrameLoop.Backend is not RaylibBackend) return;
            const int n = 64, layer = 30;
            var rt = new RenderTexture(n, n, 24) { Name = "Layer target" };
            var eye = new SceneObject("Layer eye").AddComponent<Camera>();
            eye.Enabled = false;
            // The mask limits the camera to the box's layer, and the height of 500 keeps the box
            // away from the rest of the scene.
            eye.CullingMask = 1 << layer;
            eye.TargetTexture = rt;
            eye.BackgroundColor = Color.Black;
            eye.Transform.Position = new Vector3(0, 500, -2.5f);
            var box = new SceneObject("Layered box") { Layer = layer };
            box.Transform.Position = new Vector3(0, 500, 0);
            box.Transform.Rotation = Rotation.Euler(20, 30, 0);
            box.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1.5f);
            var r = box.AddComponent<MeshRenderer>();

            Texture2D Solid(Color c)
            {
                var t = new Texture2D(32, 32, TextureFormat.RGBA32, false);
                Fill(t, c);
                return t;
            }
            Material Layer(Texture2D t, float alpha = 1)
            {
                // Queue 3000 puts the layer among the blended draws, after the opaque base.
                var m = new Material(Shader.Find("Tarvex/Lit")!) { RenderQueue = 3000, MainTexture = t };
                m.Color = new Color(1, 1, 1, alpha);
                return m;
            }
            var baseMat = new Material(Shader.Find("Tarvex/Lit")!) { MainTexture = Solid(new Color(0.8f, 0.3f, 0.2f)) };
            var blank = Layer(Solid(Color.Clear));
            // The texture itself is opaque green; only the colour's alpha of 0 makes this layer
            // invisible.
            var faded = Layer(Solid(Color.Green), 0);
            var paintedTex = Solid(Color.Clear);
            var painted = Layer(paintedTex);
            var clearedTex = Solid(Color.Clear);
            var cleared = Layer(clearedTex);
            r.SharedMaterials = [baseMat, blank, faded, painted, cleared];
            // Uploads every texture in full while the last two are still transparent. The writes
            // that follow then reach the GPU as partial uploads, the case under test.
            eye.Render();
            var block = new Color[16 * 16];
            Array.Fill(block, new Color(0, 0, 1, 0.75f));
            paintedTex.SetPixels(8, 8, 16, 16, block);
            paintedTex.Apply(false);
            // Changes the colour of the texels but leaves alpha at 0, so the layer stays blank
            // although its texture was written.
            Array.Fill(block, new Color(1, 1, 0, 0));
            clearedTex.SetPixels(0, 0, 16, 16, block);
            clearedTex.Apply(false);
            // The counter keeps running, so only the difference over this one render counts. Three
            // skips are expected: blank, faded and cleared.
            long skipped = RaylibBackend.SkippedDraws;
            eye.Render();
            skipped = RaylibBackend.SkippedDraws - skipped;
            var withBlank = FrameLoop.Backend.ReadPixels(rt, 0, 0, n, n);
            r.SharedMaterials = [baseMat, painted];
            eye.Render();
            var without = FrameLoop.Backend.ReadPixels(rt, 0, 0, n, n);
            // The third picture shows that the painted layer is really visible; without it,
            // wrongly skipping that layer in both earlier renders would pass.
            r.SharedMaterials = [baseMat];
            eye.Render();
            var baseOnly = FrameLoop.Backend.ReadPixels(rt, 0, 0, n, n);
            Check("draw.blank", skipped == 3 && withBlank.AsSpan().SequenceEqual(without) && !without.AsSpan().SequenceEqual(baseOnly),
                $"{skipped} draws skipped; same as without the blank layers: {withBlank.AsSpan().SequenceEqual(without)}");
            SceneObject.Destroy(box);
            SceneObject.Destroy(eye.SceneObject);
            rt.Release();
        }

        /// <summary>
        /// A window camera whose scene did not change presents its kept picture: the same pixels, and the same depth (a
        /// cube drawn afterwards through the model is cut the same way; without such a draw no depth is copied). A
        /// picture is kept only by the second of two renders with the same inputs, so a moving camera keeps none, or by a
        /// render whose inputs differ from the one before only by render-texture contents (a stroke): the next render
        /// presents it. Each change of something the scene draw reads draws again at once, and the picture equals one
        /// drawn without kept pictures.
        /// </summary>
        void CheckKeptPicture()
        {
            if (FrameLoop.Backend is not RaylibBackend) return;
            const int layer = 29;
            double minDraw = RaylibBackend.KeepMinDrawMilliseconds;
            // Lets even this small, quickly drawn scene qualify for a kept picture. The setting is
            // shared by the whole backend, so the old value is put back at the end.
            RaylibBackend.KeepMinDrawMilliseconds = 0;
            var eye = new SceneObject("Kept eye").AddComponent<Camera>();
            eye.Enabled = false;
            eye.CullingMask = 1 << layer;
            eye.Rect = new Rect(0.7f, 0.05f, 0.25f, 0.3f);
            eye.BackgroundColor = new Color(0.2f, 0.1f, 0.1f);
            eye.Transform.Position = new Vector3(0, -500, -3f);
            var tex = new Texture2D(16, 16, TextureFormat.RGBA32, false);
            Fill(tex, new Color(0.9f, 0.8f, 0.2f));
            var ball = new SceneObject("Kept ball") { Layer = layer };
            ball.Transform.Position = new Vector3(-0.4f, -500, 0);
            var ballMesh = Primitives.Sphere(0.8f, 24, 16);
            ball.AddComponent<MeshFilter>().SharedMesh = ballMesh;
            var ballMat = new Material(Shader.Find("Tarvex/Lit")!) { MainTexture = tex };
            var ballRenderer = ball.AddComponent<MeshRenderer>();
            var layerTex = new Texture2D(16, 16, TextureFormat.RGBA32, false);
            Fill(layerTex, new Color(0.1f, 0.3f, 1f, 0.6f));
            // Starts invisible through its alpha of 0; the "layer.shown" change raises it to 1.
            var layerMat = new Material(Shader.Find("Tarvex/Lit")!) { RenderQueue = 3000, MainTexture = layerTex, Color = new Color(1, 1, 1, 0) };
            ballRenderer.SharedMaterials = [ballMat, layerMat];
            var rt = new RenderTexture(16, 16, 0) { Name = "Kept target" };
            Graphics.Clear(rt, new Color(0.2f, 0.9f, 0.3f, 1));
            var box = new SceneObject("Kept box") { Layer = layer };
            box.Transform.Position = new Vector3(0.7f, -500, 0.5f);
            box.Transform.Rotation = Rotation.Euler(20, 30, 0);
            box.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
            var boxRenderer = box.AddComponent<MeshRenderer>();
            // The box shows the render texture, so clearing that texture changes the picture
            // without touching any material or object.
            boxRenderer.SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!) { MainTexture = rt };
            var light = new SceneObject("Kept light").AddComponent<Light>();
            light.Transform.Rotation = Rotation.Euler(40, -30, 0);
            var probe = new Material(Shader.Find("Tarvex/Unlit")!) { Color = Color.Magenta };
            var probeMesh = Primitives.Cube(0.5f);
            // Places the probe cube so that it reaches into the front of the ball. Its visible
            // part then depends on the depth left by the scene draw.
            var probeAt = Matrix4x4.CreateTranslation(-0.4f, -500, -0.5f);

            var r = eye.PixelRect;
            int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
            // A depth-tested overlay triangle through the ball (the depth copy must keep the overlay's program bound).
            var through = new OverlayBatch([], [new OverlayTriangle
            {
                A = new Vector3(-1.4f, -500.6f, 0.1f), B = new Vector3(0.6f, -500.6f, -0.3f), C = new Vector3(-0.4f, -499.2f, 0.1f),
                Color = new Color(0.1f, 1f, 0.4f, 0.8f), DepthTest = true,
            }], [], [], [], []);
            // Renders once and returns the camera's part of the window. The switch holds only for
            // the scene render and is then set back to true. The probe and overlay are drawn after
            // the scene because they test against its depth.
            Color32[] Shot(bool keep, bool withProbe = false, bool withOverlay = false)
            {
                RaylibBackend.KeepScenePictures = keep;
                eye.Render();
                if (withOverlay) FrameLoop.Backend.DrawOverlay(eye, through);
                if (withProbe) FrameLoop.Backend.DrawMeshNow(eye, probeMesh, -1, probeAt, probe);
                RaylibBackend.KeepScenePictures = true;
                return FrameLoop.Backend.ReadPixels(null, x, y, w, h);
            }
            static bool Same(Color32[] a, Color32[] b) => a.AsSpan().SequenceEqual(b);

            long stores = RaylibBackend.KeptStores;
            for (int i = 0; i < 3; i++)
            {
                eye.Transform.Position += new Vector3(0, 0.01f, 0);
                Shot(true);
            }
            // Each move gives the render new inputs, so no two in a row match and the store
            // counter must not rise.
            Check("kept.moving", RaylibBackend.KeptStores == stores, $"{RaylibBackend.KeptStores - stores} pictures kept while the camera moved");
            // The camera stands still from here: the render after the last move is the second with these inputs.
            long kept = RaylibBackend.KeptPresents;
            var drawn = Shot(true);
            // This render repeats the inputs of the last move, so it must still draw, and store
            // its picture once.
            bool keptSecond = RaylibBackend.KeptStores == stores + 1 && RaylibBackend.KeptPresents == kept;
            long depthCopies = RaylibBackend.KeptDepthCopies;
            var again = Shot(true);
            // The next render presents that picture. Nothing was drawn on top, so no depth copy
            // may have been made.
            Check("kept.present", keptSecond && RaylibBackend.KeptPresents == kept + 1 && Same(drawn, again) && RaylibBackend.KeptDepthCopies == depthCopies,
                $"kept by the second render {keptSecond}, {RaylibBackend.KeptPresents - kept} kept presents, same pixels {Same(drawn, again)}, depth copies {RaylibBackend.KeptDepthCopies - depthCopies}");
            kept = RaylibBackend.KeptPresents;
            var overKept = Shot(true, true);
            bool presented = RaylibBackend.KeptPresents == kept + 1 && RaylibBackend.KeptDepthCopies == depthCopies + 1;
            var overDrawn = Shot(false, true);
            // The reference draws scene and probe with keeping off. The last condition makes sure
            // the probe is visible at all, since two pictures without it would also match.
            Check("kept.depth", presented && Same(overKept, overDrawn) && !Same(overKept, drawn), $"presented with its depth {presented}, same as drawn {Same(overKept, overDrawn)}");
            // Renders with keeping on again after the reference shot. The counters are read only
            // after it, so whatever it did does not count in the overlay check.
            Shot(true);
            kept = RaylibBackend.KeptPresents;
            depthCopies = RaylibBackend.KeptDepthCopies;
            var overlayKept = Shot(true, withOverlay: true);
            presented = RaylibBackend.KeptPresents == kept + 1 && RaylibBackend.KeptDepthCopies == depthCopies + 1;
            var overlayDrawn = Shot(false, withOverlay: true);
            Check("kept.overlay", presented && Same(overlayKept, overlayDrawn) && !Same(overlayKept, drawn), $"presented with its depth {presented}, same as drawn {Same(overlayKept, overlayDrawn)}, overlay shown {!Same(overlayKept, drawn)}");

            // Keeps: whether the render right after the change keeps its picture (only render-texture contents changed:
            // a stroke), so the next render presents it; otherwise the next render keeps and the one after presents.
            var changes = new (string Name, bool Keeps, Action Change)[]
            {
                ("texture", false, () => { Fill(tex, new Color(0.3f, 0.2f, 0.9f)); }),
                ("material", false, () => ballMat.Color = new Color(1f, 0.5f, 0.5f)),
                ("texture.new", false, () => { var t = new Texture2D(8, 8, TextureFormat.RGBA32, false); Fill(t, new Color(0.9f, 0.4f, 0.1f)); ballMat.MainTexture = t; }),
                ("matcap.new", false, () =>
                {
                    var cap = new Texture2D(8, 8, TextureFormat.RGBA32, false);
                    Fill(cap, new Color(0.1f, 0.8f, 0.9f));
                    var m = new Material(Shader.Find("Tarvex/Matcap")!) { MainTexture = tex };
                    // The new texture sits in the "_MatCap" slot, not in the main one. The layer
                    // material stays in the list because "layer.shown" needs it later.
                    m.SetTexture("_MatCap", cap);
                    ballRenderer.SharedMaterials = [m, layerMat];
                }),
                ("rendertexture", true, () => Graphics.Clear(rt, new Color(0.9f, 0.2f, 0.8f, 1))),
                // Right after a present of a picture kept by a render-texture change: the next change draws anew.
                ("rendertexture.again", true, () => Graphics.Clear(rt, new Color(0.3f, 0.6f, 0.9f, 1))),
                ("rendertexture.camera", false, () => { Graphics.Clear(rt, new Color(0.9f, 0.9f, 0.2f, 1)); eye.Transform.Position += new Vector3(0, 0.02f, 0); }),
                ("rendertexture.transform", false, () => { Graphics.Clear(rt, new Color(0.2f, 0.9f, 0.9f, 1)); box.Transform.Position -= new Vector3(0.05f, 0, 0); }),
                ("transform", false, () => box.Transform.Position += new Vector3(0.1f, 0, 0)),
                ("mesh", false, () => { var v = ballMesh.Vertices; for (int i = 0; i < v.Length; i++) v[i] *= 0.9f; ballMesh.Vertices = v; }),
                ("light", false, () => light.Color = new Color(1f, 0.3f, 0.3f)),
                ("camera", false, () => eye.Transform.Position += new Vector3(0, 0.05f, 0)),
                ("background", false, () => eye.BackgroundColor = new Color(0.1f, 0.1f, 0.3f)),
                ("layer.shown", false, () => layerMat.Color = new Color(1, 1, 1, 1)),
                ("renderer.hidden", false, () => boxRenderer.Enabled = false),
            };
            var failed = new List<string>();
            // The changes add up, each starting from the picture the one before left. Their order
            // matters: hiding the box comes last, because after that the changes to the box and
            // its render texture could not be seen.
            var before = again;
            foreach (var (name, keeps, change) in changes)
            {
                change();
                kept = RaylibBackend.KeptPresents;
                stores = RaylibBackend.KeptStores;
                var now = Shot(true);
                // The first render after a change must draw, never present. It stores its picture
                // at once only for a change of render-texture contents alone.
                bool drewAgain = RaylibBackend.KeptPresents == kept && RaylibBackend.KeptStores == stores + (keeps ? 1 : 0);
                // The same scene drawn with keeping off is the reference for what the change
                // should look like.
                var fresh = Shot(false);
                var next = Shot(true);
                // For "rendertexture" the first render stores and this one presents, so the counts
                // are one present and one store. For "texture" this one draws and stores: no
                // present, one store.
                bool keptNext = keeps
                    ? RaylibBackend.KeptPresents == kept + 1 && RaylibBackend.KeptStores == stores + 1
                    : RaylibBackend.KeptPresents == kept && RaylibBackend.KeptStores == stores + 1;
                var third = Shot(true);
                // The third render presents in both cases, so the totals are two presents or one,
                // and still a single store.
                bool presentedThird = RaylibBackend.KeptPresents == kept + (keeps ? 2 : 1) && RaylibBackend.KeptStores == stores + 1;
                if (!drewAgain || Same(now, before) || !Same(now, fresh) || !keptNext || !Same(next, now) || !presentedThird || !Same(third, now))
                {
                    // Only for the message: how many pixels differ from the reference and the
                    // index of the first, or -1 when none do.
                    int diff = 0, first = -1;
                    for (int i = 0; i < now.Length; i++) if (now[i] != fresh[i]) { diff++; if (first < 0) first = i; }
                    failed.Add($"{name} (drew {drewAgain}, changed {!Same(now, before)}, as drawn {Same(now, fresh)} [{diff} differ, first {first}: {(first >= 0 ? now[first] + " vs " + fresh[first] : "")}], kept {(keeps ? "at once" : "by the next")} {keptNext}, presented after {presentedThird} same {Same(third, now)})");
                }
                // The next change must differ from this picture.
                before = now;
            }
            Check("kept.changes", failed.Count == 0, string.Join("; ", failed));

            RaylibBackend.KeepMinDrawMilliseconds = minDraw;
            light.Enabled = false;
            foreach (var o in new[] { ball, box, light.SceneObject, eye.SceneObject }) SceneObject.Destroy(o);
            rt.Release();
        }

        /// <summary>
        /// The caller builds the detail text whether or not the check passes, but it is printed
        /// only on failure. The name goes into the failure list that Report counts.
        /// </summary>
        void Check(string name, bool ok, string detail)
        {
            _checks++;
            if (ok) Console.WriteLine($"check {name} ok");
            else { Console.WriteLine($"check {name} FAIL {detail}"); _failures.Add(name); }
        }

        /// <summary>
        /// Sets all texels on the CPU side; Apply then makes the change count for the next upload.
        /// Report uses it to recolour the status square in place, so OnGUI needs no new texture.
        /// </summary>
        static void Fill(Texture2D t, Color c)
        {
            var px = new Color[t.Width * t.Height];
            Array.Fill(px, c);
            t.SetPixels(px);
            t.Apply();
        }
    }
}
