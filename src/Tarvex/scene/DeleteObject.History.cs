namespace Tarvex;

public partial class DeleteObject
{
    /// <summary>Number of scene history steps requested so far (until the scene history records them).</summary>
    public static int RegisteredSteps { get; private set; }

    /// <summary>Records a scene history step of the active model roots and the selected mesh objects; for now it only counts.</summary>
    public static void RegisterAllParents() => RegisteredSteps++;

    /// <summary>Clears the step count (tests).</summary>
    public static void ResetHistoryStub() => RegisteredSteps = 0;
}
