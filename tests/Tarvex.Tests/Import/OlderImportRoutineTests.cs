/*
 * Runs the download, import and camera-reset code of SimpleObjectDemo and checks the scene
 * objects, log text and requests it leaves behind. A test that makes scene objects opens an
 * ObjectsScope first; the download tests then start a LoopbackServer with fixed replies and hand
 * the routine to Run, which steps frames until it ends. Results are read only after Run returns,
 * partly from the static targetObject and loadflag. Because of that static state the class belongs
 * to the "Statics" collection, whose tests xUnit does not run side by side.
 */
using System.Numerics;
using System.Text;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Import;

/// <summary>The import front-end's older download-and-import routines on the test frame loop against a loopback server.</summary>
[Collection("Statics")]
public class OlderImportRoutineTests
{
    /// <summary>
    /// The lowest point is at y = -2, so standing the model on the floor must lift it by 2.
    /// </summary>
    const string Chair = "mtllib chair.mtl\nv 0 -2 0\nv 1 -2 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 0 1\nusemtl wood\nf 1/1 2/2 3/3\n";
    static string ChairMtl(string map) => "newmtl wood\nKd 1 1 1\nmap_Kd " + map + "\n";
    /// <summary>
    /// Three materials with one face each, one more than the two demo colours, so the third shows
    /// the colours starting over.
    /// </summary>
    const string TwoMaterials = "v 0 -2 0\nv 1 -2 0\nv 0 1 0\nv 0 0 1\nusemtl a\nf 1 2 3\nusemtl b\nf 1 3 4\nusemtl c\nf 1 2 4\n";
    /// <summary>
    /// Over both groups x runs from 2 to 5 and y from 0 to 1, so the common centre is at 3.5 and
    /// 0.5.
    /// </summary>
    const string TwoGroups = "v 2 0 0\nv 3 0 0\nv 2 1 0\nv 4 0 0\nv 5 0 0\nv 4 1 0\ng left\nf 1 2 3\ng right\nf 4 5 6\n";

    /// <summary>
    /// 4 by 4 pixels of 4 bytes each. The width of 4 tells this picture from the default texture,
    /// which is 2 wide.
    /// </summary>
    static readonly byte[] Wood = ImageCodec.EncodePng(Enumerable.Repeat((byte)200, 4 * 4 * 4).ToArray(), 4, 4);

    /// <summary>
    /// Steps frames until the routine ends or the wall clock passes seconds + 20, which is 30 s by
    /// default. Replies arrive in real time, not frame time, hence the short sleep between frames.
    /// </summary>
    static void Run(HeadlessEngine engine, Behaviour owner, System.Collections.IEnumerator routine, float seconds = 10)
    {
        bool done = false;
        owner.StartCoroutine(Wrap());
        var until = DateTime.UtcNow.AddSeconds(seconds + 20);
        while (!done && DateTime.UtcNow < until) { engine.Frames(1); Thread.Sleep(1); }
        Assert.True(done, "the routine did not end");

        // done is set only once the yielded routine has finished, so one that hangs half-way fails
        // the assert in Run.
        System.Collections.IEnumerator Wrap() { yield return routine; done = true; }
    }

    static SimpleObjectDemo Demo()
    {
        var d = new SceneObject("Import").AddComponent<SimpleObjectDemo>();
        d.defaultTexture = new Texture2D(2, 2) { Name = "default" };
        d.demoColors = [new Color(1, 0, 0, 1), new Color(0, 1, 0, 1)];
        return d;
    }

