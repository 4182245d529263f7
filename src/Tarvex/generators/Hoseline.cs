using Tarvex.Engine;

namespace Tarvex;

/// <summary>The tube mesh builder component of a tube object (the mirror command tests for it).</summary>
public class Hoseline : Behaviour
{
}
