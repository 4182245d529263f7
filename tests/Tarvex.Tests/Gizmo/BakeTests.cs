/*
 * Checks that writing a root's scale into its mesh vertices leaves the model looking the same in
 * the world, with the root back at scale one. Run picks one of three entry points, and the
 * placement test captures world vertices and normals before the call and compares them after it.
 * Other tests cover what travels with a bake: the collider, the probe, the overlays, the winding
 * and the refusal of bad scales. The last three compare the worker-team and in-place paths with
 * plain loops, asking for equal numbers and not for near ones. Many settings touched here are
 * static, so the class sits in the "Statics" collection, whose test classes xUnit does not run in
 * parallel with each other.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Gizmo;

[Collection("Statics")]
public class BakeTests
{
    public enum Bake { Enhanced, Panel, Loop }

    /// <summary>
    /// Only the default case goes through the rig's own instance. Enhanced is a static call, and
    /// Panel needs a component, so it adds a TransformData to a fresh object on each call.
    /// </summary>
    static void Run(Bake b, GizmoRig rig)
    {
        switch (b)
        {
            case Bake.Enhanced: gizmoScript.UpdateMeshscalesizeEnhanced(); break;
            case Bake.Panel: new SceneObject("Field").AddComponent<TransformData>().UpdateMeshscalesizeEnhanced(); break;
            default: rig.G.UpdateMeshscalesize(); break;
        }
    }

    /// <summary>
    /// Draws X, Y and Z in that order, one NextDouble each, scaled into the range from min up to
    /// max: 0.5 with the limits 0.4 and 2.5 gives 1.45. The order of draws matters, because with a
    /// seeded Random one extra draw shifts all the values after it.
    /// </summary>
    static Vector3 RandomVector(Random r, float min, float max) =>
        new(min + (float)r.NextDouble() * (max - min), min + (float)r.NextDouble() * (max - min), min + (float)r.NextDouble() * (max - min));

    [Theory]
    [InlineData(Bake.Enhanced)]
    [InlineData(Bake.Panel)]
    [InlineData(Bake.Loop)]
    public void Bake_RandomPlacements_KeepWorldPositionsAndNormals_RootScaleOne(Bake bake)
    {
        using var rig = new GizmoRig();
        // The fixed seed gives the three bakes the same six placements, so a failing trial can be
        // repeated.
        var r = new Random(7);
        for (int trial = 0; trial < 6; trial++)
        {
            var root = new SceneObject("R" + trial) { Tag = "Parent" };
            root.Transform.Position = RandomVector(r, -3, 3);
            root.Transform.Rotation = Tarvex.Engine.Rotation.Euler(RandomVector(r, 0, 360));
            // The scale stays positive on all axes, so no trial mirrors or flattens the model. It
            // differs from axis to axis, and together with the turned parts below that shears them
            // in the world. A part's own position, rotation and scale cannot hold a shear, so the
            // bake has to rewrite vertices.
            root.Transform.LocalScale = RandomVector(r, 0.4f, 2.5f);
            var parts = new List<SceneObject>();
            for (int k = 0; k < 2; k++)
            {
                // Only the first part is selected, yet both are checked below. The root's scale
                // acts on both, so setting it to one without baking the unselected part would
                // shrink or stretch that part.
                var p = GizmoRig.Part(root, "P" + k, Vector3.Zero, Primitives.Sphere(0.5f, 12, 8), selected: k == 0);
                p.Transform.LocalPosition = RandomVector(r, -1, 1);
                p.Transform.LocalRotation = Tarvex.Engine.Rotation.Euler(RandomVector(r, 0, 360));
                parts.Add(p);
            }
            // Both references have to be taken before Run, because the bake changes the meshes and
            // the root they are computed from.
            var world = parts.Select(GizmoRig.World).ToArray();
            var normals = parts.Select(WorldNormals).ToArray();
            Run(bake, rig);
            Assert.Equal(Vector3.One, root.Transform.LocalScale);
            for (int k = 0; k < 2; k++)
            {
                GizmoRig.AssertNear(world[k], GizmoRig.World(parts[k]), 1e-5f * 10);
                var n = WorldNormals(parts[k]);
                // A dot product of two unit vectors above 0.9999 means less than about 0.81
                // degrees between them.
                for (int i = 0; i < n.Length; i++) Assert.True(Vector3.Dot(n[i], normals[k][i]) > 0.9999f, $"normal {i}");
                Assert.Equal(0f, parts[k].GetComponent<statusholder>()!.avgPointDist);
            }
            // Removes this trial's model, so that the next bake does not meet it again.
            SceneObject.DestroyImmediate(root);
        }
    }

    /// <summary>
    /// Normals go through the inverse transpose of the world matrix, because the matrix itself
    /// would tilt them off the surface under an uneven scale. With scale (2, 1, 1) the normal
    /// direction (1, 1, 0) becomes (0.5, 1, 0) before it is normalized. TransformNormal leaves out
    /// the translation.
    /// </summary>
    static Vector3[] WorldNormals(SceneObject o)
    {
        var n = o.GetComponent<MeshFilter>()!.SharedMesh!.Normals;
        Matrix4x4.Invert(o.Transform.LocalToWorldMatrix, out var inv);
        var m = Matrix4x4.Transpose(inv);
        return n.Select(v => Vector3.Normalize(Vector3.TransformNormal(v, m))).ToArray();
    }

    /// <summary>
    /// With no part rotation and no offset from the root, the root's scale reaches a vertex as a
    /// plain product per component. Multiplying the vertices by (2, 3, 0.5) is then the whole bake,
    /// and the world shape must stay as it was.
    /// </summary>
    [Fact]
    public void Improve_OnUnrotatedPartsAtTheRootOrigin_MultipliesByTheRootScale()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", new Vector3(1, 2, 3));
        root.Transform.LocalScale = new Vector3(2, 3, 0.5f);
        var world = GizmoRig.World(part);
        rig.G.UpdateMeshscaleImprove();
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        GizmoRig.AssertNear(world, GizmoRig.World(part), 1e-5f);
    }

    [Fact]
    public void TwoSelectedPartsOfOneRoot_BakeOnce_AndLaterRootsStillBake()
    {
        using var rig = new GizmoRig();
        var (a, pa) = GizmoRig.Model("A", Vector3.Zero);
        GizmoRig.Part(a, "A2", new Vector3(1, 0, 0));
        var (b, pb) = GizmoRig.Model("B", new Vector3(4, 0, 0));
        a.Transform.LocalScale = b.Transform.LocalScale = new Vector3(2, 2, 2);
        var wa = GizmoRig.World(pa); var wb = GizmoRig.World(pb);
        // Empties the log first, so the count at the end covers this bake alone.
        Log.Clear();
        gizmoScript.UpdateMeshscalesizeEnhanced();
        GizmoRig.AssertNear(wa, GizmoRig.World(pa), 1e-5f);
        GizmoRig.AssertNear(wb, GizmoRig.World(pb), 1e-5f);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        // One message per root is expected: three parts under two roots give 2. The shape checks
        // could not show a second visit to A, since by then its scale is one and baking it again
        // changes nothing.
        Assert.Equal(2, Log.Recent().Count(e => e.Message.StartsWith(" parent testing ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The part is one unit wide, so scale 3 on X puts its left face at -1.5. A ray from x = -5
    /// reports that only if the collider was rebuilt from the baked mesh; the old shape would
    /// answer -0.5. The mask has just bit 11 set, which limits what the ray can hit.
    /// </summary>
    [Fact]
    public void Bake_RaySeesTheNewShape_ProbeIs3xTheBounds_StrokesRetakeSnapshots()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", Vector3.Zero);
        var probe = part.AddComponent<ReflectionProbe>();
        root.Transform.LocalScale = new Vector3(3, 1, 1);
        gizmoScript.UpdateMeshscalesizeEnhanced();
        Assert.True(Physics.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out var hit, float.PositiveInfinity, 1 << 11));
        Assert.Equal(-1.5f, hit.Point.X, 4);
        GizmoRig.AssertNear(PaintVerts.GetBounds(part).Size * 3, probe.Size);
        Assert.True(PaintVerts.forceUpdate);
    }

    /// <summary>
    /// One bad axis refuses the whole bake, although X holds a usable 2. A zero would flatten the
    /// mesh for good and leave the matrix without an inverse, and NaN or infinity would spread into
    /// the vertices.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bake_RefusesAZeroOrInvalidScale(float bad)
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", Vector3.Zero);
        root.Transform.LocalScale = new Vector3(2, bad, 1);
        var verts = part.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        gizmoScript.UpdateMeshscalesizeEnhanced();
        Assert.Equal(verts, part.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
        Assert.True(Log.Contains("not baked"));
    }

    /// <summary>
    /// A scale of -1 on a single axis has a negative determinant, so it turns the triangles inside
    /// out unless the bake also swaps their corner order. The test checks normals and winding
    /// separately, because either can be right while the other is wrong.
    /// </summary>
    [Fact]
    public void Bake_MinusOneOnOneAxis_KeepsFacesOutward()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", Vector3.Zero);
        root.Transform.LocalScale = new Vector3(-1, 1, 1);
        gizmoScript.UpdateMeshscalesizeEnhanced();
        var mesh = part.GetComponent<MeshFilter>()!.SharedMesh!;
        var v = mesh.Vertices; var t = mesh.Triangles; var n = mesh.Normals;
        // The mesh surrounds the origin, so the centre of a triangle, taken as a vector, points
        // outward and can stand for the expected side of the normal.
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(n[t[i]], (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3) > 0, "normals point outward");
        // Winding agrees with the untouched cube's.
        var cube = Primitives.Cube(1f);
        var cv = cube.Vertices; var ct = cube.Triangles;
        // Takes the winding sign from the first triangle of an untouched cube, so the test need
        // not assume which corner order the engine calls the front.
        var sign = Math.Sign(Vector3.Dot(Vector3.Cross(cv[ct[1]] - cv[ct[0]], cv[ct[2]] - cv[ct[0]]), (cv[ct[0]] + cv[ct[1]] + cv[ct[2]]) / 3));
        for (int i = 0; i < t.Length; i += 3)
        {
            // Mirroring one axis negates this product, so a triangle whose corners were not
            // swapped gives the opposite sign.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.Equal(sign, Math.Sign(Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3)));
        }
    }

    // shader level, wireframe view, modifiedgizmo, modified, selection manager → overlays refreshed (gizmo's bake / panel's copy)
    [Theory]
    [InlineData(45, true, true, false, true, true, true)]
    [InlineData(50, true, true, false, true, false, true)]
    [InlineData(45, false, true, false, true, false, false)]
    [InlineData(45, true, false, false, true, false, false)]
    [InlineData(45, false, false, true, true, true, true)]
    [InlineData(45, true, true, true, false, false, false)]
    public void WireframeGate(int level, bool wireframe, bool modifiedGizmo, bool modified, bool manager, bool gizmoRefresh, bool panelRefresh)
    {
        // Both copies of the bake run against the same row, each in a new rig, so overlays made in
        // the first pass cannot count for the second. In the rows, modifiedgizmo refreshes only
        // together with wireframe, while modified does so alone. Without a SelectionManager
        // neither does, and at level 50 the gizmo's copy skips what the panel's still does.
        foreach (var panel in new[] { false, true })
        {
            using var rig = new GizmoRig();
            var (_, part) = GizmoRig.Model("A", Vector3.Zero);
            Device.GraphicsShaderLevel = level;
            if (manager) new SceneObject("SelectionManager").AddComponent<SelectionManager>().wireframe = wireframe;
            SculptEngine.modifiedgizmo = modifiedGizmo;
            SculptEngine.modified = modified;
            if (panel) new SceneObject("Field").AddComponent<TransformData>().UpdateMeshscalesizeEnhanced();
            else gizmoScript.UpdateMeshscalesizeEnhanced();
            // The pattern is false for a missing component too, so a part that never got an
            // overlay counts as not refreshed.
            Assert.Equal(panel ? panelRefresh : gizmoRefresh, part.GetComponent<WireframeShader>() is { Generations: > 0 });
            // The flag must be down after the bake in all rows, also in those where no overlay was
            // refreshed.
            Assert.False(SculptEngine.modifiedgizmo);
            // The level is static and would otherwise carry over into the tests that follow.
            Device.GraphicsShaderLevel = 50;
        }
    }

    /// <summary>
    /// Unlike a bake, the reset drops the root's turn and does not write it into the mesh, so the
    /// vertices must stay equal while the rotation goes to identity.
    /// </summary>
    [Fact]
    public void RotateReset_TurnsTheRootsBack_RecordsAStep_MarksPicking()
    {
        using var rig = new GizmoRig();
        var (root, part) = GizmoRig.Model("A", Vector3.Zero);
        root.Transform.Rotation = Tarvex.Engine.Rotation.Euler(10, 20, 30);
        var verts = part.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        rig.G.RotateReset();
        Assert.Equal(Quaternion.Identity, root.Transform.LocalRotation);
        Assert.Equal(verts, part.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
        Assert.True(ColliderFreeRaycastTest.forcequery);
    }

    /// <summary>
    /// The plain Run over the same source gives the reference. The output of RunJob starts as NaN,
    /// so a vertex that no worker wrote fails the comparison, and the three extra slots show a
    /// write past n. The odd count 20,001 cannot be split into equal halves.
    /// </summary>
    [Theory]
    [InlineData(16_384)]
    [InlineData(20_001)]
    public void VertexJob_OnTheTeam_WritesEveryVertexAsTheLoopDoes(int n)
    {
        var r = new Random(n);
        var src = Enumerable.Range(0, n).Select(_ => RandomVector(r, -5, 5)).ToArray();
        var m = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var expected = new Vector3[n];
        new TransformVertPosJobs { vertices = src, verticesReturn = expected, rotationMatrix = m }.Run(n);
        var got = Enumerable.Repeat(new Vector3(float.NaN), n + 3).ToArray();
        WorkerTeam.SetContended(false);
        gizmoScript.RunJob(new TransformVertPosJobs { vertices = src, verticesReturn = got, rotationMatrix = m }, n);
        Assert.Equal(expected, got[..n]);
        Assert.True(float.IsNaN(got[n].X)); // nothing past the count
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MeshesTransformedTogether_MatchOneByOne_AMeshListedTwiceTakesBothSteps(bool listedTwice)
    {
        var r = new Random(3);
        var meshes = Enumerable.Range(0, 4).Select(_ => Primitives.Sphere(0.5f, 70, 70)).ToList();
        // Scale factors between -2 and 2 can mirror a mesh, which is why the triangles are
        // compared below as well.
        var list = meshes.Select(mesh => (mesh, Matrix4x4.CreateScale(RandomVector(r, -2, 2)) * Matrix4x4.CreateTranslation(RandomVector(r, -1, 1)))).ToList();
        if (listedTwice) list.Add((meshes[0], Matrix4x4.CreateScale(1.25f, 1f, 0.8f)));
        var copies = meshes.Select(mesh => mesh.Copy()).ToList();
        // The reference takes the list in order on copies made beforehand. A mesh listed twice
        // maps to the same copy, so its second matrix works on the result of the first; in the
        // batch, the two steps must not swap or overlap.
        foreach (var (mesh, m) in list) gizmoScript.TransformMesh(copies[meshes.IndexOf(mesh)], m);
        WorkerTeam.SetContended(false);
        gizmoScript.TransformMeshes(list);
        for (int i = 0; i < meshes.Count; i++)
        {
            Assert.Equal(copies[i].Vertices, meshes[i].Vertices);
            Assert.Equal(copies[i].Normals, meshes[i].Normals);
            Assert.Equal(copies[i].Tangents, meshes[i].Tangents);
            Assert.Equal(copies[i].Triangles, meshes[i].Triangles);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // mirrors: winding and tangent handedness flip
    public void SmallMesh_TransformedInPlace_EqualsTheVertexJobsOverCopies(bool mirror)
    {
        var mesh = Primitives.Sphere(0.5f, 40, 30);
        mesh.RecalculateTangents();
        // Makes sure there is one tangent per vertex; with an empty array the tangent comparison
        // below would prove nothing.
        Assert.Equal(mesh.VertexCount, mesh.TangentsSpan.Length);
        var m = Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.2f, 0.4f) * Matrix4x4.CreateScale(mirror ? -1.5f : 1.5f, 0.5f, 2f)
            * Matrix4x4.CreateTranslation(1, 2, 3);
        int n = mesh.VertexCount;
        var v = mesh.Vertices; var normals = mesh.Normals; var tangents = mesh.Tangents; var tris = mesh.Triangles;
        // Input and output are the same array here, so v ends up holding the expected positions.
        new TransformVertPosJobs { vertices = v, verticesReturn = v, rotationMatrix = m }.Run(n);
        Matrix4x4.Invert(m, out var inv);
        new BakeNormalsJob
        {
            // Normals need the inverse transpose, here the transpose of inv, and the plain matrix
            // is passed beside it. A mirror reverses the tangents' handedness, hence the -1.
            normals = normals, tangents = tangents, count = n, normalMatrix = Matrix4x4.Transpose(inv), vertexMatrix = m,
            handedness = mirror ? -1f : 1f,
        }.Run(n);
        int shape = mesh.ShapeVersion;
        gizmoScript.TransformMesh(mesh, m);
        Assert.Equal(v, mesh.Vertices);
        Assert.Equal(normals, mesh.Normals);
        Assert.Equal(tangents, mesh.Tangents);
        Assert.NotEqual(shape, mesh.ShapeVersion);
        // The bounds left by TransformMesh must equal those computed afresh from the final
        // vertices.
        var expectedBounds = mesh.Copy();
        expectedBounds.RecalculateBounds();
        Assert.Equal(expectedBounds.Bounds, mesh.Bounds);
        // The triangle list may differ from the one read before the call only when the matrix
        // mirrors.
        Assert.Equal(mirror, !tris.SequenceEqual(mesh.Triangles));
    }
}
