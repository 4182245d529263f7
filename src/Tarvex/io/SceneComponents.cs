/*
 * Saves and restores the components of scene objects through one table of kinds, each pairing a
 * presence test, a writer, a reader and often a value check. When saving, Write runs once per
 * object and collects ids in a dictionary shared by the whole save, which WriteLists stores once
 * the last object is written. When loading, Decode goes through the id lists and checks the values
 * without touching any object, then Build runs the readers for one object at a time. Both
 * directions form their keys with Prefix, so a kind's writer, reader and check must agree on field
 * names.
 */
using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The components a scene file keeps, as one closed table: each kind is stored as the list of the ids of the objects
/// that carry it (under the kind's key, e.g. "Light") and its fields under "kind/id/field". Reading never creates a
/// component by a name found in the file; a kind outside this table is ignored, a list naming an object the file does
/// not hold is refused.
/// </summary>
public static partial class SceneComponents
{
    /// <summary>One stored kind: its key, whether an object carries it, its writer and its reader (values are checked
    /// by <see cref="Check"/> before anything is built).</summary>
    public sealed record Kind(string Key, Func<SceneObject, bool> Has, Action<SaveStore, string, SceneObject> Write,
        Action<SaveStore, string, SceneObject> Read, Func<SaveStore, string, string?>? Check = null);

    /// <summary>
    /// Reuses a component the object already has, so a reader overwrites its fields instead of
    /// attaching a second one.
    /// </summary>
    static T Add<T>(SceneObject o) where T : Component, new() => o.GetComponent<T>() ?? o.AddComponent<T>();

    /// <summary>
    /// NaN and both infinities fail this test; the checks use it to keep them from reaching a
    /// component.
    /// </summary>
    static bool Finite(float f) => float.IsFinite(f);
    static bool Finite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Every stored kind, in the order they are written and built.</summary>
    public static Kind[] Kinds => _kinds ??= [.. BaseKinds, .. TubeKinds, .. ColliderKinds, PolyKind];
    /// <summary>
    /// Filled on first use of Kinds. Static initializers run in textual order, so an initializer
    /// here would read BaseKinds and ColliderKinds while they are still null.
    /// </summary>
    static Kind[]? _kinds;

