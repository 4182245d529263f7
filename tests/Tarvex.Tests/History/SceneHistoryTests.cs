/*
 * Tests undo and redo of scene steps, texture steps and tube edits through the static methods of
 * DeleteObject. A scene step is recorded before the change, moved to the redo lists by an undo and
 * back by a redo; the Counters text shows both lengths, as in 1/0 after one step and 0/1 after its
 * undo. Static state decides which kind of step an undo takes: a tube in TubeMaker.curveTube
 * claims it, and MainGui.texturesrc turns it to texture steps. HistoryScope comes first in each
 * test, before the models are built.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.History.HistoryScope;

namespace Tarvex.Tests.History;

[Collection("Statics")]
public class SceneHistoryTests
{
    // A user action and how it records history: each records before it changes anything.
    public static TheoryData<string> Actions => new() { "stroke", "move", "create", "delete" };

    static void Do(string action, SceneObject model)
    {
        var part = Part(model);
        switch (action)
        {
            case "stroke": // the stroke records at the press only
                SculptEngine.AddtoHistory();
                // The mesh is changed in place and the filter keeps the same instance, so undo can
                // restore the vertex only from values the history holds apart from this mesh.
                var m = MeshOf(part);
                var v = m.Vertices; v[0] += new Vector3(0, 1, 0); m.SetVertices(v);
                break;
            case "move":
                DeleteObject.RegisterAllParents();
                model.Transform.Position = new Vector3(3, 0, 0);
                break;
            case "create": // set-up records before the object exists
                DeleteObject.RegisterAllParents();
                Model("New");
                break;
            case "delete":
                DeleteObject.Instance!.RegisterDeleteGO();
                break;
        }
    }

    /// <summary>
    /// Folds into one text what the four actions change: the sorted names of the roots for create
    /// and delete, the first vertex's height for a stroke, the root's X for a move. A move thus
    /// turns a last field of 0 into 3. Sorting keeps the text independent of the order in which
    /// roots are found.
    /// </summary>
    static string State(SceneObject model) =>
        string.Join(";", SceneObject.FindAllWithTag("Parent").Select(r => r.Name).OrderBy(n => n)) + "|" +
        MeshOf(Part(model)).Vertices[0].Y.ToString("F1", EngineCulture.Culture) + "|" + model.Transform.Position.X.ToString("F0", EngineCulture.Culture);

    [Theory]
    [MemberData(nameof(Actions))]
    public void UndoRestoresBefore_RedoRestoresAfter(string action)
    {
        using var s = new HistoryScope();
        var model = Model("M");
        string before = State(model);
        Do(action, model);
        string after = State(model);
        Assert.NotEqual(before, after);
        Assert.Equal("1/0", s.Counters);

        DeleteObject.UndoSceneObjects();
        Assert.Equal(before, State(model));
        Assert.Equal("0/1", s.Counters);

        DeleteObject.RedoSceneObjects();
        Assert.Equal(after, State(model));
        Assert.Equal("1/0", s.Counters);

        DeleteObject.UndoSceneObjects();
        Assert.Equal(before, State(model));
    }

    [Fact]
    public void NewStep_ForgetsRedo()
    {
        using var s = new HistoryScope();
        var model = Model("M");
        DeleteObject.RegisterAllParents();
        model.Transform.Position = Vector3.One;
        DeleteObject.UndoSceneObjects();
        // The undo has moved the one step to the redo side. Recording again adds a step and must
        // empty both redo lists, so the count is 1/0, neither 2/0 nor 1/1.
        DeleteObject.RegisterAllParents();
        Assert.Empty(DeleteObject.MeshDataredoList);
        Assert.Empty(DeleteObject.SceneObjectsredoList);
        Assert.Equal("1/0", s.Counters);
    }

    [Fact]
    public void NoModelRoot_RecordsNothing()
    {
        using var s = new HistoryScope();
        DeleteObject.RegisterAllParents();
        Assert.Empty(DeleteObject.MeshDataundoList);
        Assert.True(Log.Contains("No selection found"));
    }

    [Fact]
    public void NothingSelected_StillRecordsOneEmptyCombinedStep()
    {
        using var s = new HistoryScope();
        Model("M", selected: false);
        DeleteObject.RegisterAllParents();
        // The mesh list gets one entry, itself empty, so that it keeps the same length as the
        // scene object list.
        Assert.Single(DeleteObject.MeshDataundoList);
        Assert.Empty(DeleteObject.MeshDataundoList[0]);
        Assert.Single(DeleteObject.SceneObjectsundoList);
    }

    [Fact]
    public void TwoSelectedChildren_ContributeEachChildOnce()
    {
        using var s = new HistoryScope();
        Model("M", parts: 3);
        DeleteObject.RegisterAllParents();
        Assert.Equal(3, DeleteObject.MeshDataundoList[0].Count);
        // A count of three could also come from one child recorded twice and another missed; the
        // distinct references rule that out.
        Assert.Equal(3, DeleteObject.MeshDataundoList[0].Select(e => e.reference).Distinct().Count());
    }

    [Fact]
    public void Step_RestoresTheTransformItRecorded()
    {
        using var s = new HistoryScope();
        var model = Model("M");
        var part = Part(model);
        gizmoScript.localmove = true;
        DeleteObject.RegisterAllParents();
        // With localmove on, the step holds the part's own transform. If undo went by the setting
        // of the moment, by then off, it would reset the root and leave the part at Y 2.
        part.Transform.Position = new Vector3(0, 2, 0);
        gizmoScript.localmove = false; // the setting changes before the undo
        DeleteObject.UndoSceneObjects();
        Assert.Equal(Vector3.Zero, part.Transform.Position);
        Assert.Equal(Vector3.Zero, model.Transform.Position);
    }

    [Fact]
    public void HistoryIds_AreUniqueAcrossObjectsAndClones()
    {
        using var s = new HistoryScope();
        // 300 models of two parts give 600 holders and the 50 clones add 100, which makes the 700
        // ids expected below. Id 0 may not be handed out.
        var models = Enumerable.Range(0, 300).Select(i => Model("M" + i, parts: 2)).ToList();
        var clones = models.Take(50).Select(m => SceneObject.Instantiate(m)).ToList();
        s.Engine.Frames(2);
        var ids = SceneObject.FindObjectsOfType<statusholder>().Select(h => h.referenceindex).ToList();
        Assert.Equal(700, ids.Count);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.DoesNotContain(0, ids);
    }

    [Fact]
    public void Clone_OwnsItsHistory()
    {
        using var s = new HistoryScope();
        var src = Part(Model("M")).GetComponent<statusholder>()!;
        // Gives the source one backup before cloning, so a clone that took over the list would not
        // come out empty.
        src.BackupObj();
        var copy = SceneObject.Instantiate(src.SceneObject).GetComponent<statusholder>()!;
        Assert.Empty(copy.MeshundoListReal);
        Assert.NotSame(src.layertextures, copy.layertextures);
        Assert.Single(src.MeshundoListReal);
    }

    [Fact]
    public void DeleteWithHistory_UndoBringsObjectsAndMirrorsBack()
    {
        using var s = new HistoryScope();
        var model = Model("M");
        var part = Part(model);
        var mirrorCopy = new SceneObject("mirror");
        var mirror = part.AddComponent<MirrorTool>();
        mirror.Mirror = true;
        // The copy is linked to the part by this reference and is not placed under the model, so
        // delete and undo must follow the reference to reach it.
        mirror.MirroredObjectX = mirrorCopy;
        DeleteObject.Instance!.RegisterDeleteGO();
        Assert.False(model.ActiveSelf);
        Assert.False(mirrorCopy.ActiveSelf);
        Assert.Null(PaintVerts.plane); // the last object was deleted: no active object
        Assert.Null(SculptEngine.currentMesh);
        DeleteObject.UndoSceneObjects();
        Assert.True(model.ActiveSelf);
        Assert.True(mirrorCopy.ActiveSelf);
    }

    [Fact]
    public void LocalMoveDelete_HidesOnlyThePart_AndUndoShowsIt()
    {
        using var s = new HistoryScope();
        var model = Model("M", parts: 2);
        // Leaves the first part as the one to delete. As the second remains, it becomes the active
        // object instead of none.
        Part(model, 1).GetComponent<statusholder>()!.selected = false;
        gizmoScript.localmove = true;
        DeleteObject.Instance!.RegisterDeleteGO();
        Assert.True(model.ActiveSelf);
        Assert.False(Part(model).ActiveSelf);
        Assert.Same(Part(model, 1), PaintVerts.plane);
        DeleteObject.UndoSceneObjects();
        Assert.True(Part(model).ActiveSelf);
    }

    [Fact]
    public void PaintingSource_UndoesTextureStepsOnly_RestoringPicturesAndValues()
    {
        using var s = new HistoryScope();
        var model = Model("M");
        var h = Part(model).GetComponent<statusholder>()!;
        var mat = new Material(Shader.Find("Tarvex/Lit")!, "m");
        mat.Color = Color.Red;
        Part(model).GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        var pic = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        pic.SetPixel(0, 0, Color.Red); pic.Apply();
        var mask = new Texture2D(2, 2);
        h.layertextures.Add(new LayerDataGO { layertex = pic, layerMask = mask, mask = true });
        // Sends undo and redo to the texture steps; the scene step recorded next must still be in
        // its list afterwards.
        MainGui.texturesrc = true;
        DeleteObject.RegisterAllParents(); // a scene step that texture undo must leave alone
        DeleteObject.RegisterTexture();
        Assert.Equal("1", s.UndoTex.Text);
        // After the step three things change: a pixel within the same texture, the material's
        // colour and the number of layers. Undo needs pixel values kept apart from pic to bring
        // back red.
        pic.SetPixel(0, 0, Color.Blue); pic.Apply();
        mat.Color = Color.Green;
        h.layertextures.Add(new LayerDataGO { layertex = new Texture2D(2, 2) });

        DeleteObject.UndoSceneObjects();
        Assert.Single(h.layertextures);
        // The picture is read again through the layer, as undo may put another texture there; mask
        // and material, by contrast, must still be the same instances.
        Assert.Equal(Color.Red, ((Texture2D)h.layertextures[0].layertex!).GetPixel(0, 0));
        Assert.Same(mask, h.layertextures[0].layerMask);
        Assert.Equal(Color.Red, mat.Color);
        Assert.Same(mat, Part(model).GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Single(DeleteObject.MeshDataundoList);
        Assert.Equal("0", s.UndoTex.Text); Assert.Equal("1", s.RedoTex.Text);

        DeleteObject.RedoSceneObjects();
        Assert.Equal(2, h.layertextures.Count);
        Assert.Equal(Color.Blue, ((Texture2D)h.layertextures[0].layertex!).GetPixel(0, 0));
        Assert.Equal(Color.Green, mat.Color);
    }

    [Fact]
    public void TubeBeingEdited_TakesUndoRedoAndDelete()
    {
        using var s = new HistoryScope();
        var tubes = new SceneObject("Tubes").AddComponent<TubeMaker>();
        var tube = TubeMaker.curveTube = new SceneObject("tube") { Tag = "tubeobject" };
        var a = tubes.AddControlPoint(System.Numerics.Vector3.Zero);
        var b = tubes.AddControlPoint(System.Numerics.Vector3.UnitX);
        tubes.SliderRadius(1f);
        s.Engine.Frames(2);
        TubeMaker.RegisterAllParents();
        b.Transform.Position = new System.Numerics.Vector3(2, 0, 0);
        // Tube steps are taken after a change, unlike scene steps: the first holds X 1 and this
        // one X 2, so undo returns to 1 and redo to 2.
        TubeMaker.RegisterAllParents();
        var model = Model("M");
        DeleteObject.UndoSceneObjects();
        Assert.Equal(System.Numerics.Vector3.UnitX, b.Transform.Position);
        DeleteObject.RedoSceneObjects();
        Assert.Equal(new System.Numerics.Vector3(2, 0, 0), b.Transform.Position);
        // Delete goes to the tube as well and clears curveTube, leaving the model visible.
        DeleteObject.Instance!.RegisterDeleteGO();
        Assert.False(tube.ActiveSelf);
        Assert.Null(TubeMaker.curveTube);
        // The scene's Undo right after brings the tube back as the current curve.
        DeleteObject.UndoSceneObjects();
        Assert.True(tube.ActiveSelf);
        Assert.Same(tube, TubeMaker.curveTube);
        Assert.True(model.ActiveSelf);
        Assert.Empty(DeleteObject.MeshDataundoList);
    }
}
