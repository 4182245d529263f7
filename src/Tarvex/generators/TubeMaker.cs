using Tarvex.Engine;

namespace Tarvex;

/// <summary>The tube and lathe tool; here only the curve tube being edited.</summary>
public partial class TubeMaker : Behaviour
{
    public static TubeMaker? Instance;
    /// <summary>The curve tube being edited, or null.</summary>
    public static SceneObject? curveTube;

    public override void Awake() => Instance = this;

    public static void ResetStatics() { Instance = null; curveTube = null; }
}
