using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Generators;

[Collection("Statics")]
public class WizardRoundTripTests
{
    [Fact]
    public void TheEditorComesBackAsItWas()
    {
        using var f = new ShellFixture(1280, 800);
        SceneCatalog.TryBuild("editor");
        f.Seconds(1f);
        var before = UiTree.Lines().ToList();
        var active = Scene.Objects.Where(o => o.ActiveInHierarchy).Select(o => o.Name).OrderBy(n => n).ToList();
        Assert.True(SketchWizardScene.Open());
        f.Engine.Frames(3);
        Assert.Equal(SketchWizardScene.Name, SceneManager.ActiveScene);
        Assert.Empty(UiTree.Lines());
        SketchWizardScene.Leave("sidescrollselect");
        f.Engine.Frames(3);
        Assert.Equal(before, UiTree.Lines().ToList());
        Assert.Equal(active, Scene.Objects.Where(o => o.ActiveInHierarchy).Select(o => o.Name).OrderBy(n => n).ToList());
    }

    [Fact]
    public void AcceptBringsTheModelIn()
    {
        using var f = new ShellFixture(1280, 800);
        SceneCatalog.TryBuild("editor");
        f.Seconds(1f);
        var startup = Scene.Objects.Where(o => o.ActiveInHierarchy && o.GetComponent<statusholder>() != null && o.GetComponent<MeshFilter>()?.SharedMesh != null)
            .MaxBy(o => o.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount)!;
        var editable = Scene.Objects.Where(o => !o.IsDestroyed && o.GetComponent<statusholder>() != null).ToHashSet();
        var startMesh = startup.GetComponent<MeshFilter>()!.SharedMesh!;
        var (verts, tris) = (startMesh.VertexCount, startMesh.Triangles.Length);
        SketchWizardScene.Open();
        f.Engine.Frames(3);
        var w = SketchWizardScene.Wizard!;
        inst3dwizard.front = SketchWizardTests.View(64, SketchWizardTests.Disc(64, 20));
        inst3dwizard.right = SketchWizardTests.View(64, SketchWizardTests.Disc(64, 14));
        w.StartBuild(2);
        var model = w.ModelMesh!;
        var (mv, mt) = (model.VertexCount, model.Triangles.Length);
        w.decimateratio = 0.3f;
        w.DecreaseVertices();
        (mv, mt) = (w.ModelMesh!.VertexCount, w.ModelMesh.Triangles.Length);
        Assert.True(w.Accept());
        f.Seconds(1f);
        Assert.Equal("editor", SceneManager.ActiveScene, ignoreCase: true);
        Assert.DoesNotContain(Scene.Objects, o => !o.IsDestroyed && o.Name is "refplane" or "plane" or "ParentGO" or "Wizard Camera");
        Assert.Equal(1, Preferences.GetInt("NewScene", 0));
        Assert.Equal((verts, tris), (startMesh.VertexCount, startMesh.Triangles.Length));
        var brought = Scene.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && !editable.Contains(o) && o.GetComponent<statusholder>() != null
            && o.GetComponent<MeshFilter>()?.SharedMesh is { } m && m.VertexCount > 0).ToList();
        var got = Assert.Single(brought);
        var gm = got.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal((mv, mt), (gm.VertexCount, gm.Triangles.Length));
        // Framed like any new object, and turned the right way out (positive enclosed volume).
        var size = Vector3.Transform(gm.Bounds.Size, Matrix4x4.CreateScale(got.Transform.LossyScale));
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 0.5f, 4f);
        Assert.Equal(Math.Sign(Volume(Primitives.Sphere())), Math.Sign(Volume(gm)));
        Assert.Equal(Math.Sign(Volume(Primitives.Sphere())), Math.Sign(Volume(model)));
    }

    static double Volume(Mesh m)
    {
        var v = m.Vertices; var t = m.Triangles; double vol = 0;
        for (int i = 0; i < t.Length; i += 3) vol += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return vol;
    }
}
