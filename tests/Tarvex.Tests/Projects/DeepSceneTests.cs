using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Projects;

/// <summary>Scene files whose objects form one long parent chain: deeper than the engine's hierarchy holds they are
/// refused at once with the usual toast and the open scene stays; within it they open and are replaced in short frames.</summary>
[Collection("Statics")]
public class DeepSceneTests
{
    /// <summary>A scene of one chain of <paramref name="levels"/> objects, each the child of the one before.</summary>
    internal static byte[] Chain(int levels)
    {
        var s = new SaveStore();
        s.SetInt("sceneVersion", MainGui.SceneFileVersion);
        var ids = new string[levels];
        for (int i = 1; i <= levels; i++)
        {
            ids[i - 1] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string k = "obj/" + i + "/";
            s.SetString(k + "name", i == 1 ? "Top" : "Level" + i);
            if (i == 1) s.SetString(k + "tag", "Parent");
            else s.SetReferenceId(k + "parent", i - 1);
            s.SetVector3(k + "pos", new Vector3(0, 0.001f, 0));
        }
        s.SetStringList("mySceneObject", ids);
        return s.ToBytes();
    }

    /// <summary>Pumps frames until <paramref name="t"/> ends; the longest frame in milliseconds.</summary>
    static double LongestFrame(ShellFixture f, Task t)
    {
        double longest = 0;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!t.IsCompleted && DateTime.UtcNow < until)
        {
            var sw = Stopwatch.StartNew();
            f.Engine.Frames(1);
            longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }
        Assert.True(t.IsCompleted, "the open did not end");
        t.GetAwaiter().GetResult();
        return longest;
    }

    static double Open(ShellFixture f, string file) => LongestFrame(f, PaintVerts.DownloadAndImportSimpleFileAsReloadSceneEZ("file://" + file));

    [Theory]
    [InlineData(40_000)]
    [InlineData(100_000)]
    public void ChainDeeperThanTheEngineHolds_IsRefused_AndTheSceneStays(int levels)
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        PaintVerts.mergescene = false;
        string folder = Path.Combine(f.DataFolder, "deep");
        Directory.CreateDirectory(folder);
        string ok = Path.Combine(folder, "ok.zvz"), deep = Path.Combine(folder, "deep.zvz");
        File.WriteAllBytes(ok, Chain(Transform.MaxDepth));
        File.WriteAllBytes(deep, Chain(levels));

        // The deepest the engine holds opens, and is replaced by the same, in short frames.
        Assert.True(Open(f, ok) < 1000);
        Assert.NotNull(SceneObject.Find("Level" + Transform.MaxDepth));
        Assert.True(Open(f, ok) < 1000);
        Assert.Single(SceneObject.FindAllWithTag("Parent"), r => r.Name == "Top");

        Assert.True(Open(f, deep) < 1000);
        Assert.Equal("Could not open deep.zvz: objects are nested more than " + Transform.MaxDepth + " levels deep", AppMessages.staticmyToast?.Text);
        Assert.NotNull(SceneObject.Find("Level" + Transform.MaxDepth)); // the open scene is as it was
        Assert.Null(SceneObject.Find("Level" + (Transform.MaxDepth + 1)));
    }

    [Fact]
    public void DestroyingADeepHierarchy_NeedsNoDeepStack()
    {
        using var f = new ShellFixture();
        // Deeper than the loaders allow, built in code: destroying it walks no recursion, children first.
        var root = new SceneObject("Root");
        var t = root.Transform;
        for (int i = 0; i < 200_000; i++) { var o = new SceneObject("L" + i); o.Transform.SetParentRaw(t); t = o.Transform; }
        var thread = new Thread(() => SceneObject.DestroyImmediate(root), 256 * 1024);
        thread.Start();
        thread.Join();
        Assert.True(root.IsDestroyed);
        Assert.True(t.SceneObject.IsDestroyed);
    }
}