    /// <summary>
    /// A getter's second argument is its fallback. Where a check and a reader both read a field,
    /// they must pass the same fallback, or the value checked is not the value used.
    /// </summary>
    static readonly Kind[] BaseKinds =
    [
        new("statusholder", o => o.GetComponent<statusholder>() != null,
            (s, k, o) =>
            {
                var h = o.GetComponent<statusholder>()!;
                s.SetInt(k + "referenceindex", h.referenceindex);
                s.SetBool(k + "selected", h.selected);
                s.SetBool(k + "frozen", h.frozen);
                s.SetBool(k + "UVReady", h.UVReady);
                s.SetBool(k + "Exempt", h.Exempt);
                s.SetFloat(k + "avgPointDist", h.avgPointDist);
            },
            (s, k, o) =>
            {
                var h = Add<statusholder>(o);
                h.referenceindex = s.GetInt(k + "referenceindex");
                h.selected = s.GetBool(k + "selected");
                h.frozen = s.GetBool(k + "frozen");
                // Falls back to true, unlike the other flags here.
                h.UVReady = s.GetBool(k + "UVReady", true);
                h.Exempt = s.GetBool(k + "Exempt");
                h.avgPointDist = s.GetFloat(k + "avgPointDist");
                // Not stored: the writer leaves this flag out, and loading turns it off whatever
                // it was at save time.
                h.paintable = false;
            },
            (s, k) => Finite(s.GetFloat(k + "avgPointDist")) && s.GetFloat(k + "avgPointDist") >= 0 ? null : "a bad point distance"),
        new("HighlightOutline", o => o.GetComponent<OutlineEffect>() != null,
            (s, k, o) =>
            {
                var e = o.GetComponent<OutlineEffect>()!;
                s.SetInt(k + "mode", (int)e.OutlineMode);
                s.SetColor(k + "color", e.OutlineColor);
                s.SetFloat(k + "width", e.OutlineWidth);
            },
            (s, k, o) =>
            {
                var e = Add<OutlineEffect>(o);
                // A cast from int to an enum accepts any number, so the range test of 0 to 2 in
                // the check below is what keeps undefined modes out.
                e.OutlineMode = (OutlineEffect.Mode)s.GetInt(k + "mode");
                e.OutlineColor = s.GetColor(k + "color", Color.White);
                e.OutlineWidth = s.GetFloat(k + "width", 2f);
            },
            (s, k) => s.GetInt(k + "mode") is >= 0 and <= 2 && Finite(s.GetFloat(k + "width", 2f)) ? null : "a bad outline"),
        new("Light", o => o.GetComponent<Light>() != null,
            (s, k, o) =>
            {
                var l = o.GetComponent<Light>()!;
                s.SetInt(k + "type", (int)l.Type);
                s.SetColor(k + "color", l.Color);
                s.SetFloat(k + "intensity", l.Intensity);
                s.SetFloat(k + "range", l.Range);
                s.SetFloat(k + "spotAngle", l.SpotAngle);
                s.SetInt(k + "shadows", (int)l.Shadows);
                s.SetFloat(k + "shadowStrength", l.ShadowStrength);
            },
            (s, k, o) =>
            {
                var l = Add<Light>(o);
                // With no stored type, both the check and this line use 1. Type and shadows are
                // held to 0 to 2 before these casts run.
                l.Type = (LightType)s.GetInt(k + "type", 1);
                l.Color = s.GetColor(k + "color", Color.White);
                l.Intensity = s.GetFloat(k + "intensity", 1f);
                l.Range = s.GetFloat(k + "range", 10f);
                l.SpotAngle = s.GetFloat(k + "spotAngle", 30f);
                l.Shadows = (LightShadows)s.GetInt(k + "shadows");
                l.ShadowStrength = s.GetFloat(k + "shadowStrength", 1f);
            },
            (s, k) => s.GetInt(k + "type", 1) is >= 0 and <= 2 && s.GetInt(k + "shadows") is >= 0 and <= 2
                && Finite(s.GetFloat(k + "intensity", 1f)) && Finite(s.GetFloat(k + "range", 10f)) && Finite(s.GetFloat(k + "spotAngle", 30f))
                && Finite(s.GetFloat(k + "shadowStrength", 1f)) ? null : "a bad light"),
        new("LightsView", o => o.GetComponent<LightsView>() != null,
            (s, k, o) =>
            {
                var v = o.GetComponent<LightsView>()!;
                s.SetInt(k + "id", v.id);
                s.SetInt(k + "type", v.type);
                s.SetColor(k + "color", v._Color);
            },
            (s, k, o) =>
            {
                var v = Add<LightsView>(o);
                v.id = s.GetInt(k + "id");
                v.type = s.GetInt(k + "type");
                v._Color = s.GetColor(k + "color", Color.White);
            }),
    ];

    /// <summary>
    /// The gizmoSelectable entry leaves its fields to the component's own Save and Load, passing a
    /// key stem such as "gizmoSelectable/7/g". Its check reads "g.wireframeSize" under the same
    /// prefix, so that name has to stay in step with the component.
    /// </summary>
    static readonly Kind[] ColliderKinds =
    [
        new("BoxCollider", o => o.GetComponent<BoxCollider>() != null,
            (s, k, o) =>
            {
                var b = o.GetComponent<BoxCollider>()!;
                s.SetVector3(k + "center", b.Center);
                s.SetVector3(k + "size", b.Size);
                s.SetBool(k + "trigger", b.IsTrigger);
            },
            (s, k, o) =>
            {
                var b = Add<BoxCollider>(o);
                b.Center = s.GetVector3(k + "center");
                // Falls back to a unit cube.
                b.Size = s.GetVector3(k + "size", System.Numerics.Vector3.One);
                b.IsTrigger = s.GetBool(k + "trigger");
            },
            (s, k) => Finite(s.GetVector3(k + "center")) && Finite(s.GetVector3(k + "size", System.Numerics.Vector3.One)) ? null : "a bad box collider"),
        // The collider's mesh is the object's own mesh, stored with the object.
        new("MeshCollider", o => o.GetComponent<MeshCollider>() != null,
            (s, k, o) => s.SetBool(k + "convex", o.GetComponent<MeshCollider>()!.Convex),
            (s, k, o) =>
            {
                // EnsureMeshCollider may return null; a plain collider is then added so the convex
                // flag still has a place to go.
                var mc = PaintVerts.EnsureMeshCollider(o) ?? Add<MeshCollider>(o);
                mc.Convex = s.GetBool(k + "convex");
            }),
        new("gizmoSelectable", o => o.GetComponent<gizmoSelectable>() != null,
            (s, k, o) => o.GetComponent<gizmoSelectable>()!.Save(s, k + "g"),
            (s, k, o) => Add<gizmoSelectable>(o).Load(s, k + "g"),
            (s, k) => Finite(s.GetFloat(k + "g.wireframeSize", 0.06f)) ? null : "a bad selection marker"),
    ];

