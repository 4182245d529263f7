/*
 * Pins the behaviour of the ordered dictionaries, the octree, the part tree and a few components.
 * PackageContainerTests works on plain objects without an engine, and its shared dictionary test
 * runs once per kind that Make can build. PartTreeTests belongs to the Statics collection, so
 * xUnit does not run it in parallel with the other classes there. Its component tests change the
 * scene, step a HeadlessEngine by some frames and then look at the component, so the order of
 * change, frame and check matters.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex.Tests.PolyEdit;

public class PackageContainerTests
{
    /// <summary>
    /// Names are passed instead of instances, so each case gets its own empty dictionary from Make.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "object", "qx" };

    static EngineDictionary<string, object?> Make(string kind) =>
        kind == "object" ? new ObjectDictionary() : new QXDictionary<string, object?>();

    /// <summary>
    /// Holds both dictionary types to the same rules: keys keep insertion order, replacing a value
    /// keeps its place, and Keys is a snapshot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Dictionary_KeepsListSemantics(string kind)
    {
        var d = Make(kind);
        object a = "A", b = "B", c = "C";
        // Reading a missing key gives null here, where the standard Dictionary would throw.
        Assert.Null(d["missing"]);
        Assert.False(d.TryGetValue("missing", out _));
        d[null!] = a;                                        // a none key changes nothing
        Assert.Empty(d);
        d.Add("x", a); d.Add("y", b); d.Add("z", c);
        d.Add("y", c);                                       // an existing key is replaced in place
        Assert.Equal(["x", "y", "z"], d.Keys);
        Assert.Equal([a, c, c], d.Values);
        var keys = d.Keys;
        d["w"] = a;
        Assert.Equal(3, keys.Count);                         // snapshots
        // Contains compares the value as well as the key, unlike the removal by pair below, so the
        // two must not be taken as a matching pair.
        bool same = d.Contains(new("x", a)), other = d.Contains(new("x", b));
        Assert.True(same);
        Assert.False(other);
        Assert.True(d.Remove(new KeyValuePair<string, object?>("x", b)));   // the value is not compared
        Assert.False(d.ContainsKey("x"));
        Assert.False(d.Remove("x"));
        // The value is c because the second Add for "y" replaced b.
        Assert.True(d.TryGetValue("y", out var got) && got == c);
        // Four keys were stored, x, y, z and w, and x has been removed.
        Assert.Equal(3, d.Count);
        var arr = new KeyValuePair<string, object?>[4];
        // Copying from index 1 leaves slot 0 at its default, hence the Skip(1) in the check.
        d.CopyTo(arr, 1);
        Assert.Equal(["y", "z", "w"], arr.Skip(1).Select(p => p.Key));
        Assert.Equal(["y", "z", "w"], d.Items.Select(p => p.Key));
        Assert.False(d.IsReadOnly);
        d.Clear();
        Assert.Empty(d);
    }

    /// <summary>
    /// Assigning null through the indexer has two outcomes: a name that exists is removed, while a
    /// new name is appended with a null value. Assigning null twice to the same new name would
    /// therefore add it and then take it away.
    /// </summary>
    [Fact]
    public void ObjectDictionary_NoObject_RemovesAnExistingName_AndAppendsANewOne()
    {
        var d = new ObjectDictionary();
        Assert.Empty(d);                                     // no values yet: reads as empty
        Assert.False(d.Remove("a"));
        d["a"] = "A"; d["b"] = "B";
        // Keeps the entry object to show that a replacement puts a new entry at the same index
        // instead of changing the old one, so a held entry does not follow later assignments.
        var first = d.values![1];
        d["b"] = "B2";
        Assert.NotSame(first, d.values[1]);
        Assert.Equal("B2", d.values[1].value);
        Assert.Equal("b", d.values[1].name);
        d["a"] = null;
        Assert.Equal(["b"], d.Keys);
        d["c"] = null;
        Assert.Equal(["b", "c"], d.Keys);
        // A stored null reads the same as a missing key; the Keys check above is what shows that
        // the entry exists.
        Assert.Null(d["c"]);
        // Assigning null to the pair view leaves an empty list in values, not null.
        d.KeyValuePairs = null!;
        Assert.NotNull(d.values);
        Assert.Empty(d);
    }

    [Fact]
    public void QXDictionary_PairViewAssignment_AddsEachPair_AndHasAPrivateRoot()
    {
        var d = new QXDictionary<int, string>();
        // Key 1 comes twice: the later pair replaces the value with "c", but the key stays in
        // first place, giving keys 1, 2.
        d.KeyValuePairs = [new(1, "a"), new(2, "b"), new(1, "c")];
        Assert.Equal([1, 2], d.Keys);
        Assert.Equal("c", d[1]);
        Assert.NotNull(((System.Collections.ICollection)d).SyncRoot);
    }

    [Fact]
    public void Enumerator_RefusesBeforeAndAfter_AndResetsAndReleases()
    {
        var d = new QXDictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        // After the last element MoveNext returns false yet Current still gives that element,
        // although the message speaks of before or after. Callers must go by the result of
        // MoveNext, not wait for an exception.
        var e = d.GetEnumerator();
        var before = Assert.Throws<InvalidOperationException>(() => e.Current);
        Assert.Equal("Enumerator is before or after the collection.", before.Message);
        Assert.True(e.MoveNext());
        Assert.Equal("a", e.Key);
        Assert.True(e.MoveNext());
        Assert.False(e.MoveNext());
        Assert.Equal(new KeyValuePair<string, int>("b", 2), e.Current);   // still the last one
        e.Reset();
        Assert.Throws<InvalidOperationException>(() => e.Entry);
        Assert.True(e.MoveNext());
        Assert.Equal(1, e.Value);
        // Disposal ends this enumerator: MoveNext returns false rather than throwing, and Current
        // throws again. The dictionary can still be enumerated afresh.
        e.Dispose();
        Assert.False(e.MoveNext());
        Assert.Throws<InvalidOperationException>(() => e.Current);
        Assert.Equal(["a", "b"], d.Select(p => p.Key));
        Assert.Throws<InvalidOperationException>(() => new EngineDictionary<string, int>.EngineDictionaryEnumerator().Current);
    }

    [Fact]
    public void Octree_StoresOnePointPerLeaf_AndFindsIt()
    {
        // A size of 8 about the origin covers -4 to 4 on each axis. Five halvings give leaf cells
        // 0.25 wide.
        var t = new Octree<int>(Vector3.Zero, new Vector3(8));
        // Values start at 1, so a stored value cannot be confused with the default 0 of an int.
        var leaves = new[] { new Vector3(1, 1, 1), new Vector3(-1, 1, 1), new Vector3(3.9f, -3.9f, 0.1f), new Vector3(0.3f, 0.3f, 0.3f) }
            .Select((p, i) => (p, leaf: t.Add(p, i + 1))).ToList();
        foreach (var (p, leaf) in leaves)
        {
            Assert.NotNull(leaf);
            Assert.Same(leaf, t.FindLeaf(p));
        }
        Assert.Equal([1, 2, 3, 4], leaves.Select(l => l.leaf!.value));
        // (1, 1, 1) lies on the split at 1 and goes low, so it ends in the cell 0.75 to 1, where
        // 0.95 falls too. Add returns null for the occupied leaf and the first value stays.
        Assert.Null(t.Add(new Vector3(0.95f), 9));   // the same leaf cell (splits at 0, 2, 1, 0.5, 0.75)
        Assert.Equal(1, t.FindLeaf(new Vector3(0.95f)).value);
    }

    [Fact]
    public void Octree_CentreCoordinate_GoesLow_AndAMissingChildStopsTheSearch()
    {
        var t = new Octree<string>();
        var onCentre = t.Add(Vector3.Zero, "c");
        // The origin is on the centre of the root, so it goes low on all three axes, which is
        // child 0. Child 7 is the high side on all three and is still null, since children are
        // made on demand.
        Assert.Same(t.root.children![0], PathStart(t, onCentre!));
        Assert.Null(t.root.children[7]);
        // The octant (+,+,+) was never filled: the search stops at the root, the deepest existing node.
        Assert.Same(t.root, t.FindLeaf(new Vector3(0.2f)));
        Assert.Equal(5, t.maxLevel);
        Assert.Equal(Vector3.One, t.size);
        Assert.Equal(new Vector3(2), new Octree<int>(new Vector3(2)).size);
    }

    /// <summary>
    /// Finds which child of the root has the leaf somewhere beneath it, and throws if none does.
    /// </summary>
    static OctreeNode<string> PathStart(Octree<string> t, OctreeNode<string> leaf)
    {
        foreach (var c in t.root.children!)
            if (c != null && Contains(c, leaf)) return c;
        throw new InvalidOperationException("leaf not under the root");
    }

    /// <summary>
    /// Depth-first search by node identity. A node without a children array ends its branch, and
    /// empty slots are skipped.
    /// </summary>
    static bool Contains(OctreeNode<string> n, OctreeNode<string> leaf) =>
        n == leaf || n.children != null && n.children.Any(c => c != null && Contains(c, leaf));
}

[Collection("Statics")]
public class PartTreeTests
{
    [Fact]
    public void PartTree_LinksParentsAndTags()
    {
        var root = new Part([0, 1], "body", "whole");
        Assert.Same(root, root.Root);
        Assert.Null(root.Parent);
        var arm = root.AddPart("arm", [2]);
        var hand = arm.AddPart("hand", "right", [3], ["skin", "bone"]);
        arm.AddPart("thumb", "", [4], ["skin"]);
        Assert.Same(arm, hand.Parent);
        Assert.Same(root, hand.Root);
        Assert.Same(root, root.getRoot(hand));
        Assert.Equal(["skin", "bone"], hand.Tags);
        // The arm was given no tags itself: its list joins those of its children in child order
        // and keeps the duplicate "skin".
        Assert.Equal(["skin", "bone", "skin"], arm.Tags);
        Assert.Equal("", arm.PartDescription);
        // The hand is a grandchild of the root, and RemovePart looks at direct children, so the
        // call is ignored without an exception.
        root.RemovePart(hand);                               // a stranger: nothing changes
        Assert.Equal(2, arm.Child.Count);
        // Removal also clears the parent link, which makes the hand the root of its own tree.
        arm.RemovePart(hand);
        Assert.Null(hand.PARENT);
        Assert.Same(hand, hand.Root);
        // With the hand gone the thumb has moved to index 0, so this empties the arm.
        arm.RemovePartAt(0);
        Assert.Empty(arm.Child);
        Assert.Null(root.Child[0].Child.FirstOrDefault());
    }

    [Fact]
    public void AddState_RecreatesAMissingList_AndKeepsTags()
    {
        // The state list starts out null on purpose: the first AddState has to create it and the
        // second has to append to the same list.
        var p = new Part([1]) { PART_STATES = null };
        var s = p.AddState("open", "mouth", [Vector3.One], ["face"]);
        p.AddState("shut", "", [Vector3.Zero]);
        Assert.Equal(["open", "shut"], p.PART_STATES!.Select(x => x.Name));
        Assert.Equal(["face"], s.Tags);
        Assert.Equal(0, s.PartStateValue);
        Assert.Equal("mouth", s.Description);
        Assert.NotSame(MeshMorph.Init(), MeshMorph.Init());
        var cc = new CharacterCustomizer { reference = MeshMorph.Init(), selected = p };
        Assert.False(cc.enabled);
    }

    [Fact]
    public void TestTopology_WaitsForAMesh_ThenBuildsOnce()
    {
        using var e = new HeadlessEngine();
        var go = new SceneObject("topology");
        var t = go.AddComponent<TestTopology>();
        // Goes through the stages one by one: no filter, a filter without a mesh, then a mesh. The
        // component must get through the first two without building.
        e.Frames(2);
        Assert.Null(t.m);
        var filter = go.AddComponent<MeshFilter>();
        e.Frames();
        Assert.Null(t.m);
        filter.SharedMesh = PolyEditFixtures.Octahedron();
        e.Frames();
        var built = t.m;
        Assert.NotNull(built);
        Assert.Equal(8, built!.Faces.Count);
        // The pattern is the default text of a TimeSpan, which leaves out the seven-digit fraction
        // when it is zero.
        Assert.Matches(@"^\d\d:\d\d:\d\d(\.\d{7})?$", t.constructionTime);
        string time = t.constructionTime;
        // Swapping the mesh after the build changes nothing: the same topology object and the same
        // time text remain.
        filter.SharedMesh = PolyEditFixtures.Grid(2);
        e.Frames(2);
        Assert.Same(built, t.m);
        Assert.Equal(time, t.constructionTime);
    }

    [Fact]
    public void MeshDrawer_DrawsItsMeshWhileDrawIsSet()
    {
        using var e = new HeadlessEngine();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var d = new SceneObject("drawer").AddComponent<MeshDrawer>();
        d.aMesh = PolyEditFixtures.Octahedron();
        d.mat = new Material(Shader.Find("Tarvex/Unlit")!);
        e.Frames();
        // Mesh and material are already set at this point, so the draw flag alone separates this
        // check from the one below.
        Assert.DoesNotContain(e.Backend.Draws, x => x.Mesh == d.aMesh);
        d.draw = true;
        e.Frames();
        Assert.Contains(e.Backend.Draws, x => x.Mesh == d.aMesh);
    }
}
