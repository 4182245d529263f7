using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// The brush's frame steps: source picking, the press copy, batches along the drag, the pin, removal and the history step.
public partial class ObjectModeEngine
{
    static readonly Color Blue = new(0, 0, 1, 1), Red = new(1, 0, 0, 1);
    // A scene history step was recorded for the current press (before its first change).
    bool _pressRecorded;
    // The pointer ray of the current frame, before any attempt's jitter.
    Ray _frameRay;

    static Camera? Cam => maxCamera.currentCam ?? Camera.Main;

    public override void Update()
    {
        if (!SelectionManager.object_mode || MainGui.screenshotprep) return;
        if (gizmoScript.type != -1 && !selector) return;
        if (gizmoScript.gizdragging) { beginTouch = Vector3.Zero; return; }
        if (TubeMaker.curveTube != null || maxCamera.IsOverUI || maxCamera.rotateindicator) return;
        if ((addbrushobjects || removeObjects || pinTool) && beginTouch != Vector3.Zero)
        {
            var n = Vector3.Transform(Vector3.UnitY, BrushHitRotation);
            Overlay.Circle(beginTouch, n, brushSize, Blue, 1f, 20);
            Overlay.Circle(beginTouch, n, brushSize * (density - 0.1f), Red, 1f, 20);
        }
        if (Input.GetMouseButtonUp(0) && pinTool && groupname != null) FinishPin();
        var cam = Cam;
        if (cam == null) return;
        if (Input.GetMouseButtonDown(0)) Press(cam.ScreenPointToRay(Input.MousePosition));
        else if (Input.GetMouseButton(0)) Hold(cam.ScreenPointToRay(Input.MousePosition));
    }

    public override void LateUpdate()
    {
        if (!SelectionManager.object_mode) return;
        if (Input.GetMouseButtonUp(0) && modified) modified = false;
    }

    /// <summary>Records the press's one history step before its first change.</summary>
    void BeforeChange()
    {
        if (_pressRecorded) return;
        _pressRecorded = true;
        SculptEngine.AddtoHistory();
    }

    internal void Press(Ray pointer)
    {
        _pressRecorded = false;
        pinObject = null;
        layerMaskSculpt = Layers.GetMask("sculpt");
        ray = _frameRay = pointer;
        MainlayerMask = layerMaskSculpt;
        if (!Physics.Raycast(ray, out hitdown, float.PositiveInfinity, AllLayers)) return;
        beginTouch = hitdown.Point;
        BrushHitRotation = Rotation.FromToRotation(Vector3.UnitY, hitdown.Normal);
        if (!selector)
        {
            if (addbrushobjects || pinTool) PlaceFirst();
            oldPosition = StartAngle = EndAngle = hitdown.Point;
            return;
        }
        PickSource(hitdown.SceneObject);
    }

    internal void Hold(Ray pointer)
    {
        ray = _frameRay = pointer;
        if (selector) return;
        if (Physics.Raycast(ray, out hitdown, float.PositiveInfinity, MainlayerMask))
        {
            beginTouch = EndAngle = hitdown.Point;
            BrushHitRotation = Rotation.FromToRotation(Vector3.UnitY, hitdown.Normal);
            pinNormal = hitdown.Normal;
            if (Vector3.DistanceSquared(EndAngle, StartAngle) >= 1e-10f)
            {
                if (addbrushobjects && Vector3.Distance(hitdown.Point, oldPosition) > flux)
                {
                    PlaceBatch();
                    oldPosition = hitdown.Point;
                }
                if (removeObjects) RemoveObjectsSafe().Forget();
            }
        }
        if (pinTool) PinStep();
    }

