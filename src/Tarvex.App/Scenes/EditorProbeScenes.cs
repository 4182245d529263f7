using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.App.Scenes;

/// <summary>
/// Editor scenes the window tests open with --scene: "editor-painted" is the editor whose start-up model gets red
/// vertex colours once it is up (what a colour stroke over the whole model leaves), to look at the painted shading.
/// </summary>
static class EditorProbeScenes
{
    [ModuleInitializer]
    internal static void Register() => SceneCatalog.Register("editor-painted", BuildPainted);

    static void BuildPainted()
    {
        EditorScene.Build();
        new SceneObject("PaintProbe").AddComponent<PaintOnceUp>();
    }

    sealed class PaintOnceUp : Behaviour
    {
        bool _done;

        public override void Update()
        {
            if (_done || SculptEngine.currentMesh is not { } mesh) return;
            var colours = new Color[mesh.VertexCount];
            Array.Fill(colours, new Color(1f, 0.1f, 0.1f, 1f));
            mesh.SetColors(colours);
            _done = true;
        }
    }
}
