using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>A named part of a mesh: engine vertex indices, tags, states and child parts.</summary>
public sealed class Part
{
    public List<string> Tags;
    public string PART_NAME;
    public string PART_DESCRIPTION;
    public List<Part> Child;
    public int[] VERTEX_INDEXES;
    public List<State>? PART_STATES;
    public Part? PARENT;

    public Part(int[] VERTEX_INDEXES, string PART_NAME, string PART_DESCRIPTION)
    {
        this.VERTEX_INDEXES = VERTEX_INDEXES;
        this.PART_NAME = PART_NAME;
        this.PART_DESCRIPTION = PART_DESCRIPTION;
        Child = new List<Part>();
        PART_STATES = new List<State>();
        Tags = new List<string>();
    }

    public Part(int[] VERTEX_INDEXES) : this(VERTEX_INDEXES, "", "") { }

    public Part(int[] VERTEX_INDEXES, string PART_NAME, string PART_DESCRIPTION, string[] Tag) : this(VERTEX_INDEXES, PART_NAME, PART_DESCRIPTION)
    {
        ArgumentNullException.ThrowIfNull(Tag);
        Tags.AddRange(Tag);
    }

    public int[] VertexIndexes => VERTEX_INDEXES;
    public string PartName { get => PART_NAME; set => PART_NAME = value; }
    public string PartDescription { get => PART_DESCRIPTION; set => PART_DESCRIPTION = value; }

    /// <summary>The parent part; none for a root.</summary>
    public Part? Parent => PARENT;

    public Part AddPart(string Name, int[] VERTEX_INDEXES) => AddPart(Name, "", VERTEX_INDEXES);

    public Part AddPart(string Name, string Description, int[] indexes)
    {
        var child = new Part(indexes, Name, Description) { PARENT = this };
        Child.Add(child);
        return child;
    }

    /// <summary>Adds a tagged child; the tags are listed on this part too.</summary>
    public Part AddPart(string Name, string Description, int[] VERTEX_INDEXES, string[] Tag)
    {
        var child = new Part(VERTEX_INDEXES, Name, Description, Tag) { PARENT = this };
        Child.Add(child);
        Tags.AddRange(Tag);
        return child;
    }

    public State AddState(string name, string Description, List<Vector3> verts) =>
        Append(new State(verts) { Name = name, Description = Description });

    public State AddState(string name, string Description, List<Vector3> verts, string[] Tag) =>
        Append(new State(verts, Tag) { Name = name, Description = Description });

    State Append(State s)
    {
        (PART_STATES ??= new List<State>()).Add(s);
        return s;
    }

    /// <summary>Removes child <paramref name="index"/>, which then has no parent.</summary>
    public void RemovePartAt(int index)
    {
        var removed = Child[index];
        Child.RemoveAt(index);
        removed.PARENT = null;
    }

    /// <summary>Removes <paramref name="part"/> when it is a child, which then has no parent; a stranger changes nothing.</summary>
    public void RemovePart(Part part)
    {
        if (Child.Remove(part)) part.PARENT = null;
    }

    /// <summary>The top of this part's tree.</summary>
    public Part Root => getRoot(this);

    /// <summary>The top of <paramref name="part"/>'s tree.</summary>
    public Part getRoot(Part part)
    {
        ArgumentNullException.ThrowIfNull(part);
        var p = part;
        while (p.PARENT != null) p = p.PARENT;
        return p;
    }
}

/// <summary>One state of a part: a list of vertex positions with a name, a description and tags.</summary>
public sealed class State
{
    public List<string> Tags;
    public List<Vector3> VERTEX_VALUES;
    public string Name = "";
    public string Description = "";
    public float PartStateValue;

    public State(List<Vector3> VERTEX_VALUES)
    {
        this.VERTEX_VALUES = VERTEX_VALUES;
        Tags = new List<string>();
        PartStateValue = 0;
    }

    public State(List<Vector3> VERTEX_VALUES, string[] Tag) : this(VERTEX_VALUES)
    {
        ArgumentNullException.ThrowIfNull(Tag);
        Tags.AddRange(Tag);
    }

    public List<Vector3> VertexValues { get => VERTEX_VALUES; set => VERTEX_VALUES = value; }
}

/// <summary>The asset a part tree hangs from: its root part and the mesh its indices refer to.</summary>
public sealed class MeshMorph
{
    public Part? root;
    public Mesh? mesh;

    /// <summary>Makes a new, empty morph asset and keeps no reference to it.</summary>
    public static MeshMorph Init() => new();
}

/// <summary>Draws <see cref="aMesh"/> with <see cref="mat"/> at <see cref="matrix"/> every frame while <see cref="draw"/> is set.</summary>
public sealed class MeshDrawer : Behaviour
{
    public Mesh? aMesh;
    public Material? mat;
    public Matrix4x4 matrix = Matrix4x4.Identity;
    public bool draw;

    public override void Update()
    {
        if (!draw || aMesh == null || mat == null) return;
        Graphics.DrawMesh(aMesh, matrix, mat);
    }
}

/// <summary>Builds the incidence mesh of its object once, on the first frame the object has a mesh, and records how
/// long that took.</summary>
public sealed class TestTopology : Behaviour
{
    public QXMesh? m;
    public string constructionTime = "";
    public float halfEdgeCount;

    public override void Update()
    {
        if (m != null) return;
        long start = Stopwatch.GetTimestamp();
        if (GetComponent<MeshFilter>()?.SharedMesh is { } shared) m = MeshBuildUtil.Build(shared, null);
        if (m != null) constructionTime = Stopwatch.GetElapsedTime(start).ToString("c", CultureInfo.InvariantCulture);
    }
}
