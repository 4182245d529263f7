using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>Companion of the runtime editor on its camera: after the camera renders, the selection and then the unit
/// under the pointer; the vertex markers in the GUI step.</summary>
public class GLHighlight : Behaviour
{
    public RuntimeManager? runtime;

    public override void Start() => runtime = GetComponent<RuntimeManager>();

    public override void OnPostRender()
    {
        if (runtime == null) return;
        if (runtime.Controller?.selection is { selectionType: not SelectionType.Vertex }) runtime.DrawSelection();
        runtime.HighlightSelection();
    }

    public override void OnGUI()
    {
        if (runtime?.Controller?.selection is { selectionType: SelectionType.Vertex } && GuiEvent.Current?.Type == GuiEventType.Repaint) runtime.DrawVertex();
    }
}
