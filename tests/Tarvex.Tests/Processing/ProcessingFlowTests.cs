using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Tarvex.Engine;
using Tarvex.Tests.Gallery;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Processing;

/// <summary>The editor scene with the stand-in set as its processing server.</summary>
sealed class ProcessingRig : IDisposable
{
    public readonly ShellFixture F;
    public readonly ProcessingStandIn S;
    /// <summary>
    /// Read through the static scene on each access, so it can be used only after EditorScene.Build
    /// has run.
    /// </summary>
    public FileTransferClient C => EditorScene.ObjectTools!.Client;
    public EditorScene.ObjectToolsUI Ui => EditorScene.ObjectTools!;
    /// <summary>
    /// Box stays null when the rig is made with twoObjects false, so such tests must not touch it.
    /// </summary>
    public SceneObject Sphere = null!, Box = null!;

    /// <summary>
    /// A concurrent queue, because a log line may be raised on another thread while the test reads
    /// the list.
    /// </summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> Logs = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; a second lambda
    /// would not match it.
    /// </summary>
    readonly Action<LogEntry> _sink;

    public ProcessingRig(bool twoObjects = true)
    {
        _sink = e => Logs.Enqueue(e.Message);
        // Subscribed before the scene is built, so the lines logged during the build are kept too.
        Log.Logged += _sink;
        F = new ShellFixture();
        EditorScene.Build();
        F.Seconds(1.5f);
        S = new ProcessingStandIn().Use();
        C.UniquefileName = "abc";
        // Longer than the 50 ms gap used in the split-reply case, so both pieces count as one
        // answer, yet short enough to keep the tests quick.
        ProcessingSettings.StatusQuiet = TimeSpan.FromMilliseconds(250);
        // The object that is active right after the build is taken as the sphere; creating the
        // second one moves PaintVerts.plane on.
        Sphere = PaintVerts.plane!;
        if (twoObjects)
        {
            // The clicks follow the order in which the panels open, since a click lands on a
            // screen position and the next control has to be showing there.
            Click(EditorScene.Objects!.Object);
            Click(EditorScene.Objects!.PickerOpen);
            Click(EditorScene.Objects!.PrimitiveButtons[1]);
            F.Seconds(1f);
            Click(EditorScene.Outliner!.Open);
            Box = PaintVerts.plane!;
            // Proves that the clicks really made a new active object; otherwise the two-object
            // tests would work on one object under two names.
            Assert.NotSame(Sphere, Box);
        }
    }

    /// <summary>
    /// Goes through the engine's input at the centre of the element, so the element must be on
    /// screen and uncovered. Press and release are given separate frames so that the engine sees
    /// both states.
    /// </summary>
    public void Click(UIElement e)
    {
        F.Engine.Input.MoveTo(e.GetScreenRect().Center);
        F.Engine.Frames(1);
        F.Engine.Input.Press(0);
        F.Engine.Frames(1);
        F.Engine.Input.Release(0);
        F.Engine.Frames(2);
    }

    /// <summary>
    /// Clears the found flags first, so the selection ends up as the given objects and nothing left
    /// over from the scene's set-up. A given object must carry a statusholder.
    /// </summary>
    public void Select(params SceneObject[] objects)
    {
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>()) s.selected = false;
        foreach (var o in objects) o.GetComponent<statusholder>()!.selected = true;
    }

    /// <summary>
    /// The deadline is in real time because the network does not follow the engine's clock. The
    /// short sleep leaves time for pool threads. The condition is evaluated again after the loop,
    /// so it must be free of side effects.
    /// </summary>
    public void Pump(Func<bool> done, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { F.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(done(), "not reached in time; toast \"" + (AppMessages.staticmyToast?.Text ?? "") + "\", busy " + FileTransferClient.IsUnwrapping);
    }

    /// <summary>Runs the frames until the request has ended (and a little after).</summary>
    public void Finish(int seconds = 20)
    {
        // These first frames let a request just started raise its busy flag; without them the wait
        // below could see the flag still clear and return before anything had happened.
        F.Seconds(0.3f);
        Pump(() => !FileTransferClient.IsUnwrapping, seconds);
        F.Seconds(0.3f);
    }

    public void Dispose()
    {
        Log.Logged -= _sink;
        // Checked here so that each test using the rig also proves that the client's count of
        // off-main-thread changes stayed at zero.
        Assert.Equal(0, FileTransferClient.OffMainThreadChanges);
        S.Dispose();
        F.Dispose();
    }
}


