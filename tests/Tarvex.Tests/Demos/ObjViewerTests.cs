/*
 * Exercises the OBJ viewer demo from the address field to the finished model, its placement,
 * camera, log and screenshots. The nested Viewer builds the scene in a headless engine, writes
 * fixture files to a temporary folder and hands out file URLs. Its Import method starts an import
 * and steps frames until the demo's own log reports the end, because parsing runs on a worker
 * while the frame loop goes on. Options such as scale and translation have to be set before Import
 * is called, since they are applied to the root as the model is placed.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

/// <summary>The OBJ import demo viewer on the test frame loop over file URLs: the button rule, naming, placement by the
/// options, defaults without an MTL, the stale import, the rulers, the back-off, the log and the screenshots.</summary>
[Collection("Statics")]
public class ObjViewerTests
{
    // A triangle pair spanning x 0..1, y lo..lo+1, z 0..1; unnamed, so the reader names the root "Imported OBJ file".
    static string Quad(float lo) => string.Create(CultureInfo.InvariantCulture,
        $"v 0 {lo} 0\nv 1 {lo} 0\nv 1 {lo + 1} 1\nv 0 {lo + 1} 1\nf 1 2 3\nf 1 3 4\n");

    /// <summary>
    /// Three triangles with a material each. No MTL file is written beside it, so the colours and
    /// textures must come from the demo's defaults.
    /// </summary>
    const string ThreeMaterials = "v 0 0 0\nv 1 0 0\nv 0 1 0\nv 0 0 1\nusemtl a\nf 1 2 3\nusemtl b\nf 1 3 4\nusemtl c\nf 1 2 4\n";

    sealed class Viewer : IDisposable
    {
        public readonly HeadlessEngine Engine = new();
        public readonly SimpleObjDemo Demo;
        public readonly DirectoryInfo Dir = Directory.CreateTempSubdirectory("objviewer");

        public Viewer()
        {
            // The log is cleared before the scene is built, so that its messages belong to this
            // viewer only. The demo component is looked up after two frames.
            Log.Clear();
            ObjViewerScene.Build();
            Engine.Frames(2);
            Demo = SceneObject.FindObjectsOfType<SimpleObjDemo>().Single();
        }

        public string File(string name, string text)
        {
            var path = Path.Combine(Dir.FullName, name);
            // The namespace is spelled out because this method is itself called File and hides the
            // class of that name.
            System.IO.File.WriteAllText(path, text);
            return "file://" + path;
        }

        /// <summary>Frames until <paramref name="done"/> holds (real time passes for the worker parse).</summary>
        public void Until(Func<bool> done, string what)
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!done() && DateTime.UtcNow < until) { Engine.Frames(1); Thread.Sleep(1); }
            Assert.True(done(), what);
        }

        /// <summary>
        /// Counts the finished imports by whole log lines. A count is used rather than a search, so
        /// that a second import is not taken as done because of the first one's line.
        /// </summary>
        int Done => Demo.logMsgs.Split('\n').Count(l => l == "Done importing model");

        /// <summary>Presses "Download and import" for <paramref name="url"/> and waits until the import has finished.</summary>
        public SceneObject Import(string url)
        {
            // Taken before the start, so that an import that ends quickly is still noticed.
            int before = Done;
            Demo.url = url;
            Demo.StartImport();
            Until(() => Done > before, "the import did not finish: " + Demo.logMsgs);
            // The type check also fails on null, so an import that finished without a model stops
            // here.
            return Assert.IsType<SceneObject>(Demo.targetObject);
        }

        public void Dispose() { Engine.Dispose(); Dir.Delete(true); }
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("toggle", false)]
    [InlineData("tiny translation", false)]
    [InlineData("address", true)]
    [InlineData("scale", true)]
    [InlineData("rotation", true)]
    [InlineData("translation", true)]
    public void ImportButton_ShowsAtStart_AndAgainOnlyWhenTheAddressScaleRotationOrTranslationChange(string change, bool shown)
    {
        using var v = new Viewer();
        var d = v.Demo;
        Assert.True(d.OptionsChanged);   // 0.01 against the last import's 1
        d.url = v.File("q.obj", Quad(0));
        // Starting is enough: the values are remembered at once, so the check below does not wait
        // for the model.
        d.StartImport();
        Assert.False(d.OptionsChanged);
        switch (change)
        {
            // These three settings are not part of the comparison, so changing them does not bring
            // the button back.
            case "toggle": d.sceneObjectPerGroup = d.subMeshPerGroup = d.usesRightHanded = true; break;
            // Translations are compared with a tolerance, and a shift of a millionth counts as no
            // change.
            case "tiny translation": d.importTranslation.X += 1e-6f; break;
            case "address": d.url += "x"; break;
            case "scale": d.importScale = 1.5f; break;
            case "rotation": d.importRotation.Y = 90; break;
            case "translation": d.importTranslation.Z = -3; break;
        }
        Assert.Equal(shown, d.OptionsChanged);
    }

    [Fact]
    public void Pressing2ThenDownloadAndImport_InTheWindow_ImportsTheBoxSampleAndShowsItsStatistics()
    {
        using var v = new Viewer();
        // Emptied so that the address checked below can only come from the button.
        v.Demo.url = "";
        // Press and release fall in separate frames, so the window sees a full click. Positions
        // are given from the top left, so y = 17 becomes ScreenHeight - 17 for the input.
        void Click(float x, float y)
        {
            // scripted input is bottom-left; the window's rectangles are top-left
            v.Engine.Input.MoveTo(x, FrameLoop.ScreenHeight - y).Press(0);
            v.Engine.Frames(1);
            v.Engine.Input.Release(0);
            v.Engine.Frames(1);
        }
        Click(537, 17);
        Assert.Equal(SampleModels.Url(2), v.Demo.url);
        // The sample button sets the scale too; the scene starts with 0.01.
        Assert.Equal(1f, v.Demo.importScale);
        Click(370, 267);
        Assert.Equal(SampleModels.Url(2), v.Demo.downloadedPath);
        // Waits for the statistics instead of the log line, since they are what the following
        // checks read.
        v.Until(() => v.Demo.modelInfo.Length > 0, "no statistics: " + v.Demo.logMsgs);
        Assert.Equal("Box", v.Demo.targetObject!.Name);
        Assert.Equal("1 mesh(es)\n1 sub meshes\n8 vertices\n12 triangles\n(1.00, 1.00, 1.00) meters", v.Demo.modelInfo);
        Assert.False(v.Demo.OptionsChanged);
    }

    [Theory]
    [InlineData("teapot.obj", "", "teapot")]
    [InlineData("teapot.obj", "o Kettle\n", "Kettle")]
    public void ARootNamedByTheReaderTakesTheFileName_OtherNamesStay(string file, string head, string name)
    {
        using var v = new Viewer();
        var root = v.Import(v.File(file, head + Quad(0)));
        Assert.Equal(name, root.Name);
    }

    /// <summary>
    /// In the third row the lowest point -1 is scaled by 2 to -2, lifted by 2 to 0 and then moved
    /// by 3 to 3, which leaves the root at y = 2 + 3 = 5. In the fourth, the heights 1 to 2 turn
    /// into -2 to -1 and need a lift of 2. The lift comes before the translation, so a wanted
    /// offset is not cancelled by it.
    /// </summary>
    public static TheoryData<float, Vector3, float, Vector3, float, Vector3> Placements => new()
    {
        // lowest point, rotation, scale, translation -> lowest point and root position after placement
        { -2f, Vector3.Zero, 1f, Vector3.Zero, 0f, new Vector3(0, 2, 0) },
        { 1f, Vector3.Zero, 1f, Vector3.Zero, 1f, Vector3.Zero },                       // wholly above: stays
        { -1f, Vector3.Zero, 2f, new Vector3(1, 3, -2), 3f, new Vector3(1, 5, -2) },   // scale, then lift 2, then translate
        { 1f, new Vector3(180, 0, 0), 1f, Vector3.Zero, 0f, new Vector3(0, 2, 0) },     // turned below the plane, then lifted
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void TheOptionsGoOnTheRoot_RotationAndScale_ThenTheLiftOnlyFromBelow_ThenTheTranslation(
        float lowest, Vector3 rotation, float scale, Vector3 translation, float lowestAfter, Vector3 position)
    {
        using var v = new Viewer();
        v.Demo.importRotation = rotation;
        v.Demo.importScale = scale;
        v.Demo.importTranslation = translation;
        var root = v.Import(v.File("q.obj", Quad(lowest)));
        var placed = PaintVerts.GetBounds(root);
        Assert.Equal(lowestAfter, placed.Min.Y, 3);
        Assert.Equal(position.X, root.Transform.Position.X, 3);
        Assert.Equal(position.Y, root.Transform.Position.Y, 3);
        Assert.Equal(position.Z, root.Transform.Position.Z, 3);
        Assert.Equal(scale, root.Transform.LocalScale.X, 4);
        // the statistics give the placed size (the model has turned a little since, about Y only)
        var size = v.Demo.placedBounds.Size;
        // Only the height is compared, because a turn about Y changes the extents of the box along
        // X and Z but not along Y.
        Assert.Equal(placed.Size.Y, size.Y, 3);
        Assert.EndsWith(string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2}) meters", size.X, size.Y, size.Z), v.Demo.modelInfo);
    }

    [Fact]
    public void AModelFarFromTheOrigin_IsFramedWithoutTheOrigin()
    {
        using var v = new Viewer();
        // At the scene's starting scale of 0.01 the model would lie close to the origin and the
        // distance check would mean little.
        v.Demo.importScale = 1;
        var root = v.Import(SampleModels.Url("far_stairs.obj"));
        // Bounds that took in the origin would make the camera frame mostly empty space between it
        // and the model.
        Assert.False(v.Demo.overallBounds.Contains(Vector3.Zero));
        Assert.True(v.Demo.overallBounds.Min.X > 10);
        v.Engine.Frames(1);
        var cam = v.Demo.cameraSceneObject!.Transform;
        // The centre goes through the root's transform to get its present world position, as the
        // model turns between frames.
        var towards = Vector3.Normalize(root.Transform.TransformPoint(v.Demo.overallBounds.Center) - cam.Position);
        // A dot product of 0.999 allows a deviation of about 2.5 degrees between the view
        // direction and the model's centre.
        Assert.True(Vector3.Dot(cam.Forward, towards) > 0.999f);
    }

    [Fact]
    public void WithoutAnMtl_EveryMaterialGetsTheDefaultTexture_AndTheDemoColoursInTurn()
    {
        using var v = new Viewer();
        // Two colours for three materials force the list to start over: red, green, red.
        v.Demo.demoColors = [new Color(1, 0, 0, 1), new Color(0, 1, 0, 1)];
        var root = v.Import(v.File("plain.obj", ThreeMaterials));
        var mats = root.GetComponentsInChildren<Renderer>().SelectMany(r => r.SharedMaterials).ToArray();
        Assert.Equal(3, mats.Length);
        Assert.All(mats, m => Assert.Same(v.Demo.defaultTexture, m!.MainTexture));
        Assert.Equal([v.Demo.demoColors[0], v.Demo.demoColors[1], v.Demo.demoColors[0]], mats.Select(m => m!.Color));
        // nothing of the front end's own routine: no stand-in, collider or "Parent" root
        Assert.Null(root.Transform.Parent);
        Assert.Empty(root.GetComponentsInChildren<MeshCollider>());
        Assert.Null(SceneObject.Find("NewOBJ"));
    }

    [Fact]
    public void TheTexturedSample_FetchesTheMainTexturesItsMtlNames_BesideTheModel()
    {
        using var v = new Viewer();
        v.Demo.importScale = 1;
        var root = v.Import(SampleModels.Url(SampleModels.TexturedCube));
        var mains = root.GetComponentsInChildren<Renderer>().SelectMany(r => r.SharedMaterials).Select(m => m!.MainTexture?.Name ?? "none").ToArray();
        // The exact list shows both that the pictures arrived and that each went to its own
        // material, caps before sides.
        Assert.Equal(["textured_cube_main", "textured_cube_side"], mains);
        Assert.Contains("Downloading " + SampleModels.Url("textured_cube.mtl"), v.Demo.logMsgs);
        Assert.DoesNotContain("textured_cube_bump", v.Demo.logMsgs);   // only main textures are fetched
    }

    [Theory]
    [InlineData("ab")]
    [InlineData("")]
    [InlineData("file:///no/such/model.obj")]
    public void AnAddressGivingNoObjText_EndsWithoutAModel(string url)
    {
        using var v = new Viewer();
        v.Demo.url = url;
        v.Demo.StartImport();
        // Two download lines are expected, for the MTL and the OBJ. No end message can be awaited
        // here, since a failed import does not write one.
        v.Until(() => v.Demo.logMsgs.Split('\n').Count(l => l.StartsWith("Downloading ", StringComparison.Ordinal)) == 2, v.Demo.logMsgs);
        // A few more frames give a wrongly built model or a late message the chance to show up.
        v.Engine.Frames(5);
        Assert.Contains("Downloading " + PaintVerts.MtlAddress(url), v.Demo.logMsgs);
        Assert.DoesNotContain("Done importing model", v.Demo.logMsgs);
        Assert.Null(v.Demo.targetObject);
        Assert.Equal("", v.Demo.modelInfo);
        Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AnImportOvertakenByANewerOne_DestroysItsRootOnArrival()
    {
        using var v = new Viewer();
        v.Demo.url = v.File("first.obj", "o First\n" + Quad(0));
        v.Demo.StartImport();
        v.Demo.url = v.File("second.obj", "o Second\n" + Quad(0));
        // No frame runs between the two starts, so the first import is still under way when the
        // second takes its place.
        v.Demo.StartImport();
        // The overtaken import also reports its end, so two lines mean that both have arrived and
        // leftovers can be looked for.
        v.Until(() => v.Demo.logMsgs.Split('\n').Count(l => l == "Done importing model") == 2, v.Demo.logMsgs);
        v.Engine.Frames(1);
        Assert.Equal("Second", v.Demo.targetObject!.Name);
        Assert.Null(SceneObject.Find("First"));
        // Counting the mesh filters as well catches a leftover of the first import that a search
        // by root name could miss.
        Assert.Single(SceneObject.FindObjectsOfType<MeshFilter>(), f => f.SceneObject.Name is "First" or "Second");
    }

    [Fact]
    public void Start_Lays38RulersPerAxis_EveryMetreTo9AndEvery10To100()
    {
        using var v = new Viewer();
        foreach (var axis in new[] { "x", "z" })
        {
            // Requiring a label keeps out other scene objects whose names happen to start with the
            // same letter.
            var marks = Scene.Objects.Where(o => o.Name.StartsWith(axis, StringComparison.Ordinal) && o.Name.EndsWith("m.", StringComparison.Ordinal)
                && o.GetComponentInChildren<RulerLabel>() != null).ToArray();
            // One side has 9 marks from 1 to 9 and 10 marks from 10 to 100, which makes 19, and
            // both sides together 38. Zero has no mark.
            Assert.Equal(38, marks.Length);
            var minus5 = Assert.Single(marks, m => m.Name == axis + "-5m.");
            Assert.Equal("-5m.", minus5.GetComponentInChildren<RulerLabel>()!.Text);
            Assert.Equal(axis == "x" ? new Vector3(-5, 0, 0) : new Vector3(0, 0, -5), minus5.Transform.Position);
            Assert.Contains(marks, m => m.Name == axis + "100m.");
            Assert.DoesNotContain(marks, m => m.Name == axis + "0m." || m.Name == axis + "11m.");
        }
    }

    [Fact]
    public void TheCameraBacksAwayFasterWhileTheModelOverflows_AndRestsOnceBothCornersFit()
    {
        using var v = new Viewer();
        // Enlarged so that the model does not fit into the view at first, which the check of the
        // excess below confirms.
        v.Demo.importScale = 4;
        var root = v.Import(v.File("q.obj", Quad(0)));
        var cam = v.Demo.cameraSceneObject!;
        var camera = cam.GetComponent<Camera>()!;
        // Measures how far two opposite corners of the bounds stick out of the view, with 0
        // meaning that both fit. The corners are transformed anew at each call, because the model
        // keeps turning.
        float Excess() => maxCamera.CornerExcess(camera, [root.Transform.TransformPoint(v.Demo.overallBounds.Min), root.Transform.TransformPoint(v.Demo.overallBounds.Max)]);
        v.Engine.Frames(1);
        Assert.True(Excess() > 0);
        float lastZ = cam.Transform.Position.Z, lastMove = 0;
        int frames = 0;
        // The frame cap keeps a camera that never settles from hanging the test; the check after
        // the loop then fails on the remaining movement.
        while (v.Demo.cameraMovement > 0 && frames++ < 3000)
        {
            Assert.True(v.Demo.cameraMovement > lastMove);   // speeds up while overflowing
            lastMove = v.Demo.cameraMovement;
            v.Engine.Frames(1);
            // Backing away means a falling Z here.
            Assert.True(cam.Transform.Position.Z <= lastZ);
            lastZ = cam.Transform.Position.Z;
        }
        Assert.Equal(0, v.Demo.cameraMovement);
        Assert.Equal(0, Excess());
        // The model goes on turning in these frames, so its corners move. The camera may back off
        // further but must not return.
        for (int k = 0; k < 60; k++)
        {
            v.Engine.Frames(1);
            Assert.True(cam.Transform.Position.Z <= lastZ);   // never closer again
            lastZ = cam.Transform.Position.Z;
        }
    }

    [Fact]
    public void Log_KeepsItsOldestTextAndTheNewestMessageWithin4096_StampedOnA24HourClock()
    {
        using var v = new Viewer();
        // 4090 characters, a line break and 20 more make 4111, which is 15 over the limit of 4096.
        // The old text is cut to 4075 and the new message stays whole.
        v.Demo.logMsgs = new string('a', 4090);
        var msg = new string('m', 20);
        v.Demo.AddToLog(msg);
        Assert.Equal(new string('a', 4075) + "\n" + msg, v.Demo.logMsgs);
        var line = Log.Recent().Last(l => l.Message.StartsWith(msg, StringComparison.Ordinal)).Message;
        // Skips the message and the one separating character, which leaves the time stamp alone.
        var stamp = line[(msg.Length + 1)..];
        // The exact pattern with HH accepts hours from 00 to 23 and rejects a stamp with an AM or
        // PM mark.
        Assert.True(DateTime.TryParseExact(stamp, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at), stamp);
        Assert.True(Math.Abs((DateTime.Now - at).TotalMinutes) < 5, stamp);
    }

    [Fact]
    public void P_WritesScreenshot0_ThenScreenshot1_InTheDataFoldersScreenshots()
    {
        var data = Directory.CreateTempSubdirectory("objviewer-data");
        try
        {
            using var v = new Viewer();
            // The data folder is redirected before the key is pressed, so that the screenshots
            // land in the temporary folder.
            AppPaths.Override(data.FullName, Path.Combine(data.FullName, "cache"));
            var folder = Path.Combine(data.FullName, "Screenshots");
            for (int k = 0; k < 2; k++)
            {
                v.Engine.Input.KeyDown(KeyCode.P);
                v.Engine.Frames(1);
                v.Engine.Input.KeyUp(KeyCode.P);
                // The key is up for two frames, so the next round counts as a new press and not as
                // the same one held down.
                v.Engine.Frames(2);
            }
            Assert.Equal(["Screenshot0.png", "Screenshot1.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            // The counter holds the number for the next file, so it is 2 after files 0 and 1.
            Assert.Equal(2, v.Demo.screenshotCounter);
        }
        finally { AppPaths.Reset(); data.Delete(true); }
    }
}
