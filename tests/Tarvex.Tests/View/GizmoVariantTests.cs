/*
 * Checks the pivot gizmo and the delayed resize by building small scenes, calling the component
 * methods directly and running the resize as a coroutine. Gizmo() supplies an inactive component,
 * and the inherited Active() supplies the object that the pivot calls act on. Inputs and results
 * also pass through static fields such as avgPointDist and modifiedgizmo, so the class joins the
 * "Statics" collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Router;

namespace Tarvex.Tests.View;

[Collection("Statics")]
public class GizmoVariantTests : PaintVertsTestBase
{
    static gizmoScript Gizmo()
    {
        var o = new SceneObject("Gizmo");
        // Switched off before the component is added, so the tests drive an inactive gizmo by
        // direct calls.
        o.SetActive(false);
        return o.AddComponent<gizmoScript>();
    }

    [Fact]
    public void FixWireMaterial_OnlyWireframeShaderMaterials()
    {
        var g = Gizmo();
        ZuzuvaVozivu.avgPointDist = 0.037f;
        var obj = new SceneObject("Model");
        var wire = new Material(Shader.Find("Tarvex/Wireframe")!, "wire");
        var other = new Material(Shader.Find("Tarvex/Lit")!, "lit");
        other.SetFloat("_WireThickness", 7f);
        // The call must get past the null slot without throwing.
        obj.AddComponent<MeshRenderer>().SharedMaterials = [wire, null, other];
        g.FixWireMaterial(obj, default);
        Assert.Equal(0.037f, wire.GetFloat("_WireThickness"));
        Assert.Equal(7f, other.GetFloat("_WireThickness"));
        // A null object and one without a renderer must both return quietly; only an exception can
        // fail these two calls.
        g.FixWireMaterial(null, default);
        g.FixWireMaterial(new SceneObject("NoRenderer"), default);
    }

    [Fact]
    public void MovePivotPreview_MovesOnlyOnTheFirstCallWithAPoint()
    {
        var g = Gizmo();
        var active = Active(Primitives.Cube(1f));
        var mesh = active.GetComponent<MeshFilter>()!.SharedMesh!;
        var v0 = mesh.Vertices;
        g.startpos = Vector3.Zero;
        var p = new Vector3(0.5f, 0, 0);
        // With startpos at zero the vertices shift by −p, so the first goes to v0[0] − (0.5, 0,
        // 0). startpos then holds p, and the repeated call adds no second shift.
        g.MovePivot(p);
        Assert.Equal(v0[0] - p, mesh.Vertices[0]);
        g.MovePivot(p);
        Assert.Equal(v0[0] - p, mesh.Vertices[0]);
        Assert.Equal(p, g.startpos);
        // An empty mesh: no first vertex, no failure.
        active.GetComponent<MeshFilter>()!.SharedMesh = new Mesh();
        g.MovePivot(new Vector3(2, 0, 0));
    }

    [Fact]
    public void MoveGOPivot_ParentsTheActiveObjectKeepingItsPose()
    {
        var g = Gizmo();
        var active = Active();
        active.Transform.Position = new Vector3(1, 2, 3);
        g.MoveGOPivot(new Vector3(5, 0, 0));
        var parent = active.Transform.Parent!;
        Assert.Equal("testpasrent", parent.SceneObject.Name);
        Assert.Equal("Parent", parent.SceneObject.Tag);
        Assert.Equal(new Vector3(5, 0, 0), parent.Position);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), active.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void DevelopmentEditorStep_DrawsThreeTwoUnitLines()
    {
        var g = Gizmo();
        // Empties the queue first, so the lines counted below come from this one call.
        Overlay.Drain();
        g.OnDrawGizmos();
        var lines = Overlay.Drain().Lines;
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Equal(2f, Vector3.Distance(l.A, l.B), 4));
    }

    [Theory]
    [InlineData(2.5f, true, true, 2.5f)]
    [InlineData(0f, true, true, 1f)]
    [InlineData(float.NaN, true, true, 1f)]
    [InlineData(2.5f, false, true, 1f)]     // current gone during the wait: the parent's scale is put back
    [InlineData(2.5f, true, false, 1f)]     // no parent: nothing happens
    public void Updatesize_DelayedResize(float value, bool keepCurrent, bool hasParent, float expectedX)
    {
        var td = new SceneObject("Field").AddComponent<TransformData>();
        var root = new SceneObject("Root") { Tag = "Parent" };
        var child = new SceneObject("Child");
        if (hasParent) child.Transform.SetParent(root.Transform, false);
        child.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        root.Transform.LocalScale = new Vector3(1, 2, 3);
        td.current = child;
        td.value = value;
        td.StartCoroutine(td.updatesize());
        Engine.Frames(2);
        // After two frames a usable value has squeezed x to 0.01 and the coroutine is still
        // waiting, so destroying the child next falls inside that wait.
        if (float.IsFinite(value) && value != 0 && hasParent) Assert.Equal(0.01f, root.Transform.LocalScale.X, 5);
        if (!keepCurrent) SceneObject.DestroyImmediate(child);
        Engine.Frames(70);
        var s = root.Transform.LocalScale;
        // The new x with y and z kept (the bake acts on selected roots only; this one is not selected).
        Assert.Equal(new Vector3(expectedX, 2, 3), s);
        // Only a resize that went through may leave the flag set; rows ending at x = 1 need it
        // false.
        Assert.Equal(expectedX != 1f, SculptEngine.modifiedgizmo);
    }
}
