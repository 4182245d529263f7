/*
 * Steps the `BoolOps.Carve` routine by hand on two mesh objects and checks the mesh, submeshes,
 * materials, collider, toast text and flags it leaves behind. Each test builds a `Rig`, which
 * wires the target as operand A and the tool as operand B; `Run` then picks the operation and
 * drains the routine. The flags in `MainGui` and the label in `AppMessages` are static, so the
 * class sits in the "Statics" collection, which keeps it from running in parallel with the
 * collection's other classes. Disposing the rig closes its object scope and clears the label.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Tools.Csg;

[Collection("Statics")]
public class CarveTests
{
    sealed class Rig : IDisposable
    {
        public readonly ObjectsScope Scope = new();
        public readonly BoolOps Ops;
        /// <summary>
        /// The chained assignment puts one label in both places, so a test reads here what the
        /// routine writes through the static field. Field initializers run in order before the
        /// constructor body, so the scope is open before the first object is made.
        /// </summary>
        public readonly Label Toast = AppMessages.staticmyToast = new Label("Toast");
        public readonly SceneObject Target, Tool;

        public Rig(Mesh target, Mesh tool)
        {
            Ops = new SceneObject("Ops").AddComponent<BoolOps>();
            Ops.Start();
            Target = ObjectsScope.MeshObject("Target", Vector3.Zero, mesh: target);
            Tool = ObjectsScope.MeshObject("Tool", Vector3.Zero, mesh: tool);
            Target.AddComponent<MeshCollider>().SharedMesh = target;
            Ops.sceneObjectA = Target;
            Ops.sceneObjectB = Tool;
        }

        /// <summary>Runs the routine to its end; returns the first wait it yielded and the result it handed out.</summary>
        public (object? firstWait, object? result) Run(CSG_Mesh.Operation op)
        {
            Ops.operation = op;
            // Both flags go up first, so finding them down after the run shows that the routine
            // lowered them.
            MainGui.boolready = MainGui.boolsub = true;
            var it = Ops.Carve();
            object? first = null, result = null;
            while (it.MoveNext())
            {
                var c = it.Current;
                // `??=` keeps the first yield that is not null; plain null yields are passed over.
                first ??= c;
                // Polls the condition on this thread for up to 60 seconds, then resumes the
                // routine.
                if (c is WaitUntil w) SpinWait.SpinUntil(w.Condition, 60_000);
                if (c is CSG.CSG s) result = s;
            }
            return (first, result);
        }

        public void Dispose() { Scope.Dispose(); AppMessages.staticmyToast = null; }
    }

    static Mesh Box(Vector3 lo, Vector3 hi, int submeshes = 1) => CsgVolumeTests.BoxMesh(lo, hi, submeshes);

    [Fact]
    public void Pierced_cube_keeps_its_submeshes_plus_the_operator_walls()
    {
        // The tool spans z from 0 to 2 and the target ends at z = 1, so the bite is a blind unit
        // pocket centred on (0, 0, 0.5), not a through hole.
        using var rig = new Rig(Box(new(-1), new(1), submeshes: 2), Box(new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 2)));
        var mats = rig.Target.GetComponent<MeshRenderer>()!.SharedMaterials;
        var (wait, result) = rig.Run(CSG_Mesh.Operation.Subtract);
        Assert.Equal(2f, Assert.IsType<WaitForSeconds>(wait).Seconds);
        Assert.NotNull(result);
        var mesh = rig.Target.GetComponent<MeshFilter>()!.SharedMesh!;
        // Two submeshes from the target plus one for the tool's walls, which comes last as index
        // 2.
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.NotEmpty(mesh.GetTriangles(2));
        var newMats = rig.Target.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(mats.Length + 1, newMats.Length);
        Assert.Same(rig.Tool.GetComponent<MeshRenderer>()!.SharedMaterial, newMats[^1]);
        Assert.Same(mesh, rig.Target.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Equal("Boolean Operation Completed", rig.Toast.Text);
        Assert.False(MainGui.boolready || MainGui.boolsub);
        Assert.Null(rig.Ops.sceneObjectA);
        // The bite's walls face into the removed pocket.
        var v = mesh.Vertices; var n = mesh.Normals;
        // For the wall at x = 0.5 the normal is -X and the way to the centre is also -X, giving
        // 0.5; the small negative bound only absorbs rounding.
        Assert.All(mesh.GetTriangles(2), i => Assert.True(Vector3.Dot(n[i], new Vector3(0, 0, 0.5f) - v[i]) > -1e-4f));
    }

    [Fact]
    public void Result_lies_where_the_operands_overlapped_under_a_turned_scaled_parent()
    {
        using var rig = new Rig(Box(new(0), new(2)), Box(new(1), new(3)));
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f);
        parent.Transform.Position = new Vector3(3, -1, 2);
        rig.Target.Transform.Parent = parent.Transform;
        rig.Target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // The operator, unparented, is the box [1, 3]³ of the target's space written out in world coordinates, so the
        // overlap is the unit corner box [1, 2]³ of the target.
        var tool = Box(new(1), new(3));
        // Read only once the parent and the local rotation are set. A turned child under an uneven
        // scale is sheared, which position, rotation and scale cannot express, so the matrix is
        // applied to the tool's vertices instead.
        var m = rig.Target.Transform.LocalToWorldMatrix;
        tool.Vertices = tool.Vertices.Select(p => Vector3.Transform(p, m)).ToArray();
        tool.RecalculateNormals();
        rig.Tool.GetComponent<MeshFilter>()!.SharedMesh = tool;
        rig.Run(CSG_Mesh.Operation.Intersection);
        var mesh = rig.Target.GetComponent<MeshFilter>()!.SharedMesh!;
        var v = mesh.Vertices; var n = mesh.Normals;
        Assert.NotEmpty(v);
        // The result is stored in the target's local space, so its vertices compare directly with
        // the corner box.
        Assert.All(v, p => Assert.True(p.X > 1 - 1e-3f && p.X < 2 + 1e-3f && p.Y > 1 - 1e-3f && p.Z < 2 + 1e-3f, p.ToString()));
        var centre = new Vector3(1.5f);
        // The box is convex, so an outward normal has a positive product with the way out from the
        // centre: 0.5 on the face x = 2.
        for (int i = 0; i < v.Length; i++) Assert.True(Vector3.Dot(n[i], v[i] - centre) > 0, "normal in at " + v[i]);
    }

    [Fact]
    public void No_operation_clears_state_and_leaves_the_target()
    {
        var target = Box(new(-1), new(1));
        using var rig = new Rig(target, Box(new(0), new(2)));
        rig.Toast.Text = "";
        var (_, result) = rig.Run((CSG_Mesh.Operation)3);
        Assert.Null(result);
        Assert.Same(target, rig.Target.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.NotEqual("Boolean Operation Completed", rig.Toast.Text);
        Assert.False(MainGui.boolready || MainGui.boolsub);
        Assert.Null(rig.Ops.sceneObjectA);
        Assert.Null(rig.Ops.sceneObjectB);
    }

    [Fact]
    public void Missing_operand_and_empty_result_change_nothing()
    {
        var target = Box(new(-1), new(1));
        // The target ends at 1 and the tool starts at 5, so their intersection is empty.
        using var rig = new Rig(target, Box(new(5), new(6)));
        rig.Run(CSG_Mesh.Operation.Intersection);
        Assert.Equal("The boolean result is empty; nothing changed", rig.Toast.Text);
        Assert.Same(target, rig.Target.GetComponent<MeshFilter>()!.SharedMesh);

        rig.Ops.sceneObjectA = rig.Target;
        rig.Ops.sceneObjectB = null;
        var it = rig.Ops.Carve();
        // The routine ends on its first step, before any yield, and the toast is set during that
        // step.
        Assert.False(it.MoveNext());
        Assert.Equal("Please select Target and Operator Object", rig.Toast.Text);
    }
}
