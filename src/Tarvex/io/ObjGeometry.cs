using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>One submesh of an import geometry record: its triangles (indices into the welded vertices) and material name
/// (null while no "usemtl" named it).</summary>
public sealed class ObjSubMesh
{
    public List<int> triangles = [];
    public string? name;
}

/// <summary>
/// One group of a parsed OBJ text. The eight vertex lists are shared by every record of one parse (indices are global to
/// the file); only <see cref="subMeshes"/> belongs to the record. <see cref="rawCs"/> and <see cref="colors"/> stay empty
/// while every colour is white.
/// </summary>
public sealed class ObjGeometry
{
    public string topLevelName = "";
    public string name = "";
    public List<Vector3> rawVs = [];
    public List<Vector3> rawNs = [];
    public List<Vector2> rawUs = [];
    public List<Color> rawCs = [];
    public List<Vector3> vertices = [];
    public List<Color> colors = [];
    public List<Vector3> normals = [];
    public List<Vector2> uvs = [];
    public List<ObjSubMesh> subMeshes = [];

    /// <summary>Lines the reader could not use (shared by the records of one parse).</summary>
    public ObjReadReport report = new();

    /// <summary>Colour of welded vertex <paramref name="i"/> (white when no colours are stored).</summary>
    public Color ColorAt(int i) => i < colors.Count ? colors[i] : Color.White;

    internal ObjGeometry NextGroup(string top, string groupName) => new()
    {
        topLevelName = top, name = groupName, rawVs = rawVs, rawNs = rawNs, rawUs = rawUs, rawCs = rawCs,
        vertices = vertices, colors = colors, normals = normals, uvs = uvs, report = report,
        subMeshes = [new ObjSubMesh()],
    };
}

/// <summary>What the reader could not use in one text.</summary>
public sealed class ObjReadReport
{
    /// <summary>Unreadable "v" and "f" lines.</summary>
    public int badGeometryLines;
    /// <summary>Unreadable "vt" and "vn" lines.</summary>
    public int badAttributeLines;
    /// <summary>1-based number of the first unreadable line, 0 when none.</summary>
    public long firstBadLine;
    /// <summary>Face lines that gave at least one triangle.</summary>
    public int goodFaceLines;
    /// <summary>True when a "vn" line came after faces (the normals are recalculated).</summary>
    public bool lateNormals;

    public int BadLines => badGeometryLines + badAttributeLines;

    internal void Bad(long line, bool geometry)
    {
        if (geometry) badGeometryLines++; else badAttributeLines++;
        if (firstBadLine == 0 || line < firstBadLine) firstBadLine = line;
    }
}
