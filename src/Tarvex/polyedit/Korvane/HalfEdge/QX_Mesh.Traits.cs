using System.Numerics;
using System.Text;

namespace Tarvex.Korvane.QX.Meshes.Generic;

public sealed partial class QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits>
{
    /// <summary>Extra values for the vertices present when the table was made, by vertex index.</summary>
    public sealed class VertexDynamicTrait<TraitType>
    {
        internal TraitType[] trait;
        internal QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh;

        public VertexDynamicTrait(QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            this.mesh = mesh;
            trait = new TraitType[mesh.Vertices.Count];
        }

        public QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> Mesh => mesh;

        public TraitType this[Vertex vertex]
        {
            get => trait[Slot(vertex)];
            set => trait[Slot(vertex)] = value;
        }

        int Slot(Vertex vertex) => SlotOf(trait.Length, mesh, vertex?.Mesh, vertex?.Index ?? 0,
            "The dynamic trait is not assigned to the mesh that the vertex belongs to.",
            "Cannot access dynamic trait of a vertex that wasn't present when the dynamic trait was created.");
    }

    /// <summary>Extra values for the edges present when the table was made, by edge index.</summary>
    public sealed class EdgeDynamicTrait<TraitType>
    {
        internal TraitType[] trait;
        internal QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh;

        public EdgeDynamicTrait(QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            this.mesh = mesh;
            trait = new TraitType[mesh.Edges.Count];
        }

        public QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> Mesh => mesh;

        public TraitType this[Edge edge]
        {
            get => trait[Slot(edge)];
            set => trait[Slot(edge)] = value;
        }

        int Slot(Edge edge) => SlotOf(trait.Length, mesh, edge?.Halfedge0?.Mesh, edge?.Index ?? 0,
            "The dynamic trait is not assigned to the mesh that the edge belongs to.",
            "Cannot access dynamic trait of an edge that wasn't present when the dynamic trait was created.");
    }

    /// <summary>Extra values for the faces present when the table was made, by face index.</summary>
    public sealed class FaceDynamicTrait<TraitType>
    {
        internal TraitType[] trait;
        internal QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh;

        public FaceDynamicTrait(QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            this.mesh = mesh;
            trait = new TraitType[mesh.Faces.Count];
        }

        public QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> Mesh => mesh;

        public TraitType this[Face face]
        {
            get => trait[Slot(face)];
            set => trait[Slot(face)] = value;
        }

        int Slot(Face face) => SlotOf(trait.Length, mesh, face?.Halfedge?.Mesh, face?.Index ?? 0,
            "The dynamic trait is not assigned to the mesh that the face belongs to.",
            "Cannot access dynamic trait of a face that wasn't present when the dynamic trait was created.");
    }

    /// <summary>Extra values for the half-edges present when the table was made, by half-edge index.</summary>
    public sealed class HalfedgeDynamicTrait<TraitType>
    {
        internal TraitType[] trait;
        internal QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh;

        public HalfedgeDynamicTrait(QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            this.mesh = mesh;
            trait = new TraitType[mesh.Halfedges.Count];
        }

        public QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> Mesh => mesh;

        public TraitType this[Halfedge halfedge]
        {
            get => trait[Slot(halfedge)];
            set => trait[Slot(halfedge)] = value;
        }

        int Slot(Halfedge halfedge) => SlotOf(trait.Length, mesh, halfedge?.ToVertex?.Mesh, halfedge?.Index ?? 0,
            "The dynamic trait is not assigned to the mesh that the halfedge belongs to.",
            "Cannot access dynamic trait of a halfedge that wasn't present when the dynamic trait was created.");
    }

    static int SlotOf(int length, object tableMesh, object? elementMesh, int index, string mismatch, string missing)
    {
        if (!ReferenceEquals(elementMesh, tableMesh)) throw new MismatchedMeshException(mismatch);
        if ((uint)index >= (uint)length) throw new ArgumentOutOfRangeException(missing);
        return index;
    }

    /// <summary>Each face's vertex traits in <see cref="Face.Vertices"/> order, each followed by " -> ", a line per face.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var f in faces)
        {
            foreach (var v in f.Vertices) sb.Append(v.Traits?.ToString()).Append(" -> ");
            sb.Append(Environment.NewLine);
        }
        return sb.ToString();
    }

    /// <summary>Refills <see cref="relatedVertices"/> from the <see cref="RVKeys"/> and <see cref="RVVals"/> columns.
    /// Every key is checked first: a key already in the table, or listed twice, fails with the duplicate-key error and
    /// adds nothing.</summary>
    public void FillDictionary()
    {
        if (RVKeys == null || RVVals == null || RVKeys.Count == 0 || RVKeys.Count != RVVals.Count) return;
        relatedVertices ??= new SerializableDictionary<int, IndexBuffer>();
        // The keys through a scratch table first: a repeat raises the table's own duplicate-key error.
        var check = new Dictionary<int, bool>(relatedVertices.Count + RVKeys.Count);
        foreach (int key in relatedVertices.Keys) check.Add(key, true);
        foreach (int key in RVKeys) check.Add(key, true);
        for (int i = 0; i < RVKeys.Count; i++) relatedVertices.Add(RVKeys[i], RVVals[i]);
    }

    /// <summary>The position hash of the incidence mesh (<see cref="QXMesh.getHashforVector3"/>), stable across runs.</summary>
    public static int getHashforVector3(Vector3 vec) => QXMesh.getHashforVector3(vec);
}
