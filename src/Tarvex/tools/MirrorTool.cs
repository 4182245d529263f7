using Tarvex.Engine;

namespace Tarvex;

/// <summary>The live-mirror component of an editable mesh object; here only its marks and the copy switch.</summary>
public class MirrorTool : Behaviour
{
    /// <summary>1 = a source that can be mirrored; 0 = a mirror copy.</summary>
    public int source;
    /// <summary>True while the object shows live mirror copies.</summary>
    public bool Mirror;
    /// <summary>The object's mirror copies (none until live mirroring makes them).</summary>
    public readonly List<SceneObject> mirrorCopies = new();

    /// <summary>Shows or hides every existing mirror copy and asks for an outliner refresh.</summary>
    public void activeMirrorGO(bool active)
    {
        foreach (var c in mirrorCopies) if (SceneObject.Exists(c)) c.SetActive(active);
        SelectionManager.forceRefreshList = true;
    }
}
