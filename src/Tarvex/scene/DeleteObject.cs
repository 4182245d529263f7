using Tarvex.Engine;

namespace Tarvex;

/// <summary>The scene history component; here its limits and the start rule of the memory budget.</summary>
public partial class DeleteObject : Behaviour
{
    /// <summary>Most mesh and object steps kept.</summary>
    public static int SculptLimit = 99;
    /// <summary>Most texture steps kept.</summary>
    public static int TextureLimit = 99;
    /// <summary>Undo memory budget in MB, kept under "undolimit".</summary>
    public static int MemoryLimit;

    /// <summary>The undo-limit input field that shows the budget (scene data).</summary>
    public InputField? undolimitField;

    /// <summary>Takes the stored budget when it is 1 or more; otherwise stores 150. The field shows the value.</summary>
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
    }

    public static void ResetStatics() { SculptLimit = 99; TextureLimit = 99; MemoryLimit = 0; }
}
