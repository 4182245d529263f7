/*
 * Checks that the work a PolyMesh keeps from one call to the next gives the same result as doing
 * that work afresh. Most tests take a part from Poly, refresh it once so that there is something
 * to keep, make a change and then compare with a reference: a forced refresh, a newly made copy of
 * the part, or arrays copied out earlier. Capture turns an engine mesh into an exact string for
 * those comparisons. The later tests turn to marks, snapshots and reused record arrays. The
 * ObjectsScope that Poly returns has to outlive the test body, so each test holds it in a using.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;
using static Tarvex.Tests.PolyEdit.PolyEditFixtures;

namespace Tarvex.Tests.PolyEdit;

/// <summary>The work a poly mesh keeps between calls (the last full refresh, the picker's triangles, a mark's state)
/// must never stand in for a change it did not see.</summary>
[Collection("Statics")]
public class PolyMeshKeptWorkTests
{
    static (ObjectsScope Objects, SceneObject Part, PolyMesh Poly) Poly(Mesh mesh)
    {
        // Import is given only the part, so the mesh must already sit on its MeshFilter by then.
        // The scope is handed to the caller, who must dispose it.
        var objects = new ObjectsScope();
        var (_, part, state) = ObjectsScope.Editable("part", Vector3.Zero);
        state.selected = true;
        part.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        return (objects, part, PolyMeshImporter.Import(part)!);
    }

    // Every channel and submesh of the engine mesh, bit for bit.
    // The mesh and records as they stand equal what a refresh with nothing kept writes.
    static void AssertAForcedRefreshWritesTheSame(PolyMesh pm, Mesh mesh)
    {
        // State and records are copied out first, because the refresh below writes to the same
        // mesh and the same poly mesh. Index format and bounds are added here since Capture leaves
        // them out.
        var state = Capture(mesh) + mesh.IndexFormat + mesh.Bounds.Center + mesh.Bounds.Extents;
        var records = pm.Vertices.ToArray();
        // Without this call the refresh could skip its work, and the kept result would be compared
        // with itself.
        pm.InvalidateCaches();
        pm.RebuildRefresh();
        Assert.Equal(Capture(mesh) + mesh.IndexFormat + mesh.Bounds.Center + mesh.Bounds.Extents, state);
        Assert.Equal(pm.Vertices.ToArray(), records);
        Assert.Empty(pm.Validate());
    }

    /// <summary>
    /// Floats go in as raw bits, so 0 and -0 count as different and a NaN equals the same NaN. Each
    /// submesh opens with a '|', so a triangle that moves to another submesh changes the string
    /// even when its indexes stay the same.
    /// </summary>
    static string Capture(Mesh m)
    {
        var s = new System.Text.StringBuilder();
        void Add(float f) => s.Append(BitConverter.SingleToInt32Bits(f)).Append(',');
        foreach (var p in m.VerticesSpan) { Add(p.X); Add(p.Y); Add(p.Z); }
        foreach (var n in m.NormalsSpan) { Add(n.X); Add(n.Y); Add(n.Z); }
        foreach (var t in m.TangentsSpan) { Add(t.X); Add(t.Y); Add(t.Z); Add(t.W); }
        foreach (var c in m.ColorsSpan) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
        for (int ch = 0; ch < 4; ch++)
            if (m.GetUVDimension(ch) > 0) foreach (var u in m.GetUVSpan(ch)) { Add(u.X); Add(u.Y); Add(u.Z); Add(u.W); }
        for (int sub = 0; sub < m.SubMeshCount; sub++) s.Append('|').Append(string.Join(",", m.GetTriangles(sub)));
        return s.ToString();
    }

    /// <summary>
    /// Each name needs a case in Apply. The switch there has no default, so a name without one
    /// would run as "none" and pass without testing anything.
    /// </summary>
    public static TheoryData<string> Edits => new()
    {
        "none", "engine position", "engine colour", "manual uv off", "outline turned in place", "reverse face",
        "new outline array", "submesh", "uv scale", "face removed from list", "records through positions",
        "engine index format", "engine bounds",
    };

    // Applies one edit after a full rebuild-and-refresh, the way callers do between pick frames.
    static void Apply(string edit, PolyMesh pm, Mesh mesh)
    {
        // Most edits act on the second face, so the mesh needs at least two.
        var f = pm.Faces[1];
        switch (edit)
        {
            case "none": break;
            case "engine position":
                // The write goes straight into the mesh's own array, so MarkDirty has to announce
                // it before SetPositions carries the new positions to the records.
                mesh.WritableVertices[f.Indexes[0]] += new Vector3(0, 0.25f, 0);
                mesh.MarkDirty(MeshChannel.Positions, 0, mesh.VertexCount);
                pm.SetPositions(mesh.VerticesSpan);
                break;
            case "engine colour":
                // SetPositions passes on positions only, and those are unchanged here. The colour
                // edit can therefore be noticed only from the mesh itself.
                mesh.WritableColors[3] = new Color(1, 0, 0, 1);
                mesh.MarkDirty(MeshChannel.Colors, 0, mesh.VertexCount);
                pm.SetPositions(mesh.VerticesSpan);
                break;
            case "manual uv off": f.ManualUV = false; break;
            // The array object and its length stay the same and only the order of its content
            // turns, so comparing references would miss this edit.
            case "outline turned in place": Array.Reverse(f.Indexes); break;
            case "reverse face": pm.ReverseFace(f); break;
            // The opposite case: a new array with the same corners in the same winding, started
            // one corner later, as 0 1 2 3 becomes 1 2 3 0.
            case "new outline array": f.Indexes = [f.Indexes[1], f.Indexes[2], f.Indexes[3], f.Indexes[0]]; break;
            case "submesh": f.SubmeshIndex = 1; break;
            // ManualUV is switched off and refreshed first, so that the scale is the one change
            // the next refresh meets.
            case "uv scale": f.ManualUV = false; pm.RebuildRefresh(); f.Uv = f.Uv with { Scale = new Vector2(3, 2) }; break;
            // This goes past DeleteFaces, so no operation reports the change and only the list
            // shows it.
            case "face removed from list": pm.Faces.RemoveAt(0); break;
            case "engine index format": mesh.IndexFormat = IndexFormat.UInt32; break;
            // Like the index format, the bounds change on the engine mesh alone, while records and
            // faces still match the last refresh.
            case "engine bounds": mesh.Bounds = new Bounds(Vector3.One, Vector3.One); break;
            // Here the records run ahead: they are scaled by 1.5 while the engine mesh still has
            // the old positions.
            case "records through positions": pm.SetPositions(pm.Vertices.ToArray().Select(v => v.Position * 1.5f).ToArray()); break;
        }
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void Kept_refresh_writes_what_a_full_refresh_writes(string edit)
    {
        var (objects, part, pm) = Poly(QuadSoup(4, 3));
        using var _ = objects;
        // Two materials give the renderer a slot for submesh 1, which the "submesh" edit uses.
        part.GetComponent<MeshRenderer>()!.SharedMaterials = [new Material(Shader.Find("Tarvex/Lit")!, "a"), new Material(Shader.Find("Tarvex/Lit")!, "b")];
        // This first refresh fills what is kept. The edit has to come after it, or there would be
        // nothing out of date to catch.
        var mesh = pm.RebuildRefresh()!;
        Apply(edit, pm, mesh);
        pm.RebuildRefresh();
        // Hands back the positions the refresh has just written, which must not disturb the
        // records compared next.
        pm.SetPositions(mesh.VerticesSpan);
        AssertAForcedRefreshWritesTheSame(pm, mesh);
    }

    [Fact]
    public void A_refresh_with_nothing_changed_leaves_the_engine_mesh_untouched()
    {
        var (objects, _, pm) = Poly(QuadSoup(4, 3));
        using var _o = objects;
        var mesh = pm.RebuildRefresh()!;
        // The version numbers are the evidence here. Comparing content could not tell a skipped
        // write from one that wrote the same values again.
        int shape = mesh.ShapeVersion, topology = mesh.TopologyVersion;
        for (int i = 0; i < 3; i++)
        {
            pm.SetPositions(mesh.VerticesSpan);
            pm.RebuildRefresh();
            // Clearing comes last in the round, so the second and third refresh start with the
            // cached mesh cleared and must still write nothing.
            pm.ClearCachedMesh();
        }
        Assert.Equal((shape, topology), (mesh.ShapeVersion, mesh.TopologyVersion));
        // A copy keeps nothing of it: its own first refresh writes.
        var copy = SceneObject.Instantiate(pm.SceneObject).GetComponent<PolyMesh>()!;
        // Gives the copy an engine mesh before its first refresh, so that there is a version
        // number to compare with afterwards.
        PolyMesh.ToMesh2(copy, MeshTopology.Triangles);
        var copyMesh = copy.CachedMesh!;
        int before = copyMesh.ShapeVersion;
        copy.RebuildRefresh();
        Assert.NotEqual(before, copyMesh.ShapeVersion);
        Assert.Equal(Capture(mesh), Capture(copyMesh));
    }

    [Fact]
    public void Picker_follows_the_transform_the_positions_and_the_faces()
    {
        var (objects, part, pm) = Poly(QuadSoup(4, 4));
        using var _ = objects;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The camera sits one unit above the point it looks down on, so that point gives the
        // screen position used for every pick below.
        cam.Transform.Position = new Vector3(0.015f, 1, 0.015f);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var s = cam.WorldToScreenPoint(new Vector3(0.015f, 0, 0.015f));
        var centre = new Vector2(s.X, s.Y);
        // The face under the centre, found by a fresh copy (which keeps no triangles) at the same place.
        PolyFace? Fresh()
        {
            var copy = SceneObject.Instantiate(part);
            copy.Transform.Position = part.Transform.Position;
            copy.Transform.Rotation = part.Transform.Rotation;
            copy.Transform.LocalScale = part.Transform.LocalScale;
            var cpm = copy.GetComponent<PolyMesh>()!;
            var hit = PolyFacePicker.PickFace(cam, centre, cpm);
            // The copy has PolyFace objects of its own, so its hit is carried over to pm by its
            // index in the list. A miss gives -1 and then null.
            int index = hit == null ? -1 : cpm.Faces.IndexOf(hit);
            SceneObject.DestroyImmediate(copy);
            return index < 0 ? null : pm.Faces[index];
        }
        // Two nulls also count as the same, so a miss by the fresh copy demands a miss from the
        // kept triangles.
        void Same() => Assert.Same(Fresh(), PolyFacePicker.PickFace(cam, centre, pm));

        // This pick comes before any change, so the picker has triangles to keep when the part
        // moves.
        var first = PolyFacePicker.PickFace(cam, centre, pm);
        Assert.NotNull(first);
        Same();
        part.Transform.Position = new Vector3(0.01f, 0, 0);
        Same();
        // Proves that the shift of 0.01 really brought another face under the pointer. Otherwise
        // out-of-date triangles could pass the check above.
        Assert.NotSame(first, PolyFacePicker.PickFace(cam, centre, pm));
        part.Transform.Position = Vector3.Zero;
        var hit = PolyFacePicker.PickFace(cam, centre, pm)!;
        // Its corners lifted towards the camera: still hit, nearer; then moved away sideways: no longer hit.
        var p = pm.Vertices.ToArray().Select(v => v.Position).ToArray();
        // The camera is at height 1, so corners lifted by 0.5 are still in front of it.
        foreach (var i in hit.Indexes) p[i] += new Vector3(0, 0.5f, 0);
        pm.SetPositions(p);
        Same();
        foreach (var i in hit.Indexes) p[i] += new Vector3(5, 0, 0);
        pm.SetPositions(p);
        Same();
        Assert.NotSame(hit, PolyFacePicker.PickFace(cam, centre, pm));
        // One subtraction undoes both moves, 5 in x and 0.5 in y, so the same face must be hit
        // again.
        foreach (var i in hit.Indexes) p[i] -= new Vector3(5, 0.5f, 0);
        pm.SetPositions(p);
        Assert.Same(hit, PolyFacePicker.PickFace(cam, centre, pm));
        pm.DeleteFaces([hit]);
        Same();
        Assert.Null(PolyFacePicker.PickFace(cam, centre, pm));
        // With the face deleted its place is empty. Shifting the part brings other geometry to
        // that spot, so the picker has to follow a deletion and a move together.
        part.Transform.Position = new Vector3(0.01f, 0, 0);
        Same();
        // The list is emptied directly, with no operation or refresh to announce it.
        pm.Faces.Clear();
        Assert.Null(PolyFacePicker.PickFace(cam, centre, pm));
    }

    [Fact]
    public void Rollback_to_a_mark_puts_back_every_record_face_and_selection()
    {
        var (objects, _, pm) = Poly(QuadSoup(3, 3));
        using var _o = objects;
        var mesh = pm.RebuildRefresh()!;
        // The edits below use entries 2 and 4 again, so the rollback has to recover a selection
        // whose faces were worked on.
        pm.SetSelectedFaces([pm.Faces[2], pm.Faces[4]]);
        pm.SetSelectedVertices([1, 2]);
        var before = pm.Snapshot();
        var selected = pm.SelectedFaces.ToArray();
        var mark = pm.Mark();
        // Operations, an in-place position sync and a flip after the mark: none reaches what it holds.
        var moved = pm.Vertices.ToArray().Select(v => v.Position + Vector3.UnitY).ToArray();
        pm.SetPositions(moved);
        pm.ReverseFace(pm.Faces[0]);
        pm.InsertVertexOnEdge(PolyMesh.EdgesOf(pm.Faces[4])[0], (pm.GetVertex(pm.Faces[4].Indexes[0]).Position + pm.GetVertex(pm.Faces[4].Indexes[1]).Position) / 2);
        pm.DeleteFaces([pm.Faces[2]]);
        pm.ConnectFaces([pm.Faces[5]]);
        pm.Rollback(mark);
        var after = pm.Snapshot();
        Assert.Equal(before.Vertices, after.Vertices);
        Assert.Equal(before.Faces.Select(f => f.Indexes), after.Faces.Select(f => f.Indexes));
        Assert.Equal(selected, pm.SelectedFaces);
        Assert.Equal(before.SelectedVertices, after.SelectedVertices);
        // The engine mesh has not been refreshed since the rollback, so only records and faces are
        // checked here. The full check follows the refresh.
        Assert.Empty(pm.Validate(checkMesh: false));
        pm.RebuildRefresh();
        Assert.Empty(pm.Validate());
        Assert.Equal(mesh, pm.CachedMesh);
    }

    [Fact]
    public void A_snapshot_keeps_its_records_through_in_place_writes_before_and_after_a_restore()
    {
        var (objects, _, pm) = Poly(QuadSoup(3, 2));
        using var _o = objects;
        pm.RebuildRefresh();
        var snap = pm.Snapshot();
        // A separate array, so the comparison still holds if the snapshot shares its storage with
        // the live records.
        var copy = snap.Vertices.ToArray();
        var moved = pm.Vertices.ToArray().Select(v => v.Position * 2).ToArray();
        // The first round writes while the snapshot has not been restored yet. The second writes
        // after a restore, when the live records may be the snapshot's own array.
        for (int round = 0; round < 2; round++)
        {
            pm.SetPositions(moved);
            pm.ReverseFace(pm.Faces[0]);
            // With the caches dropped, Refresh cannot skip its work, so it too has a chance to
            // write into records the snapshot holds.
            pm.InvalidateCaches();
            pm.Refresh();
            Assert.Equal(copy, snap.Vertices);
            pm.Restore(snap);
            Assert.Equal(copy, pm.Vertices.ToArray());
        }
        // With other engine positions the snapshot takes those.
        var taken = pm.Snapshot(moved);
        Assert.Equal(moved, taken.Vertices.Select(v => v.Position));
        Assert.Equal(copy, pm.Vertices.ToArray());
    }

    [Fact]
    public void Records_a_restore_leaves_are_written_again_only_when_nothing_else_holds_them()
    {
        // One row: the first two faces and the next two are mirror images, so their subdivisions have one length.
        var (objects, _, pm) = Poly(QuadSoup(4, 1));
        using var _o = objects;
        var start = pm.Snapshot();
        List<PolyFace> Two() => pm.Faces.Take(2).ToList();
        pm.ConnectFaces(Two());
        // The reference result: each later ConnectFaces(Two()) from the start state must give
        // these records again.
        var first = pm.Vertices.ToArray();
        // Held by a snapshot: the next operations of that length (other faces, other records) write elsewhere, whether a
        // restore or an operation replaced the held records.
        // (No other spare array of that length is left to take first.)
        List<PolyFace> OtherTwo() => pm.Faces.Skip(2).Take(2).ToList();
        PolyMesh.DropSpareRecords();
        var held = pm.Snapshot();
        var heldCopy = held.Vertices.ToArray();
        pm.Restore(start);
        pm.ConnectFaces(OtherTwo());
        Assert.Equal(heldCopy, held.Vertices);
        // Equal length shows that the held array would have fitted, and the next line that the
        // operation wrote other values. Without both, an untouched snapshot would prove little.
        Assert.Equal(heldCopy.Length, pm.VertexCount);
        Assert.NotEqual(heldCopy, pm.Vertices.ToArray());
        pm.Restore(start);
        pm.ConnectFaces(Two());
        // The same operation from the same start gives the same records, so heldCopy remains the
        // right reference for this new snapshot.
        held = pm.Snapshot();
        PolyMesh.DropSpareRecords();
        pm.ConnectFaces(pm.Faces.Skip(8).Take(1).ToList());
        pm.Restore(start);
        pm.ConnectFaces(OtherTwo());
        Assert.Equal(heldCopy, held.Vertices);
        // Nothing holds them: taken again, with the same result.
        pm.Restore(start);
        pm.ConnectFaces(Two());
        Assert.Equal(first, pm.Vertices.ToArray());
        Assert.Empty(pm.Validate(checkMesh: false));
        // The caller's array handed to a rebuild is never written.
        var own = first.Select(v => v with { Position = v.Position * 3 }).ToArray();
        var ownCopy = own.ToArray();
        // The faces are cloned so that the rebuild does not get the objects of the start snapshot,
        // which is restored again below.
        pm.RebuildFromPositionsAndFaces(own, start.Faces.Select(f => f.Clone()).ToList());
        pm.Restore(start);
        pm.ConnectFaces(Two());
        Assert.Equal(ownCopy, own);
        Assert.Equal(first, pm.Vertices.ToArray());
        // Nor the array a mark holds, after a rollback to another mark.
        var before = pm.Mark();
        var marked = pm.Vertices.ToArray();
        pm.Restore(start);
        var other = pm.Mark();
        pm.Rollback(before);
        pm.Rollback(other);
        pm.ConnectFaces(Two());
        pm.Rollback(before);
        Assert.Equal(marked, pm.Vertices.ToArray());
        // Operations one after another give their old records away at commit; a failing one keeps its own.
        pm.Restore(start);
        var mark = pm.Mark();
        var atMark = pm.Vertices.ToArray();
        pm.ConnectFaces(Two());
        pm.ConnectFaces(pm.Faces.Skip(4).Take(2).ToList());
        var done = pm.Vertices.ToArray();
        // The edge joins a corner of the first face to one of the last. No face has such an edge,
        // so the operation must throw and leave the records alone.
        Assert.ThrowsAny<ArgumentException>(() => pm.InsertVertexOnEdge(new PolyEdge(pm.Faces[0].Indexes[0], pm.Faces[^1].Indexes[2]), Vector3.Zero));
        Assert.Equal(done, pm.Vertices.ToArray());
        pm.ConnectFaces(pm.Faces.Take(1).ToList());
        // Goes back over three operations at once, so none of them may have given away the array
        // the mark holds.
        pm.Rollback(mark);
        Assert.Equal(atMark, pm.Vertices.ToArray());
        pm.ConnectFaces(Two());
        pm.ConnectFaces(pm.Faces.Skip(4).Take(2).ToList());
        Assert.Equal(done, pm.Vertices.ToArray());
        Assert.Empty(pm.Validate(checkMesh: false));
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("kept mesh edited", false)]
    [InlineData("faces edited", false)]
    [InlineData("not refreshed", false)]
    [InlineData("same mesh kept", true)]
    public void A_restore_with_the_mesh_its_snapshot_kept_keeps_the_refresh_only_while_it_holds(string edit, bool skipped)
    {
        var (objects, part, pm) = Poly(QuadSoup(4, 3));
        using var _o = objects;
        var filter = part.GetComponent<MeshFilter>()!;
        var mesh = pm.RebuildRefresh()!;
        // ToMesh after the refresh leaves a mesh that no refresh wrote, so the snapshot has no
        // finished refresh to keep.
        if (edit == "not refreshed") pm.ToMesh();
        var kept = edit == "same mesh kept" ? mesh : mesh.Copy();
        var data = pm.Snapshot(mesh.VerticesSpan, mesh, kept);
        // Edits in between: the live mesh is written anew.
        pm.ConnectFaces(pm.Faces.Take(3).ToList());
        pm.RebuildRefresh();
        if (edit == "kept mesh edited")
        {
            kept.WritableColors[2] = new Color(1, 0, 0, 1);
            kept.MarkDirty(MeshChannel.Colors, 0, kept.VertexCount);
        }
        // Here kept is the live mesh, which the edits above have rewritten, so the earlier
        // snapshot no longer matches it. A new one is taken straight after a refresh.
        if (edit == "same mesh kept") { pm.Restore(pm.Snapshot()); kept = pm.RebuildRefresh()!; data = pm.Snapshot(kept.VerticesSpan, kept, kept); }
        pm.Restore(data);
        if (edit == "faces edited") pm.Faces[0].ManualUV = false;
        filter.SharedMesh = kept;
        pm.SetCachedMesh(kept);
        pm.SetPositions(kept.VerticesSpan);
        // Read only after the mesh is swapped in and the positions are synced, so that nothing but
        // the refresh below can change it.
        int shape = kept.ShapeVersion;
        pm.RebuildRefresh();
        Assert.Equal(skipped, shape == kept.ShapeVersion);
        // Skipped or not, the mesh must end up as a full refresh would write it.
        AssertAForcedRefreshWritesTheSame(pm, kept);
    }
}
