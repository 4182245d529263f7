/*
 * Checks the live mirror copies of an editable part through their whole life: creation by
 * Activate, reflection by flipMesh, refresh in LateUpdate, then finalising, cancelling, hiding or
 * destroying them. Most tests open a Rig, which sets up the scene and enables the X mirror alone,
 * then call Source to get a part with a MirrorTool, and activate it before reading any copy. The
 * mirror centre is held by the SelectionManager, while the axis toggles and edit flags are static,
 * so a test sets the ones it depends on itself.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Tools;

/// <summary>
/// The tests write static toggles, flags and the toast label; sharing one xUnit collection keeps
/// them from running in parallel with other tests that do the same.
/// </summary>
[Collection("Statics")]
public class MirrorCopyTests
{
    static Mesh MeshOf(SceneObject o) => o.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>The toast label (it holds the last toast).</summary>
    internal static Label Toasts() => AppMessages.staticmyToast = new Label("Toast");

    /// <summary>A mesh with every channel set, two sub-meshes and varying bone weights.</summary>
    internal static Mesh RichMesh(int quads = 3)
    {
        var v = new List<Vector3>();
        var t0 = new List<int>();
        var t1 = new List<int>();
        for (int i = 0; i < quads; i++)
        {
            // The base index is taken before the quad's corners are added. Quads share no
            // vertices, so quad i owns 4i to 4i + 3, and even quads go to submesh 0, odd ones to
            // submesh 1. The default of 3 quads gives 12 vertices, with 12 indices in submesh 0
            // and 6 in submesh 1.
            int b = v.Count;
            v.AddRange([new(i, 0, 0.1f * i), new(i, 1, 0), new(i + 1, 1, 0.2f), new(i + 1, 0, 0)]);
            (i % 2 == 0 ? t0 : t1).AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var m = new Mesh("rich");
        m.Vertices = v.ToArray();
        m.SubMeshCount = 2;
        m.SetTriangles(t0.ToArray(), 0);
        m.SetTriangles(t1.ToArray(), 1);
        m.RecalculateNormals();
        m.Uv = v.Select(p => new Vector2(p.X * 0.1f, p.Y)).ToArray();
        // Tangents are derived from the normals and the first UV set, so both have to be in place
        // before this call.
        m.RecalculateTangents();
        m.Colors = v.Select((_, i) => new Color(i * 0.05f, 0.5f, 1, 1)).ToArray();
        // The channel number is stored as U and the vertex number as V, so a copy that swaps
        // channels or reorders vertices fails the comparison.
        for (int c = 1; c < 4; c++) m.SetUVs(c, v.Select((_, i) => new Vector2(c, i)).ToArray());
        // Influence counts cycle 0, 1, 2, so some vertices have no bone at all. The weights form
        // one flat list in vertex order, each 1 / count, so every influenced vertex sums to 1; 12
        // vertices give 12 weights.
        var counts = v.Select((_, i) => (byte)(i % 3)).ToArray();
        var weights = new List<BoneWeight1>();
        for (int i = 0; i < v.Count; i++) for (int k = 0; k < counts[i]; k++) weights.Add(new BoneWeight1(k, 1f / counts[i]));
        m.SetBoneWeights(counts, weights.ToArray());
        return m;
    }

    /// <summary>
    /// Holds what a test needs around it and releases it through the scope. The scope is a field
    /// initialiser, so it exists before the constructor body creates the SelectionManager.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly ObjectsScope Scope = new();
        public readonly SelectionManager Sm;
        public Rig()
        {
            Sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
            // With X alone enabled, a later Activate makes a single copy; tests that want more
            // call AllAxes first.
            SculptEngine.toggleX = true; SculptEngine.toggleY = false; SculptEngine.toggleZ = false;
        }
        public void Dispose() => Scope.Dispose();
    }

    /// <summary>
    /// Makes an editable object ready to be mirrored. A given mesh goes to both the filter and the
    /// collider so the two agree; without one, the part keeps the mesh that Editable gave it.
    /// </summary>
    static (SceneObject Root, SceneObject Part, statusholder State, MirrorTool Mirror) Source(string name, Mesh? mesh = null)
    {
        var (root, part, s) = ObjectsScope.Editable(name, Vector3.Zero);
        if (mesh != null) { part.GetComponent<MeshFilter>()!.SharedMesh = mesh; part.GetComponent<MeshCollider>()!.SharedMesh = mesh; }
        var m = part.AddComponent<MirrorTool>();
        // Activate makes no copies for a tool whose source flag is false.
        m.source = true;
        s.selected = true;
        return (root, part, s, m);
    }

    static void AllAxes(bool x, bool y, bool z) { SculptEngine.toggleX = x; SculptEngine.toggleY = y; SculptEngine.toggleZ = z; }

    /// <summary>
    /// Compares world positions, winding, channels and shading of each copy with a reflection
    /// computed independently in the test. The seed is fixed, so a failure can be repeated.
    /// </summary>
    [Fact]
    public void Copies_AreTheReflectionOfTheSourceAboutTheCentre_ForRandomPlacementsAndEveryMode()
    {
        using var rig = new Rig();
        AllAxes(true, true, true);
        var rnd = new Random(5);
        float R() => (float)(rnd.NextDouble() * 2 - 1);
        for (int trial = 0; trial < 6; trial++)
        {
            var (root, part, _, mirror) = Source("m" + trial, RichMesh());
            root.Transform.SetPositionAndRotation(new Vector3(R(), R(), R()) * 3, Rotation.Euler(R() * 180, R() * 180, R() * 180));
            // The scale is uniform, from about 0.5 to 2.5, so the rotated child below it is not
            // sheared.
            root.Transform.LocalScale = Vector3.One * (1.5f + R());
            part.Transform.LocalPosition = new Vector3(R(), R(), R());
            part.Transform.LocalRotation = Rotation.Euler(R() * 90, R() * 90, R() * 90);
            var centre = new Vector3(R(), R(), R()) * 2;
            mirror.Activate();
            // The centre is set after activation because activating can put the source's own
            // position there, as the command test further down checks.
            rig.Sm.mirrorCenter = centre;
            var src = MeshOf(part);
            foreach (var (mode, axis) in MirrorTool.Modes)
            {
                var copy = mirror.GetCopy(mode)!;
                Assert.Equal("Mirrored_Object" + axis, copy.Name);
                Assert.Equal("mirrorobject", copy.Tag);
                mirror.flipMesh(copy, mode, axis);
                // One factor per axis, −1 where the mode mirrors and 1 elsewhere.
                var s = VertsBasic.Signs((VertsBasic.SymmetryMode)mode);
                var cm = MeshOf(copy);
                for (int i = 0; i < src.VertexCount; i++)
                {
                    // Reflection about the centre flips the offset from it on the mirrored axes:
                    // with centre 1 and a source coordinate of 3, the offset 2 becomes −2 and the
                    // copy lands at −1.
                    var expected = centre + (part.Transform.TransformPoint(src.Vertices[i]) - centre) * s;
                    var got = copy.Transform.TransformPoint(cm.Vertices[i]);
                    Assert.True(Vector3.Distance(expected, got) < 1e-3f, $"{axis} vertex {i}: {got} for {expected}");
                }
                // Mirroring one or three axes reverses handedness, while mirroring two is a half
                // turn and keeps it; winding and tangent sign depend on this.
                bool odd = VertsBasic.Odd((VertsBasic.SymmetryMode)mode);
                for (int sub = 0; sub < 2; sub++)
                {
                    var a = src.GetTriangles(sub);
                    var b = cm.GetTriangles(sub);
                    Assert.Equal(a.Length, b.Length);
                    // In odd modes the first two corners trade places, so (0, 1, 2) becomes (1, 0,
                    // 2) and the face still points outwards; in even modes the order stays.
                    for (int k = 0; k < a.Length; k += 3)
                        Assert.Equal(odd ? (a[k + 1], a[k], a[k + 2]) : (a[k], a[k + 1], a[k + 2]), (b[k], b[k + 1], b[k + 2]));
                }
                Assert.Equal(src.Colors, cm.Colors);
                for (int c = 0; c < 4; c++) Assert.Equal(src.GetUVSpan(c).ToArray(), cm.GetUVSpan(c).ToArray());
                Assert.Equal(src.GetBonesPerVertex(), cm.GetBonesPerVertex());
                Assert.Equal(src.GetAllBoneWeights(), cm.GetAllBoneWeights());
                // Normals are compared in local space, multiplied by the same signs as the
                // positions. The tangent's W carries the handedness of the tangent frame, so it
                // changes sign in odd modes only.
                var st = src.Tangents; var ct = cm.Tangents;
                var sn = src.Normals; var cn = cm.Normals;
                for (int i = 0; i < st.Length; i++)
                {
                    Assert.Equal(odd ? -st[i].W : st[i].W, ct[i].W);
                    Assert.True(Vector3.Distance(sn[i] * s, cn[i]) < 1e-5f);
                }
            }
        }
    }

    [Fact]
    public void Fixtures_PositionRotationAndIndexWidth()
    {
        using var rig = new Rig();
        AllAxes(true, true, false);
        var (_, part, _, mirror) = Source("a");
        part.Transform.Position = new Vector3(2, 1, 0);
        part.Transform.Rotation = Rotation.Euler(10, 20, 30);
        mirror.Activate();
        rig.Sm.mirrorCenter = new Vector3(1, 0, 0);
        var x = mirror.MirroredObjectX!;
        var xy = mirror.MirroredObjectXY!;
        mirror.flipMesh(x, MirrorTool.SymmetryMode.X_axis, "X");
        mirror.flipMesh(xy, MirrorTool.SymmetryMode.XY_axis, "XY");
        // About the centre (1, 0, 0), X = 2 becomes 2 · 1 − 2 = 0, and with Y mirrored too, Y = 1
        // becomes −1.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), x.Transform.Position) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), xy.Transform.Position) < 1e-5f);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product. Mirroring X keeps the turn about X and negates those about Y and Z.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(10, -20, -30), x.Transform.Rotation)) > 0.99999f);
        foreach (var (mode, axis) in MirrorTool.Modes)
        {
            // The Euler-angle route and the quaternion route must describe the same rotation in
            // each mode.
            var e = MirrorTool.GetSymmetryRot(axis, new Vector3(10, 20, 30));
            var s = VertsBasic.Signs((VertsBasic.SymmetryMode)mode);
            Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(e), MirrorTool.MirroredRotation(Rotation.Euler(10, 20, 30), s))) > 0.99999f, axis);
        }
        Assert.Equal(new Vector3(-1, 2, 3), MirrorTool.GetSymmetry("X", new Vector3(1, 2, 3)));
        // An axis name that is not recognised leaves the vector unchanged.
        Assert.Equal(new Vector3(1, 2, 3), MirrorTool.GetSymmetry("W", new Vector3(1, 2, 3)));

        // Pins the switch of index width: 65000 vertices still give 16-bit indices, one more gives
        // 32-bit. The second triangle uses the last three vertices, so the highest index is really
        // needed.
        foreach (var (n, format) in new[] { (65000, IndexFormat.UInt16), (65001, IndexFormat.UInt32) })
        {
            var big = new Mesh("big");
            big.Vertices = Enumerable.Range(0, n).Select(i => new Vector3(i, i % 7, 0)).ToArray();
            big.SetTriangles([0, 1, 2, n - 3, n - 2, n - 1], 0);
            part.GetComponent<MeshFilter>()!.SharedMesh = big;
            mirror.flipMesh(x, MirrorTool.SymmetryMode.X_axis, "X");
            Assert.Equal(format, MeshOf(x).IndexFormat);
            Assert.Equal(n, MeshOf(x).VertexCount);
        }
    }

    [Fact]
    public void Activate_MakesOneCopyPerEnabledMode_NoneForClones_NoSecond_AndTheCommandToasts()
    {
        using var rig = new Rig();
        var (_, part, _, mirror) = Source("a");
        part.Transform.Position = new Vector3(3, 0, 0);
        var toast = Toasts();
        SculptEngine.MirroRaCTIVATE();
        Assert.Equal("Activated Mirror Objects", toast.Text);
        Assert.Single(mirror.Copies());
        Assert.Equal("Mirrored_ObjectX", mirror.MirroredObjectX!.Name);
        // The command places the mirror centre at the source part's position.
        Assert.Equal(new Vector3(3, 0, 0), rig.Sm.mirrorCenter);
        Assert.Equal((new Vector3(3, 0, 0), "a"), (mirror.sourceorigin, mirror.sourceoriginname));
        var first = mirror.MirroredObjectX;
        // A second activation keeps the copy that is already there instead of replacing it.
        mirror.Activate();
        Assert.Same(first, mirror.MirroredObjectX);
        AllAxes(true, true, true);
        mirror.Activate();
        // Three axes give 2³ − 1 = 7 combinations, as the empty one makes no copy. The count by
        // tag then shows that no extra object was left in the scene.
        Assert.Equal(7, mirror.Copies().Count());
        Assert.Equal(7, SceneObject.FindAllWithTag("mirrorobject").Length);

        // A source whose name ends in "(Clone)" gets no copies even with its source flag set.
        var (_, clone, _, cloneMirror) = Source("a(Clone)");
        cloneMirror.Activate();
        Assert.Empty(cloneMirror.Copies());
        var (_, notSource, _, off) = Source("b");
        off.source = false;
        off.Activate();
        Assert.Empty(off.Copies());
    }

    /// <summary>
    /// The rows fit one rule: a refresh needs the part selected or a curve tube present, the
    /// pointer off the UI, and either a moved transform or one of the three modified flags.
    /// </summary>
    [Fact]
    public void LateStep_RefreshesOnlyWhenItShould()
    {
        using var rig = new Rig();
        var (_, part, state, mirror) = Source("a");
        mirror.Activate();
        var copy = mirror.MirroredObjectX!;
        var far = new Vector3(99, 99, 99);
        var tube = new SceneObject("tube");
        // selected, tube, over UI, moved, which flag (0 none, 1 modified, 2 gizmo, 3 tube modified) → refreshed
        var table = new (bool Sel, bool Tube, bool Ui, bool Moved, int Flag, bool Refresh)[]
        {
            (true, false, false, true, 0, true), (true, false, false, false, 0, false), (true, false, true, true, 1, false),
            (false, false, false, true, 1, false), (false, true, false, true, 0, true), (false, true, false, false, 2, true),
            (true, false, false, false, 1, true), (true, false, false, false, 2, true), (true, false, false, false, 3, true),
        };
        foreach (var row in table)
        {
            // Every input is assigned in each row, so no row depends on what the one before left
            // behind.
            state.selected = row.Sel;
            TubeMaker.curveTube = row.Tube ? tube : null;
            maxCamera.IsOverUI = row.Ui;
            part.Transform.HasChanged = row.Moved;
            SculptEngine.modified = row.Flag == 1; SculptEngine.modifiedgizmo = row.Flag == 2; TubeMaker.modified = row.Flag == 3;
            // Parking the copy at a position no reflection here would give makes a refresh
            // visible: if it is still there after LateUpdate, nothing was refreshed.
            copy.Transform.Position = far;
            mirror.LateUpdate();
            Assert.True(row.Refresh == (copy.Transform.Position != far), row.ToString());
        }
    }

    [Fact]
    public void Copy_FollowsAStrokeInTheSameFrame_RewritingChannelsInPlace_AndRebuildsOnTopologyChange()
    {
        using var rig = new Rig();
        var (_, part, _, mirror) = Source("a", RichMesh());
        rig.Scope.Engine.Frames(2);
        mirror.Activate();
        var copy = mirror.MirroredObjectX!;
        // Flipping once up front gives the copy its mesh, so the identity check below compares
        // against an established one.
        mirror.flipMesh(copy, MirrorTool.SymmetryMode.X_axis, "X");
        var shown = MeshOf(copy);
        var src = MeshOf(part);
        // A stroke writes positions and colours in place.
        src.WritableVertices[2] += new Vector3(0.5f, 0.25f, 0);
        src.MarkDirty(MeshChannel.Positions, 2, 1);
        src.WritableColors[2] = new Color(0, 1, 0, 1);
        src.MarkDirty(MeshChannel.Colors, 2, 1);
        // The source does not move, so this flag is what makes the late step refresh the copy.
        SculptEngine.modified = true;
        rig.Scope.Engine.Frames(1);
        // With unchanged topology the same mesh object is kept and its channels are rewritten; the
        // local vertex is simply the source's with X negated.
        Assert.Same(shown, MeshOf(copy));
        Assert.Equal(src.Vertices[2] * new Vector3(-1, 1, 1), shown.Vertices[2]);
        Assert.Equal(new Color(0, 1, 0, 1), shown.Colors[2]);
        // A topology change gives the copy a rebuilt mesh.
        var tris = src.GetTriangles(0);
        // Submesh 0 shrinks from 12 indices to 3, which can no longer be served by rewriting
        // channels, so a new mesh object is expected.
        src.SetTriangles(tris.Take(3).ToArray(), 0);
        rig.Scope.Engine.Frames(1);
        Assert.NotSame(shown, MeshOf(copy));
        Assert.Equal(3, MeshOf(copy).GetTriangles(0).Length);
        SculptEngine.modified = false;
    }

    [Fact]
    public void Finalize_MakesEditablePartsUnderTheRoot_KeepingPlacement_AndOneUndoTakesItBack()
    {
        using var rig = new Rig();
        var toast = Toasts();
        // With nothing mirrored yet, the command only reports that through the toast.
        SculptEngine.MirrorFinalize();
        Assert.Equal("No Mirrored Objects found", toast.Text);
        var (root, part, state, mirror) = Source("a");
        var tex = new Texture2D(2, 2);
        state.MNtexture = tex;
        part.Transform.Position = new Vector3(2, 0, 0);
        mirror.Activate();
        rig.Sm.mirrorCenter = Vector3.Zero;
        var copy = mirror.MirroredObjectX!;
        mirror.flipMesh(copy, MirrorTool.SymmetryMode.X_axis, "X");
        // Taken before finalising, because the copy is then moved under the source's root and its
        // world placement has to survive the new parent.
        var world = copy.Transform.LocalToWorldMatrix;
        // The scene is registered before the command runs; the single undo further down then hides
        // the finalised copy and leaves the source active.
        DeleteObject.RegisterAllParents();
        SculptEngine.MirrorFinalize();
        Assert.Equal("Finalized Mirror Object", toast.Text);
        // The tool lets go of the finalised copy, so a later Activate can create a fresh one.
        Assert.Null(mirror.MirroredObjectX);
        Assert.Equal((11, "Finish"), (copy.Layer, copy.Tag));
        Assert.Same(root.Transform, copy.Transform.Parent);
        Assert.True(Matrix4x4.Equals(world, copy.Transform.LocalToWorldMatrix) || MaxDiff(world, copy.Transform.LocalToWorldMatrix) < 1e-5f);
        Assert.Same(MeshOf(copy), copy.GetComponent<MeshCollider>()!.SharedMesh);
        var cs = copy.GetComponent<statusholder>()!;
        Assert.Same(tex, cs.MNtexture);
        Assert.False(cs.selected || cs.paintable);
        Assert.True(copy.GetComponent<MirrorTool>()!.source);
        Assert.NotNull(copy.GetComponent<OutlineEffect>());
        Assert.NotNull(copy.GetComponent<TivPaintable>());
        Assert.Equal(0, copy.GetComponent<TivMaterialCloner>()!.index);
        Assert.Equal("_BaseMap", copy.GetComponent<TivPaintableTexture>()!.slot.Name);
        var mats = copy.GetComponent<Renderer>()!.SharedMaterials;
        Assert.Contains(PaintVerts.publicwireframematerial, mats);
        Assert.Contains(PaintVerts.publicdrawMaskframematerial, mats);
        // The copy is an ordinary part now: Undo takes the finalise back (the part goes).
        DeleteObject.UndoSceneObjects();
        Assert.False(copy.ActiveInHierarchy);
        Assert.True(part.ActiveInHierarchy);

        // Cancel removes the copies.
        mirror.Activate();
        var again = mirror.MirroredObjectX!;
        SculptEngine.MirrorCancelFinalize();
        Assert.Equal("Removed Mirror Object", toast.Text);
        // Destruction is checked after a frame has run, not straight after the cancel.
        rig.Scope.Engine.Frames(1);
        Assert.True(again.IsDestroyed);
    }

    /// <summary>
    /// Largest absolute difference between matching cells. A NaN cell carries through MathF.Max and
    /// so fails the caller's "less than" test.
    /// </summary>
    static float MaxDiff(Matrix4x4 a, Matrix4x4 b)
    {
        float d = 0;
        for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) d = MathF.Max(d, MathF.Abs(a[r, c] - b[r, c]));
        return d;
    }

    [Fact]
    public void DeletingTheSourceHidesItsCopies_AndUndoShowsThem()
    {
        using var rig = new Rig();
        var (root, part, _, mirror) = Source("a");
        // The delete command below acts on the part held in this static field.
        PaintVerts.plane = part;
        mirror.Activate();
        var copy = mirror.MirroredObjectX!;
        var del = new SceneObject("DeleteObject").AddComponent<DeleteObject>();
        del.RegisterDeleteGO();
        Assert.False(copy.ActiveSelf);
        DeleteObject.UndoSceneObjects();
        Assert.True(copy.ActiveSelf);
    }

    [Fact]
    public void MirrorView_TurnsWithTheBrushAxis_AndDrawsNothingUnderHiddenLights()
    {
        using var rig = new Rig();
        var (_, part, _, _) = Source("a");
        PaintVerts.plane = part;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -5);
        var view = new SceneObject("MirrorView").AddComponent<MirrorView>();
        // Modes 1, 2 and 3 expect a quarter turn about Y, X and Z; mode 0 expects the same as mode
        // 3.
        foreach (var (mode, expected) in new[]
        {
            (1, Rotation.AngleAxis(90, Vector3.UnitY)), (2, Rotation.AngleAxis(90, Vector3.UnitX)),
            (3, Rotation.AngleAxis(90, Vector3.UnitZ)), (0, Rotation.AngleAxis(90, Vector3.UnitZ)),
        })
        {
            ZuzuvaVozivu.smode = mode;
            // Emptying the overlay first ensures that the triangles found afterwards come from
            // this update alone.
            Overlay.Drain();
            view.Update();
            Assert.True(MathF.Abs(Quaternion.Dot(expected, view.rotdirectionMain)) > 0.99999f, mode.ToString());
            Assert.Equal(1f, view.size, 3);
            Assert.NotEmpty(Overlay.Drain().Triangles);
        }
        TextureSync.hidelights = true;
        view.Update();
        Assert.True(Overlay.Drain().IsEmpty);
        TextureSync.hidelights = false;
        var light = view.SceneObject.AddComponent<Light>();
        // Changing the colour also makes the light a spot light.
        view.ApplyColorChange(new Color(0, 1, 0, 1));
        Assert.Equal((LightType.Spot, new Color(0, 1, 0, 1)), (light.Type, light.Color));
    }

    [Fact]
    public void UpdateUVs_ProjectsByFaceNormal()
    {
        using var rig = new Rig();
        // The limit passed to UvFor is cos 60° = 0.5. The point (1, 2, 3) maps to (X, Z) for
        // normals facing up or down, (Z, Y) for those along X, and (X, Y) otherwise, including a
        // zero normal. The tilted normal has Y of about 0.87 and still counts as facing up.
        float c60 = MathF.Cos(60f * MathF.PI / 180f);
        var w = new Vector3(1, 2, 3);
        var table = new (Vector3 N, Vector2 Uv)[]
        {
            (new(0, 1, 0), new(1, 3)), (new(0, -1, 0), new(1, 3)), (Vector3.Normalize(new(1, 1.8f, 0)), new(1, 3)),
            (new(1, 0, 0), new(3, 2)), (new(0, 0, 1), new(1, 2)), (Vector3.Zero, new(1, 2)),
        };
        foreach (var (n, uv) in table) Assert.Equal(uv, MirrorTool.UvFor(w, n, c60));
        var o = ObjectsScope.MeshObject("floor", Vector3.Zero, mesh: TriangleToolkitTests.Square());
        MirrorTool.UpdateUVs(o);
        var m = MeshOf(o);
        Assert.Equal(m.VertexCount, m.Uv.Length);
        Assert.Equal(new Vector3(-1, 1, 1), MirrorTool.SwitchAxis(1));
        Assert.Equal(new Vector3(1, -1, 1), MirrorTool.SwitchAxis(2));
        Assert.Equal(new Vector3(1, 1, -1), MirrorTool.SwitchAxis(3));
    }

    /// <summary>
    /// Copies are separate scene objects, so clearing the scene has to remove them as well as their
    /// source; the frame in between lets the destruction take effect.
    /// </summary>
    [Fact]
    public void NewScene_DestroysCopies()
    {
        using var rig = new Rig();
        var (_, _, _, mirror) = Source("a");
        mirror.Activate();
        var copy = mirror.MirroredObjectX!;
        MainGui.DeleteAllObjects();
        rig.Scope.Engine.Frames(1);
        Assert.True(copy.IsDestroyed);
    }
}
