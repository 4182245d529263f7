/*
 * Drives the object tools end to end: merging selected objects, combining a model's parts,
 * extracting masked triangles, detaching a copy, importing OBJ files and preparing the UV grid.
 * Most of them read static state, mainly PaintVerts.plane for the current object and
 * statusholder.selected for the selection. Merge, extract and detach leave their new object in
 * PaintVerts.plane, while a combine writes into the model's first part. Merge results and the
 * growth after a detach are read only once scope.Engine.Frames has run. The "Statics" collection
 * keeps classes that share this state from running in parallel.
 */
using System.Numerics;
using Plexa;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Tools;

[Collection("Statics")]
public class ObjectToolTests
{
    /// <summary>
    /// Returns the assigned mesh itself, so callers can compare identity as well as content.
    /// </summary>
    static Mesh MeshOf(SceneObject o) => o.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>A flat strip of <paramref name="n"/> triangles along X (unwelded, three vertices each), UV = (x, y).</summary>
    static Mesh Strip(int n, float mask = 1f)
    {
        var v = new Vector3[3 * n];
        var t = new int[3 * n];
        for (int i = 0; i < n; i++)
        {
            // Neighbours repeat their common corner instead of sharing it: with n = 2, indices 2
            // and 3 both sit at (1, 0, 0).
            v[3 * i] = new(i, 0, 0); v[3 * i + 1] = new(i, 1, 0); v[3 * i + 2] = new(i + 1, 0, 0);
            t[3 * i] = 3 * i; t[3 * i + 1] = 3 * i + 1; t[3 * i + 2] = 3 * i + 2;
        }
        var m = new Mesh("strip");
        m.Vertices = v;
        // U is the vertex's index, so no two vertices of a strip have equal UVs and a weld that
        // compares UVs keeps all 3n of them.
        m.Uv = v.Select((_, i) => new Vector2(i, 0)).ToArray();
        // The mask weight is the X of Uv4; 0 counts as masked and 1 as free.
        m.Uv4 = Enumerable.Repeat(new Vector2(mask, 1), v.Length).ToArray();
        m.SetTriangles(t, 0);
        m.RecalculateNormals();
        return m;
    }

    [Fact]
    public void Merge_JoinsTheSelectedObjectsInWorldSpace_WeldedUnderANewRoot_AndUndoBringsThemBack()
    {
        using var scope = new ObjectsScope();
        var (ra, a, sa) = ObjectsScope.Editable("a", new Vector3(0, 0, 0));
        var (rb, b, sb) = ObjectsScope.Editable("b", new Vector3(1, 0, 0));
        // Two materials on a: the second submesh's faces come along too.
        var square = TriangleToolkitTests.Square(subMeshes: 2);
        a.GetComponent<MeshFilter>()!.SharedMesh = square;
        b.GetComponent<MeshFilter>()!.SharedMesh = TriangleToolkitTests.Square();
        // With b unrotated at x = 1, its (1, 1) corner lands on (2, 1, 0) in the world, which is
        // looked for in the merged mesh below.
        b.Transform.Rotation = Quaternion.Identity;
        sa.selected = sb.selected = true;
        PaintVerts.plane = a;
        int steps = DeleteObject.RegisteredSteps;
        SculptEngine.VoxelMerge();
        // The merge does not finish inside the call, so frames must run before the sources and the
        // result are checked.
        scope.Engine.Frames(2);
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        // The merge renames the source meshes by their place in the selection. The recorded copies
        // must lack that suffix, which shows they hold the earlier state.
        Assert.EndsWith("pt0", square.Name);
        Assert.EndsWith("pt1", MeshOf(b).Name);
        // The step holds copies of the sources as they were before the merge (its copies are made beside the weld).
        var recorded = DeleteObject.MeshDataundoList[^1];
        Assert.Equal(2, recorded.Count);
        foreach (var e in recorded)
        {
            Assert.NotNull(e.meshdata);
            Assert.NotSame(square, e.meshdata);
            Assert.NotSame(MeshOf(b), e.meshdata);
            Assert.DoesNotContain("pt", e.meshdata!.Name, StringComparison.Ordinal);
        }
        // The submesh count picks out a's entry, as only its square has two, so the order of the
        // recorded entries does not matter.
        Assert.Equal(square.Vertices, recorded.Single(e => e.meshdata!.SubMeshCount == 2).meshdata!.Vertices);
        var merged = PaintVerts.plane!;
        Assert.Equal("cc_combined_a", merged.Name);
        var root = merged.Transform.Parent!.SceneObject;
        Assert.Equal(("Parent", "Parent", 1), (root.Name, root.Tag, root.Transform.ChildCount));
        var m = MeshOf(merged);
        MeshValidator.AssertValid(m);
        // The two submeshes of a and the one of b end up in a single submesh, with 2 + 2
        // triangles.
        Assert.Equal(1, m.SubMeshCount);
        Assert.Equal(4, m.TriangleCount);
        // a's (1, 0) and (1, 1) corners meet b's (0, 0) and (0, 1) in the world, but their UVs differ: all 8 stay.
        Assert.Equal(8, m.VertexCount);
        Assert.Contains(new Vector3(2, 1, 0), m.Vertices);
        Assert.NotNull(merged.GetComponent<statusholder>());
        Assert.NotNull(merged.GetComponent<MeshCollider>());

        DeleteObject.UndoSceneObjects();
        scope.Engine.Frames(1);
        // ActiveInHierarchy also takes the parents into account, so the undo may hide either the
        // merged object or its root.
        Assert.True(a.ActiveInHierarchy && b.ActiveInHierarchy);
        Assert.False(merged.ActiveInHierarchy);
    }

