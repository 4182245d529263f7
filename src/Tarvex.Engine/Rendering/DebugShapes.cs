using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Development-time debug shapes: <see cref="Raise"/> runs <see cref="Behaviour.OnDrawDebugShapes"/> on every active
/// behaviour, which draws with the current <see cref="Color"/>; the shapes go to the backend. The running editor never
/// raises the step.
/// </summary>
public static class DebugShapes
{
    /// <summary>The colour of the shapes drawn next.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Draws a solid axis-aligned cube of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public static void DrawCube(Vector3 center, Vector3 size) => FrameLoop.BackendOrNull?.DrawDebugCube(center, size, Color);

    /// <summary>Runs the debug-shape step of every active behaviour in creation order.</summary>
    public static void Raise()
    {
        foreach (var b in Scene.BehaviourSnapshot())
            if (b.IsActiveAndEnabled && !b.IsDestroyed) SceneObject.SafeCall(b, static x => x.OnDrawDebugShapes(), "OnDrawDebugShapes");
        Color = Color.White;
    }
}

/// <summary>One solid debug cube as a backend received it.</summary>
public readonly record struct DebugCube(Vector3 Center, Vector3 Size, Color Color);

/// <summary>A particle of a particle system, as far as scripts place it.</summary>
public struct Particle
{
    public Vector3 position;
}
