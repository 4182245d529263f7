/*
 * Drives PreparePaint, the panel that shows a checker, backs up, projects and restores UVs, and
 * hands out paint materials. Panel builds it on a LayerRig with small textures, and its methods
 * act on PaintVerts.plane, the active object. What has to be undone later lives in that object's
 * statusholder: textureholder keeps the painting during a checker view and origUV the saved UVs.
 * The last test presses the real buttons in a built editor instead.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Paint;

/// <summary>The texture-mode UV and material panel.</summary>
[Collection("Statics")]
public class UvPanelTests
{
    /// <summary>
    /// Builds the panel with its textures and material in place before the first frame, so that
    /// start-up code finds them. The checker is 16 wide and the default 8, sizes the resize test
    /// later sees change.
    /// </summary>
    static PreparePaint Panel(LayerRig rig)
    {
        var p = new SceneObject("prep").AddComponent<PreparePaint>();
        p.checkuv = EditorScene.CheckerBoard(16, 4);
        p.defaultuv = PaintKit.Solid(8, 8, Color.White);
        p.defaultuv.Name = "defaultuv";
        p.bumpMapMaterial = new Material(Shader.Find("Tarvex/Lit")!, "paint");
        p.current = new RawImage("current");
        rig.Engine.Frames(1);
        return p;
    }

    [Fact]
    public void CheckUv_Twice_RestoresThePainting_AndTouchesOnlyTheActiveObject()
    {
        using var rig = new LayerRig();
        var p = Panel(rig);
        var other = LayerRig.NewEditable("Other", LayerRig.Size);
        rig.Engine.Frames(1);
        var painted = rig.Shown();
        p.CheckUV_Apply();
        // The checker replaces what the model shows, while the painting moves to textureholder and
        // appears in the panel's own image.
        Assert.Equal(p.checkuv!.GetPixels32(), rig.Shown());
        Assert.NotNull(rig.State.textureholder);
        Assert.Equal(painted, ((Texture2D)p.current!.Texture!).GetPixels32());
        PaintVerts.plane = other;
        var otherShown = other.GetComponent<TivPaintableTexture>()!.GetReadableCopy().GetPixels32();
        // Two presses cancel out on the other object. Its first press must not take the checker on
        // the rig's object for its own, so the on or off state has to be kept per object.
        p.CheckUV_Apply();
        p.CheckUV_Apply();
        Assert.Equal(otherShown, other.GetComponent<TivPaintableTexture>()!.GetReadableCopy().GetPixels32());
        Assert.Equal(p.checkuv.GetPixels32(), rig.Shown());      // the first object still shows its checker
        PaintVerts.plane = rig.Object;
        p.CheckUV_Apply();
        Assert.Equal(painted, rig.Shown());
        // An empty textureholder means that no checker is shown, so the next press would switch it
        // on again.
        Assert.Null(rig.State.textureholder);
    }

    [Fact]
    public void BackupProjectRestore_GivesTheUvsBackExactly_AndABadBackupKeepsThem()
    {
        using var rig = new LayerRig();
        var p = Panel(rig);
        var mesh = rig.Object.GetComponent<MeshFilter>()!.SharedMesh!;
        var before = mesh.Uv;
        // A mesh is planted here to see that the backup drops the pending upload copy.
        FileTransferClient.target = new Mesh();
        p.BackUpUV();
        Assert.Null(FileTransferClient.target);
        // The projections act on the chosen axes, so one is switched on to make sure that the UVs
        // really change.
        PaintVerts.toggleUX = true;
        p.MakeSphere();
        Assert.NotEqual(before, mesh.Uv);
        p.RestoreUV();
        Assert.Equal(before, mesh.Uv);
        Assert.Equal("Restored original UV", rig.Toast.Text);
        // A backup of another length (the mesh changed its topology since) is not applied.
        rig.State.origUV = [Vector2.One];
        p.Planar();
        var planar = mesh.Uv;
        p.RestoreUV();
        Assert.Equal(planar, mesh.Uv);
        Assert.Equal("No UV backup for this mesh", rig.Toast.Text);
        rig.State.origUV = null;
        p.RestoreUV();
        Assert.Equal(planar, mesh.Uv);
        // Without an active object nothing changes, the upload copy is still dropped.
        PaintVerts.plane = null;
        FileTransferClient.target = new Mesh();
        p.BackUpUV();
        p.MakeCube();
        p.ProceduralUnwrap();
        p.ProceduralBoxCreate();
        Assert.Null(FileTransferClient.target);
        Assert.Equal(planar, mesh.Uv);
        // The toggle is static and would otherwise stay on for later tests.
        PaintVerts.toggleUX = false;
    }

    /// <summary>
    /// Mode 3 brings an alpha of 0.5 and mode 0 an alpha of 1; the mode number itself goes into
    /// _Mode.
    /// </summary>
    [Theory]
    [InlineData(3, 0.5f)]
    [InlineData(0, 1f)]
    public void AssignMaterial_GivesEachChildItsOwnPaintMaterial(int mode, float alpha)
    {
        using var rig = new LayerRig();
        var p = Panel(rig);
        var second = new SceneObject("second");
        // The new object shares the rig object's parent, since the assignment goes through the
        // children of that parent and not only the active object.
        second.Transform.SetParent(rig.Object.Transform.Parent, false);
        second.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, 1);
        second.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Lit")!, "bare")];
        var st2 = second.AddComponent<statusholder>();
        rig.Paintable.Deactivate();     // the material shows its own picture again
        var mainTex = (Texture2D)rig.Object.GetComponent<Renderer>()!.SharedMaterial!.MainTexture!;
        // Both "(Clone)" endings have to go, so removing a single one would leave "wood(Clone)"
        // and fail.
        mainTex.Name = "wood(Clone)(Clone)";
        MainGui.objectreset = false;
        p.AssigMaterial(mode);
        var m1 = rig.Object.GetComponent<Renderer>()!.SharedMaterial!;
        var m2 = second.GetComponent<Renderer>()!.SharedMaterial!;
        // Separate material instances keep a change to one object from showing on the other, and
        // keep the template itself unchanged.
        Assert.NotSame(m1, m2);
        Assert.NotSame(p.bumpMapMaterial, m1);
        Assert.Same(mainTex, m1.MainTexture);
        Assert.Equal("wood", mainTex.Name);
        // The second object had no picture, so it gets a copy of the default one: equal pixels but
        // another texture, which can be painted without altering defaultuv.
        Assert.NotSame(p.defaultuv, m2.MainTexture);
        Assert.Equal(p.defaultuv!.GetPixels32(), ((Texture2D)m2.MainTexture!).GetPixels32());
        foreach (var m in new[] { m1, m2 })
        {
            Assert.Equal(mode, m.GetFloat("_Mode"));
            Assert.Equal(new Color(1, 1, 1, alpha), m.Color);
        }
        // Assigning the material also stores the object's UVs as its backup, without a call to
        // BackUpUV.
        Assert.Equal(second.GetComponent<MeshFilter>()!.SharedMesh!.Uv, st2.origUV);
        Assert.True(MainGui.objectreset);
    }

    [Fact]
    public void Toggles_WriteTheirFlags()
    {
        using var rig = new LayerRig();
        var p = Panel(rig);
        TextureSync.bumpmap = false;
        p.onChangeToggleAction = PreparePaint.ToggleAction.BumpMap;
        bool ux = PaintVerts.toggleUX, uy = PaintVerts.toggleUY, uz = PaintVerts.toggleUZ;
        // Passing the opposite of the present X value would reveal a stray write. With BumpMap
        // selected, the UV handler has nothing to set.
        p.Toggle_ChangeUV(!ux);
        Assert.Equal((ux, uy, uz), (PaintVerts.toggleUX, PaintVerts.toggleUY, PaintVerts.toggleUZ));
        p.Toggle_Change(true);
        Assert.True(TextureSync.bumpmap);
        p.onChangeToggleAction = PreparePaint.ToggleAction.ToggleZ;
        // The same action writes different flags by handler: Toggle_ChangeUV sets the one in
        // PaintVerts, Toggle_Change the one in SculptEngine.
        p.Toggle_ChangeUV(true);
        Assert.True(PaintVerts.toggleUZ);
        p.Toggle_Change(true);
        Assert.True(SculptEngine.toggleZ);
        p.onChangeToggleAction = PreparePaint.ToggleAction.None;
        // With None selected, false is passed but written nowhere, so toggleZ keeps its true.
        p.Toggle_Change(false);
        Assert.True(SculptEngine.toggleZ);
    }

    [Fact]
    public void PrepareObject_ResizesThePanelTextures_DestroysChildlessRoots_AndGivesThePaintMaterial()
    {
        using var rig = new LayerRig();
        var p = Panel(rig);
        // A root tagged "Parent" with no children is a leftover that the preparation removes; the
        // rig's own object survives and is checked below.
        var empty = new SceneObject("empty root") { Tag = "Parent" };
        MainGui.objectreset = false;
        p.StartCoroutine(p.PrepareObject(32));
        rig.Engine.Frames(3);
        Assert.Equal(32, p.checkuv!.Width);
        Assert.Equal(32, p.defaultuv!.Height);
        Assert.True(empty.IsDestroyed);
        Assert.Equal("paint", rig.Object.GetComponent<Renderer>()!.SharedMaterial!.Name);
        Assert.True(MainGui.objectreset);
        // Lowered again so that the next assertion proves that PrepareSculpt raises the flag by
        // itself.
        MainGui.objectreset = false;
        p.StartCoroutine(p.PrepareSculpt(0));
        rig.Engine.Frames(3);
        Assert.True(MainGui.objectreset);
    }

    [Fact]
    public void Editor_BackupPlanarRestore_MatchesTheFormula_ThenTheBackup()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        EditorScene.Objects!.Modes.ApplyTexture();
        f.Seconds(1f);
        var ui = EditorScene.UvPanel!;
        Assert.True(ui.Panel.ActiveSelf);
        var mesh = PaintVerts.plane!.GetComponent<MeshFilter>()!.SharedMesh!;
        var before = mesh.Uv;
        ui.Backup.Press();
        // Y goes off and X on before the projection, which makes u come from x and v from y, each
        // measured from the minimum and divided by the extent.
        ui.Y.IsOn = false;
        ui.X.IsOn = true;
        ui.Planar.Press();
        var p = mesh.Vertices;
        var (min, ext) = UvProjection.Bounds(p);
        var uv = mesh.Uv;
        // Every 97th vertex is enough of a sample to check the formula on a large mesh.
        for (int i = 0; i < p.Length; i += 97)
            Assert.Equal(new Vector2((p[i].X - min.X) / ext.X, (p[i].Y - min.Y) / ext.Y), uv[i]);
        ui.Restore.Press();
        var back = mesh.Uv;
        Assert.Equal(before.Length, back.Length);
        // Bits are compared instead of values, because == treats 0 and -0 as equal; the restore
        // has to return exactly what was saved.
        for (int i = 0; i < back.Length; i++)
            Assert.True(BitConverter.SingleToInt32Bits(before[i].X) == BitConverter.SingleToInt32Bits(back[i].X)
                && BitConverter.SingleToInt32Bits(before[i].Y) == BitConverter.SingleToInt32Bits(back[i].Y), $"uv {i}");
        ui.Check.Press();
        Assert.NotNull(PaintVerts.plane!.GetComponent<statusholder>()!.textureholder);
    }
}