    [Fact]
    public void Merge_WeldsTouchingCornersWithEqualUV_SwitchesIndexWidth_AndNeedsTwoObjects()
    {
        using var scope = new ObjectsScope();
        var (_, a, sa) = ObjectsScope.Editable("a", Vector3.Zero);
        var (_, b, sb) = ObjectsScope.Editable("b", Vector3.Zero);
        // b's first triangle lies on a's: three shared corners with equal UV.
        a.GetComponent<MeshFilter>()!.SharedMesh = TriangleToolkitTests.Square();
        var single = TriangleToolkitTests.Square();
        single.SetTriangles([0, 1, 2], 0);
        b.GetComponent<MeshFilter>()!.SharedMesh = single;
        // The refusal is reported only as text on this static label, so the test supplies one to
        // read it back.
        var toast = AppMessages.staticmyToast = new Label("Toast");
        // With one object selected the merge must stop before it hides anything; selecting b next
        // makes the same call go through.
        sa.selected = true;
        SculptEngine.VoxelMerge();
        Assert.Equal("Must Select at least 2 objects", toast.Text);
        Assert.True(a.ActiveSelf);
        sb.selected = true;
        SculptEngine.VoxelMerge();
        scope.Engine.Frames(2);
        var m = MeshOf(PaintVerts.plane!);
        // The shared corners collapse onto a's four vertices, but the doubled face is kept: 2 + 1
        // = 3 triangles.
        Assert.Equal(4, m.VertexCount);
        Assert.Equal(3, m.TriangleCount);

        // Clears the old selection, or the objects of the first merge would join the second one.
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>()) s.selected = false;
        var (_, c, sc) = ObjectsScope.Editable("c", Vector3.Zero);
        // The strip in d repeats the positions and UVs of c's first triangle, so the offset of 1
        // along Z is what keeps those corners from being welded away.
        var (_, d, sd) = ObjectsScope.Editable("d", new Vector3(0, 0, 1));
        c.GetComponent<MeshFilter>()!.SharedMesh = Strip(21667);
        d.GetComponent<MeshFilter>()!.SharedMesh = Strip(1);
        sc.selected = sd.selected = true;
        SculptEngine.VoxelMerge();
        scope.Engine.Frames(2);
        var big = MeshOf(PaintVerts.plane!);
        // 3 * 21667 = 65001 vertices from c plus 3 from d. Sixteen-bit indices could still address
        // 65004 vertices, so this pins that the merge goes over to 32 bits before that limit is
        // reached.
        Assert.Equal(65004, big.VertexCount);
        Assert.Equal(IndexFormat.UInt32, big.IndexFormat);
        MeshValidator.AssertValid(big);
    }

    [Fact]
    public void Combine_JoinsTheModelIntoItsFirstPart_KeepingEveryWorldVertex()
    {
        using var scope = new ObjectsScope();
        var root = new SceneObject("root") { Tag = "Parent" };
        root.Transform.Position = new Vector3(5, 0, 0);
        root.Transform.Rotation = Rotation.Euler(0, 90, 0);
        root.Transform.LocalScale = new Vector3(2);
        var first = ObjectsScope.MeshObject("first", Vector3.Zero, mesh: TriangleToolkitTests.Square(subMeshes: 2));
        var second = ObjectsScope.MeshObject("second", Vector3.Zero, mesh: TriangleToolkitTests.Square(subMeshes: 2));
        first.Transform.SetParent(root.Transform, false);
        second.Transform.SetParent(root.Transform, false);
        first.Transform.LocalPosition = new Vector3(1, 2, 0);
        second.Transform.LocalPosition = new Vector3(-1, 0, 3);
        // World positions are taken before the call, because combining replaces the first part's
        // mesh. Root offset, rotation and scale are all set, so an error in any of these
        // transforms shows up.
        var world = new List<Vector3>();
        foreach (var o in new[] { first, second })
            foreach (var p in MeshOf(o).Vertices) world.Add(Vector3.Transform(p, o.Transform.LocalToWorldMatrix));
        int steps = DeleteObject.RegisteredSteps;
        // Unlike the merge, this works within the call, so no frames are run before the checks.
        SculptEngine.CombineMeshesNow(root);
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 0), root.Transform.Position);
        var m = MeshOf(first);
        MeshValidator.AssertValid(m);
        Assert.Equal(1, m.SubMeshCount);
        Assert.Equal(12, m.GetTriangles(0).Length);
        // Each submesh entry brings its source's vertices: every world vertex is still there, none elsewhere.
        var now = m.Vertices.Select(p => Vector3.Transform(p, first.Transform.LocalToWorldMatrix)).ToList();
        // Checked in both directions: this line catches lost vertices, the next one catches
        // vertices that moved elsewhere. Counts are not compared, since a source's vertices may be
        // repeated for each of its submeshes.
        foreach (var w in world) Assert.Contains(now, p => Vector3.Distance(w, p) < 1e-4f);
        foreach (var p in now) Assert.Contains(world, w => Vector3.Distance(w, p) < 1e-4f);

        var empty = new SceneObject("empty") { Tag = "Parent" };
        empty.Transform.Position = new Vector3(1, 2, 3);
        // A root without parts must keep its transform and must not add an undo step.
        SculptEngine.CombineMeshesNow(empty);
        Assert.Equal(new Vector3(1, 2, 3), empty.Transform.Position);
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);

        // A model of one part has nothing to join: its mesh (two submeshes) stays, and no step is recorded.
        var single = new SceneObject("single") { Tag = "Parent" };
        var only = ObjectsScope.MeshObject("only", Vector3.Zero, mesh: TriangleToolkitTests.Square(subMeshes: 2));
        only.Transform.SetParent(single.Transform, false);
        var mesh = MeshOf(only);
        SculptEngine.CombineMeshesNow(single);
        Assert.Same(mesh, MeshOf(only));
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
    }

    /// <summary>A unit square at x0 (two triangles, four vertices, UV = its corner).</summary>
    static Mesh Quad(float x0)
    {
        // Only positions, triangles and normals are filled in. The quad has to lack colours, UVs
        // and mask, so that Give can add exactly the channel under test to one source and leave
        // the other without it.
        var m = new Mesh("quad");
        m.Vertices = [new(x0, 0, 0), new(x0, 1, 0), new(x0 + 1, 1, 0), new(x0 + 1, 0, 0)];
        m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        m.RecalculateNormals();
        return m;
    }

    // The channel a test gives one source: its value there, and what a source without it must get.
    public static TheoryData<string> Channels => new() { "colour", "uv0", "uv1", "uv2", "mask" };

    /// <summary>
    /// Fills one channel of m with a constant and returns that value along with the one expected
    /// for a source that lacks it. Both are widened to Vector4, with zeros behind a UV pair, so
    /// they compare directly with what Read returns.
    /// </summary>
    static (Vector4 Given, Vector4 None) Give(Mesh m, string channel)
    {
        var n = m.VertexCount;
        switch (channel)
        {
            case "colour":
                m.Colors = Enumerable.Repeat(new Color(1, 0, 0, 1), n).ToArray();
                return (new Vector4(1, 0, 0, 1), Vector4.One);
            case "mask":
                m.SetUVs(SculptEngine.MaskChannel, Enumerable.Repeat(new Vector2(0.25f, 1), n).ToArray());
                return (new Vector4(0.25f, 1, 0, 0), new Vector4(1, 1, 0, 0));
            default:
                // The digit at the end of the name is the channel number: "uv2" gives '2' - '0' =
                // 2.
                int c = channel[2] - '0';
                m.SetUVs(c, Enumerable.Repeat(new Vector2(0.5f, 0.75f), n).ToArray());
                return (new Vector4(0.5f, 0.75f, 0, 0), Vector4.Zero);
        }
    }

    // The channel's values at the vertices right of x (the source without it lies there).
    static Vector4[] Read(Mesh m, string channel, Matrix4x4 toWorld, float x)
    {
        var v = m.Vertices;
        // Quad(0) covers X from 0 to 1 and Quad(10) from 10 to 11, so x = 5 picks only the second
        // source and x = -1 picks both.
        var at = Enumerable.Range(0, v.Length).Where(i => Vector3.Transform(v[i], toWorld).X > x).ToArray();
        Assert.NotEmpty(at);
        if (channel == "colour") return at.Select(i => { var c = m.ColorsSpan[i]; return new Vector4(c.R, c.G, c.B, c.A); }).ToArray();
        int ch = channel == "mask" ? SculptEngine.MaskChannel : channel[2] - '0';
        var uv = m.GetUVSpan(ch).ToArray();
        // The channel must cover the whole joined mesh; a shorter one would leave the later
        // source's vertices without a value.
        Assert.Equal(v.Length, uv.Length);
        return at.Select(i => new Vector4(uv[i].X, uv[i].Y, 0, 0)).ToArray();
    }

    /// <summary>Merge and Combine of a source with a channel and one without: the one without gets the channel's "none"
    /// value (white, mask free, other UVs zero), never a zero mask that would hold it still.</summary>
    [Theory]
    [MemberData(nameof(Channels))]
    public void MergeAndCombine_FillAChannelOneSourceLacks_WithItsNoneValue(string channel)
    {
        using var scope = new ObjectsScope();
        var (_, a, sa) = ObjectsScope.Editable("a", Vector3.Zero);
        var (_, b, sb) = ObjectsScope.Editable("b", Vector3.Zero);
        var withIt = Quad(0);
        var (given, none) = Give(withIt, channel);
        a.GetComponent<MeshFilter>()!.SharedMesh = withIt;
        b.GetComponent<MeshFilter>()!.SharedMesh = Quad(10);
        sa.selected = sb.selected = true;
        PaintVerts.plane = a;
        SculptEngine.VoxelMerge();
        scope.Engine.Frames(2);
        var merged = PaintVerts.plane!;
        Assert.Equal("cc_combined_a", merged.Name);
        var m = MeshOf(merged);
        Assert.All(Read(m, channel, merged.Transform.LocalToWorldMatrix, 5), x => Assert.Equal(none, x));
        // This read covers both sources, so the given value only has to occur among the results.
        Assert.Contains(given, Read(m, channel, merged.Transform.LocalToWorldMatrix, -1));

        var root = new SceneObject("root") { Tag = "Parent" };
        var first = ObjectsScope.MeshObject("first", Vector3.Zero, mesh: Quad(0));
        var second = ObjectsScope.MeshObject("second", Vector3.Zero, mesh: Quad(10));
        // The first quad is a new mesh and needs the channel again; the "none" value from the
        // merge still applies.
        given = Give(MeshOf(first), channel).Given;
        first.Transform.SetParent(root.Transform, false);
        second.Transform.SetParent(root.Transform, false);
        SculptEngine.CombineMeshesNow(root);
        var combined = MeshOf(first);
        Assert.All(Read(combined, channel, first.Transform.LocalToWorldMatrix, 5), x => Assert.Equal(none, x));
        // The first part's vertices come first in the combined mesh, so the first four read belong
        // to the quad that has the channel.
        Assert.All(Read(combined, channel, first.Transform.LocalToWorldMatrix, -1).Take(4), x => Assert.Equal(given, x));
    }

    /// <summary>
    /// Each row is a label for the failure message, the mask weights of one triangle's corners and
    /// the expected number of masked triangles. The comparison is strict: with a weight of 0.8, a
    /// corner at 0.8 frees the triangle while 0.79 leaves it masked.
    /// </summary>
    public static TheoryData<string, float[], int> MaskCases() => new()
    {
        { "three masked", [0, 0, 0], 1 },
        { "two of three", [0, 0, 1], 0 },
        { "0.8 is free", [0, 0, 0.8f], 0 },
        { "0.79 is masked", [0, 0, 0.79f], 1 },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void MaskedTriangles_TakeTrianglesWithAllCornersBelowTheWeight(string name, float[] corners, int expected)
    {
        var m = Strip(1);
        m.Uv4 = corners.Select(x => new Vector2(x, 1)).ToArray();
        Assert.True(expected == SculptEngine.MaskedTriangles(m, 0.8f).Count, name);
    }

    /// <summary>
    /// Sets up what ExtractBrushed reads: a current object with the given mesh, the mask weight, an
    /// engine with its transfer client, and the panels. Scope is a field initializer, so it opens
    /// before the constructor body creates any object, and disposing the rig closes it.
    /// </summary>
    sealed class ExtractRig : IDisposable
    {
        public readonly ObjectsScope Scope = new();
        public readonly SceneObject Root, Part;
        public readonly FileTransferClient Client;
        public readonly UIPanelManager Panels;

        public ExtractRig(Mesh mesh, Vector3 rootScale)
        {
            (Root, Part, _) = ObjectsScope.Editable("part", new Vector3(1, 0, 0));
            Part.GetComponent<MeshFilter>()!.SharedMesh = mesh;
            Root.Transform.LocalScale = rootScale;
            PaintVerts.plane = Part;
            SculptEngine.maskWeight = 0.8f;
            var engine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
            Client = engine.ftc = new SceneObject("Client").AddComponent<FileTransferClient>();
            Panels = new SceneObject("Panels").AddComponent<UIPanelManager>();
            // Extraction switches to panel 45, so the list needs 46 entries, 0 to 45.
            for (int i = 0; i <= 45; i++) Panels.panels.Add(new Panel("Panel" + i));
        }

        public void Dispose() => Scope.Dispose();
    }

    [Theory]
    [InlineData(100, true, false)]
    [InlineData(101, false, false)]
    [InlineData(101, true, true)]
    public void Extract_CopiesTheMaskedTriangles_AndAsksTheServerOnlyForLargeOnesWithAServerSet(int triangles, bool serverSet, bool sent)
    {
        // All triangles start masked, with five spare ones at the end that the loop frees: for 100
        // triangles, mask entries from 300 on become 1. Extracting more than the masked part would
        // then show in the triangle count.
        var mesh = Strip(triangles + 5, mask: 0);
        var mask = mesh.Uv4;
        for (int i = 3 * triangles; i < mask.Length; i++) mask[i] = new Vector2(1, 1);
        // The edited array is assigned back, so the change reaches the mesh even if the getter
        // handed out a copy.
        mesh.Uv4 = mask;
        using var rig = new ExtractRig(mesh, Vector3.One);
        if (serverSet) ProcessingSettings.Use("127.0.0.1", 1, "http://127.0.0.1:1");
        SculptEngine.ExtractBrushed();
        var go = PaintVerts.plane!;
        Assert.Equal("Extracted_Object", go.Name);
        var root = go.Transform.Parent!;
        Assert.Equal("ParentMesh", root.SceneObject.Name);
        // The source root has scale 1, so the new root shows just the two percent growth.
        Assert.Equal(new Vector3(1.02f), root.LocalScale);
        var m = MeshOf(go);
        MeshValidator.AssertValid(m);
        Assert.Equal(triangles, m.TriangleCount);
        // Owned from the start: making it current copied nothing, so the current mesh is the one the collider holds.
        Assert.Equal("Extracted_Object Instance", m.Name);
        Assert.Same(m, SculptEngine.currentMesh);
        Assert.Same(m, go.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Equal(mask, mesh.Uv4);
        Assert.Equal(45, rig.Panels.currentPanelIndex);
        // The pattern is also false when there was no request at all. Together the rows put the
        // limit between 100 and 101 triangles, and show that size alone sends nothing while no
        // server is set.
        Assert.Equal(sent, rig.Client.LastRequest is { Action: "7" });
        Assert.NotSame(rig.Part.GetComponent<Renderer>()!.SharedMaterial, go.GetComponent<Renderer>()!.SharedMaterial);
        // Removes the stored address so that a server set for this case does not carry over into
        // another.
        Preferences.DeleteKey(ProcessingSettings.WebAddressKey);
    }

    [Fact]
    public void Extract_ReadsEverySubmesh_GrowsTheCopyByTwoPercent_AndIgnoresAMissingMask()
    {
        var mesh = Strip(4, mask: 0);
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2, 3, 4, 5], 0);
        mesh.SetTriangles([6, 7, 8, 9, 10, 11], 1);
        var mask = mesh.Uv4;
        // Frees vertices 0 to 5, which are the whole first submesh, and leaves the second one
        // masked.
        for (int i = 0; i < 6; i++) mask[i] = Vector2.One;
        mesh.Uv4 = mask;
        using var rig = new ExtractRig(mesh, new Vector3(0.5f));
        SculptEngine.ExtractBrushed();
        var go = PaintVerts.plane!;
        var m = MeshOf(go);
        // A submesh without masked triangles stays as an empty slot, so the second submesh keeps
        // its index.
        Assert.Empty(m.GetTriangles(0));
        Assert.Equal(6, m.GetTriangles(1).Length);
        Assert.Equal(1.02f, go.Transform.Parent!.LocalScale.X, 5);
        // The copy itself carries the source's scale of 0.5 under the grown root: 0.5 * 1.02 =
        // 0.51.
        Assert.Equal(0.51f, go.Transform.LossyScale.X, 5);

        // No mask channel, or nothing masked: nothing happens.
        foreach (var other in new[] { Array.Empty<Vector2>(), Enumerable.Repeat(Vector2.One, 12).ToArray() })
        {
            var plain = Strip(4);
            plain.Uv4 = other;
            rig.Part.GetComponent<MeshFilter>()!.SharedMesh = plain;
            // The extraction above made its copy the current object, so the source must be put
            // back for each round.
            PaintVerts.plane = rig.Part;
            int roots = SceneObject.FindAllWithTag("Parent").Count();
            SculptEngine.ExtractBrushed();
            Assert.Same(rig.Part, PaintVerts.plane);
            Assert.Equal(roots, SceneObject.FindAllWithTag("Parent").Count());
        }
    }

    [Fact]
    public void Detach_RecordsOneStep_PlacesTheCopyLikeTheSource_AndTheAsyncFormGrowsOneFrameLater()
    {
        using var scope = new ObjectsScope();
        var (root, part, state) = ObjectsScope.Editable("part", new Vector3(2, 1, 0));
        root.Transform.LocalScale = new Vector3(0.01f);
        part.GetComponent<MeshFilter>()!.SharedMesh = TriangleToolkitTests.Square(subMeshes: 2);
        state.UVReady = true;
        PaintVerts.plane = part;
        // Two held entries make the log lines below meaningful: the count must go from 2 to 0
        // during the detach.
        PaintVerts.holdv.AddRange([1, 2]);
        int steps = DeleteObject.RegisteredSteps;
        Log.Clear();
        var task = TriangleTools.DetachToNewObjectMeshAsync(MeshOf(part), [1, 0]);
        // No frame has run yet, so the undo step, the log lines and the new object must all exist
        // by the time the call returns its task. Only the growth is left for later.
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        Assert.True(Log.Contains("detach before 2"));
        Assert.True(Log.Contains("detach after 0"));
        var go = PaintVerts.plane!;
        var newRoot = go.Transform.Parent!;
        Assert.Equal(new Vector3(0.01f), go.Transform.LossyScale, new Vec3Near());
        Assert.True(go.GetComponent<statusholder>()!.UVReady);
        Assert.Equal(part.Transform.Position, go.Transform.Position, new Vec3Near());
        var m = MeshOf(go);
        Assert.Equal(2, m.SubMeshCount);
        // The new object starts fully unmasked.
        Assert.All(m.Uv4, uv => Assert.Equal(Vector2.One, uv));
        // The growth multiplies: a root at 0.01 becomes 0.0102, not 0.03.
        newRoot.LocalScale = new Vector3(0.01f);
        // The scale was set by hand while the task was pending, so the growth has to work from the
        // root's scale at that time: 0.01 * 1.02 = 0.0102.
        scope.Engine.Frames(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(0.0102f, newRoot.LocalScale.X, 6);
    }

    sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Vectors that count as equal within the tolerance can differ in their bits, so a hash of
        /// their values would break the rule that equal items have equal hashes. One constant keeps
        /// it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void ObjImporter_LoadsAPlainSelectableObject_ReplacingTheLastOne()
    {
        using var scope = new ObjectsScope();
        var engine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        var dir = Directory.CreateTempSubdirectory("tarvex-obj");
        try
        {
            var path = Path.Combine(dir.FullName, "tri.obj");
            // Two "o" groups must give two parts, and the second face counts vertices through the
            // whole file (4 5 6). The material library named here is not written by the test, and
            // the import still has to succeed.
            File.WriteAllText(path, "mtllib ../tri.mtl\no one\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\no two\nv 0 0 1\nv 1 0 1\nv 0 1 1\nf 4 5 6\n");
            engine.OBJImporter(Path.Combine(dir.FullName, "missing.obj"));
            Assert.Equal("File doesn't exist.", engine.error_);
            Assert.Null(engine.loadedObject);
            engine.OBJImporter(path);
            Assert.Equal("", engine.error_);
            var first = engine.loadedObject!;
            Assert.Equal("tri", first.Name);
            // The X axis of the loaded root is mirrored by its scale; the mesh data is not checked
            // for this.
            Assert.Equal(new Vector3(-1, 1, 1), first.Transform.LocalScale);
            var parts = first.GetComponentsInChildren<MeshFilter>();
            Assert.Equal(2, parts.Length);
            foreach (var f in parts)
            {
                var o = f.SceneObject;
                Assert.Equal(("Selectable", 8), (o.Tag, o.Layer));
                Assert.NotNull(o.GetComponent<MeshCollider>());
                Assert.NotNull(o.GetComponent<gizmoSelectable>());
                Assert.NotNull(o.GetComponent<OutlineEffect>());
                // Imported parts can be selected but do not get the state component that editable
                // objects carry.
                Assert.Null(o.GetComponent<statusholder>());
            }
            // A failed import must leave the last loaded object in place; only a successful one
            // replaces it.
            engine.OBJImporter(Path.Combine(dir.FullName, "missing.obj"));
            Assert.Same(first, engine.loadedObject);
            engine.OBJImporter(path);
            // The old object is checked after a frame, which leaves room for its destruction to
            // happen then.
            scope.Engine.Frames(1);
            Assert.True(first.IsDestroyed);
            Assert.NotSame(first, engine.loadedObject);
            // The loader throws for an absent path, whereas OBJImporter turns the same case into
            // text in error_.
            Assert.Throws<FileNotFoundException>(() => Harrowgate.OBJLoader.Load(Path.Combine(dir.FullName, "none.obj")));
            using var stream = new MemoryStream("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n"u8.ToArray());
            // A stream has no file name to take, so the root gets this fixed name.
            Assert.Equal("WavefrontObject", Harrowgate.OBJLoader.Load(stream).Name);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void LoadTexture_WithoutAMainTexture_MakesTheStandByAndGridsOneLarger()
    {
        using var scope = new ObjectsScope();
        SculptEngine.currentObject = ObjectsScope.MeshObject("o", Vector3.Zero);
        SculptEngine.LoadTexture(1);
        Assert.Equal((200, 200), (SculptEngine.uvtexture!.Width, SculptEngine.uvtexture.Height));
        // The grid has one more entry per side than the texture has pixels, so 200 is still a
        // valid index in both directions, as the -1 read from the far corner shows.
        Assert.Equal(201, SculptEngine.uvindex.Count);
        Assert.All(SculptEngine.uvindex, col => Assert.Equal(201, col.Count));
        Assert.Equal(-1, SculptEngine.uvindex[200][200]);
        Assert.Equal(Vector3.Zero, SculptEngine.uvpos[7][9]);
        // The new texture must also be put on the object's material, not just kept in the static
        // field.
        Assert.Same(SculptEngine.uvtexture, SculptEngine.currentObject.GetComponent<Renderer>()!.SharedMaterial!.MainTexture);
    }
}
