using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.App.Scenes;

/// <summary>
/// "decimate2": the editor scene in which the quick-menu Decimate runs twice on the start-up model (frames 20 and 30),
/// for the window test. Each run prints "decimated TRIANGLES" to stdout.
/// </summary>
static class DecimateScene
{
    [ModuleInitializer]
    internal static void Register() => SceneCatalog.Register("decimate2", Build);

    static void Build()
    {
        EditorScene.Build();
        new SceneObject("DecimateTwice").AddComponent<DecimateTwice>();
    }

    sealed class DecimateTwice : Behaviour
    {
        int _frame;

        public override void Update()
        {
            _frame++;
            if (_frame != 20 && _frame != 30) return;
            openmenu.Run(ButtonAction.reduceall);
            Report().Forget();
        }

        static async Task Report()
        {
            await FrameTask.WaitWhile(() => SculptEngine.IsReadySculpt);
            var mesh = PaintVerts.plane?.GetComponent<MeshFilter>()?.SharedMesh;
            Console.WriteLine("decimated " + (mesh?.TriangleCount ?? -1));
        }
    }
}
