using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The brush preset table. Selecting a preset loads its values into the brush controls (the presets themselves come later).</summary>
public partial class BrushID : Behaviour
{
    /// <summary>Number of presets the table is built with; brush switching sets 26.</summary>
    public static int MaxBrushID;

    /// <summary>Preset count of this table.</summary>
    public int PresetCount = 26;
    /// <summary>The current preset id; -1 before the first selection.</summary>
    public int CurrentPreset = -1;

    /// <summary>Makes <paramref name="id"/> the current preset; an id outside 0..PresetCount-1 changes nothing.</summary>
    public void SelectBrush(int id)
    {
        if (id < 0 || id >= PresetCount) return;
        CurrentPreset = id;
    }

    public static void ResetStatics() => MaxBrushID = 0;
}
