/*
 * Checks two ways to set up one mesh from another: CopyChannels, which takes the vertex data but
 * leaves the triangles behind, and AllocateChannelsLike, which takes the set of channels and their
 * dimensions but not the vertex count. Source builds the mesh for both, and the full Copy serves
 * as the reference for the first.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>The channel-only copy and the sizing like another mesh, on meshes large enough to be copied in blocks over
/// the cores and on small ones.</summary>
public class MeshBulkCopyTests
{
    /// <summary>
    /// Fills colours and UV channels 2 and 3 with values that vary by vertex, so a block copied to
    /// the wrong place shows. UV channel 1 stays empty on purpose of the checks for an absent
    /// channel.
    /// </summary>
    static Mesh Source(int segments, int rings)
    {
        var m = Primitives.Sphere(1, segments, rings);
        int n = m.VertexCount;
        m.IndexFormat = IndexFormat.UInt32;
        m.RecalculateTangents();
        m.Colors = Enumerable.Range(0, n).Select(i => new Color(i % 5 / 5f, 0.25f, 1, i % 3)).ToArray();
        m.SetUVs(2, Enumerable.Range(0, n).Select(i => new Vector4(i, -i, i % 7, 1)).ToArray());
        m.SetUVs(3, Enumerable.Range(0, n).Select(i => new Vector2(i % 11, 2)).ToArray());
        m.Bindposes = [Matrix4x4.CreateTranslation(1, 2, 3)];
        return m;
    }

    [Theory]
    [InlineData(8, 6)]
    [InlineData(400, 200)]
    public void CopyChannels_IsTheCopyWithOneEmptySubmesh(int segments, int rings)
    {
        var m = Source(segments, rings);
        m.Name = "Src";
        var full = m.Copy();
        var c = m.CopyChannels();
        Assert.Equal("Src", c.Name);
        Assert.Equal(full.Vertices, c.Vertices);
        Assert.Equal(full.Normals, c.Normals);
        Assert.Equal(full.Tangents, c.Tangents);
        Assert.Equal(full.Colors, c.Colors);
        for (int ch = 0; ch < Mesh.UvChannelCount; ch++)
        {
            Assert.Equal(full.GetUVDimension(ch), c.GetUVDimension(ch));
            // An absent channel compares as two empty spans, so the dimension is checked
            // separately above.
            Assert.True(full.GetUVSpan(ch).SequenceEqual(c.GetUVSpan(ch)));
        }
        Assert.Equal(full.Bindposes, c.Bindposes);
        Assert.Equal(full.Bounds, c.Bounds);
        Assert.Equal(IndexFormat.UInt32, c.IndexFormat);
        Assert.Equal(1, c.SubMeshCount);
        Assert.Empty(c.Triangles);
        // Storage of its own: writing the copy leaves the source.
        c.WritableVertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(new Vector3(9, 9, 9), m.VerticesSpan[0]);
    }

    [Fact]
    public void AllocateChannelsLike_SizesTheChannelsTheSourceHas()
    {
        var src = Source(8, 6);
        var bare = new Mesh("Bare");
        // Has positions and nothing else, so sizing like it must remove channels.
        bare.SetVertices([Vector3.Zero, Vector3.One, Vector3.UnitX]);
        var m = new Mesh("New");
        // The target starts with one vertex and a colour, so the call must resize existing
        // channels as well as add new ones.
        m.SetVertices([Vector3.Zero]);
        m.Colors = [Color.White];
        m.AllocateChannelsLike(src, 5);
        Assert.Equal(5, m.VertexCount);
        Assert.Equal(5, m.NormalsSpan.Length);
        Assert.Equal(5, m.TangentsSpan.Length);
        Assert.Equal(5, m.ColorsSpan.Length);
        Assert.Equal([2, 0, 4, 2], Enumerable.Range(0, 4).Select(m.GetUVDimension));
        // Span lengths count vertices, not floats: channel 2 has four components and still a
        // length of 5.
        Assert.Equal([5, 0, 5, 5], Enumerable.Range(0, 4).Select(ch => m.GetUVSpan(ch).Length));
        // Written positions give the bounds on the next read.
        m.WritableVertices.Fill(Vector3.One);
        // One vertex alone makes the lower corner, so bounds left from before the write would not
        // match.
        m.WritableVertices[2] = -Vector3.One;
        Assert.Equal(Bounds.FromMinMax(-Vector3.One, Vector3.One), m.Bounds);

        // Going from the full set to the bare mesh shrinks the positions to 2 and drops the
        // normals, colours and UVs that the bare mesh lacks.
        m.AllocateChannelsLike(bare, 2);
        Assert.Equal(2, m.VertexCount);
        Assert.Empty(m.Normals);
        Assert.Empty(m.Colors);
        Assert.All(Enumerable.Range(0, 4), ch => Assert.Equal(0, m.GetUVDimension(ch)));
    }
}
