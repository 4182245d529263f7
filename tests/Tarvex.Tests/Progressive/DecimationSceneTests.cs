/*
 * Clicks the on-screen reduce button in a headless scene and steps frames until the simplified
 * mesh has reached the filter. A pass starts from the result of the one before, so the vertex
 * counts chain. TaskFrameMiliseconds is static and therefore reset at the end, and the shared
 * xUnit collection keeps its tests from running in parallel with one another.
 */
using Tarvex.Engine;
using Tarvex.Progressive;

namespace Tarvex.Tests.Progressive;

[Collection("ReduceMeshStatics")]
public class DecimationSceneTests
{
    [Fact]
    public void EachPressOfReduce2_CoarsensTheSphere_UntilTwoWouldBeLeft()
    {
        using var e = new HeadlessEngine(width: 1000, height: 800);
        try
        {
            DecimationTestScene.Build();
            Assert.Equal(8, ReduceMesh.TaskFrameMiliseconds);
            e.Frames(2);
            var test = SceneObject.FindObjectsOfType<NewTest>().Single();
            var filter = test.target!.GetComponent<MeshFilter>()!;
            var unique = new MeshUniqueVertices();
            unique.BuildData(filter.SharedMesh!, filter.SharedMesh!.Vertices);
            Assert.Equal(1000, unique.ListVertices.Count);
            Assert.True(filter.SharedMesh!.Uv.Length > 0);

            // A pass keeps a fifth of the unique positions: 1000, 200, 40, 8.
            foreach (int expected in new[] { 200, 40, 8 })
            {
                Press(e);
                var r = test.reducer!;
                // TaskEnded alone is not enough, because the new mesh must also be on the filter;
                // 600 frames bound the wait.
                for (int i = 0; i < 600 && !(r.TaskEnded && filter.SharedMesh!.Name.EndsWith(" simplified mesh")); i++) e.Frames(1);
                Assert.True(r.TaskEnded);
                Assert.Equal(expected, r.m_listVertices.Count);
                unique.BuildData(filter.SharedMesh!, filter.SharedMesh!.Vertices);
                Assert.Equal(expected, unique.ListVertices.Count);
                Assert.Equal(filter.SharedMesh!.VertexCount, filter.SharedMesh.Uv.Length);
                // the texture seam: some positions carry two UVs
                Assert.True(filter.SharedMesh.VertexCount > expected);
                // Drops the suffix the wait looks for, so the next pass cannot end on this mesh.
                filter.SharedMesh.Name = "pressed " + expected;
            }
            var last = filter.SharedMesh!;
            // A fifth of 8 is 1.6, below two vertices, so this press must leave the same mesh
            // object in place.
            Press(e);
            e.Frames(20);
            Assert.Same(last, filter.SharedMesh);
            Assert.Equal("pressed 8", last.Name);
        }
        finally { ReduceMesh.TaskFrameMiliseconds = 0; }
    }

    // the button spans (0, H/2) to (W/2, H/2 + H/10), from the top
    static void Press(HeadlessEngine e)
    {
        // At height 800 the button covers 400 to 480 from the top; 360 from the bottom is 440 from
        // the top, its middle.
        e.Input.MoveTo(250, 360); // input y counts from the bottom
        e.Frames(1);
        e.Input.Press();
        e.Frames(1);
        e.Input.Release();
        e.Frames(1);
    }
}