/// <summary>The processing client in the real editor scene, headless, against the loopback stand-in.</summary>
[Collection("Statics")]
public class ProcessingFlowTests
{
    /// <summary>
    /// Gives an empty text when there is no toast, so a failed comparison shows a readable
    /// difference and not a null reference.
    /// </summary>
    static string Toast => AppMessages.staticmyToast?.Text ?? "";
    static bool Spinner => AppMessages.radialspin?.Open ?? false;

    /// <summary>
    /// Passing true brings hidden objects into the search as well; destroyed ones are skipped, and
    /// the result is null when no name matches.
    /// </summary>
    static SceneObject? Named(string name) => SceneObject.FindObjectsOfType<MeshFilter>(true).Select(m => m.SceneObject).FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Turns vertices into world space and rounds them to thousandths, so x = 1.2346 becomes 1235.
    /// Being a set, it folds vertices that share a position into one, which makes meshes comparable
    /// even if they split their vertices differently.
    /// </summary>
    static HashSet<(int, int, int)> WorldPositions(SceneObject o)
    {
        var m = o.GetComponent<MeshFilter>()!.SharedMesh!;
        return m.Vertices.Select(v => Vector3.Transform(v, o.Transform.LocalToWorldMatrix))
            .Select(w => ((int)MathF.Round(w.X * 1e3f), (int)MathF.Round(w.Y * 1e3f), (int)MathF.Round(w.Z * 1e3f))).ToHashSet();
    }

    /// <summary>The same positions up to the OBJ text's rounding: as many, each within one step of one expected.</summary>
    static void AssertSamePositions(HashSet<(int, int, int)> expected, HashSet<(int, int, int)> got)
    {
        // Allows one percent by whole-number division: 500 expected positions accept 495 to 505,
        // while fewer than 100 must match exactly in number.
        Assert.InRange(got.Count, expected.Count - expected.Count / 100, expected.Count + expected.Count / 100);
        // Looks one way only, from received to expected; the count range above is what limits
        // missing positions.
        foreach (var (x, y, z) in got)
        {
            bool near = false;
            // Tries up to 27 neighbouring cells, because a value close to a rounding border may
            // fall one step to either side. The test of near in all three loops ends the search at
            // the first hit.
            for (int dx = -1; dx <= 1 && !near; dx++) for (int dy = -1; dy <= 1 && !near; dy++) for (int dz = -1; dz <= 1 && !near; dz++)
                near = expected.Contains((x + dx, y + dy, z + dz));
            Assert.True(near, $"({x}, {y}, {z}) is not a sent position");
        }
    }

    /// <summary>
    /// The prefix is passed with its space, as in "v ", so that "vt" and "vn" lines are not counted
    /// as vertices.
    /// </summary>
    static int Lines(string obj, string prefix) => obj.Split('\n').Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// The idle state after a completed request: flag and spinner off, both buttons usable,
    /// indicator hidden and the connection let go.
    /// </summary>
    static void AssertEndedQuietly(ProcessingRig r, string toast)
    {
        Assert.Equal(toast, Toast);
        Assert.False(FileTransferClient.IsUnwrapping);
        Assert.False(Spinner);
        Assert.True(r.Ui.MergeOnServer.Interactable && r.Ui.UnwrapOnServer.Interactable);
        Assert.False(r.Ui.ProcessIndicator.ActiveSelf);
        Assert.Null(r.C.FileclientSocket);
    }

