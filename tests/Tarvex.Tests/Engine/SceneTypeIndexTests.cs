/*
 * Uses a plain scan of the scene as the reference for the type queries. Scan applies the filters
 * by hand, Check compares one type's queries with it, and CheckAll repeats that for six types. One
 * test calls CheckAll between seeded random changes to the scene; the other creates and destroys
 * thousands of components, bounds the size of the index and then resets the scene. Both work on
 * the static Scene, so the order of changes and checks matters.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>The find-by-type queries answer from the scene's per-type index: the same components, in the same order, as
/// a pass over every object would give, whatever the scene went through.</summary>
[Collection("Statics")]
public class SceneTypeIndexTests
{
    interface IMark;
    /// <summary>
    /// Counts as MarkBehaviour, IMark and Behaviour at once, so one component has to turn up in the
    /// answers for three of the checked types.
    /// </summary>
    sealed class MarkBehaviour : Behaviour, IMark { public SceneObject? Peer; }
    sealed class OtherBehaviour : Behaviour;

    // The queries' rules over every object in scene order, component order within an object.
    static List<T> Scan<T>(bool includeInactive, bool skipHidden) where T : class
    {
        var list = new List<T>();
        foreach (var o in Scene.Objects)
        {
            // Activity is judged in the hierarchy, so an object under an inactive parent is left
            // out even if its own switch is on.
            if (o.IsDestroyed || (skipHidden && o.IsHiddenInHierarchy) || (!includeInactive && !o.ActiveInHierarchy)) continue;
            // The enabled switch matters only for a Behaviour and only when inactive ones are not
            // asked for: a disabled MarkBehaviour on an active object is missing from the default
            // query but present with includeInactive.
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) list.Add(t);
        }
        return list;
    }

    static void Check<T>(string when) where T : class
    {
        foreach (bool inactive in new[] { false, true })
        {
            var expected = Scan<T>(inactive, skipHidden: true);
            // SequenceEqual compares order as well as content, so a right set in the wrong order
            // fails.
            Assert.True(expected.SequenceEqual(SceneObject.FindObjectsOfType<T>(inactive)), $"{typeof(T).Name} (inactive {inactive}) after {when}");
            Assert.Same(expected.FirstOrDefault(), SceneObject.FindObjectOfType<T>(inactive));
        }
        // The list starts with a stale null entry, so the comparison fails unless CollectActive
        // empties the list before filling it.
        var active = new List<T> { default! };
        SceneObject.CollectActive(active);
        // Unlike the find queries, CollectActive also returns objects hidden in the hierarchy,
        // hence skipHidden is false.
        Assert.True(Scan<T>(false, skipHidden: false).SequenceEqual(active), $"{typeof(T).Name} collected after {when}");
    }

    static void CheckAll(string when)
    {
        Check<MarkBehaviour>(when);
        Check<IMark>(when);
        Check<Behaviour>(when);
        Check<Collider>(when);
        Check<MeshFilter>(when);
        Check<Transform>(when);
    }

    [Fact]
    public void Queries_MatchAPassOverTheScene_ThroughRandomChanges()
    {
        using var eng = new HeadlessEngine();
        // A fixed seed repeats the same sequence on a given runtime, so the step number in a
        // failure message can be reached again.
        var rng = new Random(37);
        var live = new List<SceneObject>();
        // Needs a non-empty list; the refill at the top of each step sees to that.
        SceneObject Pick() => live[rng.Next(live.Count)];
        void AddRandom(SceneObject o)
        {
            switch (rng.Next(5))
            {
                // The very first object is filled before it joins the list, so there may be no
                // peer to pick yet.
                case 0: o.AddComponent<MarkBehaviour>().Peer = live.Count > 0 ? Pick() : null; break;
                case 1: o.AddComponent<OtherBehaviour>(); break;
                case 2: o.AddComponent<BoxCollider>(); break;
                case 3: o.AddComponent<MeshFilter>(); break;
                default: o.AddComponent<SphereCollider>(); break;
            }
        }
        for (int i = 0; i < 12; i++) { var o = new SceneObject("o" + i); AddRandom(o); live.Add(o); }
        CheckAll("set-up");
        for (int step = 0; step < 600; step++)
        {
            // Dead objects are dropped by their flag, so no case below has to keep the list in
            // step and Pick returns only living ones.
            live.RemoveAll(o => o.IsDestroyed);
            if (live.Count < 4) { var o = new SceneObject("refill"); AddRandom(o); live.Add(o); }
            string op;
            switch (rng.Next(12))
            {
                case 0: { var o = new SceneObject("n"); AddRandom(o); AddRandom(o); live.Add(o); op = "new object"; break; }
                case 1: AddRandom(Pick()); op = "component on an older object"; break;
                case 2:
                {
                    var o = Pick();
                    // The transform is not a candidate, and an object with nothing else is left
                    // unchanged.
                    var cs = o.Components.Where(c => c is not Transform).ToArray();
                    if (cs.Length > 0) SceneObject.DestroyImmediate(cs[rng.Next(cs.Length)]);
                    op = "component destroyed";
                    break;
                }
                case 3: SceneObject.DestroyImmediate(Pick()); op = "object destroyed"; break;
                case 4: SceneObject.Destroy(Pick()); eng.Frames(); op = "deferred destroy"; break;
                case 5: { var o = Pick(); o.SetActive(!o.ActiveSelf); op = "active switched"; break; }
                case 6:
                {
                    var (child, parent) = (Pick(), Pick());
                    // An object must not become its own ancestor, so a pick that would close a
                    // loop is skipped.
                    if (child != parent && !parent.Transform.IsChildOf(child.Transform)) child.Transform.SetParent(parent.Transform);
                    op = "re-parented";
                    break;
                }
                case 7: { var o = Pick(); o.Flags ^= SceneObjectFlags.HideInHierarchy; op = "hidden switched"; break; }
                case 8:
                {
                    if (Pick().GetComponent<Behaviour>() is { } b) b.Enabled = !b.Enabled;
                    op = "behaviour switched";
                    break;
                }
                // Only the clone's root joins the list; cloned children are still checked, because
                // Scan walks all scene objects.
                case 9: live.Add(SceneObject.Instantiate(Pick())); op = "instantiated"; break;
                case 10: live.Add(SceneObject.Instantiate(Pick(), Pick().Transform)); op = "instantiated under a parent"; break;
                default: { var o = new SceneObject("bare"); live.Add(o); op = "bare object"; break; }
            }
            // Checking every third step lets several changes pile up between queries; steps 561 to
            // 599 are all checked, so single changes are covered too.
            if (step % 3 == 0 || step > 560) CheckAll($"step {step} ({op})");
        }
    }

    [Fact]
    public void Queries_KeepTheirAnswers_AcrossManyDestroysAndAReset()
    {
        using var eng = new HeadlessEngine();
        var keep = new List<MarkBehaviour>();
        CheckAll("empty scene");
        for (int round = 0; round < 3; round++)
        {
            // Many destroyed components between queries: the indexes let go of most of them on their own.
            for (int i = 0; i < 2500; i++)
            {
                var o = new SceneObject("tmp");
                o.AddComponent<MarkBehaviour>();
                o.AddComponent<BoxCollider>();
                // Keeps i = 0, 500, 1000, 1500 and 2000: five objects a round, each with two
                // MarkBehaviours, of which the second goes into the list.
                if (i % 500 == 0) keep.Add(o.AddComponent<MarkBehaviour>());
                else SceneObject.DestroyImmediate(o);
            }
            // A component counts once for each checked type it matches, as it does in the index.
            // Scan does not query the index, so this leaves its size alone.
            int live = Scan<MarkBehaviour>(true, false).Count + Scan<IMark>(true, false).Count + Scan<Behaviour>(true, false).Count
                + Scan<Collider>(true, false).Count + Scan<MeshFilter>(true, false).Count + Scan<Transform>(true, false).Count;
            // Below live, entries would be missing. The upper bound catches dead ones: 2495
            // destroyed objects a round, with at least five matches each, would far exceed it.
            // Measured before CheckAll, so no query has run since the destroys.
            Assert.InRange(Scene.TypeIndexEntries, live, 2 * live + 200);
            CheckAll("round " + round);
        }
        // Three rounds keep 15 objects with two marks each, so 30 are expected.
        Assert.Equal(keep.Count * 2, SceneObject.FindObjectsOfType<MarkBehaviour>().Length);
        Scene.Reset();
        Assert.Empty(SceneObject.FindObjectsOfType<MarkBehaviour>(includeInactive: true));
        // Components added after the reset must be indexed again, without the old ones coming
        // back.
        var fresh = new SceneObject("after").AddComponent<MarkBehaviour>();
        Assert.Equal(new[] { fresh }, SceneObject.FindObjectsOfType<MarkBehaviour>());
        CheckAll("reset");
    }
}
