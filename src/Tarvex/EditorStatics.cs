using System.Reflection;

namespace Tarvex;

/// <summary>Puts every static record of the editor back to its defaults (tests, a fresh run in one process).</summary>
public static class EditorStatics
{
    static readonly string[] ResetNames = ["ResetStatics", "ResetRecord", "ResetCameraRecord", "ResetShared", "ResetHistoryStub"];
    static MethodInfo[]? _resets;

    /// <summary>Calls each record's parameterless static reset of this assembly (an open generic base is skipped: each
    /// class closing it resets its own copy).</summary>
    public static void ResetAll()
    {
        _resets ??= typeof(EditorStatics).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => ResetNames.Contains(m.Name) && m.GetParameters().Length == 0 && !m.ContainsGenericParameters
                && !m.DeclaringType!.IsGenericTypeDefinition)
            .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(m => m.Name, StringComparer.Ordinal)
            .ToArray();
        foreach (var m in _resets) m.Invoke(null, null);
    }
}
