using Tarvex.Engine;

namespace Tarvex;

public partial class MainGui
{
    /// <summary>Last save type from the preference "LocalDrive": cloud when not 0, local when 0.</summary>
    public static void checklastsavetype()
    {
        int v = Preferences.GetInt("LocalDrive");
        clouddrive = v != 0;
        localdrive = v == 0;
    }
}