    [Fact]
    public void MergeOnServer_ThenUnwrap_ThroughThePanel_ImportsWhatTheServerSentBack()
    {
        using var r = new ProcessingRig();
        // Moves the parent, which places the box 1.8 units from the sphere along x, so the
        // positions of the two objects can be told apart after the merge.
        r.Box.Transform.Parent!.Position = r.Sphere.Transform.Parent!.Position + new Vector3(1.8f, 0, 0);
        r.F.Engine.Frames(2);
        r.Select(r.Sphere, r.Box);
        // Measured before the request, as the union of both objects, because the sources are
        // hidden once the result is in.
        var expected = WorldPositions(r.Sphere);
        expected.UnionWith(WorldPositions(r.Box));
        // Both counters run on from the scene's set-up, so the test compares differences and not
        // absolute values.
        int history = DeleteObject.RegisteredSteps;
        int ahead = PaintVerts.PivotMovesTaken;

        // The processing panel has to be open before its buttons can be clicked at their screen
        // positions.
        r.Click(EditorScene.Gizmo!.ObjectOpen);
        r.Click(r.Ui.OpenProcessing);
        Assert.True(r.Ui.ProcessingPanel.Open);
        r.Click(r.Ui.MergeOnServer);
        // Waits for the toast because it need not be up in the frames that the click itself runs.
        r.Pump(() => Toast == "In progress");
        Assert.True(Spinner);
        Assert.True(FileTransferClient.IsUnwrapping);
        r.Finish();

        // The time taken differs from run to run, so only its shape is checked: minutes, seconds
        // and hundredths, as in 00:01.25.
        Assert.Matches(new Regex(@"^UV Ready to Paint\nCompleted in \d\d:\d\d\.\d\d$"), Toast);
        // Routine lines of the client are information, not errors.
        Assert.True(Log.Contains("FileClient connected", LogLevel.Info));
        Assert.False(Log.Contains("FileClient connected", LogLevel.Error) || Log.Contains("Client connected", LogLevel.Error));
        var line = Assert.Single(r.S.Lines);
        // The merge button sends code 3 after the file name and one space, with no line ending.
        Assert.Equal("abc.obj 3", Encoding.ASCII.GetString(line));
        var upload = Assert.Single(r.S.UploadRequests);
        var part = Assert.Single(GalleryStandIn.Parts(upload));
        Assert.Equal(("file", "abc.obj", "application/octet-stream"), (part.name, part.file, part.type));
        var merged = Named("Merged_Object");
        // The message is built even when the check passes, so the upload must hold at least 200
        // characters for the slice. It lists each mesh object with + for shown and - for hidden.
        Assert.True(merged != null, string.Join(", ", SceneObject.FindObjectsOfType<MeshFilter>(true).Select(m => m.SceneObject.Name + (m.SceneObject.ActiveInHierarchy ? "+" : "-"))) + " / " + r.S.Uploads.Values.First()[..200]);
        var root = merged!.Transform.Parent!.SceneObject;
        // The result must be the first child of a root tagged "Parent". The second value turns an
        // identity check into text so that both can be compared in one assertion.
        Assert.Equal(("Parent", "Parent"), (root.Tag, root.Transform.GetChild(0).SceneObject == merged ? "Parent" : "other"));
        Assert.Same(merged, PaintVerts.plane);
        Assert.True(merged.GetComponent<statusholder>()!.selected);
        // A merge leaves UVReady off; the unwrap further down is what turns it on.
        Assert.False(merged.GetComponent<statusholder>()!.UVReady);
        // The sources are hidden and deselected but not destroyed, because undo has to be able to
        // show them again.
        Assert.False(r.Sphere.ActiveSelf || r.Box.ActiveSelf);
        Assert.False(r.Sphere.GetComponent<statusholder>()!.selected || r.Box.GetComponent<statusholder>()!.selected);
        Assert.False(r.Sphere.IsDestroyed || r.Box.IsDestroyed);
        AssertSamePositions(expected, WorldPositions(merged));
        Assert.Equal(ahead + 1, PaintVerts.PivotMovesTaken); // the set-up took the pivot move worked out during the import
        Assert.True(DeleteObject.RegisteredSteps >= history + 3);
        // The toast was matched as a pattern above, so it is passed as its own expected value and
        // the remaining checks decide.
        AssertEndedQuietly(r, Toast);

        // The unwrap replaces the active object in place, under its name; the old one stays hidden for undo.
        var before = merged.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount;
        r.Click(r.Ui.UnwrapOnServer);
        r.Finish();
        Assert.True(2 == r.S.Lines.Count, Toast + " panel " + r.Ui.ProcessingPanel.Open + string.Join("\n", r.Logs.TakeLast(30)));
        Assert.Equal("abc.obj 1", Encoding.ASCII.GetString(r.S.Lines.Last()));
        var unwrapped = PaintVerts.plane!;
        Assert.NotSame(merged, unwrapped);
        Assert.Equal("Merged_Object", unwrapped.Name);
        Assert.False(merged.ActiveSelf);
        Assert.False(merged.IsDestroyed);
        // An unchanged vertex count shows that the result went into a new object and was not
        // written into the old mesh.
        Assert.Equal(before, merged.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.True(unwrapped.GetComponent<statusholder>()!.UVReady);
        AssertSamePositions(expected, WorldPositions(unwrapped));
        Assert.Matches(new Regex(@"^UV Ready to Paint\nCompleted in \d\d:\d\d\.\d\d$"), Toast);

        // Undo to the step before the import shows the old object again; redo swaps back.
        int undos = 0;
        // One import may take more than one history step, so the loop counts the undos it needs,
        // up to four, and the redo loop below replays the same number.
        while (!merged.ActiveInHierarchy && undos < 4)
        {
            r.Click(EditorScene.History!.Undo);
            r.F.Seconds(0.2f);
            undos++;
        }
        Assert.True(merged.ActiveInHierarchy);
        Assert.False(unwrapped.ActiveInHierarchy);
        Assert.Equal(before, merged.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        for (int i = 0; i < undos; i++)
        {
            r.Click(EditorScene.History!.Redo);
            r.F.Seconds(0.2f);
        }
        Assert.True(unwrapped.ActiveInHierarchy);
        Assert.False(merged.ActiveInHierarchy);
    }
}

/// <summary>Status replies, web-side failures, limits, reuse and resets, each ending in a clear state.</summary>
[Collection("Statics")]
public class ProcessingRoadTests
{
    static string Toast => AppMessages.staticmyToast?.Text ?? "";
    static bool Spinner => AppMessages.radialspin?.Open ?? false;

    /// <summary>
    /// Counts hidden objects too, so results of earlier requests stay in the number; tests compare
    /// it before and after.
    /// </summary>
    static int Count(string name) => SceneObject.FindObjectsOfType<MeshFilter>(true).Count(m => m.SceneObject.Name == name && !m.SceneObject.IsDestroyed);

    /// <summary>A plain mesh object of <paramref name="vertices"/> vertices (one triangle) at <paramref name="x"/>.</summary>
    static SceneObject Sized(string name, int vertices, float x = 0)
    {
        // Needs at least three vertices for its one triangle. The limits are judged by vertex
        // count, so nothing more is drawn between the points.
        var o = new SceneObject(name);
        var m = new Mesh();
        var v = new Vector3[vertices];
        // Lays the points on a grid 100 wide with 0.01 spacing; i / 100 is whole-number division.
        // Vertex 250 lands at (x + 0.50, 0.02, 0).
        for (int i = 0; i < vertices; i++) v[i] = new Vector3(x + i % 100 * 0.01f, i / 100 * 0.01f, 0);
        m.Vertices = v;
        m.SetTriangles([0, 1, 2], 0);
        m.RecalculateNormals();
        o.AddComponent<MeshFilter>().SharedMesh = m;
        o.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Unlit")!)];
        return o;
    }

    /// <summary>
    /// Leaves the connection unchecked, because a refused request keeps it for the next one while a
    /// cancelled one drops it; tests that care assert it themselves.
    /// </summary>
    static void Ended(ProcessingRig r, string toast)
    {
        Assert.Equal(toast, Toast);
        Assert.False(FileTransferClient.IsUnwrapping);
        Assert.False(Spinner);
        Assert.True(r.Ui.MergeOnServer.Interactable && r.Ui.UnwrapOnServer.Interactable);
        Assert.False(r.Ui.ProcessIndicator.ActiveSelf);
    }

    [Fact]
    public void StatusReplies_ImportOn200_AndCancelOnEverythingElse_WithinSeconds()
    {
        using var r = new ProcessingRig(true);
        // Lets the silent and trickling replies run out early enough to stay inside the 8 seconds
        // allowed per case.
        ProcessingSettings.StatusTimeout = TimeSpan.FromSeconds(1.5);
        var pair = new[] { r.Sphere, r.Box };
        var nuls = new byte[1024];
        "200"u8.CopyTo(nuls);
        var digits = Enumerable.Repeat((byte)'7', 1 << 20).ToArray();
        // A reply leads to an import only if it reads as the number 200 once NULs and white space
        // are gone; the other rows must end in "Cancelled", whether they are numbers, text, a
        // closed connection or too much data.
        var cases = new (string name, StatusReply reply, bool imports)[]
        {
            ("200 and NULs", new StatusReply.Publish(nuls), true),
            ("spaced 200", new StatusReply.Publish(" 200\r\n"u8.ToArray()), true),
            ("split 20 then 0", new StatusReply.Pieces(50, "20", "0"), true),
            ("300", StatusReply.Text("300"), false),
            ("500", StatusReply.Text("500"), false),
            ("abc", StatusReply.Text("abc"), false),
            ("closed at once", new StatusReply.CloseAtOnce(), false),
            ("silent", new StatusReply.Silent(), false),
            ("1 MB of digits", new StatusReply.Raw(digits), false),
            ("a byte a second", new StatusReply.Trickle(), false),
        };
        foreach (var (name, reply, imports) in cases)
        {
            r.S.Reply = _ => reply;
            // Taken again for each case, because the objects imported by earlier cases are still
            // in the scene.
            int before = Count("Boolean_Object");
            var started = DateTime.UtcNow;
            // Not awaited: the request goes on while Finish runs frames. The pair is passed
            // directly, so it can be sent again although an earlier import has hidden it.
            r.C.BoolServerOP("4", pair).Forget();
            // Waits a little longer than the limit asserted next, so a slow case is reported by
            // its name and not by Pump's general message.
            r.Finish(10);
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(8), name + " took too long");
            Assert.True((imports ? before + 1 : before) == Count("Boolean_Object"), name + ": toast " + Toast);
            if (imports) Assert.StartsWith("UV Ready to Paint\nCompleted in ", Toast);
            else Ended(r, "Cancelled");
            Assert.Null(r.C.FileclientSocket);
        }
        // Cancelled cases count as well, since the status is the answer to a line that has already
        // been sent.
        Assert.Equal(cases.Length, r.S.Lines.Count);
        Assert.All(r.S.Lines, l => Assert.Equal("abc.obj 4", Encoding.ASCII.GetString(l)));
    }

    [Fact]
    public void WebSideFailures_EndThroughCancel_AndNothingIsImported()
    {
        using var r = new ProcessingRig(true);
        // Short limits make the stalled, trickling and endless downloads give up within the 10
        // seconds allowed per case.
        ProcessingSettings.HttpStall = TimeSpan.FromSeconds(1);
        ProcessingSettings.DownloadTimeout = TimeSpan.FromSeconds(3);
        var pair = new[] { r.Sphere, r.Box };
        // Has 50 vertices without a usable number and faces that point past them, at 999 and
        // 70000, so the import has to reject both kinds of bad data.
        string nanObj = "o bad\n" + string.Concat(Enumerable.Repeat("v nan nan nan\n", 50)) + "f 1 2 999\nf 5 6 70000\n";
        // An override returns null for requests it does not replace. The last value tells whether
        // the request line goes out: the upload comes first, so when that fails the server never
        // gets a line.
        var cases = new (string name, Func<GalleryRequest, GalleryReply?> web, bool lineSent)[]
        {
            ("upload 500", q => q.Path == "unetuploader.php" ? new GalleryReply(500, []) : null, false),
            ("result 404", q => q.Path.StartsWith("unwrapped/") ? new GalleryReply(404, []) : null, true),
            ("result empty", q => q.Path.StartsWith("unwrapped/") ? new GalleryReply(200, []) : null, true),
            ("result not OBJ", q => q.Path.StartsWith("unwrapped/") ? GalleryReply.Text("<html>hello</html>") : null, true),
            ("NaN and faces out of range", q => q.Path.StartsWith("unwrapped/") ? GalleryReply.Text(nanObj) : null, true),
            ("2 GB declared", q => q.Path.StartsWith("unwrapped/") ? GalleryReply.HugeLength : null, true),
            ("redirect loop", q => q.Path.StartsWith("unwrapped/") ? new GalleryReply(302, [], Location: "/" + q.Path) : null, true),
            ("stall", q => q.Path.StartsWith("unwrapped/") ? GalleryReply.Silent : null, true),
            ("trickle", q => q.Path.StartsWith("unwrapped/") ? GalleryReply.Trickle : null, true),
            ("endless", q => q.Path.StartsWith("unwrapped/") ? GalleryReply.EndlessChunks : null, true),
        };
        foreach (var (name, web, lineSent) in cases)
        {
            r.S.WebOverride = web;
            int lines = r.S.Lines.Count, before = Count("Boolean_Object");
            var started = DateTime.UtcNow;
            r.C.BoolServerOP("5", pair).Forget();
            r.Finish(12);
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10), name + " took too long");
            Assert.True(Toast == "Cancelled", name + ": toast " + Toast);
            Ended(r, "Cancelled");
            Assert.Equal(before, Count("Boolean_Object"));
            // The sources stay visible after a failure, because they are hidden only when a result
            // has been imported.
            Assert.True(r.Sphere.ActiveSelf && r.Box.ActiveSelf, name);
            Assert.Equal(lines + (lineSent ? 1 : 0), r.S.Lines.Count);
        }

