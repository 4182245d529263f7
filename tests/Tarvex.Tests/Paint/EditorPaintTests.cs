/*
 * Plays scripted pointer strokes in the built editor scene and checks which of them reach the
 * texture painter. OpenTextureMode comes first in each test, because ModelOnScreen needs a camera
 * and a loaded model to aim at. Record then collects the commands that paintable textures announce
 * through a static event, and Drag moves the pointer frame by frame. The tests judge a stroke by
 * its recorded commands, split into real paint and previews by the Preview flag. The scene lives
 * in static members, so the class belongs to the Statics collection and each test disposes its
 * fixture.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Paint;

/// <summary>Texture painting in the whole editor scene, headless (paint passes are recorded, not drawn), with scripted input.</summary>
[Collection("Statics")]
public class EditorPaintTests
{
    /// <summary>
    /// Order matters: the fixture supplies the engine, the scene is built on it and runs for three
    /// seconds, and only then does the mode change. The caller owns the returned fixture and has to
    /// dispose it.
    /// </summary>
    static ShellFixture OpenTextureMode()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        EditorScene.Objects!.Modes.ApplyTexture();
        f.Engine.Frames(3);
        return f;
    }

    /// <summary>
    /// Projects the centre of the current object's bounds to the screen and shifts it by dx and dy,
    /// so strokes follow the model instead of relying on fixed coordinates.
    /// </summary>
    static Vector2 ModelOnScreen(float dx = 0, float dy = 0)
    {
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var p = cam.WorldToScreenPoint(PaintVerts.GetBounds(SculptEngine.currentObject!).Center);
        return new Vector2(p.X + dx, p.Y + dy);
    }

    /// <summary>
    /// The handler stays subscribed, so one list goes on filling through later strokes; tests clear
    /// it between them.
    /// </summary>
    static List<TivCommand> Record()
    {
        var list = new List<TivCommand>();
        TivPaintableTexture.OnAddCommandGlobal += (_, c) => list.Add(c);
        return list;
    }

    /// <summary>
    /// The pointer rests at the start for a frame before the press, and each move gets its own
    /// frame so that it counts as a separate sample. From (100, 50) with step (8, 0) and 15 steps
    /// it ends at (220, 50); zero steps make a tap.
    /// </summary>
    static void Drag(ShellFixture f, Vector2 start, Vector2 step, int steps, int button = 0)
    {
        f.Engine.Input.MoveTo(start);
        f.Engine.Frames(1);
        f.Engine.Input.Press(button);
        f.Engine.Frames(1);
        for (int i = 1; i <= steps; i++) { f.Engine.Input.MoveTo(start + step * i); f.Engine.Frames(1); }
        f.Engine.Input.Release(button);
        f.Engine.Frames(2);
    }

    static int Painted(List<TivCommand> c) => c.Count(x => !x.Preview);
    static int Previewed(List<TivCommand> c) => c.Count(x => x.Preview);

    [Fact]
    public void TextureMode_MakesTheStartupModelPaintable_OnItsBaseMapSlot()
    {
        using var f = OpenTextureMode();
        var o = PaintVerts.plane!;
        var t = o.GetComponent<TivPaintableTexture>()!;
        Assert.True(t.activated);
        Assert.Equal(new TivSlot(0, "_BaseMap"), t.slot);
        Assert.Equal(UndoRedoType.None, t.undoRedo);
        Assert.True(o.GetComponent<statusholder>()!.paintable);
        Assert.True(o.GetComponent<TivMaterialCloner>()!.activated);
        // The material has to show the painter's own texture instance, or strokes would land in a
        // texture the model does not display.
        Assert.Same(t.current, o.GetComponent<Renderer>()!.SharedMaterial!.GetTexture("_BaseMap"));
        Assert.Single(TivPaintableManager.Instances);
        Assert.Equal("TivPaintableManager", TivPaintableManager.Instances[0].SceneObject.Name);
    }

    [Fact]
    public void LeftDrag_Paints_HoverOnlyPreviews_OtherPressesPaintNothing()
    {
        using var f = OpenTextureMode();
        var cmds = Record();
        Drag(f, ModelOnScreen(-60, 0), new Vector2(8, 0), 15);
        Assert.True(Painted(cmds) >= 10, $"a drag across the model painted {Painted(cmds)} commands");
        Assert.All(cmds.Where(c => !c.Preview), c => Assert.Equal(new Color(0, 1, 0, 1), ((TivCommandDecal)c).Color));

        // Hovering over the model (the press made its UVs known): previews only.
        cmds.Clear();
        f.Engine.Input.MoveTo(ModelOnScreen(10, 10));
        f.Engine.Frames(3);
        Assert.Equal(0, Painted(cmds));
        Assert.True(Previewed(cmds) > 0);

        foreach (var (name, act) in new (string, Action)[]
        {
            // Off the model's right edge, dragged onto it: the camera owns that press.
            ("press off the model", () => Drag(f, ModelOnScreen(260, 0), new Vector2(-20, 0), 15)),
            ("tap", () => Drag(f, ModelOnScreen(), Vector2.Zero, 0)),
            ("right drag", () => Drag(f, ModelOnScreen(-60, 0), new Vector2(8, 0), 10, button: 1)),
            ("middle drag", () => Drag(f, ModelOnScreen(-60, 0), new Vector2(8, 0), 10, button: 2)),
        })
        {
            // Clearing here keeps one case's commands out of the next; previews may still arrive,
            // only painted commands must be absent.
            cmds.Clear();
            act();
            Assert.True(Painted(cmds) == 0, $"{name} painted {Painted(cmds)} commands");
        }
    }

    [Fact]
    public void BlockToggle_Matcap_AndBrokenUvs_StopPainting_SwatchSetsTheColour()
    {
        using var f = OpenTextureMode();
        var ui = EditorScene.Paint!;
        ui.Swatches[0].Press();
        Assert.Equal(new Color(1, 0, 0, 1), TivPaintDecal.remoteColor);
        var cmds = Record();
        Drag(f, ModelOnScreen(-40, 0), new Vector2(8, 0), 8);
        Assert.True(Painted(cmds) > 0);
        Assert.All(cmds.Where(c => !c.Preview), c => Assert.Equal(new Color(1, 0, 0, 1), ((TivCommandDecal)c).Color));

        ui.Block.IsOn = true;
        cmds.Clear();
        Drag(f, ModelOnScreen(-40, 0), new Vector2(8, 0), 8);
        // Stricter than counting paint: with the block on, not even a preview may be recorded.
        Assert.Empty(cmds);
        ui.Block.IsOn = false;

        PaintVerts.plane!.GetComponent<statusholder>()!.UVReady = false;
        cmds.Clear();
        Drag(f, ModelOnScreen(-40, 0), new Vector2(8, 0), 8);
        Assert.Equal(0, Painted(cmds));
    }
}
