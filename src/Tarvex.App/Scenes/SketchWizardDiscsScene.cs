using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.App.Scenes;

/// <summary>
/// "sketchwizard-discs": the wizard scene in which a script draws filled discs on the front and side views with the
/// wizard's circle and fill tools (frame 5), presses Create and then Smooth (frame 8), for the window test. Prints
/// "wizard model VERTICES".
/// </summary>
static class SketchWizardDiscsScene
{
    [ModuleInitializer]
    internal static void Register() => SceneCatalog.Register("sketchwizard-discs", Build);

    static void Build()
    {
        SketchWizardScene.Build();
        new SceneObject("DiscScript").AddComponent<DiscScript>();
    }

    sealed class DiscScript : Behaviour
    {
        int _frame;

        public override void Update()
        {
            var w = SketchWizardScene.Wizard;
            if (w == null) return;
            _frame++;
            if (_frame == 5)
            {
                Disc(w, 0, 20);
                Disc(w, 1, 14);
                w.ShowView(0);
            }
            if (_frame == 8)
            {
                w.Create();
                w.StartBuild(2);
                System.Console.WriteLine("wizard model " + (w.ModelMesh?.VertexCount ?? -1));
            }
        }

        static void Disc(inst3dwizard w, int view, int r)
        {
            w.ShowView(view);
            var t = view == 0 ? inst3dwizard.front! : inst3dwizard.right!;
            w.texture = t;
            w.RegistedTextureUndo();
            inst3dwizard.Circle(t, t.Width / 2, t.Height / 2, r, w.color);
            inst3dwizard.FloodFillArea(t, t.Width / 2, t.Height / 2, w.color);
        }
    }
}
