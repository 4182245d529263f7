using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.App.Scenes;

/// <summary>
/// "kitdecimate": the editor scene in which the decimate panel is opened and its Kit decimate pressed on the start-up
/// model at frame 20, for the window test. Prints "triangles BEFORE" and "kit AFTER" (the active mesh's triangle counts).
/// </summary>
static class KitDecimateScene
{
    [ModuleInitializer]
    internal static void Register() => SceneCatalog.Register("kitdecimate", Build);

    static void Build()
    {
        EditorScene.Build();
        new SceneObject("KitDecimateOnce").AddComponent<KitDecimateOnce>();
    }

    sealed class KitDecimateOnce : Behaviour
    {
        int _frame;

        static int Triangles() =>
            PaintVerts.plane?.GetComponent<MeshFilter>()?.SharedMesh is { } m ? m.GetIndicesSpan(0).Length / 3 : -1;

        public override void Update()
        {
            if (++_frame != 20 || EditorScene.Topology is not { } ui) return;
            Console.WriteLine("triangles " + Triangles());
            ui.DecimateOpen.Press();
            ui.KitDecimate.Press();
            Console.WriteLine("kit " + Triangles());
        }
    }
}