    /// <summary>
    /// Kind "Light" and id 12 give "Light/12/", to which a field name is appended. Changing this
    /// format makes the fields of existing files unreachable.
    /// </summary>
    static string Prefix(Kind kind, int id) => kind.Key + "/" + id.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>Writes the stored kinds of <paramref name="o"/> (id <paramref name="id"/>), adding it to each kind's list.</summary>
    public static void Write(SaveStore store, SceneObject o, int id, Dictionary<string, List<string>> lists)
    {
        foreach (var kind in Kinds)
        {
            // The writers dereference their component without a null test, so this test must come
            // first.
            if (!kind.Has(o)) continue;
            kind.Write(store, Prefix(kind, id), o);
            if (!lists.TryGetValue(kind.Key, out var list)) lists[kind.Key] = list = new List<string>();
            // Call Write once per object and save: a second call with the same id would list it
            // twice, and Decode refuses duplicates.
            list.Add(id.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Stores every kind's list (empty ones too).</summary>
    public static void WriteLists(SaveStore store, Dictionary<string, List<string>> lists)
    {
        foreach (var kind in Kinds) store.SetStringList(kind.Key, lists.TryGetValue(kind.Key, out var l) ? l : []);
    }

    /// <summary>The kinds each listed object carries, checked; null with <paramref name="error"/> when a list is damaged.</summary>
    public static Dictionary<int, List<Kind>>? Decode(SaveStore store, IReadOnlySet<int> objects, out string error)
    {
        // Holds only objects with at least one kind. As the outer loop follows the table, each
        // object's kinds end up in table order, which is also the order Build uses.
        var owned = new Dictionary<int, List<Kind>>();
        foreach (var kind in Kinds)
        {
            var ids = store.GetStringList(kind.Key);
            // A kind without a list is treated as carried by no object, not as damage.
            if (ids == null) continue;
            // Made anew for each kind: id 7 may be in both the Light and BoxCollider lists, but
            // only once in each.
            var seen = new HashSet<int>();
            foreach (var text in ids)
            {
                // NumberStyles.None takes digits only, so "-1", "+7" and " 7" are refused. "7"
                // followed by "07" fails as a duplicate, because the parsed numbers are compared.
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || !objects.Contains(id) || !seen.Add(id))
                {
                    error = "the " + kind.Key + " list names an unknown object";
                    return null;
                }
                // A check returns null when the values pass, else the end of a sentence, as in
                // "object 12 has a bad light". The first failure ends the whole decode, before any
                // component is built.
                if (kind.Check?.Invoke(store, Prefix(kind, id)) is { } bad) { error = "object " + id + " has " + bad; return null; }
                if (!owned.TryGetValue(id, out var list)) owned[id] = list = new List<Kind>();
                list.Add(kind);
            }
        }
        error = "";
        return owned;
    }

    /// <summary>Builds the kinds <see cref="Decode"/> found for object <paramref name="id"/> on <paramref name="o"/>.</summary>
    public static void Build(SaveStore store, Dictionary<int, List<Kind>> owned, int id, SceneObject o)
    {
        // An object that no list named has no entry and gets no components.
        if (!owned.TryGetValue(id, out var kinds)) return;
        // Readers do not check values again, so pass the store that Decode examined, unchanged
        // since.
        foreach (var kind in kinds) kind.Read(store, Prefix(kind, id), o);
    }
}
