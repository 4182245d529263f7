/*
 * Exercises the `SculptEngine` tools that rewrite an object's mesh: flipping, inverting,
 * symmetrizing, and baking scale into vertices. The tests check geometry, undo steps, toasts and
 * the collider. The tools take their input from static state, so a test first calls `Part` to make
 * a selected mirror source, then sets what the tool reads: the axis toggles through `Axes`,
 * `smode`, or `currentObject` and `currentMesh`. Because of that shared state the class belongs to
 * the "Statics" collection. `Tri` and `SeamedSphere` build meshes whose weld result can be
 * predicted.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Tools;

[Collection("Statics")]
public class FlipSymmetryBakeTests
{
    static Mesh MeshOf(SceneObject o) => o.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>
    /// Builds an editable object, gives its filter and collider the same mesh instance, and marks
    /// it as selected and as a mirror source. Tools that work on the selection find it that way;
    /// those that work on `currentObject` need that set separately.
    /// </summary>
    static (SceneObject Root, SceneObject Part, statusholder State) Part(string name, Mesh mesh)
    {
        var (root, part, s) = ObjectsScope.Editable(name, Vector3.Zero);
        part.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        part.GetComponent<MeshCollider>()!.SharedMesh = mesh;
        part.AddComponent<MirrorTool>().source = true;
        s.selected = true;
        PaintVerts.plane = part;
        return (root, part, s);
    }

    static void Axes(bool x, bool y, bool z) { SculptEngine.toggleX = x; SculptEngine.toggleY = y; SculptEngine.toggleZ = z; }

    [Fact]
    public void Flip_ModeTable_TwiceGivesBack_AndOneUndoTakesItBack()
    {
        using var scope = new ObjectsScope();
        // Pairs the eight combinations of the three toggles with the mode each must select.
        var table = new (bool X, bool Y, bool Z, MirrorTool.SymmetryMode Mode)[]
        {
            (true, false, false, MirrorTool.SymmetryMode.X_axis), (false, true, false, MirrorTool.SymmetryMode.Y_axis),
            (false, false, true, MirrorTool.SymmetryMode.Z_axis), (true, true, false, MirrorTool.SymmetryMode.XY_axis),
            (true, false, true, MirrorTool.SymmetryMode.XZ_axis), (false, true, true, MirrorTool.SymmetryMode.YZ_axis),
            (true, true, true, MirrorTool.SymmetryMode.XYZ_axis), (false, false, false, MirrorTool.SymmetryMode.None),
        };
        var toast = MirrorCopyTests.Toasts();
        // Called before a part exists, so the tool has nothing to flip and says so.
        SculptEngine.FlippingTool();
        Assert.Equal("No Mirrored Objects found", toast.Text);
        var (_, part, _) = Part("a", MirrorCopyTests.RichMesh());
        part.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Rotation.Euler(10, 20, 30));
        var mesh = MeshOf(part);
        var v0 = mesh.Vertices; var t0 = mesh.GetTriangles(1); var r0 = part.Transform.Rotation;
        foreach (var (x, y, z, mode) in table)
        {
            Axes(x, y, z);
            Assert.Equal(mode, MirrorTool.ToggleMode().Mode);
            toast.Text = "";
            int steps = DeleteObject.RegisteredSteps;
            SculptEngine.FlippingTool();
            Assert.Equal("Flipped Object", toast.Text);
            // The cast goes by number, so the two enums must agree in their values. `Signs` gives
            // the factor for each axis, such as (-1, 1, 1) for X.
            var s = VertsBasic.Signs((VertsBasic.SymmetryMode)mode);
            bool odd = VertsBasic.Odd((VertsBasic.SymmetryMode)mode);
            // With no axis chosen the toast still appears, but no undo step is recorded.
            Assert.Equal(mode == MirrorTool.SymmetryMode.None ? steps : steps + 1, DeleteObject.RegisteredSteps);
            Assert.Equal(v0.Select(v => v * s), mesh.Vertices);
            // One or three mirrored axes turn the surface inside out, so the winding is reversed
            // by swapping a triangle's first two indexes; two mirrored axes amount to a rotation
            // and leave it alone.
            Assert.Equal(odd ? t0[1] : t0[0], mesh.GetTriangles(1)[0]);
            Assert.Equal(new Vector3(1, 2, 3), part.Transform.Position);
            // The reflection is taken about the part's own position: world vertices are reflected there.
            SculptEngine.FlippingTool();
            // Changing a sign twice is exact in floating point, so the vertices are compared
            // without a tolerance.
            Assert.Equal(v0, mesh.Vertices);
            Assert.Equal(t0, mesh.GetTriangles(1));
            // A quaternion and its negative are the same rotation, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(r0, part.Transform.Rotation)) > 0.99999f);
        }
        Axes(true, false, false);
        var world = part.Transform.TransformPoint(mesh.Vertices[5]);
        SculptEngine.FlippingTool();
        var flipped = part.Transform.TransformPoint(mesh.Vertices[5]);
        var p = new Vector3(1, 2, 3);
        // The mirror plane passes through the part's position, not the world origin: with the part
        // at x = 1, a point at x = 1.5 lands at x = 0.5.
        Assert.True(Vector3.Distance(p + (world - p) * new Vector3(-1, 1, 1), flipped) < 1e-4f);
        DeleteObject.UndoSceneObjects();
        // The mesh is fetched from the part again, so the check holds whether the undo refills the
        // mesh or puts another in its place.
        Assert.Equal(v0, MeshOf(part).Vertices);
        Assert.True(MathF.Abs(Quaternion.Dot(r0, part.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Invert_KeepsEveryTriangle_TwiceIsIdentity_RaysAndStrokesSeeTheNewMesh_AndUndoTakesItBack()
    {
        using var scope = new ObjectsScope();
        // More vertices than a 16-bit index can address, so an inversion that lost the 32-bit
        // format would corrupt triangles.
        int n = 70000;
        var big = new Mesh("big");
        // A grid 100 wide and 700 high with a spacing of 0.01.
        big.Vertices = Enumerable.Range(0, n).Select(i => new Vector3(i % 100, i / 100, 0) * 0.01f).ToArray();
        var tris = new List<int>();
        // Puts one triangle in every second cell, the first being (0, 100, 1); the loop bound
        // keeps index i + 100, one row up, inside the grid.
        for (int i = 0; i + 101 < n; i += 2) if (i % 100 < 99) tris.AddRange([i, i + 100, i + 1]);
        // Set before the triangles, whose indexes run past 65,535.
        big.IndexFormat = IndexFormat.UInt32;
        big.SetTriangles(tris.ToArray(), 0);
        big.RecalculateNormals();
        var (_, part, _) = Part("a", big);
        SculptEngine.currentObject = part;
        SculptEngine.currentMesh = big;
        // One brush flag for each vertex of the current mesh.
        SculptEngine.IsBrushedArray = new bool[n];
        SculptEngine.invertMesh();
        var inv = MeshOf(part);
        // Inversion puts a new mesh on the part, so `big` remains the untouched reference. The
        // current mesh and the collider must follow to the new one, as asserted below.
        Assert.NotSame(big, inv);
        Assert.Equal(IndexFormat.UInt32, inv.IndexFormat);
        Assert.Equal(big.TriangleCount, inv.TriangleCount);
        Assert.Equal(big.Normals.Select(v => -v), inv.Normals);
        Assert.Same(MeshOf(part), SculptEngine.currentMesh);
        Assert.Same(inv, part.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.True(ColliderFreeRaycastTest.forcequery && PaintVerts.forceUpdate);
        inv = MeshOf(part);
        SculptEngine.invertMesh();
        Assert.Equal(big.Triangles, MeshOf(part).Triangles);
        Assert.Equal(big.Normals, MeshOf(part).Normals);
        DeleteObject.UndoSceneObjects();
        // One undo takes back only the second inversion, so the triangles match the mesh after the
        // first.
        Assert.Equal(inv.Triangles, MeshOf(part).Triangles);

        var small = MirrorCopyTests.RichMesh();
        var q = ObjectsScope.MeshObject("q", Vector3.Zero, mesh: small);
        SculptEngine.ToMeshQuad(q);
        Assert.Equal(small.Normals, MeshOf(q).Normals);
        // `ToMeshQuad` turns the winding round, so the old second index comes first, while the
        // normals stay as they were.
        Assert.Equal(small.GetTriangles(1)[1], MeshOf(q).GetTriangles(1)[0]);
        Assert.Equal(2, MeshOf(q).SubMeshCount);
    }

    [Fact]
    public void Flip_RayHitsTheNewSurface()
    {
        using var scope = new ObjectsScope();
        var m = TriangleToolkitTests.Square();
        // Moved clear of the plane x = 0, so the surface and its mirror image do not overlap and a
        // ray can tell them apart.
        m.Vertices = m.Vertices.Select(v => v + new Vector3(1, 0, 0)).ToArray();
        var (_, part, _) = Part("a", m);
        Axes(true, false, false);
        // Casts from both sides along Z, so a hit does not depend on which way the surface faces
        // after the flip.
        static SceneObject? Hit(float x) =>
            Physics.Raycast(new Ray(new Vector3(x, 0.5f, -5), Vector3.UnitZ), out var a, 100, ~0) ? a.SceneObject
            : Physics.Raycast(new Ray(new Vector3(x, 0.5f, 5), -Vector3.UnitZ), out var b, 100, ~0) ? b.SceneObject : null;
        Assert.Same(part, Hit(1.5f));
        SculptEngine.FlippingTool();
        Assert.Same(part, Hit(-1.5f));
        // The old place must be empty too; a collider still holding the old shape would be hit
        // here.
        Assert.Null(Hit(1.5f));
    }

    /// <summary>
    /// Takes the corners three at a time as separate triangles. The UV is made from Y and Z only,
    /// so a corner on the plane x = 0 and its mirror image have equal UVs and can weld.
    /// </summary>
    static Mesh Tri(params Vector3[] corners)
    {
        var m = new Mesh("t");
        m.Vertices = corners;
        m.SetTriangles(Enumerable.Range(0, corners.Length).ToArray(), 0);
        m.Uv = corners.Select(c => new Vector2(c.Y, c.Z)).ToArray();
        return m;
    }

    [Fact]
    public void Symmetrize_SnapsDropsMirrorsAndWelds()
    {
        using var scope = new ObjectsScope();
        // With no symmetry axis the mesh must come back unchanged.
        SculptEngine.smode = SculptEngine.SymmetryMode.None;
        var keep = Tri(new(0.5f, 0, 0), new(0.5f, 1, 0), new(-0.2f, 0, 1));
        var before = keep.Vertices;
        SculptEngine.SymmetryMeshFastv2(keep);
        Assert.Equal(before, keep.Vertices);

        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        // One kept triangle straddling the plane, one wholly negative, one flattened onto the plane.
        var m = Tri(new(0.5f, 0, 0), new(0.5f, 1, 0), new(-0.2f, 0, 1),
                    new(-1, 0, 0), new(-2, 1, 0), new(-3, 0, 1),
                    new(0.005f, 0, 0), new(-3, 1, 0), new(0.004f, 0, 1));
        // Only the first triangle survives: its corner at x = -0.2 is pulled onto the plane. The
        // second ends up wholly on the plane and so does the third, since 0.005 and 0.004 snap to
        // 0, and both are dropped. One triangle and its twin make six indexes.
        SculptEngine.SymmetryMeshFastv2(m);
        var v = m.Vertices;
        var t = m.GetTriangles(0);
        Assert.Equal(6, t.Length);
        Assert.Equal(5, m.VertexCount); // the plane corner is shared
        Assert.Equal(new Vector3(0.5f, 0, 0), v[t[0]]);
        Assert.Equal(new Vector3(0, 0, 1), v[t[2]]);
        // Twin written (m(c), m(b), m(a)).
        Assert.Equal((new Vector3(0, 0, 1), new Vector3(-0.5f, 1, 0), new Vector3(-0.5f, 0, 0)), (v[t[3]], v[t[4]], v[t[5]]));
        // The twin's first corner is the original's last, the one on the plane, and both use the
        // same vertex index.
        Assert.Equal(t[2], t[3]);
        // `matint` follows the submesh count.
        Assert.Equal(1, SculptEngine.matint);

        // A corner at 0.01 is far enough from the plane to stay, unlike the 0.005 above.
        var stay = Tri(new(0.01f, 0, 0), new(1, 1, 0), new(1, 0, 1));
        SculptEngine.SymmetryMeshFastv2(stay);
        Assert.Contains(new Vector3(0.01f, 0, 0), stay.Vertices);
    }

    [Fact]
    public void Symmetrize_ClosesTheHalves_KeepsSeamsSubMeshesAndBoneWeights_AndRecordsAStep()
    {
        using var scope = new ObjectsScope();
        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        var cube = Primitives.Cube(1f);
        // Shifts the cube to x from -0.3 to 0.7, so the plane x = 0 runs through it off centre.
        cube.Vertices = cube.Vertices.Select(p => p + new Vector3(0.2f, 0, 0)).ToArray();
        var tris = cube.GetTriangles(0);
        cube.SubMeshCount = 2;
        // The 36 indexes are halved, six triangles to each submesh, to see both survive.
        cube.SetTriangles(tris.Take(18).ToArray(), 0);
        cube.SetTriangles(tris.Skip(18).ToArray(), 1);
        var counts = cube.Vertices.Select((_, i) => (byte)(i % 3)).ToArray();
        var weights = new List<BoneWeight1>();
        // Vertices get zero, one or two weights in turn, on bones 1 and 2 at 0.5. Bone 0 is never
        // used, so a weight of 1 on it afterwards can only be the default given to a vertex that
        // had none.
        for (int i = 0; i < counts.Length; i++) for (int k = 0; k < counts[i]; k++) weights.Add(new BoneWeight1(k + 1, 0.5f));
        cube.SetBoneWeights(counts, weights.ToArray());
        var (_, part, state) = Part("a", cube);
        part.AddComponent<SkinnedMeshRenderer>();
        SculptEngine.currentObject = part;
        SculptEngine.currentMesh = cube;
        int steps = DeleteObject.RegisteredSteps;
        // Works on the current object and rewrites its mesh in place, so `cube` is read directly
        // afterwards.
        SculptEngine.fixsymmetry();
        Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
        Assert.Equal(2, cube.SubMeshCount);
        Assert.Equal(2, SculptEngine.matint);
        Assert.True(cube.GetTriangles(0).Length > 0 && cube.GetTriangles(1).Length > 0);
        // The brush flags must be resized with the mesh, or strokes would index past them or miss
        // vertices.
        Assert.Equal(cube.VertexCount, SculptEngine.IsBrushedArray.Length);
        Assert.True(state.avgPointDist > 0);
        // Closed: every directed edge (by position) is matched by its reverse.
        var v = cube.Vertices;
        // Keyed by position and not by index, since vertices doubled at a UV seam would make a
        // closed surface look open.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int s = 0; s < 2; s++)
        {
            var t = cube.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    var key = (v[t[i + k]], v[t[i + (k + 1) % 3]]);
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
        }
        // Neighbours with the same orientation walk their common edge in opposite directions. An
        // open border edge would find a count of 0 for its reverse.
        foreach (var ((a, b), c) in edges) Assert.Equal(c, edges.GetValueOrDefault((b, a)));
        // The cube's UV seams stay: more vertices than positions.
        Assert.True(cube.VertexCount > v.Distinct().Count());
        var bpv = cube.GetBonesPerVertex();
        Assert.Equal(cube.VertexCount, bpv.Length);
        Assert.All(bpv, c => Assert.True(c >= 1));
        Assert.Contains(cube.GetAllBoneWeights(), w => w.BoneIndex == 0 && w.Weight == 1f);
        Assert.Same(cube, part.GetComponent<MeshCollider>()!.SharedMesh);
        DeleteObject.UndoSceneObjects();
        // The cube has four vertices on each of its six faces, so the undo must bring back 24.
        Assert.Equal(24, MeshOf(part).VertexCount);
    }

    [Fact]
    public void Symmetrize_LeavesTheWeldIndexAFreshBuildMakes()
    {
        using var scope = new ObjectsScope();
        // Remembered and put back in `finally`, since the switch is static and would carry over to
        // other tests.
        bool jobs = SculptEngine.useJobsSystem;
        try
        {
            SculptEngine.useJobsSystem = false;
            // A repeated triangle, a UV seam, a NaN corner, two corners 1e-6 apart (a collapsed triangle), corners
            // on and near the plane, and a second submesh.
            var odd = Tri(new(1, 0, 0), new(1, 1, 0), new(0, 0, 1),
                          new(1, 0, 0), new(1, 1, 0), new(0, 0, 1),
                          new(1, 0, 0), new(2, 1, 0), new(1, 0, 1),
                          new(3, float.NaN, 0), new(3, 1, 0), new(4, 0, 1),
                          new(5, 0, 0), new(5, 1e-6f, 0), new(6, 0, 1),
                          new(0.004f, 2, 0), new(1, 2, 1), new(0, 3, 0));
            var uv = odd.Uv;
            uv[6] = new Vector2(9, 9); // same position as corners 0 and 3, another UV
            odd.Uv = uv;
            // The submesh count is raised first so that the last triangle can go into a submesh of
            // its own.
            odd.SubMeshCount = 2;
            odd.SetTriangles([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14], 0);
            odd.SetTriangles([15, 16, 17], 1);
            var cases = new List<(Mesh, SculptEngine.SymmetryMode)> { (odd, SculptEngine.SymmetryMode.X_axis) };
            // Adds one sphere for each of the mode values 1 to 3.
            for (int a = 1; a <= 3; a++) cases.Add((Primitives.Sphere(0.5f, 60, 40), (SculptEngine.SymmetryMode)a));
            foreach (var (m, axis) in cases)
            {
                SculptEngine.smode = axis;
                SculptEngine.SymmetryMeshFastv2(m);
                Assert.True(SculptEngine.WeldIndexFits(m));
                // What symmetrizing left is taken before the index is dropped and rebuilt below;
                // the two must match entry for entry.
                var (t, merged) = (SculptEngine.tris, SculptEngine.mergedtris);
                // Only the first `VertexCount` entries are compared, and `ToArray` copies them so
                // that the rebuild cannot change them.
                var groups = SculptEngine.WeldGroups(m)!.AsSpan(0, m.VertexCount).ToArray();
                SculptEngine.InvalidateWeldIndex();
                SculptEngine.MergetriGenerate(m);
                Assert.Equal(SculptEngine.tris, t);
                Assert.Equal(SculptEngine.mergedtris, merged);
                Assert.Equal(SculptEngine.WeldGroups(m)!.AsSpan(0, m.VertexCount).ToArray(), groups);
            }
            // The builds read the result's own position and triangle arrays; later builds of other meshes leave them be.
            var last = cases[^1].Item1;
            var (before, beforeTris) = (last.Vertices, last.GetTriangles(0));
            SculptEngine.MergetriGenerate(Primitives.Sphere(0.3f, 70, 50));
            SculptEngine.MergetriGenerate(odd);
            Assert.Equal(before, last.Vertices);
            Assert.Equal(beforeTris, last.GetTriangles(0));
        }
        finally { SculptEngine.useJobsSystem = jobs; }
    }

    [Fact]
    public void SeamFreeNormalsAndTangents_InOneWalk_MatchTheTwoSteps()
    {
        using var scope = new ObjectsScope();
        // Static as well, so it is saved here and restored in `finally`.
        var mode = SculptEngine.smode;
        try
        {
            // Symmetrized spheres whose first half of triangles has its own vertices with other UVs (a UV seam along the
            // halves' border, so the seam copy changes normals): one list large enough for the split passes, a small
            // one, and two submeshes (the one-thread loops).
            foreach (var (segments, rings, subs) in new[] { (299, 200, 1), (60, 40, 1), (299, 200, 2) })
            {
                SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
                var m = SeamedSphere(segments, rings);
                if (subs == 2)
                {
                    // Splits the list at about three quarters. Dividing by 12 and then multiplying
                    // by 9 gives a multiple of 3, so no triangle is torn apart: 36 indexes split
                    // into 27 and 9.
                    var all = m.GetTriangles(0);
                    m.SubMeshCount = 2;
                    m.SetTriangles(all[..(all.Length / 12 * 9)], 0);
                    m.SetTriangles(all[(all.Length / 12 * 9)..], 1);
                }
                SculptEngine.SymmetryMeshFastv2(m);
                // The reference copy gets its normals and tangents in two separate calls, while
                // `m` gets both from the combined one.
                var twoSteps = m.Copy();
                SculptEngine.CalcMeshNormals_currentJob(twoSteps);
                twoSteps.RecalculateTangents();
                var plain = m.Copy();
                plain.RecalculateNormals();
                Assert.NotEqual(plain.Normals, twoSteps.Normals); // the seam copy is at work
                SculptEngine.CalcMeshNormalsAndTangents_currentJob(m, tangents: true);
                // Exact equality: the combined walk has to reproduce the two steps to the last
                // bit.
                Assert.Equal(twoSteps.Normals, m.Normals);
                Assert.Equal(twoSteps.Tangents, m.Tangents);
            }
        }
        finally { SculptEngine.smode = mode; }
    }

    [Fact]
    public void Symmetrize_OfAMeshWhollyOnTheCutSide_OrEmpty_LeavesNoVertices()
    {
        using var scope = new ObjectsScope();
        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        // All corners are at x = -1, so each is pulled onto the plane and the flattened triangle
        // goes, with its vertices.
        var m = Tri(new(-1, 0, 0), new(-1, 1, 0), new(-1, 0, 1));
        SculptEngine.SymmetryMeshFastv2(m);
        Assert.Equal(0, m.VertexCount);
        var e = new Mesh("e");
        SculptEngine.SymmetryMeshFastv2(e);
        Assert.Equal(0, e.VertexCount);
    }

    /// <summary>
    /// Gives the first half of the triangles their own copies of the vertices, with U shifted by
    /// 0.5. Positions stay equal along the border between the halves, so a seam forms there without
    /// a gap.
    /// </summary>
    static Mesh SeamedSphere(int segments, int rings)
    {
        var sphere = Primitives.Sphere(0.5f, segments, rings);
        var (v, uv, tri) = (sphere.Vertices, sphere.Uv, sphere.GetTriangles(0));
        var (nv, nuv) = (v.ToList(), uv.ToList());
        // Maps an original index to its copy, so triangles within the half go on sharing vertices.
        var twin = new Dictionary<int, int>();
        // Dividing by 6 and multiplying by 3 stops at a whole triangle: 60 indexes give 30.
        for (int k = 0; k < tri.Length / 6 * 3; k++)
        {
            if (!twin.TryGetValue(tri[k], out int d))
            {
                // The copy's index is the list's length before the vertex is added, so this has to
                // come before the two `Add` calls.
                twin[tri[k]] = d = nv.Count;
                nv.Add(v[tri[k]]);
                nuv.Add(uv[tri[k]] + new Vector2(0.5f, 0));
            }
            tri[k] = d;
        }
        // The 299 by 200 sphere has about 60,000 vertices, and the copies take it past what 16-bit
        // indexes can address.
        var m = new Mesh("seamed") { IndexFormat = IndexFormat.UInt32 };
        m.Vertices = nv.ToArray();
        m.Uv = nuv.ToArray();
        m.SetTriangles(tri, 0);
        return m;
    }

    [Fact]
    public void Symmetrize_IndexWidthAndLimitToast_AndNoUvWeldsByPosition()
    {
        using var scope = new ObjectsScope();
        SculptEngine.smode = SculptEngine.SymmetryMode.X_axis;
        // Triangles off the plane weld to 6 vertices with their twins, triangles with one corner on it to 5.
        foreach (var (off, on, count, format) in new[] { (10830, 4, 65000, IndexFormat.UInt16), (10831, 3, 65001, IndexFormat.UInt32) })
        {
            // The counts sit on either side of the switch to 32-bit indexes: 10,830 × 6 + 4 × 5 =
            // 65,000 and 10,831 × 6 + 3 × 5 = 65,001.
            var pts = new List<Vector3>();
            for (int i = 0; i < off; i++) pts.AddRange([new(1 + i, 0, 0), new(1 + i, 1, 0), new(1 + i, 0, 1)]);
            // The offsets in Y keep these triangles from sharing a corner with each other or with
            // those above, which would lower the count.
            for (int i = 0; i < on; i++) pts.AddRange([new(0, -5 - i, 0), new(1, -5 - i, 1), new(1, -6 - i, 0)]);
            var m = Tri(pts.ToArray());
            SculptEngine.SymmetryMeshFastv2(m);
            Assert.Equal(count, m.VertexCount);
            Assert.Equal(format, m.IndexFormat);
        }
        var noUv = new Mesh("nouv");
        noUv.Vertices = [new(0, 0, 0), new(1, 1, 0), new(1, 0, 1)];
        noUv.SetTriangles([0, 1, 2], 0);
        SculptEngine.SymmetryMeshFastv2(noUv);
        // One corner lies on the plane, so two triangles need 3 + 2 = 5 vertices; without UVs,
        // position alone decides the weld.
        Assert.Equal(5, noUv.VertexCount);
        Assert.Empty(noUv.Uv);

        var (_, part, _) = Part("a", Tri(new(1, 0, 0), new(1, 1, 0), new(1, 0, 1)));
        SculptEngine.currentObject = part;
        SculptEngine.currentMesh = MeshOf(part);
        var toast = MirrorCopyTests.Toasts();
        // The source has just 3 vertices but the result would have 6. The message gives whole
        // thousands, so a limit of 3 reads as 0K.
        SculptEngine.MaxSubDivideVertLimit = 3;
        SculptEngine.fixsymmetry();
        Assert.Equal("Subdivision limit reached at 0K", toast.Text);
        SculptEngine.MaxSubDivideVertLimit = 200000;
        toast.Text = "";
        var big = new List<Vector3>();
        // 33,334 triangles have 100,002 vertices, within the limit, but with their twins 200,004,
        // just above it.
        for (int i = 0; i < 33334; i++) big.AddRange([new(1 + i, 0, 0), new(1 + i, 1, 0), new(1 + i, 0, 1)]);
        SculptEngine.currentMesh = Tri(big.ToArray());
        // The current mesh and the part's filter have to hold the same mesh.
        part.GetComponent<MeshFilter>()!.SharedMesh = SculptEngine.currentMesh;
        SculptEngine.fixsymmetry();
        Assert.Equal("Subdivision limit reached at 200K", toast.Text);
    }

    [Fact]
    public void BakeRoot_KeepsWorldPositions_PerAxis_TurnedAndOffsetChildren_NegativeAndZero()
    {
        using var scope = new ObjectsScope();
        var sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        var table = new (Vector3 Scale, Vector3 ChildPos, Vector3 ChildEuler)[]
        {
            (new(2, 2, 2), Vector3.Zero, Vector3.Zero), (new(1, 2, 3), Vector3.Zero, Vector3.Zero),
            (new(2, 2, 2), new(1, 0.5f, 0), Vector3.Zero), (new(1, 2, 3), new(0.5f, 0, 1), new(10, 40, 70)),
            (new(-1, 1, 1), new(1, 0, 0), Vector3.Zero),
        };
        foreach (var (scale, childPos, euler) in table)
        {
            var (root, part, _) = Part("a", TriangleToolkitTests.Square(subMeshes: 2));
            root.Transform.SetPositionAndRotation(new Vector3(1, 1, 1), Rotation.Euler(0, 30, 0));
            root.Transform.LocalScale = scale;
            part.Transform.LocalPosition = childPos;
            part.Transform.LocalRotation = Rotation.Euler(euler);
            var mesh = MeshOf(part);
            mesh.RecalculateNormals();
            // Evaluated to an array now, because the bake changes the transform that the query
            // reads.
            var world = mesh.Vertices.Select(part.Transform.TransformPoint).ToArray();
            // Drawn faces: the geometric world normal, turned over by a mirroring transform.
            var faceBefore = FaceNormal(part, mesh) * MathF.Sign(part.Transform.LocalToWorldMatrix.GetDeterminant());
            int steps = DeleteObject.RegisteredSteps;
            // Raised so that the check below can see the bake lower it.
            SculptEngine.modifiedgizmo = true;
            SculptEngine.UpdateMeshscaleImprove();
            Assert.Equal(steps + 1, DeleteObject.RegisteredSteps);
            Assert.False(SculptEngine.modifiedgizmo);
            // The root's scale has moved into the vertices, so the root is left at one while world
            // positions stay put.
            Assert.Equal(Vector3.One, root.Transform.LocalScale);
            var after = mesh.Vertices.Select(part.Transform.TransformPoint).ToArray();
            for (int i = 0; i < world.Length; i++) Assert.True(Vector3.Distance(world[i], after[i]) < 1e-4f, $"{scale} {childPos}: {world[i]} → {after[i]}");
            var faceAfter = FaceNormal(part, mesh) * MathF.Sign(part.Transform.LocalToWorldMatrix.GetDeterminant());
            // The scale (-1, 1, 1) has a negative determinant before the bake and a positive one
            // after, so the faces keep their side only if the bake also reverses the winding.
            Assert.True(Vector3.Dot(faceBefore, faceAfter) > 0.99f, $"{scale}: faces stay outward");
            Assert.Same(mesh, part.GetComponent<MeshCollider>()!.SharedMesh);
            // Removes the part so that the next round bakes, and counts a step for, its own part
            // only.
            SceneObject.DestroyImmediate(root);
        }
        {
            var (root, part, _) = Part("a", TriangleToolkitTests.Square());
            root.Transform.LocalScale = new Vector3(2, 2, 2);
            var m = MeshOf(part);
            var vs = m.Vertices;
            vs[0] = new Vector3(1, 0, 0);
            m.Vertices = vs;
            SculptEngine.UpdateMeshscaleImprove();
            // A vertex at (1, 0, 0) under a root scale of 2 is stored as (2, 0, 0).
            Assert.Equal(new Vector3(2, 0, 0), m.Vertices[0]);
            // Baking a zero scale would flatten the mesh along X beyond recovery, so the tool
            // refuses with a toast and leaves the vertices alone.
            root.Transform.LocalScale = new Vector3(0, 1, 1);
            var v = m.Vertices;
            var toast = MirrorCopyTests.Toasts();
            SculptEngine.UpdateMeshscaleImprove();
            Assert.Equal(SculptEngine.ScaleRefused, toast.Text);
            Assert.Equal(v, m.Vertices);
            SceneObject.DestroyImmediate(root);
        }
        // The parts are destroyed by now; the flag is still lowered, but no undo step is recorded.
        int none = DeleteObject.RegisteredSteps;
        SculptEngine.modifiedgizmo = true;
        SculptEngine.UpdateMeshscaleImprove();
        Assert.False(SculptEngine.modifiedgizmo);
        Assert.Equal(none, DeleteObject.RegisteredSteps);
    }

    /// <summary>
    /// The normal of the first triangle, built from world positions, so both the winding and the
    /// transform affect it.
    /// </summary>
    static Vector3 FaceNormal(SceneObject o, Mesh m)
    {
        var t = m.GetTriangles(0);
        var a = o.Transform.TransformPoint(m.Vertices[t[0]]);
        var b = o.Transform.TransformPoint(m.Vertices[t[1]]);
        var c = o.Transform.TransformPoint(m.Vertices[t[2]]);
        return Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }

    [Fact]
    public void MeshScale_BakesThePartsOwnScale_UnderAScaledParent_AndUndoTakesItBack()
    {
        using var scope = new ObjectsScope();
        var (root, part, _) = Part("a", TriangleToolkitTests.Square());
        var mesh = MeshOf(part);
        var v0 = mesh.Vertices;
        part.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        SculptEngine.MeshScale();
        // The part's own scale goes into the vertices and is then reset to one.
        Assert.Equal(v0.Select(v => v * 0.5f), mesh.Vertices);
        Assert.Equal(Vector3.One, part.Transform.LocalScale);
        DeleteObject.UndoSceneObjects();
        Assert.Equal(v0, MeshOf(part).Vertices);

        root.Transform.LocalScale = new Vector3(2, 2, 2);
        part.Transform.LocalScale = new Vector3(1, 3, 1);
        // Scale acts before rotation in a transform, so the part's own scale can move into the
        // vertices with no change in world space, even when turned under a scaled parent. The
        // root's scale is not touched.
        part.Transform.LocalRotation = Rotation.Euler(0, 45, 0);
        var m = MeshOf(part);
        var world = m.Vertices.Select(part.Transform.TransformPoint).ToArray();
        SculptEngine.MeshScale();
        var after = m.Vertices.Select(part.Transform.TransformPoint).ToArray();
        for (int i = 0; i < world.Length; i++) Assert.True(Vector3.Distance(world[i], after[i]) < 1e-4f);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // A zero on a single axis is enough for the bake to be refused.
        part.Transform.LocalScale = new Vector3(1, 0, 1);
        var keep = m.Vertices;
        var toast = MirrorCopyTests.Toasts();
        SculptEngine.MeshScale();
        Assert.Equal(keep, m.Vertices);
        Assert.Equal(SculptEngine.ScaleRefused, toast.Text);
    }

    [Fact]
    public void ComputeLossyScale_ScalesThenTransforms()
    {
        var v = new[] { new Vector3(1, 2, 3) };
        var o = new Vector3[1];
        // The job is run by hand for index 0. With an identity matrix only the scale acts: (1, 2,
        // 3) × (2, 3, 4) = (2, 6, 12).
        new ComputeLossyScale { vertices = v, verticesReturn = o, lossyScale = new(2, 3, 4), rotationMatrix = Matrix4x4.Identity }.Execute(0);
        Assert.Equal(new Vector3(2, 6, 12), o[0]);
        // With a scale of one only the matrix acts, and the shift by 1 in X gives (2, 2, 3).
        new ComputeLossyScale { vertices = v, verticesReturn = o, lossyScale = Vector3.One, rotationMatrix = Matrix4x4.CreateTranslation(1, 0, 0) }.Execute(0);
        Assert.Equal(new Vector3(2, 2, 3), o[0]);
    }
}
