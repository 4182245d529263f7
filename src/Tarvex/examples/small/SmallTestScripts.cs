using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>An empty test component.</summary>
public class NewBehaviourScript : Behaviour
{
    public override void Start() { }
    public override void Update() { }
}

/// <summary>An empty test component.</summary>
public class ins : Behaviour
{
    public override void Start() { }
    public override void Update() { }
}

/// <summary>An empty test component.</summary>
public class TestScript : Behaviour
{
    public override void Start() { }
    public override void Update() { }
}

/// <summary>Two colours and nothing else.</summary>
public class ExampleVariable : Behaviour
{
    public Color ExampleColor1, ExampleColor2;
}

/// <summary>Extends a vertex selection to the vertices lying on it.</summary>
public class TrianglesMove : Behaviour
{
    /// <summary>Compared with squared distances.</summary>
    public float epsilon = 1e-5f;
    public List<int> selectedVertices = new();

    public bool VectorsAreEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < epsilon;

    /// <summary>Appends, in index order, every vertex coinciding with a selected one, directly or through vertices
    /// added before it; nothing when the selection is empty.</summary>
    public void AddCoincidentVertices(Vector3[] vertexPositions)
    {
        ArgumentNullException.ThrowIfNull(vertexPositions);
        PaintVerts.AddCoincidentVertices(vertexPositions, selectedVertices, selectedVertices, epsilon);
    }
}

/// <summary>Steps through the demo list from the active scene: previous and next wrap round its ends.</summary>
public class DemoSceneManager : Behaviour
{
    /// <summary>Not read.</summary>
    public List<float> scenes = new();
    public int openSceneIndex;

    public override void Start() => openSceneIndex = SceneManager.ActiveSceneIndex;

    public void PreviousScene()
    {
        openSceneIndex--;
        if (openSceneIndex >= 0) LoadAt(SceneManager.ActiveSceneIndex - 1);
        else
        {
            int last = SceneManager.SceneCountInBuildSettings - 1;
            LoadAt(last);
            openSceneIndex = last;
        }
    }

    public void NextScene()
    {
        openSceneIndex++;
        if (openSceneIndex < SceneManager.SceneCountInBuildSettings) LoadAt(SceneManager.ActiveSceneIndex + 1);
        else
        {
            LoadAt(0);
            openSceneIndex = 0;
        }
    }

    static void LoadAt(int index)
    {
        string name = SceneManager.GetScenePathByBuildIndex(index);
        if (name.Length == 0) { Log.Warning($"DemoSceneManager: no scene at index {index}"); return; }
        SceneCatalog.Load(Quorvel.Lettra.Demo.SceneSelectionController.GetSceneNameByIndex(index));
    }
}

/// <summary>Previews the animator's "Rotation" state in the debug-shape step, advanced by the frame time × <see cref="speed"/>.</summary>
public class EditorAnimationPlayerBehavior : Behaviour
{
    public bool enable = true;
    public float speed = 1f;

    public override void OnDrawDebugShapes()
    {
        if (!enable || GetComponent<Animator>() is not { } animator) return;
        animator.Play("Rotation");
        animator.Update(Time.DeltaTime * speed);
    }
}

/// <summary>Rocks its object round its start angles: y by <see cref="angle"/> × sin(t × <see cref="tY"/>), z by
/// <see cref="angle"/> × cos(t × <see cref="tZ"/>).</summary>
public class TMDemoBoneRot : Behaviour
{
    public Vector3 initialAngles;
    public float angle = 15f, tY = 0.31f, tZ = 0.47f;

    public override void Start() => initialAngles = Transform.LocalEulerAngles;

    public override void Update()
    {
        float t = Time.TimeSinceStart;
        Transform.LocalEulerAngles = new Vector3(initialAngles.X, initialAngles.Y + angle * MathF.Sin(t * tY), initialAngles.Z + angle * MathF.Cos(t * tZ));
    }
}

/// <summary>A drag-scrolled window of four buttons that do nothing.</summary>
public class SimpleDemo : Behaviour
{
    /// <summary>Not read.</summary>
    public GUIDrag? GUIDrag;
    public Vector2 scrollPosition0;

    public override void Update() => scrollPosition0 = Tarvex.GUIDrag.Update(0, scrollPosition0);

    public override void OnGUI()
    {
        scrollPosition0 = Tarvex.GUIDrag.BeginScrollView(0, new Rect(10, 10, 200, 200), scrollPosition0, new Rect(0, 0, 1020, 1000));
        Gui.Button(new Rect(0, 0, 100, 20), "Top-left");
        Gui.Button(new Rect(120, 0, 100, 20), "Top-right");
        Gui.Button(new Rect(0, 180, 100, 20), "Bottom-left");
        Gui.Button(new Rect(120, 180, 100, 20), "Bottom-right");
        Tarvex.GUIDrag.EndScrollView();
    }
}

public record AnimClipData(float time, float value, string relativepath);

public record AnimClipData3(float time, Vector3 value, string relativepath);

public record AnimClipData4(float time, Vector4 value, string relativepath);

public record DirectorClipData(float start, float stop, AnimationClip clip, string path);
