using Tarvex.Engine;

namespace Tarvex;

/// <summary>The live-mirror component of an editable mesh object; here its flags and the show/hide of its copies.</summary>
public partial class MirrorTool : Behaviour
{
    /// <summary>1 marks a source that can be mirrored.</summary>
    public int source;
    /// <summary>True while the object shows live mirror copies.</summary>
    public bool Mirror;
    /// <summary>The live mirror copies (up to seven).</summary>
    public List<SceneObject> mirrorCopies = new();

    /// <summary>Shows or hides every existing mirror copy and requests an outliner refresh.</summary>
    public void activeMirrorGO(bool active)
    {
        foreach (var c in mirrorCopies) if (SceneObject.Exists(c)) c.SetActive(active);
        SelectionManager.forceRefreshList = true;
    }
}