    /// <summary>Picks <paramref name="hitObject"/> as a source: a hidden, never-saved, inert copy on layer 10 with its own mesh
    /// re-centred on its bounds.</summary>
    public void PickSource(SceneObject? hitObject)
    {
        gizmoScript.type = -1;
        if (hitObject == null || hitObject.IsDestroyed) return;
        var t = hitObject.Transform;
        var copy = SceneObject.Instantiate(hitObject, t.Position, t.Rotation);
        copy.Transform.LocalScale = t.LossyScale;
        copy.Flags = SceneObjectFlags.HideInHierarchy | SceneObjectFlags.DontSave;
        obj = copy;
        if (copy.GetComponent<MeshFilter>() is { SharedMesh: { } mesh } mf)
        {
            var own = mesh.Copy();
            mf.SharedMesh = own;
            if (copy.GetComponent<MeshCollider>() is { } mc) mc.SharedMesh = own;
            diff = PaintVerts.CenterPivot(own);
            PaintVerts.MovePivotAsync(own, diff);
        }
        foreach (var h in copy.GetComponentsInChildren<statusholder>(includeInactive: true)) h.selected = false;
        foreach (var o in copy.GetComponentsInChildren<OutlineEffect>(includeInactive: true)) o.Enabled = false;
        foreach (var m in copy.GetComponentsInChildren<MirrorTool>(includeInactive: true))
            foreach (var (mode, _) in MirrorTool.Modes) m.SetCopy(mode, null);
        SetLayerRecursively(copy, SourceLayer);
        copy.Name = copy.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        sourceObjects.Add(copy);
        if (sourceUIText != null) sourceUIText.Text = copy.Name + " (" + sourceObjects.Count.ToString(EngineCulture.Culture) + ")";
        ShowOffsets();
        selector = false;
        if (selectorIndicator != null) selectorIndicator.IsOn = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SetLayerRecursively(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Transform.Children) SetLayerRecursively(c.SceneObject, layer);
    }

    /// <summary>Angle in degrees between world up and <paramref name="n"/> (0 for a zero normal).</summary>
    public static float Slope(Vector3 n)
    {
        float l = n.Length();
        if (l < 1e-15f) return 0f;
        float c = Math.Clamp(n.Y / l, -1f, 1f);
        return MathF.Acos(c) * 180f / MathF.PI;
    }

    bool SlopeOk(Vector3 n)
    {
        float s = Slope(n);
        return s >= minSlope && s <= maxSlope;
    }

    bool IsSpawned(SceneObject o) => spawnedObjects.Contains(o);

    void PlaceFirst()
    {
        if (!Physics.Raycast(_frameRay, out var h, float.PositiveInfinity, AllLayers)) return;
        if (IsSpawned(h.SceneObject) && !allowIntercollision)
        {
            Log.Info("Collided hit " + allowIntercollision);
            return;
        }
        if (!SlopeOk(h.Normal) || sourceObjects.Count == 0) return;
        var src = Random.Choose(sourceObjects);
        if (src == null || src.IsDestroyed || ReferenceEquals(src, PaintVerts.plane)) return;
        // The history step first: it would find the new group root still empty.
        BeforeChange();
        var root = GroupRoot(src);
        var copy = MakeCopy(src, h.Point + offset * h.Normal);
        if (pinTool)
        {
            pinObject = copy;
            groupname = root.Name;
            pinHit = h.Point;
            return;
        }
        Orient(copy, h.Normal);
        if (randomizeScale) copy.Transform.LocalScale = Vector3.One * Random.Range(minScale, maxScale);
        ParentCopy(copy, root, h.Point);
        nodes.Add(h.Point);
    }

    /// <summary>Attempts per source entry of one batch: density × size rounded half to even, at least 1.</summary>
    public static int Attempts(float density, float brushSize) => Math.Max(1, (int)MathF.Round(density * brushSize, MidpointRounding.ToEven));

    /// <summary>One batch: for each source entry, <see cref="Attempts"/> tries, each from the frame's pointer ray jittered by
    /// up to the brush size on each axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PlaceBatch()
    {
        Log.Info("lastplacement" + lastPlacementPositions.Count);
        gizmoScript.type = -1;
        int n = Attempts(density, brushSize);
        float spacing = brushSize / density;
        // The shown placed parts' surface points and the parts themselves, gathered once for the batch's tests.
        _shown.Clear();
        _shown.Reserve(spawnedObjects.Count + sourceObjects.Count * n);
        _spawnedSet.Clear();
        _spawnedSet.EnsureCapacity(spawnedObjects.Count + sourceObjects.Count * n);
        foreach (var o in spawnedObjects)
        {
            if (o == null) continue;
            _spawnedSet.Add(o);
            if (!o.IsDestroyed && o.ActiveInHierarchy) _shown.Add(NodeOf(o));
        }
        _shown.Build(spacing);
        _inBatch = true;
        _chainCount = -1;
        GatherBatchColliders();
        try { Batch(n, spacing); }
        finally { _inBatch = false; _batchColliders.Clear(); _batchLastSeen = null; _batchRoots.Clear(); }
    }

