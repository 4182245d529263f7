/*
 * Runs `SculptEngine.StartCombine` on small scenes and checks which meshes are merged, how the
 * results are named and split, and what happens to the source objects. Each test opens a `Scope`,
 * hangs meshes under its root with `Part`, calls `Combine`, and finds the results among the root's
 * children with `Combined`. Outcomes are also read from the log, which the scope clears at the
 * start. Deletion and the editable set-up are checked only after some engine frames have run.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The mesh combiner with saving.</summary>
[Collection("Statics")]
public class CombinerVariantTests
{
    /// <summary>
    /// Gives each test a fresh engine, root and standard material. The statics are reset on entry
    /// as well as on disposal, so nothing left by an earlier test reaches this one; the selection
    /// manager and default material must be set after that reset.
    /// </summary>
    sealed class Scope : IDisposable
    {
        public HeadlessEngine Engine { get; } = new();
        public SceneObject Root { get; } = new("root") { Tag = "Parent" };
        public Material Standard { get; } = new(Shader.Find("Tarvex/PBR")!, "Standard");

        public Scope()
        {
            EditorStatics.ResetAll();
            Log.Clear();
            new SceneObject("SelectionManager").AddComponent<SelectionManager>().standard = Standard;
            PaintVerts.publicdefaultmaterial = new Material(Shader.Find("Tarvex/Lit")!, "Default");
            Engine.Frames(1);
        }

        /// <summary>
        /// Without a parent the object goes under the root. It is attached without keeping its
        /// world position, so `at` is an offset in the parent's space.
        /// </summary>
        public SceneObject Part(string name, Mesh mesh, Transform? parent = null, Vector3 at = default)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent ?? Root.Transform, false);
            o.Transform.LocalPosition = at;
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            // Each part wears its own copy of the standard material, so a logged material count of
            // 1 for two parts shows that grouping does not depend on sharing one instance.
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Standard);
            return o;
        }

        public void Dispose()
        {
            EditorStatics.ResetAll();
            Engine.Dispose();
        }
    }

    // `n` vertices on a line and one triangle.
    static Mesh Points(int n)
    {
        // Y alternates between 0 and 1 so that the triangle (0, 1, 2) has an area. `n` must be at
        // least 3 for its indices to exist.
        var v = new Vector3[n];
        for (int i = 0; i < n; i++) v[i] = new Vector3(i * 1e-3f, i % 2, 0);
        return TopologyFixtures.Make(v, [0, 1, 2]);
    }

    /// <summary>
    /// Looks only at direct children of the root and matches the part of the name common to a
    /// single result ("cc_combined_") and to split ones ("0001_combined_").
    /// </summary>
    static SceneObject[] Combined(Scope s) =>
        [.. s.Root.Transform.Children.Select(t => t.SceneObject).Where(o => o.Name.Contains("_combined_", StringComparison.Ordinal))];

    static void Combine(Scope s, uint limit = 65534, bool delete = false, bool deleteOff = false, bool colliders = false) =>
        SculptEngine.StartCombine(s.Root.Transform, false, 5, "Combined", true, delete, colliders, deleteOff, false, limit);

    [Fact]
    public void TwoMeshes_BecomeOneEditableChild_WithTheGeometry_D4Names_AndZeroLocalTransform()
    {
        using var s = new Scope();
        var a = s.Part("a", TopologyFixtures.SeamedIcosphere(1, 1f), at: new Vector3(2, 0, 0));
        var b = s.Part("b", TopologyFixtures.SeamedIcosphere(1, 1f), at: new Vector3(-2, 0, 0));
        // The root is moved off the origin so that the zero local position checked below differs
        // from a zero world position.
        s.Root.Transform.Position = new Vector3(0, 5, 0);
        int total = a.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount * 2;
        Combine(s, colliders: true);
        var made = Assert.Single(Combined(s));
        Assert.Equal("cc_combined_Standard  [Tarvex/PBR]", made.Name);
        var mesh = made.GetComponent<MeshFilter>()!.SharedMesh!;
        // The editable set-up gives the object its own instance of the mesh, named after it.
        Assert.StartsWith("0001_combined_Standard  [Tarvex/PBR]", mesh.Name, StringComparison.Ordinal);
        // The count is the plain sum of both parts, so combining welds no vertices.
        Assert.Equal(total, mesh.VertexCount);
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        Assert.Equal(1, mesh.SubMeshCount);
        // Geometry in the root's space: the parts' offsets are applied.
        Assert.Contains(mesh.Vertices, v => v.X > 2.5f);
        // Each sphere has radius 1 and is shifted by 2 along X, so a vertex beyond 2.5 on either
        // side can exist only if the offsets were applied.
        Assert.Contains(mesh.Vertices, v => v.X < -2.5f);
        Assert.Equal(Vector3.Zero, made.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, made.Transform.LocalRotation);
        Assert.Equal(Vector3.One, made.Transform.LocalScale);
        Assert.NotNull(made.GetComponent<MeshCollider>());
        Assert.False(a.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(b.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(made.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(Log.Contains("Mesh Combinations: 2"));
        Assert.True(Log.Contains("Material Count: 1"));
        s.Engine.Frames(3);
        Assert.NotNull(made.GetComponent<statusholder>()); // editable
        Assert.Equal("Finish", made.Tag);
        // Without the deletion flags a source object is merely hidden: its renderer is off but the
        // object remains.
        Assert.False(a.IsDestroyed);
    }

    [Fact]
    public void ASingleMesh_CombinesNothing_AndGetsItsRendererBack_WithAFreshStandardCopy()
    {
        using var s = new Scope();
        var a = s.Part("a", TopologyFixtures.SeamedIcosphere(1, 1f));
        var before = a.GetComponent<MeshRenderer>()!.SharedMaterial;
        Combine(s);
        Assert.Empty(Combined(s));
        Assert.True(Log.Contains("No mesh filters can be combined in this group."));
        var r = a.GetComponent<MeshRenderer>()!;
        Assert.True(r.Enabled);
        Assert.NotSame(before, r.SharedMaterial);
        Assert.NotSame(s.Standard, r.SharedMaterial);
        // Neither the old instance nor the shared standard, yet carrying its name: the renderer
        // was given a new copy.
        Assert.Equal("Standard", r.SharedMaterial!.Name);
    }

    [Fact]
    public void TwoSubmeshAtLimitAndInactiveMeshes_StayOut()
    {
        using var s = new Scope();
        s.Part("a", TopologyFixtures.SeamedIcosphere(1, 1f));
        s.Part("b", TopologyFixtures.SeamedIcosphere(1, 1f));
        var two = s.Part("two", TopologyFixtures.TwoLists());
        // Exactly as many vertices as the limit passed below. A mesh takes part only while it is
        // under the limit, so this one is left out.
        var big = s.Part("big", Points(16000));
        var off = s.Part("off", TopologyFixtures.SeamedIcosphere(1, 1f));
        off.SetActive(false);
        // 16000 is the lowest limit the combiner accepts, so it is used unchanged.
        Combine(s, limit: 16000);
        Assert.True(Log.Contains("Mesh Combinations: 2"));
        Assert.True(two.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(big.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(off.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Single(Combined(s));
    }

    [Theory]
    [InlineData(0u, 16000u, "Combiner: Minimum vertices cannot be lower than 16000. Your settings have been changed.")]
    [InlineData(4294967295u, 4294967290u, "Combiner: Maximum vertices cannot be higher than 4294967290. Your settings have been changed.")]
    public void Limits_AreBrought_IntoRange(uint limit, uint used, string line)
    {
        using var s = new Scope();
        // One part of exactly `used` − 1 vertices takes part; one of `used` does not.
        s.Part("a", TopologyFixtures.SeamedIcosphere(1, 1f));
        s.Part("b", TopologyFixtures.SeamedIcosphere(1, 1f));
        Combine(s, limit);
        Assert.True(Log.Contains(line));
        Assert.Single(Combined(s));
        // Only the lower bound can be tried with real meshes; the upper one would need billions of
        // vertices.
        if (used == 16000)
        {
            using var t = new Scope();
            t.Part("a", Points(15999));
            var out16 = t.Part("b", Points(16000));
            // Gives "a" a partner, since a single mesh would combine nothing and leave every
            // renderer on regardless of the limit.
            t.Part("c", Points(3));
            Combine(t, 0);
            Assert.True(out16.GetComponent<MeshRenderer>()!.Enabled);
        }
    }

    /// <summary>
    /// The default limit is 65,534, and reaching it is enough to split: 40,000 + 25,533 stays one
    /// below, while 40,000 + 25,534 meets it.
    /// </summary>
    [Theory]
    [InlineData(25533, false)] // 65,533 vertices in all: one mesh with 16-bit indices
    [InlineData(25534, true)]  // 65,534: split into parts
    public void AGroupAtTheLimit_IsSplitIntoSavedParts(int second, bool split)
    {
        using var s = new Scope();
        s.Part("a", Points(40000));
        s.Part("b", Points(second));
        Combine(s);
        var made = Combined(s);
        Assert.Equal(split, Log.Contains("Combiner: Too many verts detected! Attempting To divide combined mesh for material \"Standard\" ..."));
        if (!split)
        {
            var one = Assert.Single(made);
            // 65,533 vertices still get 16-bit indices here, although the subdivision tests expect
            // 32-bit ones from 65,001.
            Assert.Equal(IndexFormat.UInt16, one.GetComponent<MeshFilter>()!.SharedMesh!.IndexFormat);
            return;
        }
        Assert.Equal(2, made.Length);
        Assert.Equal(["0001_combined_Standard_0  [Tarvex/PBR]", "0001_combined_Standard_1  [Tarvex/PBR]"], made.Select(o => o.Name));
        Assert.All(made, o =>
        {
            var m = o.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.StartsWith(o.Name, m.Name, StringComparison.Ordinal);
            Assert.NotNull(o.GetComponent<MeshRenderer>()); // every part is saved
        });
        // The split falls between source meshes, in their order, and does not cut through one.
        Assert.Equal([40000, second], made.Select(o => o.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount));
    }

    [Fact]
    public void Deletion_NeedsBothFlags_AndNeverTakesTheRootNewObjectsOrAnObjectAboveOneThatStays()
    {
        using (var s = new Scope())
        {
            var a = s.Part("a", TopologyFixtures.SeamedIcosphere(1, 1f));
            s.Part("b", TopologyFixtures.SeamedIcosphere(1, 1f));
            Combine(s, deleteOff: true);
            // Frames are run before the check so that a deletion put off to a later frame would
            // show.
            s.Engine.Frames(2);
            Assert.False(a.IsDestroyed);
        }
        using (var s = new Scope())
        {
            // The root carries a mesh that takes part; `holder` takes part and has a child without a renderer.
            s.Root.AddComponent<MeshFilter>().SharedMesh = TopologyFixtures.SeamedIcosphere(1, 1f);
            // With a filter and a renderer the root is itself a source mesh, which makes it a
            // candidate for deletion that must be spared.
            s.Root.AddComponent<MeshRenderer>().SharedMaterial = new Material(s.Standard);
            var a = s.Part("a", TopologyFixtures.SeamedIcosphere(1, 1f));
            var holder = s.Part("holder", TopologyFixtures.SeamedIcosphere(1, 1f));
            var kept = new SceneObject("empty");
            kept.Transform.SetParent(holder.Transform, false);
            int each = a.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount;
            Combine(s, delete: true, deleteOff: true);
            var made = Assert.Single(Combined(s));
            s.Engine.Frames(2);
            Assert.True(a.IsDestroyed);
            Assert.False(s.Root.IsDestroyed);
            Assert.False(made.IsDestroyed);
            // The holder was merged, as its disabled renderer shows, but deleting it would take
            // its child "empty" along, so it stays.
            Assert.False(holder.IsDestroyed);
            Assert.False(holder.GetComponent<MeshRenderer>()!.Enabled);
            // Three equal meshes went in: those of the root, "a" and the holder.
            Assert.Equal(3 * each, made.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        }
    }
}
