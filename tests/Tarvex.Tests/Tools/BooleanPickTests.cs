/*
 * Checks how CSG_Mesh turns a picked brush and target into a request to FileTransferClient, and
 * when it refuses. Toggles set static MainGui flags, BoolOps turns those flags into
 * CSG_Mesh.OperationType during an engine frame, and PerformBool or PerformCSG then checks the
 * pick and the vertex counts before handing the objects to the client. No server is set, so the
 * tests read LastRequest and the toast text to see what was sent or refused.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Tools;

/// <summary>
/// The flags, the toast and IsUnwrapping are static. xUnit runs the tests of one collection one
/// after another, so they cannot overwrite each other's state.
/// </summary>
[Collection("Statics")]
public class BooleanPickTests
{
    sealed class Rig : IDisposable
    {
        public readonly ObjectsScope Scope = new();
        public readonly CSG_Mesh Csg;
        public readonly BoolOps Ops;
        public readonly FileTransferClient Client;
        public readonly Toggle[] Toggles;
        /// <summary>
        /// Fills the static label and keeps it, so a test can read the message shown last.
        /// </summary>
        public readonly Label Toast = AppMessages.staticmyToast = new Label("Toast");

        public Rig()
        {
            var holder = new SceneObject("PaintVerts");
            Csg = holder.AddComponent<CSG_Mesh>();
            Ops = holder.AddComponent<BoolOps>();
            Client = Csg.ftc = new SceneObject("Client").AddComponent<FileTransferClient>();
            Toggles = [new Toggle("BoolAdd"), new Toggle("BoolSub"), new Toggle("BoolIntersect")];
            // These handlers mirror the toggles into the flags, so switching a toggle off also
            // clears its flag.
            Toggles[0].OnValueChanged += v => MainGui.booladd = v;
            Toggles[1].OnValueChanged += v => MainGui.boolsub = v;
            Toggles[2].OnValueChanged += v => MainGui.boolintersect = v;
            Csg.go.AddRange(Toggles);
        }

        /// <summary>
        /// The positions are all zero because only the vertex count matters to the limits under
        /// test.
        /// </summary>
        public static SceneObject Sized(string name, int vertices) =>
            ObjectsScope.MeshObject(name, Vector3.Zero, mesh: new Mesh(name) { Vertices = new Vector3[vertices] });

        public void Dispose() => Scope.Dispose();
    }

    [Theory]
    [InlineData(1, "4")]
    [InlineData(0, "6")]
    [InlineData(2, "5")]
    public void PerformBool_SendsTheOperationsCode_TargetFirst_LeavingTheOperandsShown(int toggle, string code)
    {
        using var rig = new Rig();
        rig.Toggles[toggle].IsOn = true;
        // BoolOps picks up the flag during a frame, so PerformBool needs one to run first to see
        // the chosen operation.
        rig.Scope.Engine.Frames(1);
        // Together exactly 50,000 vertices, the largest total that is accepted; the next test uses
        // 50,001.
        SceneObject brush = Rig.Sized("brush", 30000), target = Rig.Sized("target", 20000);
        rig.Csg.Brush = brush;
        rig.Csg.Target = target;
        MainGui.boolready = true;
        MainGui.boolobject = true;
        rig.Csg.PerformBool();
        // The request is recorded even though no server is set, which is what lets the test
        // inspect it.
        Assert.Equal(code, rig.Client.LastRequest!.Value.Action);
        Assert.Equal([target, brush], rig.Client.LastRequest.Value.Objects);
        Assert.Equal([target, brush], rig.Csg.ftcGO);
        Assert.Equal(FileTransferClient.NoServerSet, rig.Toast.Text); // no server is set in this rig
        Assert.True(brush.ActiveSelf && target.ActiveSelf);
        Assert.All(rig.Toggles, t => Assert.False(t.IsOn));
        Assert.False(MainGui.booladd || MainGui.boolsub || MainGui.boolintersect || MainGui.boolobject);
        Assert.Null(rig.Csg.Brush);
        Assert.Null(rig.Csg.Target);
        // The failed send must not leave the client marked busy, or later operations would be
        // refused.
        Assert.False(FileTransferClient.IsUnwrapping);
    }

    [Fact]
    public void PerformBool_RefusesOverTheBudget_AndABusyClientRefusesWithOperandsShown()
    {
        using var rig = new Rig();
        rig.Toggles[1].IsOn = true;
        SceneObject brush = Rig.Sized("brush", 30000), target = Rig.Sized("target", 20001);
        rig.Csg.Brush = brush;
        rig.Csg.Target = target;
        MainGui.boolready = true;
        rig.Csg.PerformBool();
        Assert.Equal("Objects must be less than 50K total vertices", rig.Toast.Text);
        Assert.Null(rig.Client.LastRequest);
        // Refusing drops the pick and the ready flag but leaves the operation toggle on.
        Assert.Null(rig.Csg.Brush);
        Assert.False(MainGui.boolready);
        Assert.True(rig.Toggles[1].IsOn);

        FileTransferClient.IsUnwrapping = true;
        rig.Csg.Brush = brush;
        // A total of 30,010 is within the budget, so only the busy flag can cause this refusal.
        rig.Csg.Target = Rig.Sized("small", 10);
        MainGui.boolready = true;
        rig.Csg.PerformBool();
        Assert.Equal("Operation in Progress", rig.Toast.Text);
        Assert.Null(rig.Client.LastRequest);
        Assert.True(brush.ActiveSelf);
        // The flag belongs to the operation already running, so a refused call must leave it set.
        Assert.True(FileTransferClient.IsUnwrapping);

        // Without a complete pick nothing is sent.
        FileTransferClient.IsUnwrapping = false;
        rig.Csg.Brush = brush;
        MainGui.boolready = false;
        rig.Csg.PerformBool();
        Assert.Null(rig.Client.LastRequest);
    }

    [Fact]
    public void BoolOps_TheLastSetFlagWins_AndSettingNoneKeepsAnOperand()
    {
        using var rig = new Rig();
        // The flags are set directly, without toggles, to have two on at once; Intersection wins
        // over add.
        MainGui.booladd = MainGui.boolintersect = true;
        rig.Scope.Engine.Frames(1);
        Assert.Equal(CSG_Mesh.Operation.Intersection, rig.Csg.OperationType);
        Assert.Equal(CSG_Mesh.Operation.Intersection, rig.Ops.operation);
        Assert.Equal(Enum.GetNames<KeyCode>(), rig.Ops.keys);
        Assert.Equal(("LeftControl", 310, 2), (rig.Ops.keycode, rig.Ops.vEnd, rig.Ops.childs.Length));

        var a = Rig.Sized("a", 3);
        rig.Csg.Brush = a;
        // The setter ignores null, so a pick survives this assignment. DeactivateGO below does
        // clear its own operand.
        rig.Csg.Brush = null;
        Assert.Same(a, rig.Csg.Brush);
        rig.Ops.sceneObjectA = a;
        rig.Ops.go.Add(rig.Toggles[0]);
        rig.Toggles[0].IsOn = true;
        rig.Ops.DeactivateGO();
        Assert.False(rig.Toggles[0].IsOn);
        Assert.Null(rig.Ops.sceneObjectA);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(501, false)]
    public void PerformCSG_CapsEachOperandAt500_AndPlacesTheNewObjectAtTheTarget(int vertices, bool sent)
    {
        using var rig = new Rig();
        // The brush sits on the limit in both rows, so the target alone decides: 500 passes and
        // 501 is refused.
        SceneObject brush = Rig.Sized("brush", 500), target = Rig.Sized("target", vertices);
        // Position and scale differ from the defaults, so the checks below can tell a copied
        // transform from an untouched one.
        target.Transform.Position = new Vector3(1, 2, 3);
        target.Transform.LocalScale = new Vector3(2);
        rig.Csg.Brush = brush;
        rig.Csg.Target = target;
        MainGui.boolready = true;
        var made = rig.Csg.PerformCSG();
        Assert.Equal(sent, made != null);
        Assert.Equal(sent, rig.Client.LastRequest != null);
        if (!sent)
        {
            Assert.Equal("Objects must be less than 500 vertices", rig.Toast.Text);
            return;
        }
        Assert.Equal("New Model", made!.Name);
        Assert.Equal(new Vector3(1, 2, 3), made.Transform.Position);
        Assert.Equal(new Vector3(2), made.Transform.LocalScale);
        Assert.Equal("Level Editor Mesh", made.GetComponent<MeshFilter>()!.SharedMesh!.Name);
        // At return the new object has a named but empty mesh.
        Assert.Equal(0, made.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.True(made.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal("Tarvex/Lit", made.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
    }
}
