using System.Numerics;
using System.Xml.Serialization;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>A 3-vector as the project file writes it: elements x, y, z.</summary>
public struct XmlVector3
{
    public float x, y, z;
    public static implicit operator XmlVector3(Vector3 v) => new() { x = v.X, y = v.Y, z = v.Z };
    public static implicit operator Vector3(XmlVector3 v) => new(v.x, v.y, v.z);
}

/// <summary>A quaternion as the project file writes it: elements x, y, z, w.</summary>
public struct XmlQuaternion
{
    public float x, y, z, w;
    public static implicit operator XmlQuaternion(Quaternion q) => new() { x = q.X, y = q.Y, z = q.Z, w = q.W };
    public static implicit operator Quaternion(XmlQuaternion q) => new(q.x, q.y, q.z, q.w);
}

/// <summary>A colour as the project file writes it: elements r, g, b, a.</summary>
public struct XmlColor
{
    public float r, g, b, a;
    public static implicit operator XmlColor(Color c) => new() { r = c.R, g = c.G, b = c.B, a = c.A };
    public static implicit operator Color(XmlColor c) => new(c.r, c.g, c.b, c.a);
}

/// <summary>One light of a project: where its parent stands, where it stands inside it, what it is.</summary>
public struct LightData
{
    public XmlVector3 pos;
    public XmlVector3 localPos;
    public XmlQuaternion rot;
    public XmlQuaternion localrot;
    public float intensity;
    public int type;
    public XmlColor color;
    public string? Parentname;
    public string? name;
    public int id;
}

/// <summary>The root record of a project file (".zvproj"): the scene and material texts, lights, main light,
/// background and shading. Fields are XML elements in declared order; empty ones are left out.</summary>
[XmlRoot("ProjectData")]
public class ProjectData
{
    public string? objects;
    public string? allmaterials;
    /// <summary>Reserved: never written, never read.</summary>
    public List<List<float>>? mc_df_Data;
    public List<LightData>? lightDatas;
    public float mainlightIntensity;
    public XmlQuaternion mainlightRot;
    public XmlColor Skyboxcolor;
    public int skyboxIndex;
    public string? skyboxname;
    public int MatCapmaterial;
}

/// <summary>The header of the in-memory byte form built by <see cref="EditorObjExporter2.Save"/>.</summary>
public class Header
{
    public int jsonByteSize;
}
