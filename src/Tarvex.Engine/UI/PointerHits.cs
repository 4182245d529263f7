namespace Tarvex.Engine;

/// <summary>A behaviour that takes a click passed on by <see cref="PointerHits.DeliverClick"/>.</summary>
public interface IPointerClickTarget
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>
/// The event system's view of everything under a screen point: UI raycast targets at distance 0 (topmost first), then
/// the colliders the main camera's ray hits, nearest first; and delivery of a click to one chosen hit.
/// </summary>
public static class PointerHits
{
    public readonly record struct Hit(UIElement? Element, Collider? Collider, float Distance);

    public static List<Hit> RaycastAll(System.Numerics.Vector2 screen)
    {
        var hits = new List<Hit>();
        foreach (var e in UIRoot.Raycast(screen)) hits.Add(new Hit(e, null, 0f));
        if (Camera.Main is { } cam)
            foreach (var h in Physics.RaycastAll(cam.ScreenPointToRay(screen))) hits.Add(new Hit(null, h.Collider, h.Distance));
        return hits;
    }

    /// <summary>
    /// Passes a click to <paramref name="hit"/>: a UI element takes it as its own click; for a collider it goes to the
    /// click targets of the nearest object, from the collider's own up through its parents, that has any. True when
    /// something took it.
    /// </summary>
    public static bool DeliverClick(Hit hit, PointerEventData e)
    {
        if (hit.Element is { } element)
        {
            element.OnPointerClick(e);
            return true;
        }
        var targets = new List<IPointerClickTarget>();
        for (var t = hit.Collider?.Transform; t != null && targets.Count == 0; t = t.Parent)
            foreach (var comp in t.SceneObject.Components)
                if (comp is IPointerClickTarget s && comp is Behaviour { IsActiveAndEnabled: true }) targets.Add(s);
        foreach (var s in targets) s.OnPointerClick(e);
        return targets.Count > 0;
    }
}
