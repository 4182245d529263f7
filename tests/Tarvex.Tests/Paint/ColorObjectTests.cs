/*
 * Drives the object colour fill of PaintVerts with a scripted pointer that presses, drags and
 * releases around two quads. The nested Scene resets the editor's statics, sets up the camera, the
 * quads and PaintVerts, and then switches the fill on with red picked. The tests turn world points
 * into pixels with Px and read back the active object in PaintVerts.plane, the material colour and
 * the selected flag. Scripted input takes effect when a frame runs, so Frames has to follow a
 * press, move or release before its result is asserted.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>The object colour fill: drags over objects with scripted input, in and out of texture mode.</summary>
[Collection("Statics")]
public class ColorObjectTests
{
    sealed class Scene : IDisposable
    {
        public readonly HeadlessEngine Engine;
        public readonly PaintVerts Pv;
        public readonly SceneObject A, B;

        public Scene()
        {
            EditorStatics.ResetAll();
            Engine = new HeadlessEngine();
            var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 2;
            cam.Transform.Position = new Vector3(0, 0, -10);
            A = Quad("A", new Vector3(-1, 0, 0));
            B = Quad("B", new Vector3(1, 0, 0));
            Pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
            var d = new SceneObject("octree").AddComponent<ORXObjectDictionary>();
            d.Init(() => { }, default);
            Engine.Frames(2);
            // The fill is switched on last, after two frames without input, so start-up is over
            // before a drag can colour anything.
            MainGui.fillobject = true;
            MainGui.selected = 1;
            MainGui.colorpicked = new Color(1, 0, 0, 1);
        }

        static SceneObject Quad(string name, Vector3 at)
        {
            // Each quad sits under its own root tagged Parent. The root stays at the origin and
            // the quad itself is moved, so A covers x from -1.5 to -0.5 and B from 0.5 to 1.5.
            var root = new SceneObject(name + " root") { Tag = "Parent" };
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            var m = new Mesh { Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)] };
            m.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
            m.Triangles = [0, 1, 2, 0, 2, 3];
            m.RecalculateNormals();
            o.AddComponent<MeshFilter>().SharedMesh = m;
            // Each quad gets a new material, so colouring one cannot change the other, and the
            // white start shows which one was left alone.
            o.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Lit")!, name) { Color = Color.White }];
            o.AddComponent<statusholder>();
            o.Transform.Position = at;
            return o;
        }

        /// <summary>Screen pixel of a world point (1280 × 800, orthographic size 2).</summary>
        public static Vector2 Px(float x, float y) => new(640 + x * 200, 400 - y * 200);

        public void Dispose() => Engine.Dispose();
    }

    static Color Colour(SceneObject o) => o.GetComponent<Renderer>()!.SharedMaterial!.Color;

    [Fact]
    public void ADragAcrossTwoObjects_MakesEachActive_AndColoursEach_InvertingEachSelectionOnce()
    {
        using var s = new Scene();
        MainGui.boxselection = true;
        // Four world units fill the 800 pixels of height, which makes 200 pixels a unit: x -1.2
        // becomes 640 - 240 = 400 and y 0 becomes 400. Quad A spans pixels 340 to 540.
        var a = Scene.Px(-1.2f, 0);
        s.Engine.Input.MoveTo(a.X, a.Y).Press();
        s.Engine.Frames(1);
        foreach (var x in new[] { -1.1f, -1f, -0.9f })
        {
            var p = Scene.Px(x, 0.1f);
            s.Engine.Input.MoveTo(p.X, p.Y);
            s.Engine.Frames(1);
        }
        Assert.Same(s.A, PaintVerts.plane);
        Assert.Equal(new Color(1, 0, 0, 1), Colour(s.A));
        Assert.Equal(Color.White, Colour(s.B));
        Assert.True(s.A.GetComponent<statusholder>()!.selected); // inverted once, not once per run
        // The picked colour changes while the button is still down. B turning blue while A stays
        // red shows that the fill colours the object now under the pointer and does not go back to
        // the earlier one.
        MainGui.colorpicked = new Color(0, 0, 1, 1);
        foreach (var x in new[] { 0.8f, 1f, 1.2f })
        {
            var p = Scene.Px(x, 0.1f);
            s.Engine.Input.MoveTo(p.X, p.Y);
            s.Engine.Frames(1);
        }
        Assert.Same(s.B, PaintVerts.plane);
        Assert.Equal(new Color(0, 0, 1, 1), Colour(s.B));
        Assert.Equal(new Color(1, 0, 0, 1), Colour(s.A));
        Assert.True(s.B.GetComponent<statusholder>()!.selected);
        Assert.True(s.A.GetComponent<statusholder>()!.selected);
        s.Engine.Input.Release();
        s.Engine.Frames(1);
        // A second press inverts again.
        s.Engine.Input.MoveTo(a.X, a.Y).Press();
        s.Engine.Frames(1);
        // Five pixels are 0.025 units, so the pointer is still on A and the new press turns its
        // flag from true to false.
        s.Engine.Input.MoveTo(a.X + 5, a.Y);
        s.Engine.Frames(1);
        Assert.False(s.A.GetComponent<statusholder>()!.selected);
    }

    /// <summary>
    /// The fill is still on and red still picked from the Scene, so a white material shows that
    /// paintmode holds the colour back while the active object and the selection still change.
    /// </summary>
    [Fact]
    public void InTextureMode_ActiveObjectAndSelectionChange_ButNoColour()
    {
        using var s = new Scene();
        MainGui.paintmode = true;
        var a = Scene.Px(-1, 0);
        s.Engine.Input.MoveTo(a.X, a.Y).Press();
        s.Engine.Frames(1);
        s.Engine.Input.MoveTo(a.X + 4, a.Y);
        s.Engine.Frames(1);
        Assert.Same(s.A, PaintVerts.plane);
        Assert.True(s.A.GetComponent<statusholder>()!.selected);
        Assert.Equal(Color.White, Colour(s.A));
    }

    [Fact]
    public void AReleaseOffEveryObject_StillRecordsTheActiveObjectsTextureStep()
    {
        using var s = new Scene();
        MainGui.paintmode = true;
        // Set by hand because the pointer never crosses A in this test: the release has to work
        // from the active object, not from an object it hits.
        PaintVerts.plane = s.A;
        s.A.GetComponent<statusholder>()!.selected = true;
        int steps = DeleteObject.TexDataundoList.Count;
        // This is pixel (640, 100), between the quads in x and above their top edge at y 0.5, so
        // the release 3 pixels further on hits nothing either.
        var off = Scene.Px(0, 1.5f);
        s.Engine.Input.MoveTo(off.X, off.Y).Press();
        s.Engine.Frames(1);
        s.Engine.Input.MoveTo(off.X + 3, off.Y).Release();
        s.Engine.Frames(1);
        Assert.Same(s.A, PaintVerts.plane);
        Assert.Equal(steps + 1, DeleteObject.TexDataundoList.Count);
    }
}
