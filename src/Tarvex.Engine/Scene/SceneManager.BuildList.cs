namespace Tarvex.Engine;

public static partial class SceneManager
{
    static readonly List<string> _buildList = new();
    // Scenes loaded beside another, in load order, each with the roots and canvases that stood before it loaded.
    // A root object or canvas made later belongs to the last scene loaded before it was made.
    static readonly List<(int Index, HashSet<SceneObject> Before, HashSet<Canvas> CanvasesBefore)> _loaded = new();
    static readonly List<(bool Load, int Index)> _additive = new();

    /// <summary>Raised after a scene loaded beside another was unloaded, with its build-list index: switches the scene
    /// turned on go off here.</summary>
    public static event Action<int>? SceneUnloaded;

    /// <summary>Sets the ordered build list (scene names; index 0 first).</summary>
    public static void SetBuildList(IEnumerable<string> names)
    {
        _buildList.Clear();
        _buildList.AddRange(names);
    }

    /// <summary>Number of scenes in the build list.</summary>
    public static int SceneCountInBuildSettings => _buildList.Count;

    /// <summary>"Scenes/NAME.scene" for build-list entry <paramref name="index"/>; empty outside the list.</summary>
    public static string GetScenePathByBuildIndex(int index) =>
        index >= 0 && index < _buildList.Count ? "Scenes/" + _buildList[index] + ".scene" : "";

    /// <summary>Build-list index of the scene built last by name; −1 when it is not in the list.</summary>
    public static int ActiveSceneIndex => _buildList.FindIndex(n => string.Equals(n, ActiveScene, StringComparison.OrdinalIgnoreCase));

    /// <summary>True while build-list scene <paramref name="index"/> is loaded beside the running one.</summary>
    public static bool IsLoaded(int index) => _loaded.Exists(l => l.Index == index);

    /// <summary>The root objects that belong to build-list scene <paramref name="index"/>, loaded beside another: those made
    /// since it loaded and before the next such scene loaded.</summary>
    public static IReadOnlyList<SceneObject> RootsOf(int index)
    {
        int at = _loaded.FindIndex(l => l.Index == index);
        if (at < 0) return [];
        return Scene.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent == null && Owns(at, o, l => l.Before)).ToList();
    }

    static bool Owns<T>(int at, T item, Func<(int Index, HashSet<SceneObject> Before, HashSet<Canvas> CanvasesBefore), HashSet<T>> before)
    {
        if (before(_loaded[at]).Contains(item)) return false;
        for (int k = at + 1; k < _loaded.Count; k++) if (!before(_loaded[k]).Contains(item)) return false;
        return true;
    }

    /// <summary>
    /// Builds build-list scene <paramref name="index"/> beside the running scene at the end of this frame, recording the
    /// root objects and canvases that stood before; a scene loaded already is unloaded first. False (and a log line) for an
    /// index outside the list or without a builder.
    /// </summary>
    public static bool LoadSceneAdditive(int index)
    {
        if (index < 0 || index >= _buildList.Count || !Exists(_buildList[index]))
        {
            Log.Error($"no scene at build index {index}");
            return false;
        }
        _additive.Add((true, index));
        return true;
    }

    /// <summary>Destroys, at the end of this frame, what build-list scene <paramref name="index"/> made when loaded
    /// beside another. False when it is neither loaded nor about to be.</summary>
    public static bool UnloadScene(int index)
    {
        if (!IsLoaded(index) && !_additive.Exists(a => a.Load && a.Index == index)) return false;
        _additive.Add((false, index));
        return true;
    }

    static void ProcessAdditive()
    {
        if (_additive.Count == 0) return;
        var steps = _additive.ToArray();
        _additive.Clear();
        foreach (var (load, index) in steps)
        {
            Unload(index);
            if (!load) continue;
            var roots = new HashSet<SceneObject>(Scene.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent == null));
            _loaded.Add((index, roots, new HashSet<Canvas>(UIRoot.Canvases)));
            _builders[_buildList[index]].Build();
        }
    }

    static void Unload(int index)
    {
        int at = _loaded.FindIndex(l => l.Index == index);
        if (at < 0) return;
        var roots = RootsOf(index);
        var canvases = UIRoot.Canvases.Where(c => Owns(at, c, l => l.CanvasesBefore)).ToList();
        _loaded.RemoveAt(at);
        foreach (var o in roots) if (!o.IsDestroyed) SceneObject.DestroyImmediate(o);
        foreach (var c in canvases) c.Destroy();
        SpherePhysics.Enabled = false;
        SceneUnloaded?.Invoke(index);
    }

    static void ResetAdditive() { _loaded.Clear(); _additive.Clear(); SpherePhysics.Enabled = false; }
}
