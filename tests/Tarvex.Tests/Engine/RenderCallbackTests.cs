/*
 * Checks which draws reach the headless backend when scripts, overlays and immediate calls issue
 * them. The engine tests create a HeadlessEngine, build scene objects, run Frames and then read
 * Backend.Draws or Backend.GeometryDraws, which pile up until cleared. TwoCameras supplies a main
 * camera and a side camera with its own target texture and a lower depth, so side comes first in
 * the expected orders. The last two tests need no engine and compare computed edges and
 * RenderState values directly.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>GPU overlay geometry, overlays of cameras with target textures, meshes without renderers and render callbacks.</summary>
[Collection("Statics")]
public class RenderCallbackTests
{
    /// <summary>
    /// Notes Camera.Current on each callback and draws from inside it, so the draw goes to the
    /// camera being rendered. Seen grows by one per camera and frame.
    /// </summary>
    sealed class Highlighter : Behaviour
    {
        public readonly List<Camera> Seen = new();
        public Mesh Mesh = Primitives.Cube();
        public Material Material = new(Shader.Find("Tarvex/Unlit")!);
        public override void OnRenderObject()
        {
            Seen.Add(Camera.Current!);
            Graphics.DrawMesh(Mesh, Matrix4x4.Identity, Material);
        }
    }

    static (Camera Main, Camera Target) TwoCameras()
    {
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var side = new SceneObject("Side").AddComponent<Camera>();
        side.TargetTexture = new RenderTexture(32, 32);
        // The lower depth makes side render before main; the expected orders in these tests rest
        // on it.
        side.Depth = -1;
        return (main, side);
    }

    [Fact]
    public void RenderCallback_RunsForEveryCameraOnObjectsWithoutCameras_AndDrawsIntoTheRenderingCamera()
    {
        using var e = new HeadlessEngine();
        var (main, side) = TwoCameras();
        var h = new SceneObject("Package manager").AddComponent<Highlighter>();
        h.Mesh.SubMeshCount = 2;
        h.Mesh.SetTriangles([0, 1, 2], 1);    // two submeshes: a negative submesh draws both
        e.Frames();

        Assert.Equal([side, main], h.Seen);
        var now = e.Backend.Draws.Where(d => d.Kind == "mesh-now").ToList();
        // Two cameras times two submeshes give four draws.
        Assert.Equal(4, now.Count);
        Assert.Equal([side, side, main, main], now.Select(d => d.Camera));
        Assert.Equal([0, 1, 0, 1], now.Select(d => d.SubMesh));
        // Camera.Current is set only while a camera renders, so it is null again once Frames has
        // returned.
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void DrawMesh_OutsideRendering_JoinsTheFramesRenders_OfOneOrEveryCamera()
    {
        using var e = new HeadlessEngine();
        var (main, side) = TwoCameras();
        var mesh = Primitives.Cube();
        var m = new Material(Shader.Find("Tarvex/Unlit")!);
        // One frame runs first and its records are cleared. The two draws below are issued between
        // frames, so they wait for the next one.
        e.Frames();
        e.Backend.ClearDraws();
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, m, 0);
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, m, 0, camera: side);
        e.Frames();
        var drawn = e.Backend.Draws.Where(d => d.Mesh == mesh).Select(d => d.Camera).ToList();
        // The draw without a camera goes to side and main, the one with a camera to side alone:
        // three in total.
        Assert.Equal([side, side, main], drawn);
        e.Backend.ClearDraws();
        e.Frames();                                        // queued draws last one frame
        Assert.DoesNotContain(e.Backend.Draws, d => d.Mesh == mesh);
    }

    [Fact]
    public void DrawRecord_OfALongRun_StaysBounded_AndKeepsTheLatestFrames()
    {
        using var e = new HeadlessEngine();
        TwoCameras();
        var h = new SceneObject("Package manager").AddComponent<Highlighter>();
        h.Mesh.SubMeshCount = 2;
        h.Mesh.SetTriangles([0, 1, 2], 1);
        int frames = HeadlessBackend.RecordLimit / 4 + 10;    // four mesh-now draws a frame
        e.Frames(frames);
        var draws = e.Backend.Draws;
        // The bounds let trimming drop up to half the record at once, and let it overshoot by one
        // frame's four draws.
        Assert.InRange(draws.Count, HeadlessBackend.RecordLimit / 2, HeadlessBackend.RecordLimit + 4);
        var (main, side) = (Camera.Main!, h.Seen[0]);
        Assert.Equal([side, side, main, main], draws.Skip(draws.Count - 4).Select(d => d.Camera));    // the last frame, whole
        // Seen is not trimmed, so two callbacks per frame over the whole run show that the record
        // lost only old draws.
        Assert.Equal(frames * 2, h.Seen.Count);
    }

    [Fact]
    public void OverlayGeometry_IsDrawnPerCamera_TargetCamerasOnlyTheirOwn()
    {
        using var e = new HeadlessEngine();
        var (main, side) = TwoCameras();
        var pts = new OverlayPoints();
        pts.SetPositions([Vector3.Zero, Vector3.One, Vector3.UnitX]);
        var lines = new OverlayLines { Camera = side };
        lines.SetPositions([Vector3.Zero, Vector3.One, Vector3.UnitX]);
        lines.SetIndices([0, 1, 1, 2]);
        // Line indices come in pairs and colours must match the three positions. Both refused
        // calls leave the earlier data usable for the draws below.
        Assert.Throws<ArgumentException>(() => lines.SetIndices([0, 1, 2]));
        Assert.Throws<ArgumentException>(() => pts.SetColors(new Color32[2]));
        e.Frames();
        e.Backend.GeometryDraws.Clear();

        pts.Draw();
        lines.Draw();
        e.Frames();
        // Elements counts primitives: four indices make two lines, three positions three points.
        // The points name no camera and so skip side, which has a target texture.
        Assert.Equal([(side, "lines", 2), (main, "points", 3)], e.Backend.GeometryDraws.Select(d => (d.Camera, d.Kind, d.Elements)));
        e.Frames();
        Assert.Equal(2, e.Backend.GeometryDraws.Count);   // drawn in the frame it was issued only
    }

    [Fact]
    public void EdgesOf_ListsEachTriangleEdgeOnce()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One] };
        // The triangles share the edge between 1 and 2, written 1,2 in the first and 2,1 in the
        // second, so matching must ignore direction.
        mesh.Triangles = [0, 1, 2, 2, 1, 3];
        var edges = OverlayLines.EdgesOf(mesh);
        Assert.Equal(10, edges.Length);                     // 5 edges, the shared one once
        // Sorting the two ends of each pair makes Distinct count undirected edges.
        Assert.Equal(5, Enumerable.Range(0, 5).Select(i => (Math.Min(edges[2 * i], edges[2 * i + 1]), Math.Max(edges[2 * i], edges[2 * i + 1]))).Distinct().Count());
    }

    [Fact]
    public void ImmediateState_FollowsTheMaterial_OrDrawsAsGlBatches()
    {
        var plain = RenderState.ForImmediate(null, 0, depthTest: true);
        Assert.Equal((true, CullMode.Off, CompareFunction.LessEqual, false), (plain.Blend, plain.Cull, plain.ZTest, plain.ZWrite));
        var lines = new Material(Shader.Find("Hidden/Internal-Colored")!);
        Assert.Equal(plain, RenderState.ForImmediate(lines, 0, true));
        // With _ZTest unset, the depthTest argument decides the comparison.
        Assert.Equal(CompareFunction.Disabled, RenderState.ForImmediate(lines, 0, false).ZTest);
        lines.SetInt("_ZTest", 8);
        lines.SetInt("_Cull", 2);
        lines.SetInt("_SrcBlend", 1);
        lines.SetInt("_DstBlend", 0);
        lines.SetInt("_ZWrite", 1);
        // Properties set on the material win over the argument: _ZTest gives Always although
        // depthTest is false.
        var set = RenderState.ForImmediate(lines, 0, false);
        Assert.Equal((false, CullMode.Back, CompareFunction.Always, true), (set.Blend, set.Cull, set.ZTest, set.ZWrite));
        var custom = new Material(Shader.Find("Tarvex/UvPaint")!);
        // A shader with passes of its own supplies the state of the pass asked for.
        Assert.Equal(custom.GetPassState(1), RenderState.ForImmediate(custom, 1, true));
        var stateless = new Material(Shader.Load("shader Test/NoPasses\n@vertex\nv\n@fragment\nf\n"));
        Assert.Equal(plain, RenderState.ForImmediate(stateless, 0, true));
    }
}
