using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

public partial class MainGui
{
    /// <summary>The extrude over frames of the edit-mode component, on the main controller: it leaves
    /// <see cref="EditMode.modified"/> as it was.</summary>
    public IEnumerator QXExtrude(SceneObject go, List<int> SelectedTris) => EditMode.ExtrudeOverFrames(go, SelectedTris, markModified: false);
}
