using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Tarvex.Engine;
using Tarvex.Tests.Gallery;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Processing;

/// <summary>The processing client in the real editor scene, headless, against the loopback stand-in.</summary>
[Collection("Statics")]
public class ProcessingFlowTests
{
    sealed class Rig : IDisposable
    {
        public readonly ShellFixture F;
        public readonly ProcessingStandIn S;
        public FileTransferClient C => EditorScene.ObjectTools!.Client;
        public EditorScene.ObjectToolsUI Ui => EditorScene.ObjectTools!;
        public SceneObject Sphere = null!, Box = null!;

        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Logs = new();
        readonly Action<LogEntry> _sink;

        public Rig(bool twoObjects = true)
        {
            _sink = e => Logs.Enqueue(e.Message);
            Log.Logged += _sink;
            F = new ShellFixture();
            EditorScene.Build();
            F.Seconds(1.5f);
            S = new ProcessingStandIn().Use();
            C.UniquefileName = "abc";
            ProcessingSettings.StatusQuiet = TimeSpan.FromMilliseconds(250);
            Sphere = PaintVerts.plane!;
            if (twoObjects)
            {
                Click(EditorScene.Objects!.Object);
                Click(EditorScene.Objects!.PickerOpen);
                Click(EditorScene.Objects!.PrimitiveButtons[1]);
                F.Seconds(1f);
                Click(EditorScene.Outliner!.Open);
                Box = PaintVerts.plane!;
                Assert.NotSame(Sphere, Box);
            }
        }

        public void Click(UIElement e)
        {
            F.Engine.Input.MoveTo(e.GetScreenRect().Center);
            F.Engine.Frames(1);
            F.Engine.Input.Press(0);
            F.Engine.Frames(1);
            F.Engine.Input.Release(0);
            F.Engine.Frames(2);
        }

        public void Select(params SceneObject[] objects)
        {
            foreach (var s in SceneObject.FindObjectsOfType<statusholder>()) s.selected = false;
            foreach (var o in objects) o.GetComponent<statusholder>()!.selected = true;
        }

        public void Pump(Func<bool> done, int seconds = 20)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < until) { F.Engine.Frames(1); Thread.Sleep(1); }
            Assert.True(done(), "not reached in time; toast \"" + Toast + "\", busy " + FileTransferClient.IsUnwrapping);
        }

        /// <summary>Runs the frames until the request has ended (and a little after).</summary>
        public void Finish(int seconds = 20)
        {
            F.Seconds(0.3f);
            Pump(() => !FileTransferClient.IsUnwrapping, seconds);
            F.Seconds(0.3f);
        }

        public void Dispose()
        {
            Log.Logged -= _sink;
            Assert.Equal(0, FileTransferClient.OffMainThreadChanges);
            S.Dispose();
            F.Dispose();
        }
    }

    static string Toast => AppMessages.staticmyToast?.Text ?? "";
    static bool Spinner => AppMessages.radialspin?.Open ?? false;

    static SceneObject? Named(string name) => SceneObject.FindObjectsOfType<MeshFilter>(true).Select(m => m.SceneObject).FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    static HashSet<(int, int, int)> WorldPositions(SceneObject o)
    {
        var m = o.GetComponent<MeshFilter>()!.SharedMesh!;
        return m.Vertices.Select(v => Vector3.Transform(v, o.Transform.LocalToWorldMatrix))
            .Select(w => ((int)MathF.Round(w.X * 1e3f), (int)MathF.Round(w.Y * 1e3f), (int)MathF.Round(w.Z * 1e3f))).ToHashSet();
    }

    /// <summary>The same positions up to the OBJ text's rounding: as many, each within one step of one expected.</summary>
    static void AssertSamePositions(HashSet<(int, int, int)> expected, HashSet<(int, int, int)> got)
    {
        Assert.InRange(got.Count, expected.Count - expected.Count / 100, expected.Count + expected.Count / 100);
        foreach (var (x, y, z) in got)
        {
            bool near = false;
            for (int dx = -1; dx <= 1 && !near; dx++) for (int dy = -1; dy <= 1 && !near; dy++) for (int dz = -1; dz <= 1 && !near; dz++)
                near = expected.Contains((x + dx, y + dy, z + dz));
            Assert.True(near, $"({x}, {y}, {z}) is not a sent position");
        }
    }

    static int Lines(string obj, string prefix) => obj.Split('\n').Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    static void AssertEndedQuietly(Rig r, string toast)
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
        using var r = new Rig();
        r.Box.Transform.Parent!.Position = r.Sphere.Transform.Parent!.Position + new Vector3(1.8f, 0, 0);
        r.F.Engine.Frames(2);
        r.Select(r.Sphere, r.Box);
        var expected = WorldPositions(r.Sphere);
        expected.UnionWith(WorldPositions(r.Box));
        int history = DeleteObject.RegisteredSteps;

        r.Click(EditorScene.Gizmo!.ObjectOpen);
        r.Click(r.Ui.OpenProcessing);
        Assert.True(r.Ui.ProcessingPanel.Open);
        r.Click(r.Ui.MergeOnServer);
        r.Pump(() => Toast == "In progress");
        Assert.True(Spinner);
        Assert.True(FileTransferClient.IsUnwrapping);
        r.Finish();

        Assert.Matches(new Regex(@"^UV Ready to Paint\nCompleted in \d\d:\d\d\.\d\d$"), Toast);
        var line = Assert.Single(r.S.Lines);
        Assert.Equal("abc.obj 3", Encoding.ASCII.GetString(line));
        var upload = Assert.Single(r.S.UploadRequests);
        var part = Assert.Single(GalleryStandIn.Parts(upload));
        Assert.Equal(("file", "abc.obj", "application/octet-stream"), (part.name, part.file, part.type));
        var merged = Named("Merged_Object");
        Assert.True(merged != null, string.Join(", ", SceneObject.FindObjectsOfType<MeshFilter>(true).Select(m => m.SceneObject.Name + (m.SceneObject.ActiveInHierarchy ? "+" : "-"))) + " / " + r.S.Uploads.Values.First()[..200]);
        var root = merged!.Transform.Parent!.SceneObject;
        Assert.Equal(("Parent", "Parent"), (root.Tag, root.Transform.GetChild(0).SceneObject == merged ? "Parent" : "other"));
        Assert.Same(merged, PaintVerts.plane);
        Assert.True(merged.GetComponent<statusholder>()!.selected);
        Assert.False(merged.GetComponent<statusholder>()!.UVReady);
        Assert.False(r.Sphere.ActiveSelf || r.Box.ActiveSelf);
        Assert.False(r.Sphere.GetComponent<statusholder>()!.selected || r.Box.GetComponent<statusholder>()!.selected);
        Assert.False(r.Sphere.IsDestroyed || r.Box.IsDestroyed);
        AssertSamePositions(expected, WorldPositions(merged));
        Assert.True(DeleteObject.RegisteredSteps >= history + 3);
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
        Assert.Equal(before, merged.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.True(unwrapped.GetComponent<statusholder>()!.UVReady);
        AssertSamePositions(expected, WorldPositions(unwrapped));
        Assert.Matches(new Regex(@"^UV Ready to Paint\nCompleted in \d\d:\d\d\.\d\d$"), Toast);

        // Undo to the step before the import shows the old object again; redo swaps back.
        int undos = 0;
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
