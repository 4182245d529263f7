/*
 * Checks that a pivot move prepared ahead by OfferPivotMove gives the same mesh as one computed on
 * the spot. Each test builds two identical models, offers the move for just one, runs MovePivot2
 * on both and compares the meshes with AssertSame. Since equal results can't tell which route was
 * used, the static counter PivotMovesTaken is read before and after: it must rise by one for a
 * valid offer and stay still for an outdated one.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex.Tests.View;

// A set-up's pivot move worked out ahead on a worker must leave the mesh exactly as MovePivot2 computing it there.
[Collection("Statics")]
public class PivotMoveAheadTests
{
    // An imported-like object at the origin: a grid off the origin with file normals (not the computed ones), UVs on
    // request and one or two submeshes.
    static SceneObject Model(int side, int submeshes, bool uvs)
    {
        int n = side * side;
        var v = new Vector3[n];
        var nrm = new Vector3[n];
        var uv = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float x = i % side, y = i / side;
            v[i] = new Vector3(3.7f + x * 0.013f, -1.1f + y * 0.017f, MathF.Sin(x * 0.3f) * 0.05f);
            // The same slanted normal at every vertex, unlike those the curved grid would yield,
            // so a move that skips or adds a recomputation shows up.
            nrm[i] = Vector3.Normalize(new Vector3(0.1f, 0.2f, 1f));
            uv[i] = new Vector2(x / side, y / side * 1.3f);
        }
        var lists = new List<int>[submeshes];
        for (int s = 0; s < submeshes; s++) lists[s] = new List<int>();
        for (int r = 0; r + 1 < side; r++)
            for (int c = 0; c + 1 < side; c++)
            {
                int a = r * side + c, b = a + 1, d = a + side, e = d + 1;
                // Splits the rows between the submeshes: with side 20, rows 0 to 9 go to the first
                // and 10 to 18 to the second. The remainder folds both halves into list 0 when
                // there is one submesh.
                lists[(r * 2 < side ? 0 : 1) % submeshes].AddRange([a, d, b, b, d, e]);
            }
        var m = new Mesh("model") { IndexFormat = IndexFormat.UInt32 };
        m.Vertices = v;
        m.Normals = nrm;
        if (uvs) m.Uv = uv;
        m.SubMeshCount = submeshes;
        for (int s = 0; s < submeshes; s++) m.SetTriangles(lists[s].ToArray(), s);
        // Comes after the triangles, normals and UVs, because tangents are derived from them.
        if (uvs) m.RecalculateTangents();
        m.Colors = v.Select(p => new Color(p.X, p.Y, 0.5f, 1f)).ToArray();
        var o = new SceneObject("model");
        o.AddComponent<MeshFilter>().SharedMesh = m;
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>
    /// Reads SharedMesh and not Mesh, since an object that holds its own mesh doesn't take the
    /// offer.
    /// </summary>
    static Mesh MeshOf(SceneObject o) => o.GetComponent<MeshFilter>()!.SharedMesh!;

    // The set-up's target: the mesh's recomputed centre in world space.
    static Vector3 Centre(SceneObject o) => o.Transform.TransformPoint(PaintVerts.CenterPivot(MeshOf(o)));

    static void AssertSame(Mesh want, Mesh got)
    {
        static byte[] Bytes<T>(ReadOnlySpan<T> s) where T : struct => MemoryMarshal.AsBytes(s).ToArray();
        // Compares raw bytes, so a rounding difference in the last bit fails, and so does 0
        // against −0, which a float comparison would accept.
        Assert.Equal(Bytes(want.VerticesSpan), Bytes(got.VerticesSpan));
        Assert.Equal(Bytes(want.NormalsSpan), Bytes(got.NormalsSpan));
        Assert.Equal(Bytes(want.TangentsSpan), Bytes(got.TangentsSpan));
        Assert.Equal(Bytes(want.GetUVSpan(0)), Bytes(got.GetUVSpan(0)));
        Assert.Equal(Bytes(want.ColorsSpan), Bytes(got.ColorsSpan));
        for (int c = 0; c < Mesh.UvChannelCount; c++)
        {
            Assert.Equal(Bytes(want.GetUVSpan(c)), Bytes(got.GetUVSpan(c)));
            Assert.Equal(want.GetUVDimension(c), got.GetUVDimension(c));
        }
        Assert.Equal(want.IndexFormat, got.IndexFormat);
        Assert.Equal((want.IsDynamic, want.IsReadable), (got.IsDynamic, got.IsReadable));
        Assert.Equal(want.SubMeshCount, got.SubMeshCount);
        for (int s = 0; s < want.SubMeshCount; s++) Assert.Equal(want.GetIndices(s), got.GetIndices(s));
        Assert.Equal(want.Bounds, got.Bounds);
        Assert.Equal(want.Name, got.Name);
        // The version counters must match too, so code that watches them for changes sees the same
        // history on either route.
        Assert.Equal(want.ShapeVersion, got.ShapeVersion);
        Assert.Equal(want.TopologyVersion, got.TopologyVersion);
        foreach (var c in Enum.GetValues<MeshChannel>()) Assert.Equal(want.GetChannelVersion(c), got.GetChannelVersion(c));
    }

    /// <summary>
    /// Side, submesh count and whether there are UVs (and with them tangents). Side 20 gives 400
    /// vertices, side 230 gives 52,900.
    /// </summary>
    public static TheoryData<int, int, bool> Shapes => new()
    {
        { 20, 1, true },
        { 20, 2, true },
        { 20, 1, false },
        { 230, 1, true }, // past the engine's split normals and tangents
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TakenMove_EqualsTheMoveComputedInPlace(int side, int submeshes, bool uvs)
    {
        var ahead = Model(side, submeshes, uvs);
        var plain = Model(side, submeshes, uvs);
        PaintVerts.OfferPivotMove(ahead);
        // The counter is static and may already be above zero, so only its increase counts. One
        // step over both moves shows that the plain model did not take the offer.
        int taken = PaintVerts.PivotMovesTaken;
        PaintVerts.MovePivot2(ahead, Centre(ahead), true);
        PaintVerts.MovePivot2(plain, Centre(plain), true);
        Assert.Equal(taken + 1, PaintVerts.PivotMovesTaken);
        AssertSame(MeshOf(plain), MeshOf(ahead));
        Assert.Equal(plain.Transform.Position, ahead.Transform.Position);
        Assert.True(ahead.GetComponent<MeshFilter>()!.HoldsOwnMesh);
    }

    // The offer is not taken when the mesh changed, the offset differs, the move recomputes nothing or the object holds
    // its own mesh (moved in place, not copied); the result is then the ordinary one.
    public static TheoryData<string> Changes => new() { "positions", "uvs", "triangles", "offset", "no recompute", "own mesh", "name" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangedMeshOrOffset_IsComputedInPlace(string change)
    {
        var ahead = Model(20, 1, true);
        var plain = Model(20, 1, true);
        PaintVerts.OfferPivotMove(ahead);
        // Both models get the same change after the offer was made for one, so the plain one still
        // shows the right result. "offset" and "no recompute" match no case here, as they alter
        // the MovePivot2 call below and not the mesh.
        foreach (var o in new[] { ahead, plain })
        {
            var m = MeshOf(o);
            switch (change)
            {
                case "positions": var v = m.Vertices; v[5] += Vector3.UnitZ; m.Vertices = v; break;
                case "uvs": var uv = m.Uv; uv[7] = Vector2.One; m.Uv = uv; break;
                // Drops the last triangle, leaving the vertices untouched.
                case "triangles": m.SetTriangles(m.GetTriangles(0)[..^3], 0); break;
                case "own mesh": o.GetComponent<MeshFilter>()!.Mesh = m; break;
                // Even a new name, which changes no geometry, must rule the offer out.
                case "name": m.Name = "renamed"; break;
            }
        }
        int taken = PaintVerts.PivotMovesTaken;
        bool recompute = change != "no recompute";
        // The offset is a quarter unit in x away from the mesh centre, the target used when an
        // offer is taken.
        var shift = change == "offset" ? new Vector3(0.25f, 0, 0) : Vector3.Zero;
        PaintVerts.MovePivot2(ahead, Centre(ahead) + shift, recompute);
        PaintVerts.MovePivot2(plain, Centre(plain) + shift, recompute);
        Assert.Equal(taken, PaintVerts.PivotMovesTaken);
        AssertSame(MeshOf(plain), MeshOf(ahead));
    }
}
