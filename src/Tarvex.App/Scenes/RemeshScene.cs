using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.App.Scenes;

/// <summary>
/// "remesh1": the editor scene in which the topology panel's resolution is set to 1 and its Remesh pressed on the
/// start-up model at frame 20, for the window test. Prints "label BEFORE" before and "remeshed AFTER" once the command
/// has ended, both read from the sculpt engine's vertex-count label.
/// </summary>
static class RemeshScene
{
    [ModuleInitializer]
    internal static void Register() => SceneCatalog.Register("remesh1", Build);

    static void Build()
    {
        EditorScene.Build();
        new SceneObject("RemeshOnce").AddComponent<RemeshOnce>();
    }

    sealed class RemeshOnce : Behaviour
    {
        int _frame;

        public override void Update()
        {
            if (++_frame != 20 || EditorScene.Topology is not { } ui || SculptEngine.Instance is not { } engine) return;
            Console.WriteLine("label " + engine.modelinfo?.Text);
            ui.Open.Press();
            engine.SetRemesh("1");
            ui.Remesh.Press();
            Report(engine).Forget();
        }

        static async Task Report(SculptEngine engine)
        {
            await FrameTask.NextFrame();
            await FrameTask.WaitWhile(() => SculptEngine.IsReadySculpt);
            Console.WriteLine("remeshed " + engine.modelinfo?.Text);
        }
    }
}
