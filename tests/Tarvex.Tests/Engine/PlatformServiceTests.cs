/*
 * Tests MeshCombiner, Messages, SceneManager, Device and AppPaths, mostly through their static
 * calls. The constructor moves the data and cache folders to a temporary folder of its own and
 * makes Device forget its id; Dispose undoes both and deletes the folder. Tests that need scene
 * objects run inside a HeadlessEngine.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>Combining meshes, operations and messages by name, scene switches, packaged assets and the device id.</summary>
[Collection("Statics")]
public sealed class PlatformServiceTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so a saved device id cannot leak from one
    /// test to another.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "tarvex-platform-" + Guid.NewGuid().ToString("N"));

    public PlatformServiceTests()
    {
        AppPaths.Override(Path.Combine(_root, "data"), Path.Combine(_root, "cache"));
        Device.Reset();
    }

    public void Dispose()
    {
        AppPaths.Reset();
        Device.Reset();
        // A test may have written nothing, and deleting a folder that does not exist would throw.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Combine_TransformsAndJoins_OneSubmeshPerSourceOrMerged()
    {
        var quad = Graphics.UnitQuad;                        // 4 vertices, 2 triangles
        var cube = Primitives.Cube();                        // 24 vertices, 12 triangles
        cube.SubMeshCount = 2;
        // Adds a second submesh of one triangle next to the cube's 36 indices, which explains the
        // lengths 36 and 3 below.
        cube.SetTriangles([0, 1, 2], 1);
        // System.Numerics multiplies row vectors, so the left matrix applies first: (1, 1, 0)
        // becomes (2, 2, 0) and then (12, 2, 0). With the factors swapped, the move would be
        // doubled too and X would be 22.
        var move = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(10, 0, 0);
        // Submesh 0 takes just that one, while -1 takes all submeshes of the source.
        CombineInstance[] parts = [new(quad, 0, move), new(cube, -1, Matrix4x4.Identity)];

        var split = MeshCombiner.Combine(parts, mergeSubMeshes: false);
        Assert.Equal(28, split.VertexCount);
        Assert.Equal(3, split.SubMeshCount);                 // the quad, then the cube's two submeshes
        Assert.Equal([6, 36, 3], Enumerable.Range(0, 3).Select(s => split.GetTriangles(s).Length));
        Assert.Equal(new Vector3(12, 2, 0), split.Vertices[2]);       // (1, 1, 0) scaled by 2 and moved
        Assert.Equal(cube.Vertices[0], split.Vertices[4]);
        Assert.Equal(4, split.GetTriangles(1).Min());        // the cube's indices follow the quad's vertices
        Assert.Equal(new Vector2(1, 1), split.Uv[2]);
        Assert.Equal(1f, split.Normals[0].Length(), 4);       // normals stay unit length under the scale

        var merged = MeshCombiner.Combine(parts);
        Assert.Equal(1, merged.SubMeshCount);
        Assert.Equal(6 + 36 + 3, merged.GetTriangles(0).Length);
        // Merging only regroups the indices, so the bounds must not change.
        Assert.Equal(split.Bounds, merged.Bounds);
    }

    /// <summary>
    /// Logs its calls in order. One Ping is private and takes nothing, the other is public and
    /// takes a string, so lookup has to find non-public methods and choose the form by the
    /// argument.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        void Ping() => Calls.Add("ping");
        public void Ping(string s) => Calls.Add("ping " + s);
        public void Count(int n) => Calls.Add("count " + n);
    }

    [Fact]
    public void Messages_ReachTheComponentsHavingTheOperation_AndUpwardsTheAncestors()
    {
        using var e = new HeadlessEngine();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        var up = parent.AddComponent<Receiver>();
        var own = child.AddComponent<Receiver>();

        Assert.True(Messages.Call(own, "Ping"));
        Assert.True(Messages.Call(own, "Ping", "x"));
        Assert.True(Messages.Call(own, "Count", 3));
        Assert.False(Messages.Call(own, "Count", "three"));   // no form fits the argument
        Assert.False(Messages.Call(own, "Missing"));
        Assert.Equal(["ping", "ping x", "count 3"], own.Calls);

        // The result is the number of components reached. A plain send stays on the child's own
        // object, while the upward one also reaches the parent, hence 1 and then 2.
        Assert.Equal(1, child.SendMessage("Ping"));
        Assert.Equal(2, child.SendMessageUpwards("Ping", "up"));
        Assert.Equal(0, child.SendMessage("Nothing"));
        // A disabled component is skipped, so this send returns 0 and adds nothing to the log
        // compared below.
        own.Enabled = false;
        Assert.Equal(0, child.SendMessage("Ping"));
        Assert.Equal(["ping up"], up.Calls);
        Assert.Equal(["ping", "ping x", "count 3", "ping", "ping up"], own.Calls);
    }

    [Fact]
    public void LoadScene_SwitchesByNameAtTheEndOfTheFrame()
    {
        using var e = new HeadlessEngine();
        SceneManager.Register("one", () => new SceneObject("From one"));
        SceneManager.Register("two", () => new SceneObject("From two"));
        Assert.True(SceneManager.Build("one"));
        // Only requests the switch: objects of the old scene can still be found until a frame has
        // run. The name matches regardless of case, and ActiveScene then gives the registered
        // spelling.
        Assert.True(SceneManager.LoadScene("TWO"));
        Assert.NotNull(SceneObject.Find("From one"));
        e.Frames();
        Assert.Null(SceneObject.Find("From one"));
        Assert.NotNull(SceneObject.Find("From two"));
        Assert.Equal("two", SceneManager.ActiveScene);
        Assert.False(SceneManager.LoadScene("three"));
    }

    [Fact]
    public void DeviceId_IsStableAcrossRestarts_AndReplacedWhenDamaged()
    {
        string id = Device.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // Drops the id held in memory, so the next read has to come from the file.
        Device.Reset();                                      // as a new run
        Assert.Equal(id, Device.UniqueIdentifier);
        // The file's content does not have the form of an id, so the next read must produce a new
        // one instead of returning this text.
        File.WriteAllText(Path.Combine(AppPaths.DataFolder, "device-id"), "not an id");
        Device.Reset();
        Assert.NotEqual(id, Device.UniqueIdentifier);
    }

    [Fact]
    public void PackagedAssets_ResolveInsideTheirFolderOnly()
    {
        Assert.True(Directory.Exists(AppPaths.PackagedAssetsFolder));
        Assert.StartsWith(AppPaths.PackagedAssetsFolder, AppPaths.PackagedAsset("fonts/x.ttf"));
        // The path climbs out of the folder, so the answer is null rather than a path.
        Assert.Null(AppPaths.PackagedAsset("../secret.txt"));
    }
}
