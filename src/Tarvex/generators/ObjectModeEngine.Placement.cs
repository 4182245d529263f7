using Tarvex.Engine;

namespace Tarvex;

/// <summary>The object placement brush; here only the switches the UI router writes.</summary>
public partial class ObjectModeEngine : Behaviour
{
    /// <summary>Add, remove or pin placed copies where touched.</summary>
    public static bool addbrushobjects, removeObjects, pinTool;
    /// <summary>Random rotation about X, Y and Z, random scale and colour of each placed copy.</summary>
    public static bool randomizeXRotation, randomizeYRotation, randomizeZRotation, randomizeScale, randomizeColor;
    /// <summary>Align a copy to the surface normal, or to the previously placed copy.</summary>
    public static bool alignToSurface, align2Previous;

    public static void ResetRecord()
    {
        addbrushobjects = removeObjects = pinTool = false;
        randomizeXRotation = randomizeYRotation = randomizeZRotation = randomizeScale = randomizeColor = false;
        alignToSurface = align2Previous = false;
    }
}