    [Theory]
    [InlineData("wood.png")]
    [InlineData("../../../wood.png")]   // a name leaving the model's folder is cut to its last segment
    public void DownloadAndImportFile_FetchesTheMtlAndItsTexture_NamesTheModel_AndStandsItOnTheFloor(string map)
    {
        using var scope = new ObjectsScope();
        var asked = new List<string>();
        using var server = new LoopbackServer(p =>
        {
            // The list is shared between the server's callback and the test, so both take the
            // lock.
            lock (asked) asked.Add(p);
            return p switch
            {
                "/models/chair.obj" => (200, Encoding.UTF8.GetBytes(Chair)),
                "/models/chair.mtl" => (200, Encoding.UTF8.GetBytes(ChairMtl(map))),
                "/models/wood.png" => (200, Wood),
                _ => (404, []),
            };
        });
        var demo = Demo();
        // Set beforehand, so that finding it false at the end proves the routine cleared it.
        SimpleObjectDemo.loadflag = true;
        Run(scope.Engine, demo, demo.DownloadAndImportFile(server.Url + "/models/chair.obj", Quaternion.Identity, Vector3.One, Vector3.Zero, false, false, true));
        // The order is fixed: the model names the mtl, and the mtl names the picture. For the
        // ../../../ row the picture is still asked for beside the model, and a further request
        // would fail the check.
        lock (asked) Assert.Equal(["/models/chair.obj", "/models/chair.mtl", "/models/wood.png"], asked);
        var target = SimpleObjectDemo.targetObject!;
        Assert.Equal("chair", target.Name);
        Assert.Equal(2f, target.Transform.Position.Y, 4);
        var root = target.Transform.Parent!.SceneObject;
        Assert.Equal("Parent", root.Name);
        var tex = target.GetComponentsInChildren<Renderer>().SelectMany(r => r.SharedMaterials).Select(m => m?.MainTexture).First();
        Assert.Equal(4, Assert.IsType<Texture2D>(tex).Width);
        Assert.StartsWith("1 mesh(es)\n1 sub meshes\n3 vertices\n1 triangles\n", demo.modelInfo);
        Assert.False(SimpleObjectDemo.loadflag);
        Assert.Null(SceneObject.Find("NewOBJ"));
    }

    [Fact]
    public void WithoutAnMtl_EveryMaterialGetsTheDefaultTexture_AndTheDemoColoursInTurn()
    {
        using var scope = new ObjectsScope();
        using var server = new LoopbackServer(p => p == "/plain.obj" ? (200, Encoding.UTF8.GetBytes(TwoMaterials)) : (404, []));
        var demo = Demo();
        Run(scope.Engine, demo, demo.DownloadAndImportFile(server.Url + "/plain.obj", Quaternion.Identity, Vector3.One, Vector3.Zero, false, true, true));
        var mats = SimpleObjectDemo.targetObject!.GetComponentsInChildren<Renderer>().SelectMany(r => r.SharedMaterials).ToArray();
        Assert.Equal(3, mats.Length);
        Assert.All(mats, m => Assert.Same(demo.defaultTexture, m!.MainTexture));
        // With two colours the third material takes the first again: 0, 1, 0.
        Assert.Equal([demo.demoColors[0], demo.demoColors[1], demo.demoColors[0]], mats.Select(m => m!.Color));
    }

