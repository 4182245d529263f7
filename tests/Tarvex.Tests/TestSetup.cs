using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.Tests;

static class TestSetup
{
    [ModuleInitializer]
    internal static void Init() => EngineCulture.Apply();
}

/// <summary>Tests that touch static engine or editor records run one at a time in this collection.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection { }
