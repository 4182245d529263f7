using Tarvex.Engine;

namespace Tarvex.TolvanMesh;

// Edge layer of the vertex-pair collapse: the edges of r move to k (an edge that would double one of k's keeps the
// larger crease on k's and dies with r), then the face layer merges the vertices. The triangle-mesh test comes first,
// so a refused collapse changes no edge either.
public partial class MeshEdges
{
    /// <summary>Merges vp.v[1] into vp.v[0] keeping the edge lists consistent; returns the kept vertex, or 0 with a
    /// logged line when the mesh is not a triangle mesh (nothing changes then).</summary>
    public override int CollapseVertexPair(ref CollapseInfo info)
    {
        if (topology != MeshTopology.Triangles)
        {
            Log.Error("TolvanMesh: Collapsing a vertex pair requires a triangle mesh");
            return 0;
        }
        var edgeList = edges!;
        int k = info.vp.v[0], r = info.vp.v[1];
        var lk = linkedEdges[k];
        var lr = linkedEdges[r];
        for (int i = 0; i < lr.Count; i++) vertices[edgeList[lr[i]].OtherVertex(r)].mark = -1;
        for (int i = 0; i < lk.Count; i++) vertices[edgeList[lk[i]].OtherVertex(k)].mark = lk[i];
        for (int i = 0; i < lr.Count; i++)
        {
            int e = lr[i];
            ref var edge = ref edgeList[e];
            int w = edge.OtherVertex(r);
            int s = vertices[w].mark;
            if (s == -1)
            {
                edge.ReplaceVertex(r, k);
                if (IsEdgeValid(e)) lk.Add(e);
            }
            else
            {
                ref var se = ref edgeList[s];
                if (edge.crease > se.crease) se.crease = edge.crease;
                UnlinkEdge(e);
            }
        }
        for (int i = lk.Count - 1; i >= 0; i--)
            if (!IsEdgeValid(lk[i])) UnlinkEdge(lk[i]);

        info.vp = new VertexPair(k, r);
        base.CollapseVertexPair(ref info);
        lr.Clear();
        for (int i = 0; i < lk.Count; i++)
        {
            ref var edge = ref edgeList[lk[i]];
            edge.linkedFaces.Clear();
            CollectVertexPairFaces(edge.pair, ref edge.linkedFaces);
        }
        return k;
    }
}