    // The batch's ray casts test the colliders Physics.Raycast would test, under its rules and in its order (scene order),
    // gathered once per batch instead of walking every scene object at every attempt: the scene appends new objects,
    // so the copies placed meanwhile are appended as they appear; a removal from the scene gathers anew.
    readonly List<Collider> _batchColliders = new();
    int _batchSceneCount;
    SceneObject? _batchLastSeen;

    internal void GatherBatchColliders()
    {
        _batchColliders.Clear();
        _batchSceneCount = 0;
        _batchLastSeen = null;
        TakeNewColliders();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void TakeNewColliders()
    {
        var objects = Tarvex.Engine.Scene.Objects;
        int seen = _batchSceneCount;
        if (seen > objects.Count || (seen > 0 && !ReferenceEquals(objects[seen - 1], _batchLastSeen)))
        {
            _batchColliders.Clear();
            seen = 0;
        }
        for (int i = seen; i < objects.Count; i++)
            if (objects[i].GetComponent<Collider>() != null) _batchColliders.AddRange(objects[i].GetComponents<Collider>());
        _batchSceneCount = objects.Count;
        _batchLastSeen = objects.Count > 0 ? objects[^1] : null;
    }

    /// <summary>Physics.Raycast over the batch's gathered colliders: the nearest hit of an enabled collider on an active
    /// object in <paramref name="layerMask"/>, the earlier collider on a tie.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool BatchRaycast(Ray r, out RaycastHit hit, int layerMask)
    {
        TakeNewColliders();
        hit = default;
        bool found = false;
        float best = float.PositiveInfinity;
        var colliders = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_batchColliders);
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            var o = c.SceneObject;
            if (c.IsDestroyed || !c.Enabled || o.IsDestroyed || (layerMask & (1 << o.Layer)) == 0 || !o.ActiveInHierarchy) continue;
            if (Physics.RaycastCollider(c, r, best, out var h)) { hit = h; best = h.Distance; found = true; }
        }
        return found;
    }

    bool Cast(Ray r, out RaycastHit hit, int layerMask) =>
        _inBatch ? BatchRaycast(r, out hit, layerMask) : Physics.Raycast(r, out hit, float.PositiveInfinity, layerMask);

    readonly PointGrid _shown = new();
    readonly HashSet<SceneObject> _spawnedSet = new(ReferenceEqualityComparer.Instance);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Batch(int n, float spacing)
    {
        for (int e = 0; e < sourceObjects.Count; e++)
        {
            for (int a = 0; a < n; a++)
            {
                var entry = sourceObjects[e];
                if (entry == null || entry.IsDestroyed) continue;
                var jitter = new Vector3(Random.Range(-brushSize, brushSize), Random.Range(-brushSize, brushSize), Random.Range(-brushSize, brushSize));
                ray = new Ray(_frameRay.Origin + jitter, _frameRay.Direction);
                if (!BatchRaycast(ray, out var h, AllLayers)) continue;
                if (TooCloseInBatch(h.Point, spacing)) continue;
                if (_spawnedSet.Contains(h.SceneObject) && !allowIntercollision) continue;
                if (!SlopeOk(h.Normal)) continue;
                var src = Random.Choose(sourceObjects);
                if (src == null || src.IsDestroyed || ReferenceEquals(src, PaintVerts.plane)) continue;
                BeforeChange();
                parentObject = BatchGroupRoot(src);
                var copy = MakeCopy(src, h.Point + offset * h.Normal);
                if (align2Previous) AlignToPrevious();
                Orient(copy, h.Normal);
                if (randomizeScale) copy.Transform.LocalScale = Vector3.One * Random.Range(minScale, maxScale);
                int before = spawnedObjects.Count;
                ParentCopy(copy, parentObject, h.Point);
                for (int k = before; k < spawnedObjects.Count; k++) { _spawnedSet.Add(spawnedObjects[k]); _shown.Add(h.Point); }
                nodes.Add(h.Point);
                StartAngle = EndAngle;
            }
            modified = true;
        }
    }

    /// <summary>Within <paramref name="spacing"/> (distance at most) of a group's first point or of any shown copy the
    /// brush placed (the batch gathers those once).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool TooCloseInBatch(Vector3 p, float spacing)
    {
        float s2 = spacing * spacing;
        foreach (var q in lastPlacementPositions.Values)
            if (Vector3.DistanceSquared(p, q) <= s2) { Log.Info(Vector3.Distance(p, q).ToString(EngineCulture.Culture) + " - " + spacing.ToString(EngineCulture.Culture)); return true; }
        return _shown.AnyWithin(p, s2);
    }

    // The group roots found during the batch, by name: only the batch changes the scene meanwhile and it adds no root of
    // the same name before a found one, so a root still standing as found is what the scene search would find again.
    readonly Dictionary<string, SceneObject> _batchRoots = new(StringComparer.Ordinal);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    SceneObject BatchGroupRoot(SceneObject src)
    {
        string name = src.Name + "_group";
        if (_batchRoots.TryGetValue(name, out var r) && !r.IsDestroyed && r.Transform.Parent == null && r.Name == name && r.CompareTag("Parent"))
            return r;
        r = GroupRoot(src);
        _batchRoots[name] = r;
        return r;
    }

    // Where a placed part stands on the surface: its recorded hit point (the copy sits offset along the normal).
    Vector3 NodeOf(SceneObject o) => _nodeOf.TryGetValue(o, out var p) ? p.Value : o.Transform.Position;
    readonly Dictionary<SceneObject, StrongBox<Vector3>> _nodeOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>The root "&lt;source&gt;_group" (tag "Parent"), found by name or created.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SceneObject GroupRoot(SceneObject src)
    {
        string name = src.Name + "_group";
        foreach (var o in SceneObject.FindAllWithTag("Parent"))
            if (o.Name == name && o.Transform.Parent == null) return o;
        if (SceneObject.Find(name) is { } found && found.Transform.Parent == null) { found.Tag = "Parent"; return found; }
        return new SceneObject(name) { Tag = "Parent" };
    }

    /// <summary>A copy of <paramref name="src"/> at <paramref name="at"/>, unturned, layer 13, with its own mesh and a new
    /// history id, inert for painting and selection.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    SceneObject MakeCopy(SceneObject src, Vector3 at)
    {
        var copy = SceneObject.Instantiate(src, at, Quaternion.Identity);
        copy.Flags = SceneObjectFlags.None;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        SetLayerRecursively(copy, EditorLayers.Unselected);
        copy.Name += Random.Range(0, 88).ToString(EngineCulture.Culture);
        foreach (var mf in copy.GetComponentsInChildren<MeshFilter>(includeInactive: true))
            if (mf.SharedMesh is { } mesh)
            {
                var own = mesh.Copy();
                mf.SharedMesh = own;
                if (mf.SceneObject.GetComponent<MeshCollider>() is { } mc) mc.SharedMesh = own;
            }
        // The children as they are before any painting component goes.
        var ct = copy.Transform;
        var targets = _targets;
        targets.Clear();
        if (ct.ChildCount == 0) targets.Add(copy);
        for (int i = 0; i < ct.ChildCount; i++) targets.Add(ct.GetChild(i).SceneObject);
        foreach (var o in targets)
        {
            if (o.GetComponent<statusholder>() is not { } h) continue;
            h.selected = false;
            h.paintable = false;
            h.referenceindex = 0;
            o.GetComponent<TivPaintable>()?.RemoveComponents();
        }
        targets.Clear();
        obj = copy;
        return copy;
    }

    // Scratch lists of the copy steps (main thread, not re-entered).
    readonly List<SceneObject> _targets = new();
    readonly List<Transform> _copyTree = new();

    /// <summary>Turns a copy on the surface of normal <paramref name="n"/>: the surface frame with align-to-surface, then the
    /// per-axis Euler turn (random whole degrees on randomised axes, else the fixed offset) about its own axes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Orient(SceneObject copy, Vector3 n)
    {
        var e = new Vector3(
            randomizeXRotation ? Random.Range(0, 360) : rotOffsetFromPivot.X,
            randomizeYRotation ? Random.Range(0, 360) : rotOffsetFromPivot.Y,
            randomizeZRotation ? Random.Range(0, 360) : rotOffsetFromPivot.Z);
        copy.Transform.Rotation = BaseRotation(n, alignToSurface) * Rotation.Euler(e);
    }

    /// <summary>The surface frame of normal <paramref name="n"/> (look rotation along forward = right × n, up n) when
    /// <paramref name="align"/>, else none; right = n × up, world right when that is shorter than 0.001.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Quaternion BaseRotation(Vector3 n, bool align)
    {
        if (!align) return Quaternion.Identity;
        var (right, forward) = SurfaceAxes(n);
        return forward == Vector3.Zero ? Quaternion.Identity : Rotation.LookRotation(forward, n);
    }

    /// <summary>The right and forward axes of a surface of normal <paramref name="n"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static (Vector3 Right, Vector3 Forward) SurfaceAxes(Vector3 n)
    {
        var right = Vector3.Cross(n, Vector3.UnitY);
        right = right.Length() > 1e-5f ? Vector3.Normalize(right) : Vector3.Zero;
        if (right.Length() < 0.001f) right = Vector3.UnitX;
        var forward = Vector3.Cross(right, n);
        forward = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;
        return (right, forward);
    }

    /// <summary>Every transform of the copy not tagged "Parent" becomes a direct child of <paramref name="root"/> (world
    /// placement kept), inert; each placed part is listed once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ParentCopy(SceneObject copy, SceneObject root, Vector3 hitPoint)
    {
        root.Tag = "Parent";
        var all = _copyTree;
        all.Clear();
        Collect(copy.Transform, all);
        foreach (var t in all)
        {
            var o = t.SceneObject;
            if (o.CompareTag("Parent")) continue;
            t.SetParent(root.Transform, true);
            if (o.GetComponent<OutlineEffect>() is { } outline) outline.Enabled = false;
            if (o.GetComponent<statusholder>() is { } h) { h.selected = false; h.paintable = false; }
            if (!(_inBatch ? _spawnedSet.Contains(o) : spawnedObjects.Contains(o))) { spawnedObjects.Add(o); _nodeOf[o] = new StrongBox<Vector3>(hitPoint); }
        }
        all.Clear();
        lastPlacementPositions.TryAdd(root, hitPoint);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>Turns the placed parts along their chain (positions flattened to y = 0) so world left maps onto the chain's
    /// direction, closed with <see cref="loop"/>; with align-to-surface each is then set onto the surface below it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AlignToPrevious()
    {
        int m = spawnedObjects.Count;
        if (m < 2) return;
        // Inside one batch nothing moves placed parts, and each call follows one new entry: only the entries whose
        // neighbours changed (the last two, and the first when looped) can turn, so the others are not read again.
        bool tail = _inBatch && m == _chainCount + 1 && m >= 4;
        _chainCount = m;
        // Turning moves no placed part, so inside a batch each part's place is read once.
        if (!_inBatch || !tail) _chainAt.Clear();
        _chainAt.EnsureCapacity(m);
        for (int j = _chainAt.Count; j < m; j++)
            _chainAt.Add(spawnedObjects[j] is { IsDestroyed: false } o ? o.Transform.Position : Vector3.Zero);
        Vector3 P(int j) => Flat(_chainAt[j]);
        int from = tail ? m - 3 : 0;
        if (tail) Turn(0, m);
        for (int j = Math.Max(from, tail ? 1 : 0); j < m; j++) Turn(j, m);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Turn(int j, int count)
        {
            if (spawnedObjects[j] is not { IsDestroyed: false } o) return;
            Vector3 d = j == 0 ? (loop ? P(1) - P(count - 1) : P(1) - P(0))
                : j == count - 1 ? (loop ? P(0) - P(count - 2) : P(count - 1) - P(count - 2))
                : P(j + 1) - P(j - 1);
            if (d.LengthSquared() < 1e-12f) return;
            // An entry whose direction, surface switch and placement are as at its last turn would get the same result.
            var at = _chainAt[j];
            if (_chainTurn.TryGetValue(o, out var last) && last.Matches(d, alignToSurface, at)) return;
            o.Transform.Rotation = Rotation.FromToRotation(-Vector3.UnitX, d);
            if (last == null) _chainTurn[o] = new ChainTurn(d, alignToSurface, at);
            else last.Set(d, alignToSurface, at);
            if (!alignToSurface) return;
            var cols = o.GetComponents<Collider>();
            foreach (var c in cols) c.Enabled = false;
            var up = o.Transform.Up;
            if (Cast(new Ray(o.Transform.Position + 10f * up, -up), out var h, MainlayerMask))
                o.Transform.Rotation = Rotation.FromToRotation(Vector3.UnitY, h.Normal) * o.Transform.Rotation;
            foreach (var c in cols) c.Enabled = true;
        }
    }

    static Vector3 Flat(Vector3 p) => new(p.X, 0, p.Z);

    // Set while a batch places copies; the part count at the last chain turn.
    bool _inBatch;
    int _chainCount;

    // The parts' places at the chain turns of the current batch.
    readonly List<Vector3> _chainAt = new();
    readonly Dictionary<SceneObject, ChainTurn> _chainTurn = new(ReferenceEqualityComparer.Instance);

    // What a part's last chain turn was made from: its direction, the surface switch and its place.
    sealed class ChainTurn(Vector3 d, bool surface, Vector3 at)
    {
        Vector3 _d = d, _at = at;
        bool _surface = surface;

        public bool Matches(Vector3 d, bool surface, Vector3 at) => _d == d && _surface == surface && _at == at;

        public void Set(Vector3 d, bool surface, Vector3 at) => (_d, _surface, _at) = (d, surface, at);
    }

    /// <summary>Scales (2 × the drag length, at least 0.02) and turns (the drag's heading on screen) this press's pinned copy.</summary>
    public void PinStep()
    {
        if (pinObject is not { IsDestroyed: false } pinned) return;
        gizmoScript.type = -1;
        pinned.Transform.LocalScale = Vector3.One * (2f * MathF.Max((EndAngle - StartAngle).Length(), 0.01f));
        vectorFromCam2 = EndAngle - StartAngle;
        var cam = Cam;
        var right = cam?.Transform.Right ?? Vector3.UnitX;
        var up = cam?.Transform.Up ?? Vector3.UnitY;
        camNormDotx = Vector3.Dot(vectorFromCam2, right);
        camNormDoty = Vector3.Dot(vectorFromCam2, up);
        v2 = new Vector2(camNormDotx, camNormDoty);
        angleDeg = Angle(v2);
        pinned.Transform.Rotation = BaseRotation(pinNormal, alignToSurface) * Rotation.AngleAxis(angleDeg, Vector3.UnitY);
    }

    /// <summary>Parents the pinned copy under its group root and ends the pin.</summary>
    public void FinishPin()
    {
        var name = groupname!;
        var root = SceneObject.FindAllWithTag("Parent").FirstOrDefault(o => o.Name == name && o.Transform.Parent == null) ?? new SceneObject(name);
        root.Tag = "Parent";
        if (pinObject is { IsDestroyed: false } pinned) ParentCopy(pinned, root, pinHit);
        lastPlacementPositions.TryAdd(root, pinHit);
        groupname = null;
        pinObject = null;
        modified = true;
    }

    /// <summary>Hides the shown placed parts within brush size + 1 of the hit under the brush (never a source; nothing
    /// without sources); ends a frame later.</summary>
    public async Task RemoveObjectsSafe()
    {
        gizmoScript.type = -1;
        for (int e = 0; e < sourceObjects.Count; e++)
        {
            if (!Physics.Raycast(ray, out hit, float.PositiveInfinity, AllLayers)) continue;
            float r = brushSize + 1f;
            foreach (var o in spawnedObjects)
            {
                if (o is not { IsDestroyed: false } || !o.ActiveSelf || sourceObjects.Contains(o)) continue;
                if (Vector3.Distance(o.Transform.Position, hit.Point) >= r) continue;
                BeforeChange();
                o.SetActive(false);
            }
        }
        modified = true;
        await FrameTask.NextFrame();
    }
}