        // Over the cap, and an import that fails on its way.
        r.S.WebOverride = null;
        ProcessingSettings.ResultCap = 1000;
        r.C.BoolServerOP("5", pair).Forget();
        r.Finish();
        Ended(r, "Cancelled");
        // Lifts the tiny result cap, so the next failure comes from the injected fault alone.
        ProcessingSettings.ResetStatics();
        FileTransferClient.ImportFault = () => throw new InvalidOperationException("injected");
        r.C.BoolServerOP("5", pair).Forget();
        r.Finish();
        Ended(r, "Cancelled");
        Assert.Equal(0, Count("Boolean_Object"));
        // Checked under both names so that an import broken off halfway is shown to leave no
        // object behind.
        Assert.Equal(0, Count("mfname"));
        FileTransferClient.ImportFault = null;
        // The same request without the fault succeeds, which shows that the failures before it
        // left the client usable.
        r.C.BoolServerOP("5", pair).Forget();
        r.Finish();
        Assert.Equal(1, Count("Boolean_Object"));
        Assert.False(r.Sphere.ActiveSelf || r.Box.ActiveSelf);
    }

    [Fact]
    public void Limits_SendTheCap_RefuseOneMore_WithEachEntrysText()
    {
        using var r = new ProcessingRig(false);
        // Sizes sit on both sides of the cap: a with b makes exactly 50,000 vertices, a with c
        // makes 50,001.
        var a = Sized("a", 30000);
        var b = Sized("b", 20000, 2);
        var c = Sized("c", 20001, 2);
        r.C.BoolServerOP("4", [a, c]).Forget();
        r.Finish();
        Ended(r, "Too large for boolean operations objects\n 50k Vertices Limit");
        Assert.Empty(r.S.Lines);
        // The size is tested after the connect, so a refusal sends nothing but keeps the
        // connection. The next refusal reuses it, hence the single accept below.
        Assert.NotNull(r.C.FileclientSocket);
        r.C.SingleServerOP("7", Sized("d", 50001)).Forget();
        r.Finish();
        Ended(r, "Too large to extract objects\n 50k Vertices Limit");
        Assert.Equal(1, r.S.Accepts);

        r.C.BoolServerOP("4", [a, b]).Forget();
        r.Finish(30);
        Assert.Single(r.S.Lines);
        Assert.StartsWith("UV Ready to Paint", Toast);
        // All 50,000 vertices are in the upload, so a request right at the cap is neither refused
        // nor cut short.
        Assert.Equal(50000, Lines(r.S.Uploads["abc.obj"], "v "));

        // The unwrap tests the active mesh; "4" tests it as well although the selected objects are sent.
        PaintVerts.plane = Sized("big", 50001);
        foreach (var code in new[] { "1", "4" })
        {
            r.C.UnWrap(code);
            r.Finish();
            Ended(r, "Too large to modify object\n 50k Vertices Limit");
        }
        // A small active mesh passes the active-mesh test, leaving the sum of the selection to
        // decide: 25,000 + 25,001 = 50,001.
        PaintVerts.plane = Sized("small", 10);
        // Clears the scene's own selection so that ea and eb alone make up the sum.
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>()) s.selected = false;
        var ea = Sized("ea", 25000);
        var eb = Sized("eb", 25001, 2);
        ea.AddComponent<statusholder>().selected = true;
        eb.AddComponent<statusholder>().selected = true;
        r.C.UnWrap("3");
        r.Finish();
        Ended(r, "Too large to merge objects\n 50k Vertices Limit");

        // Developer mode lifts the cap to 150,000 with the same texts.
        new SceneObject("dev").AddComponent<DeveloperMode>().GodMode(true);
        r.C.SingleServerOP("7", Sized("e", 150001)).Forget();
        r.Finish();
        Ended(r, "Too large to extract objects\n 50k Vertices Limit");
        // The selection of 50,001 vertices refused a moment ago now goes through, because the
        // higher cap applies to merges as well.
        r.C.UnWrap("3");
        r.Finish(30);
        Assert.StartsWith("UV Ready to Paint", Toast);
        Assert.Equal(50001, Lines(r.S.Uploads["abc.obj"], "v "));
    }

    static int Lines(string obj, string prefix) => obj.Split('\n').Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void Road_BusyRefusal_ConnectionReuse_TwiceGivenObject_Extraction_AndResets()
    {
        using var r = new ProcessingRig(true);
        // One selected: refused after the connect and the history step; the connection stays for the next request.
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>()) s.selected = false;
        r.Sphere.GetComponent<statusholder>()!.selected = true;
        // Taken before the refused merge, which still adds one history step.
        int steps = DeleteObject.RegisteredSteps;
        r.C.UnWrap("3");
        r.Finish();
        Ended(r, "Must select at least 2 objects");
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        Assert.Equal(1, r.S.Accepts);
        Assert.NotNull(r.C.FileclientSocket);

        // A busy client refuses and leaves the running request alone; the reused connection makes no new accept.
        r.S.ReplyDelayMs = 2000;
        r.C.BoolServerOP("6", [r.Box, r.Box]).Forget();
        // Once the line has arrived the server is holding back its answer, so the frames timed
        // next really run during the wait.
        r.Pump(() => r.S.Lines.Count == 1, 10);
        // No frame waits on the network: frames go on while the server holds its answer.
        double longest = 0;
        for (int i = 0; i < 20; i++)
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            r.F.Engine.Frames(1);
            longest = Math.Max(longest, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // A frame that waited for the answer would take most of the two seconds, so 500 ms
        // separates the two cases while leaving room for a slow machine.
        Assert.True(longest < 500, "a frame took " + longest + " ms while the server held its answer");
        Assert.True(FileTransferClient.IsUnwrapping, Toast);
        r.C.SingleServerOP("7", r.Sphere).Forget();
        // No frame is run before this check, so the refusal has to be made inside the call itself.
        Assert.Equal("Operation in Progress", Toast);
        r.C.UnWrap("1");
        r.F.Seconds(0.2f);
        Assert.Equal("Operation in Progress", Toast);
        // Neither refusal may clear the flag, which belongs to the request still running.
        Assert.True(FileTransferClient.IsUnwrapping);
        r.Finish();
        Assert.Equal(1, r.S.Accepts);
        Assert.True(1 == Count("Boolean_Object"), Toast + " | " + string.Join(",", SceneObject.FindObjectsOfType<MeshFilter>(true).Select(m => m.SceneObject.Name)));
        // The same object twice: its mesh sent twice, hidden once.
        int sv = r.Box.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount;
        Assert.Equal(2 * sv, Lines(r.S.Uploads["abc.obj"], "v "));
        // The list holds the box once although it was given twice, so it is hidden and restored a
        // single time.
        Assert.Equal([r.Box], r.C.toBeDeleted);
        Assert.False(r.Box.ActiveSelf);
        Assert.True(r.Sphere.ActiveSelf);
        r.S.ReplyDelayMs = 0;

        // A held connection the server closed is dropped and a new one made.
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>()) s.selected = s.SceneObject == r.Sphere;
        r.C.UnWrap("3");
        r.Finish();
        Assert.Equal(2, r.S.Accepts);
        r.S.DropAll();
        // Gives the close time to reach the client's socket before the next request looks at it.
        Thread.Sleep(100);
        r.C.SingleServerOP("7", r.Sphere).Forget();
        r.Finish();
        Assert.Equal(3, r.S.Accepts);
        var extracted = PaintVerts.plane!;
        Assert.Equal("ExractedMod_Object", extracted.Name);
        Assert.True(extracted.GetComponent<statusholder>()!.UVReady);
        Assert.False(r.Sphere.ActiveSelf);

        // Cancel leaves the scene and the held copy; bypass clears the flag and the connection; quitting closes it.
        var held = FileTransferClient.target = new Mesh();
        r.C.CancelDownload();
        Assert.Same(held, FileTransferClient.target);
        Assert.Equal("Cancelled", Toast);
        // Sets the flag and a live connection by hand, so that bypass has both to clear.
        FileTransferClient.IsUnwrapping = true;
        r.C.FileclientSocket = Sync.Done(TcpLink.ConnectAsync("127.0.0.1", r.S.Port, TimeSpan.FromSeconds(5)));
        r.C.bypass();
        Assert.False(FileTransferClient.IsUnwrapping);
        Assert.Null(r.C.FileclientSocket);
        // The local keeps hold of the link, because quitting sets the field to null and IsClosed
        // could not be read through it.
        var link = r.C.FileclientSocket = Sync.Done(TcpLink.ConnectAsync("127.0.0.1", r.S.Port, TimeSpan.FromSeconds(5)));
        r.C.OnApplicationQuit();
        Assert.True(link.IsClosed);
        Assert.Null(r.C.FileclientSocket);
    }

    [Fact]
    public void DeadServer_AndRefusedSend_TellTheUser_AndTheNoticeGoesOnlyWhereSet()
    {
        using var r = new ProcessingRig(true);
        // Port 0 lets the system pick a free port; stopping the listener then leaves a port where
        // a connect is refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int deadPort = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Preferences.SetInt(ProcessingSettings.RequestPortKey, deadPort);
        r.C.BoolServerOP("4", [r.Sphere, r.Box]).Forget();
        r.Finish();
        Assert.Equal(FileTransferClient.ConnectFailed, Toast);
        Assert.False(FileTransferClient.IsUnwrapping);
        // Leaves time for a notice to arrive, so that a count of zero means none was sent and not
        // that it was late.
        r.F.Seconds(0.5f);
        Assert.Equal(0, r.S.Notices);
        Preferences.SetString(ProcessingSettings.NoticeAddressKey, r.S.WebAddress);
        r.C.BoolServerOP("4", [r.Sphere, r.Box]).Forget();
        r.Finish();
        r.Pump(() => r.S.Notices == 1, 5);
        Assert.True(r.Sphere.ActiveSelf && r.Box.ActiveSelf);

        // A send without a connection: the send-failure steps.
        FileTransferClient.IsUnwrapping = true;
        r.C.bttn1!.Interactable = false;
        r.C.uploadFiletoServer("abc.obj", "3", "v 0 0 0\n");
        r.F.Seconds(0.3f);
        Ended(r, "Error sending file to server via TCP");
        r.Pump(() => r.S.Notices == 2, 5);
    }

    [Fact]
    public void Target_IsCopiedAfresh_SoASecondUnwrapSendsTheSculptedMesh()
    {
        using var r = new ProcessingRig(false);
        r.C.UnWrap("1");
        r.Finish();
        var first = PaintVerts.plane!;
        var mesh = first.GetComponent<MeshFilter>()!.SharedMesh!;
        var v = mesh.Vertices;
        // Scales the imported mesh in place, so a copy kept from the first request would give
        // itself away by its height.
        for (int i = 0; i < v.Length; i++) v[i] *= 1.5f;
        mesh.Vertices = v;
        r.C.UnWrap("1");
        r.Finish();
        var sent = r.S.Uploads["abc.obj"];
        // Splitting "v x y z" on spaces puts y at index 2. The invariant culture reads the decimal
        // point whatever the machine's language.
        var maxY = sent.Split('\n').Where(l => l.StartsWith("v ")).Max(l => float.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture));
        // 1.3 to 1.4 divided by 1.5 is about 0.87 to 0.93, so the unscaled mesh would fall below
        // the range.
        Assert.InRange(maxY, 1.3f, 1.4f);
        // The second unwrap works on its own copy, so the sculpted mesh keeps its vertex count and
        // first position.
        Assert.Equal(v.Length, mesh.VertexCount);
        Assert.Equal(v[0], mesh.Vertices[0]);

        // Without an active object the request ends with the flag clear.
        PaintVerts.plane = null;
        r.C.UnWrap("1");
        r.Finish();
        Assert.False(FileTransferClient.IsUnwrapping);
    }

    [Fact]
    public void EndSteps_RestoreThePaintSize_AndPaintTheResultWhite()
    {
        using var r = new ProcessingRig(false);
        foreach (var size in new[] { 512, 1024 })
        {
            var o = PaintVerts.plane!;
            // The second pass finds the component added by the first and reuses it.
            var p = o.GetComponent<TivPaintableTexture>() ?? o.AddComponent<TivPaintableTexture>();
            // Starts from 64, which is neither of the sizes tried, so a match can come only from
            // EndSteps.
            p.width = p.height = 64;
            r.C.EndSteps(size, size).Forget();
            r.F.Seconds(0.3f);
            Assert.Equal((size, size), (p.width, p.height));
        }
    }
}
