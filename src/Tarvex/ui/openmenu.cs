using Tarvex.Engine;

namespace Tarvex;

/// <summary>Button actions of the UI control router; the numbers are stored with the scene's controls and are fixed.</summary>
public enum ButtonAction
{
    None = 0, Undo = 1, Redo = 2, Move = 3, Rotate = 4, Scale = 5, Scale_Uniform = 6, Freeform = 7, PullDir = 8,
    smoothall = 9, reduceall = 10, text3d = 11, drawshape = 12, invertmask = 13, clearmask = 14, clone = 15,
    custombg = 17, Screenshot = 18, NewScene = 19, OpenScene = 20, Upload = 22, Terms = 23, SaveImage = 24,
    Remesh = 25, SmoothRemesh = 26, DecimateRemesh = 27, RotateObj90 = 28, RotateReset90 = 29, FocusonObject = 30,
}

/// <summary>The UI control router: turns a control's event into its configured action. Here the history actions.</summary>
public partial class openmenu : Behaviour
{
    /// <summary>What a button press does.</summary>
    public ButtonAction ButtonClickAction;

    /// <summary>Runs the action of <see cref="ButtonClickAction"/>.</summary>
    public void ButtonPress() => Run(ButtonClickAction);

    /// <summary>Runs a button action; actions handled elsewhere do nothing here.</summary>
    public static void Run(ButtonAction action)
    {
        switch (action)
        {
            case ButtonAction.Undo: DeleteObject.UndoSceneObjects(); break;
            case ButtonAction.Redo: DeleteObject.RedoSceneObjects(); break;
            case ButtonAction.reduceall:
                if (PaintVerts.plane is not { IsDestroyed: false } active) break;
                PaintVerts.decimateratio = 0.8f;
                if (active.GetComponent<statusholder>() is { } h) h.decimateMesh = active.GetComponent<MeshFilter>()?.SharedMesh;
                MainGui.Decimate().Forget();
                break;
            case ButtonAction.NewScene:
                MainGui.DeleteAllObjects().Forget();
                DeleteObject.ClearAll();
                break;
        }
    }
}
