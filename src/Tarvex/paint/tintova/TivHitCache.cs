/*
 * Delivers paint hits to the receivers found under a scene object, and spaces or joins a stroke's
 * successive hits on the way. SubmitPoint takes a world position, finds the owner's link, works
 * out the points to emit and sends them through the hit cache as points or lines. The cache
 * collects receivers on its first call and keeps them until Clear. A link stays listed while its
 * stroke goes on and returns to the pool when BreakHits or the age limit in Update ends it.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The hit receivers under a hit input's object (its own components and its children's), found once.</summary>
public sealed class TivHitCache
{
    public bool cached;
    public readonly List<ITivHitPoint> points = new();
    public readonly List<ITivHitLine> lines = new();
    public readonly List<ITivHitTriangle> triangles = new();
    public readonly List<ITivHitQuad> quads = new();
    public readonly List<ITivHitCoord> coords = new();
    /// <summary>The seed of the last call (tests).</summary>
    public int LastSeed { get; private set; }

    static readonly Random _seeds = new();

    void Cache(SceneObject o)
    {
        // Only the first call looks at the object; later calls reuse the lists whatever object
        // they pass, so Clear must follow a change of object or children.
        if (cached) return;
        cached = true;
        points.AddRange(o.GetComponentsInChildren<ITivHitPoint>(true));
        lines.AddRange(o.GetComponentsInChildren<ITivHitLine>(true));
        triangles.AddRange(o.GetComponentsInChildren<ITivHitTriangle>(true));
        quads.AddRange(o.GetComponentsInChildren<ITivHitQuad>(true));
        coords.AddRange(o.GetComponentsInChildren<ITivHitCoord>(true));
    }

    /// <summary>Forgets the receivers so the next call collects them again.</summary>
    public void Clear() { cached = false; points.Clear(); lines.Clear(); triangles.Clear(); quads.Clear(); coords.Clear(); }

    /// <summary>
    /// One seed is drawn per Invoke call and handed to all its receivers, so they can make matching
    /// random choices for that hit.
    /// </summary>
    int Seed() => LastSeed = _seeds.Next(int.MinValue, int.MaxValue);

    /// <summary>
    /// Tested at each delivery, because a receiver may be disabled or destroyed after it was
    /// collected. One that is not a Behaviour passes.
    /// </summary>
    static bool Live(object r) => r is not Behaviour b || (!b.IsDestroyed && b.Enabled && b.SceneObject.ActiveInHierarchy);

    public void InvokePoint(SceneObject o, bool preview, int priority, float pressure, Vector3 position, Quaternion rotation)
    {
        Cache(o); int seed = Seed();
        foreach (var r in points) if (Live(r)) r.HandleHitPoint(preview, priority, pressure, seed, position, rotation);
    }

    public void InvokeLine(SceneObject o, bool preview, int priority, float pressure, Vector3 position, Vector3 endPosition, Quaternion rotation)
    {
        Cache(o); int seed = Seed();
        foreach (var r in lines) if (Live(r)) r.HandleHitLine(preview, priority, pressure, seed, position, endPosition, rotation);
    }

    public void InvokeTriangle(SceneObject o, bool preview, int priority, float pressure, Vector3 a, Vector3 b, Vector3 c, Quaternion rotation)
    {
        Cache(o); int seed = Seed();
        foreach (var r in triangles) if (Live(r)) r.HandleHitTriangle(preview, priority, pressure, seed, a, b, c, rotation);
    }

    public void InvokeQuad(SceneObject o, bool preview, int priority, float pressure, Vector3 p, Vector3 e, Vector3 p2, Vector3 e2, Quaternion rotation)
    {
        Cache(o); int seed = Seed();
        foreach (var r in quads) if (Live(r)) r.HandleHitQuad(preview, priority, pressure, seed, p, e, p2, e2, rotation);
    }

    public void InvokeCoord(SceneObject o, bool preview, int priority, float pressure, TivHit hit, Quaternion rotation)
    {
        Cache(o); int seed = Seed();
        foreach (var r in coords) if (Live(r)) r.HandleHitCoord(preview, priority, pressure, seed, hit, rotation);
    }
}

/// <summary>Spaces hits in world space and joins successive hits of one owner into lines.</summary>
public sealed class TivPointConnector
{
    public float hitSpacing;
    public int hitLimit = 30;
    public bool connectHits;
    public readonly TivHitCache hitCache = new();

    public sealed class Link
    {
        public object? Owner;
        /// <summary>
        /// Position is where the last emitted hit ended and the next step starts; LastPosition is
        /// the last submitted position, which may lie further on.
        /// </summary>
        public Vector3 Position, LastPosition;
        public float Age, LastPressure;
        public bool Preview;
        public int LastPriority;
        public Quaternion LastRotation;
    }

    public readonly List<Link> links = new();
    readonly Stack<Link> _pool = new();

    /// <summary>Ages the links; a link older than a second is dropped (a pause starts a new line).</summary>
    public void Update(float dt)
    {
        // Runs backwards so that RemoveAt does not skip a link.
        for (int i = links.Count - 1; i >= 0; i--)
        {
            links[i].Age += dt;
            if (links[i].Age > 1f) { _pool.Push(links[i]); links.RemoveAt(i); }
        }
    }

    public void SubmitPoint(SceneObject o, bool preview, int priority, float pressure, Vector3 position, Quaternion rotation, object? owner)
    {
        // Without an owner there is no link, so the hit is neither spaced nor joined.
        if (owner == null) { hitCache.InvokePoint(o, preview, priority, pressure, position, rotation); return; }
        Link? link = null;
        foreach (var l in links) if (ReferenceEquals(l.Owner, owner)) { link = l; break; }
        if (link == null)
        {
            // A pooled link still holds its former stroke's values; the assignments here and at
            // the end of the method overwrite them all.
            link = _pool.Count > 0 ? _pool.Pop() : new Link();
            link.Owner = owner; link.Age = 0; link.Position = position; link.Preview = preview;
            links.Add(link);
            hitCache.InvokePoint(o, preview, priority, pressure, position, rotation);
        }
        else
        {
            link.Age = 0;
            if (hitSpacing > 0 && !preview)
            {
                float dist = Vector3.Distance(link.Position, position);
                // With spacing 2 and a move from 0 to 7, count is 3: hits land at 2, 4 and 6, and
                // the last unit waits for the next call. A move cut short by hitLimit is caught up
                // the same way.
                int count = System.Math.Min(hitLimit, (int)MathF.Floor(dist / hitSpacing));
                for (int i = 0; i < count; i++)
                {
                    var dir = position - link.Position;
                    float len = dir.Length();
                    var next = len > 0 ? link.Position + dir / len * hitSpacing : position;
                    Emit(o, link, preview, priority, pressure, next, rotation);
                }
            }
            else Emit(o, link, preview, priority, pressure, position, rotation);
        }
        link.LastPosition = position; link.LastPressure = pressure; link.LastPriority = priority; link.LastRotation = rotation;
    }

    void Emit(SceneObject o, Link link, bool preview, int priority, float pressure, Vector3 next, Quaternion rotation)
    {
        // The line starts at the old link.Position, so this must run before the assignment below
        // moves it.
        if (connectHits) hitCache.InvokeLine(o, preview, priority, pressure, link.Position, next, rotation);
        else hitCache.InvokePoint(o, preview, priority, pressure, next, rotation);
        link.Position = next;
    }

    public void BreakHits(object owner)
    {
        for (int i = links.Count - 1; i >= 0; i--)
            if (ReferenceEquals(links[i].Owner, owner)) { _pool.Push(links[i]); links.RemoveAt(i); }
    }
}
