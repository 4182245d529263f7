using System.Collections;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Topology;

/// <summary>The older remesh pass and command routines on the editor scene, through their registry rows.</summary>
[Collection("Statics")]
public class RemeshVariantsEditorTests
{
    static object? Invoke(string row) =>
        VariantRegistry.Find(row).Invoke(new VariantContext(SculptEngine.currentMesh!) { Engine = SculptEngine.Instance });

    static void Until(ShellFixture f, Func<bool> done)
    {
        for (int i = 0; i < 600 && !done(); i++) f.Engine.Frames(1);
        f.Engine.Frames(2);
    }

    [Fact]
    public void OnTheBall_SeptRefines_TheTimerAndTheAsyncRoutineRebuild_AndOneUndoRestoresEach()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        var part = SculptEngine.currentObject!;
        Mesh Shown() => part.GetComponent<MeshFilter>()!.SharedMesh!;
        var start = Shown().Vertices;

        // The Sept pass at 0.5 splits long edges only: more vertices, a valid mesh, no edge longer than before.
        SculptEngine.retopoWeight = 0.5f;
        float longest = Longest(Shown());
        Invoke("RemeshPolyWithoutHolesvSept");
        Assert.True(Shown().VertexCount > start.Length);
        Assert.Empty(MeshValidator.Validate(Shown()));
        Assert.True(Longest(Shown()) <= longest);

        // The timer: spinner open during its 0.5 s, then the rebuild, its timing lines and the vertex label.
        var beforeD = Shown().Vertices;
        int steps = DeleteObject.RegisteredSteps;
        var d = SculptEngine.Instance!.StartCoroutine((IEnumerator)Invoke("idealReMeshTimer")!);
        f.Engine.Frames(2);
        Assert.True(AppMessages.radialspin!.Open);
        Assert.Equal(beforeD, Shown().Vertices);
        // A second start while it runs does nothing.
        var second = SculptEngine.Instance.StartCoroutine((IEnumerator)Invoke("idealReMeshTimer")!);
        Until(f, () => d.IsDone);
        Assert.True(second.IsDone);
        Assert.NotEqual(beforeD, Shown().Vertices);
        Assert.True(Log.Contains("idealRemesh Totaltime: "));
        Assert.Equal(Shown().VertexCount.ToString(EngineCulture.Culture), SculptEngine.Instance.modelinfo!.Text);
        Assert.False(AppMessages.radialspin.Open);
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        DeleteObject.UndoSceneObjects();
        f.Engine.Frames(2);
        part = SculptEngine.currentObject!;
        Assert.Equal(beforeD, Shown().Vertices);

        // The asynchronous routine at 0.75 coarsens; one Undo restores.
        SculptEngine.currentMesh = Shown();
        var beforeB = Shown().Vertices;
        SculptEngine.retopoWeight_control = 0.75f;
        var b = (Task)Invoke("idealREnginethrea2Async2")!;
        Until(f, () => b.IsCompleted);
        Assert.True(b.IsCompletedSuccessfully);
        Assert.True(Shown().VertexCount < beforeB.Length);
        Assert.Empty(MeshValidator.Validate(Shown()));
        DeleteObject.UndoSceneObjects();
        f.Engine.Frames(2);
        part = SculptEngine.currentObject!;
        Assert.Equal(beforeB, Shown().Vertices);
    }

    static float Longest(Mesh m)
    {
        var v = m.Vertices;
        float best = 0;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
                for (int e = 0; e < 3; e++)
                    best = MathF.Max(best, System.Numerics.Vector3.Distance(v[t[i + e]], v[t[i + (e + 1) % 3]]));
        }
        return best;
    }
}