    [Fact]
    public void DownloadAndImportObj_CentresTheRootOverTheChildrenOfAMultiGroupFile()
    {
        using var scope = new ObjectsScope();
        using var server = new LoopbackServer(p => p == "/groups.obj" ? (200, Encoding.UTF8.GetBytes(TwoGroups)) : (404, []));
        var demo = Demo();
        Run(scope.Engine, demo, demo.DownloadAndImportOBJ(server.Url + "/groups.obj"));
        var target = SimpleObjectDemo.targetObject!;
        Assert.True(target.Transform.ChildCount >= 2);
        var root = target.Transform.Parent!.SceneObject;
        Assert.Equal("Parent", root.Name);
        // (2 + 5) / 2 = 3.5 and (0 + 1) / 2 = 0.5. Abs leaves the sign of x open; only its
        // distance from zero is checked.
        Assert.Equal(3.5f, MathF.Abs(root.Transform.Position.X), 3);
        Assert.Equal(0.5f, root.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData("/models/chair.obj", true, true)]
    [InlineData("/models/gone.obj", true, false)]
    [InlineData("/models/wood.png", false, true)]
    [InlineData("/models/gone.png", false, false)]
    [InlineData("/models/chair.mtl", false, false)]   // a reply that is no picture
    public void DownloadFileAndTexture_LogToTheWindow_AndHandOverEmptyOrNoneAfterAFailure(string path, bool text, bool arrives)
    {
        using var scope = new ObjectsScope();
        // The 404 reply carries the body "gone", so a failed text download must hand over an empty
        // string and not the body it received.
        using var server = new LoopbackServer(p => p switch
        {
            "/models/chair.obj" => (200, Encoding.UTF8.GetBytes(Chair)),
            "/models/chair.mtl" => (200, Encoding.UTF8.GetBytes(ChairMtl("wood.png"))),
            "/models/wood.png" => (200, Wood),
            _ => (404, "gone"u8.ToArray()),
        });
        var demo = Demo();
        // Both kinds of callback add to one list, so Assert.Single shows that the callback comes
        // exactly once, after a failure too.
        var calls = new List<object?>();
        string url = server.Url + path;
        Run(scope.Engine, demo, text ? demo.DownloadFile(url, t => calls.Add(t)) : demo.DownloadTexture(url, t => calls.Add(t)));

        var got = Assert.Single(calls);
        var lines = demo.logMsgs.Split('\n');
        int at = Array.IndexOf(lines, "Downloading " + url);
        // The start line must be there and must not be the last, as a line with the outcome has to
        // follow it.
        Assert.True(at >= 0 && at < lines.Length - 1, demo.logMsgs);
        var last = lines[^1];
        if (arrives)
        {
            long size = text ? Encoding.UTF8.GetByteCount(Chair) : Wood.Length;
            Assert.Equal("Downloaded " + size + " bytes", last);
            if (text) Assert.Equal(Chair, got);
            else Assert.Equal("wood", Assert.IsType<Texture2D>(got).Name);
        }
        else
        {
            // The wording of a failure is left open: the last line must say something and must not
            // claim a download.
            Assert.DoesNotContain("Downloaded", last);
            Assert.NotEqual("", last);
            Assert.Equal(text ? "" : null, got);
        }
    }

    /// <summary>
    /// The limit and the cut differ: 4096 characters pass unchanged, while 4097 are cut to 4000
    /// with the notice added after them.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096)]
    [InlineData(4097, 4000)]
    public void TruncateStringForEditor_CutsOnlyPast4096(int length, int kept)
    {
        var text = new string('x', length);
        var shown = SimpleObjectDemo.TruncateStringForEditor(text);
        Assert.Equal(kept == length ? text : new string('x', kept) + "\n .... display truncated ....\n", shown);
    }

    [Fact]
    public void GetModelInfo_WithoutMeshes_CountsZeroOnEachLine()
    {
        using var scope = new ObjectsScope();
        var info = SimpleObjectDemo.GetModelInfo(new SceneObject("empty"), new Bounds(Vector3.Zero, new Vector3(1, 2.5f, 0)));
        Assert.Equal("0 mesh(es)\n0 sub meshes\n0 vertices\n0 triangles\n(1.00, 2.50, 0.00) meters", info);
    }

    /// <summary>
    /// Centre, size and expected point for a near distance of 0.3, so 1.5 near is 0.45. A box of 2
    /// by 2 by 2 has the diagonal sqrt(12), about 3.46, which puts the height at about 1.04. In the
    /// last row that is above the box top at 1, so only the growth puts the point inside; it then
    /// moves to the front face at z = -1 less 0.45, which is -1.45.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> ResetCases => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(0, 0.45f, -0.45f) },                               // no model: 1.5 near up and back
        { new Vector3(0, 0, 10), new Vector3(2, 2, 2), new Vector3(0, 0.3f * MathF.Sqrt(12), -0.45f) }, // model ahead: 0.3 diagonal up
        { Vector3.Zero, new Vector3(2, 2, 2), new Vector3(0, 0.3f * MathF.Sqrt(12), -1.45f) },          // inside the box grown by 2 near: in front of it
    };

    [Theory]
    [MemberData(nameof(ResetCases))]
    public void CameraReset_FrontEndAndOrbitCamera_StandAtTheSamePoint_NeverInsideTheModel(Vector3 centre, Vector3 size, Vector3 expected)
    {
        using var scope = new ObjectsScope();
        var bounds = new Bounds(centre, size);
        AssertNear(expected, SimpleObjectDemo.ResetPoint(0.3f, bounds));
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // The near distance must equal the 0.3 given to ResetPoint, since both results are held
        // against the same expected point.
        cam.AddComponent<Camera>().NearClipPlane = 0.3f;
        var orbit = cam.AddComponent<maxCamera>();
        // A frame runs before the bounds are set and the reset is called, so the new components
        // have been through the frame loop once.
        scope.Engine.Frames(1);
        orbit.overallBounds = bounds;
        orbit.ResetCameraPosition();
        AssertNear(expected, cam.Transform.Position);

        static void AssertNear(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-5f, $"{got} instead of {want}");
    }
}
