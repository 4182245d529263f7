using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The scene history component. Its static fields hold the six step lists (object, mesh and texture steps, each an undo
/// and a redo list used as stacks: newest last, oldest first), the scene-wide recycle bin, the limits and the last
/// measures; its instance fields hold the delete prompt and the recycle bin of confirmed deletes. Main thread only.
/// </summary>
public partial class DeleteObject : Behaviour
{
    /// <summary>Scene-wide recycle bin; no deletion fills it, a new scene empties it.</summary>
    public static List<SceneObject> RemoterecycleBin = new();
    /// <summary>Object steps: the active model roots and mesh children at each step.</summary>
    public static List<List<SceneObject>> SceneObjectsundoList = new(), SceneObjectsredoList = new();
    /// <summary>Mesh steps, one list of entries a step; kept in step with the object lists (one snapshot is one step of each).</summary>
    public static List<List<MeshDataGO>> MeshDataundoList = new(), MeshDataredoList = new();
    /// <summary>Texture steps: materials and paint layers of the selected objects.</summary>
    public static List<List<TexDataGO>> TexDataundoList = new(), TexDataredoList = new();
    /// <summary>Declared; nothing reads it.</summary>
    public static bool remoteRefreshList;
    /// <summary>The last count found the measured list over the memory budget (both flags get the same value).</summary>
    public static bool texflagged, meshflagged;
    /// <summary>Size in MB of the last mesh count (10,240 vertices = 1 MB).</summary>
    public static float finalverts;
    /// <summary>Size in MB of the last texture count (1,024,000 bytes = 1 MB, truncated).</summary>
    public static int finaltexbyte;
    /// <summary>Undo memory budget in MB, kept under "undolimit"; applies to mesh and texture steps separately.</summary>
    public static int MemoryLimit;
    /// <summary>Most mesh and object steps kept; also the cap of the per-object mesh and transform stacks.</summary>
    public static int SculptLimit = 99;
    /// <summary>Most texture steps kept; also the cap of the per-object texture lists.</summary>
    public static int TextureLimit = 99;

    /// <summary>The undo-limit input field that shows the budget (scene data).</summary>
    public InputField? undolimitField;
    /// <summary>The object named in the delete prompt.</summary>
    public SceneObject? del_plane;
    /// <summary>Text label of the delete prompt.</summary>
    public Label? nameobject;
    /// <summary>Objects deleted by confirmed deletes.</summary>
    public List<SceneObject> recycleBin = new();
    /// <summary>Lists of binned objects; the first list is the recycle bin proper (created at start).</summary>
    public List<List<SceneObject>> RemoterecycleBinTest = new();

    /// <summary>The component of the editor scene (set at wake-up).</summary>
    public static DeleteObject? Instance;

    public override void Awake() => Instance = this;

    /// <summary>Takes the stored budget when it is 1 or more; otherwise stores 150. The field shows the value. Opens the
    /// recycle bin's first list.</summary>
    public override void Start()
    {
        int stored = Preferences.GetInt("undolimit");
        if (stored >= 1) MemoryLimit = stored;
        else
        {
            MemoryLimit = 150;
            Preferences.SetInt("undolimit", 150);
        }
        undolimitField?.SetValueWithoutNotify(MemoryLimit.ToString(EngineCulture.Culture));
        if (RemoterecycleBinTest.Count == 0) RemoterecycleBinTest.Add(new List<SceneObject>());
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Every static of the history back to its load value: empty lists, limits 99/99, no budget (tests).</summary>
    public static void ResetStatics()
    {
        SculptLimit = 99; TextureLimit = 99; MemoryLimit = 0;
        RemoterecycleBin = new();
        SceneObjectsundoList = new(); SceneObjectsredoList = new();
        MeshDataundoList = new(); MeshDataredoList = new();
        TexDataundoList = new(); TexDataredoList = new();
        remoteRefreshList = texflagged = meshflagged = false;
        finalverts = 0; finaltexbyte = 0;
        statusholder.ResetHistoryIds();
        Instance = null;
        RegisteredSteps = 0;
        SceneChanges = 0;
        _layerCopies = new();
        _copyOrigins = new();
    }

    /// <summary>Same as <see cref="ResetStatics"/>.</summary>
    public static void ResetHistoryStub() => ResetStatics();
}
