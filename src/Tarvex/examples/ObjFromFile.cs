using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Loads an OBJ file from a typed path with the secondary loader, replacing the model loaded before; a path
/// without a file shows "File doesn't exist." and keeps the model.</summary>
public sealed class ObjFromFile : Behaviour
{
    public string objPath = "";
    public string error = "";
    public SceneObject? loadedObject;

    public override void OnGUI()
    {
        objPath = Gui.TextField(new Rect(0, 0, 256, 32), objPath);
        Gui.Label(new Rect(0, 0, 256, 32), "Obj Path:");
        if (Gui.Button(new Rect(256, 32, 64, 32), "Load File")) LoadFile();
        if (!string.IsNullOrWhiteSpace(error))
        {
            Gui.Color = new Color(1, 0, 0, 1);
            Gui.Box(new Rect(0, 64, 320, 32), error);
            Gui.Color = new Color(1, 1, 1, 1);
        }
    }

    /// <summary>The "Load File" press.</summary>
    public void LoadFile()
    {
        if (!File.Exists(objPath)) { error = "File doesn't exist."; return; }
        if (loadedObject != null) SceneObject.Destroy(loadedObject);
        loadedObject = Harrowgate.OBJLoader.Load(objPath);
        error = "";
    }
}

/// <summary>The OBJ-from-a-path demo: a camera and light over the origin and the <see cref="ObjFromFile"/> window.</summary>
public static class ObjFileScene
{
    public const string Name = "demo-obj-file";

    public static void Build()
    {
        DemoScenes.CameraAndLight(new Vector3(0, 2.5f, -5f), new Vector3(0, 0.3f, 0));
        new SceneObject("Obj From File").AddComponent<ObjFromFile>();
    }
}
