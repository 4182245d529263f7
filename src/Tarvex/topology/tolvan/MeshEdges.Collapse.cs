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
        // The neighbours of both ends are k's ring after the collapse: the lists the face relinking and a following
        // ring walk read are asked for as the neighbours are met.
        for (int i = 0; i < lr.Count; i++)
        {
            int w = edgeList[lr[i]].OtherVertex(r);
            vertices[w].mark = -1;
            linkedEdges.PrefetchHead(w);
            linkedFaces.PrefetchHead(w);
        }
        for (int i = 0; i < lk.Count; i++)
        {
            int w = edgeList[lk[i]].OtherVertex(k);
            vertices[w].mark = lk[i];
            linkedEdges.PrefetchHead(w);
            linkedFaces.PrefetchHead(w);
        }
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
        RelinkEdgeFacesAround(k);
        return k;
    }

    // Rebuilds the face lists of k's edges from one walk over k's faces instead of one pair search per edge: each face
    // of k joins the edges to its two other corners. The lists come out as CollectVertexPairFaces gives them (in the
    // link order of the edge's v[1]); a degenerate face of k or a third face on an edge takes the pair search.
    void RelinkEdgeFacesAround(int k)
    {
        var edgeList = edges!;
        ReadOnlySpan<int> lk = linkedEdges[k].AsSpan();
        ReadOnlySpan<int> kFaces = linkedFaces[k].AsSpan();
        bool plain = true;
        for (int i = 0; i < lk.Length; i++) vertices[edgeList[lk[i]].OtherVertex(k)].mark = -2;
        for (int i = 0; i < kFaces.Length && plain; i++)
        {
            ref var f = ref faces[kFaces[i]];
            int a = f.v[0], b = f.v[1], c = f.v[2];
            if (a == b || b == c || a == c) { plain = false; break; }
            if (a != k) vertices[a].mark = -2;
            if (b != k) vertices[b].mark = -2;
            if (c != k) vertices[c].mark = -2;
        }
        if (plain)
        {
            for (int i = 0; i < lk.Length && plain; i++)
            {
                ref var edge = ref edgeList[lk[i]];
                ref var w = ref vertices[edge.OtherVertex(k)];
                if (w.mark != -2) { plain = false; break; } // two edges to one vertex
                edge.linkedFaces.Clear();
                w.mark = lk[i];
            }
            for (int i = 0; i < kFaces.Length && plain; i++)
            {
                int fi = kFaces[i];
                ref var f = ref faces[fi];
                for (int c = 0; c < 3; c++)
                {
                    int w = f.v[c];
                    if (w == k) continue;
                    int e = vertices[w].mark;
                    if (e < 0) continue;
                    ref var links = ref edgeList[e].linkedFaces;
                    if (links.Count == 2) { plain = false; break; }
                    links.Add(fi, edgeFaceOverflow, e);
                }
            }
        }
        if (!plain)
        {
            for (int i = 0; i < lk.Length; i++)
            {
                ref var edge = ref edgeList[lk[i]];
                edge.linkedFaces.Clear();
                CollectVertexPairFaces(edge.pair, ref edge.linkedFaces, lk[i]);
            }
            return;
        }
        // Two faces on an edge whose v[1] is not k: their order is the one in the other end's link list.
        for (int i = 0; i < lk.Length; i++)
        {
            ref var edge = ref edgeList[lk[i]];
            if (edge.linkedFaces.Count != 2 || edge.V1 == k) continue;
            int f0 = edge.linkedFaces.Inline(0), f1 = edge.linkedFaces.Inline(1);
            ReadOnlySpan<int> wl = linkedFaces[edge.V1].AsSpan();
            for (int j = 0; j < wl.Length; j++)
            {
                int f = wl[j];
                if (f == f0) break;
                if (f == f1) { edge.linkedFaces.SwapPair(); break; }
            }
        }
    }
}
