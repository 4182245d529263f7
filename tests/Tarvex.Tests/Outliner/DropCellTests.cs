/*
 * Exercises DragAndDropCell, mostly without a pointer: Cell builds cells with draggable items, and
 * Drop sets the static drag state, calls DropHere and clears the state again. Layers prepares four
 * distinguishable paint layers with a row for each, and Order reads their sequence back after a
 * move. The layer tests check that records, renderer materials and undo steps change together; the
 * others check where items land in the UI tree, which notifications go out and which cells hear of
 * a drag. New cells get a frame before they are used. The drag state and the set of watching cells
 * are static, hence the shared collection.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Paint;

namespace Tarvex.Tests.Outliner;

/// <summary>Drop cells: the paint-layer moves and the trash on a layer rig, and the list-only cell types on plain cells.</summary>
[Collection("Statics")]
public class DropCellTests
{
    /// <summary>A receiver of the drop notifications that records them and may deny requests.</summary>
    sealed class Listener : IUIMessageReceiver
    {
        /// <summary>
        /// Holds the triggers in order of arrival, refused requests included, because the add comes
        /// before the denial.
        /// </summary>
        public readonly List<TriggerType> Seen = new();
        public bool Deny;
        public bool OnUIMessage(string message, object? argument)
        {
            if (message != DragAndDropCell.NotificationMessage || argument is not DropEventDescriptor d) return false;
            Seen.Add(d.triggerType);
            // The answer travels back in the descriptor itself: the cell that sent the request
            // sees permission cleared on the same object. Only a request is refused; the end
            // notification is just recorded.
            if (Deny && d.triggerType == TriggerType.DropRequest) d.permission = false;
            return true;
        }
    }

    static Canvas NewCanvas() => WindowLayout.NewCanvas("Cells", 3);

    /// <summary>
    /// Builds a 200 by 24 cell at (10, y). Layer data sits on the cell's own element, while the
    /// item sits on a child button stretched over it, so moving an item means giving that button a
    /// new parent. The cell component is added last, when the item and data are already in place.
    /// </summary>
    static DragAndDropCell Cell(UIElement parent, string name, CellType type, float y, bool withItem = true, LayerData? data = null)
    {
        var e = parent.Add(new Image(name) { Color = Color.Clear });
        e.PlaceTopLeft(10, y, 200, 24);
        if (data != null) e.AddComponent(data);
        if (withItem)
        {
            var item = e.Add(new Button(name + " item", name));
            item.Stretch();
            item.AddComponent(new DragAndDropItem { Draggable = true, itemType = ItemType.Object });
        }
        return e.AddComponent(new DragAndDropCell { cellType = type });
    }

    /// <summary>A drop of <paramref name="item"/> from <paramref name="source"/> on <paramref name="target"/>, as the
    /// drag leaves it: icon shown, dragged item and source cell set.</summary>
    static void Drop(Canvas c, DragAndDropCell source, DragAndDropItem? item, DragAndDropCell target)
    {
        // Each drop needs an icon, since DropHere does nothing without one.
        DragAndDropItem.icon = c.Add(new UIElement("Icon"));
        DragAndDropItem.draggedItem = item;
        DragAndDropItem.sourceCell = source;
        target.DropHere();
        // The icon and the three statics are cleared so that the next drop in the same test starts
        // with no drag under way.
        DragAndDropItem.icon.RemoveAtEndOfFrame();
        DragAndDropItem.icon = null;
        DragAndDropItem.draggedItem = null;
        DragAndDropItem.sourceCell = null;
    }

    /// <summary>The layers by their first pixel's red channel (each layer of the rig has its own).</summary>
    static int[] Order(LayerRig rig) => rig.State.layertextures.Select(l => (int)((Texture2D)l.layertex!).GetPixels32()[0].R).ToArray();

    /// <summary>
    /// Adds three layers to the rig's first one and returns the state before any move: abcd holds
    /// the layer order and mats the renderer's materials. The caller owns the rig and must dispose
    /// of it.
    /// </summary>
    static (LayerRig rig, int[] abcd, Material[] mats, Canvas canvas, DragAndDropCell[] rows, DragAndDropCell separator) Layers()
    {
        var rig = new LayerRig();
        for (int i = 0; i < 3; i++) rig.Sync.AddNewLayer();
        for (int k = 0; k < 4; k++)
        {
            // The record is read, changed and written back so that the list holds the change. Reds
            // of 0.1, 0.2, 0.3 and 0.4 are what let Order tell the layers apart.
            var rec = rig.State.layertextures[k];
            rec.layertex = PaintKit.Solid(4, 4, new Color(0.1f * (k + 1), 0.5f, 0.5f, 1));
            rig.State.layertextures[k] = rec;
        }
        var r = rig.Object.GetComponent<Renderer>()!;
        // The overlay comes after the four layer materials, at index 4, and has to stay behind
        // them through every move.
        r.SharedMaterials = [.. r.SharedMaterials, new Material(Shader.Find("Tarvex/Wireframe")!, "Overlay")];
        var abcd = Order(rig);
        var mats = r.SharedMaterials!.Select(m => m!).ToArray();
        var canvas = NewCanvas();
        var rows = Enumerable.Range(0, 4).Select(k => Cell(canvas, "L" + k, CellType.TexLayerSwap, 30 * k, data: new LayerData { layer = k, materialindex = k })).ToArray();
        // Layers run from 0 to 3, so layer 4 is one past the last and stands for the end of the
        // list.
        var sep = Cell(canvas, "Sep", CellType.DropOnly, 130, withItem: false, data: new LayerData { layer = 4, materialindex = 4 });
        rig.Engine.Frames(1);
        return (rig, abcd, mats, canvas, rows, sep);
    }

    [Fact]
    public void LayerMoves_ReorderRecordsAndMaterials_OverlaysStayLast_TheMaskGoes()
    {
        var (rig, abcd, mats, _, rows, sep) = Layers();
        // A deconstructed tuple cannot be declared with using, so this alias disposes of the rig
        // when the test ends.
        using var _r = rig;
        var a = rig.State.layertextures[0];
        // All the flags go on the layer about to move, to show which survive: locked and hide
        // travel with it, while the mask and its texture are dropped.
        a.mask = true; a.locked = true; a.hide = true; a.layerMask = LayerRig.Quarter(Color.White, Color.Black);
        rig.State.layertextures[0] = a;
        int steps = DeleteObject.TexDataundoList.Count;
        DragAndDropCell.layerMoveMateral(rows[0], rows[2]);
        // Dropping index 0 on index 2 puts the layer at 2 and moves those between forward by one:
        // a, b, c, d becomes b, c, a, d.
        Assert.Equal(new[] { abcd[1], abcd[2], abcd[0], abcd[3] }, Order(rig));
        var now = rig.Object.GetComponent<Renderer>()!.SharedMaterials!;
        // The materials must take the same new order as the records, or a layer would be drawn
        // with another layer's material.
        Assert.Equal(new[] { mats[1], mats[2], mats[0], mats[3], mats[4] }, now);
        var moved = rig.State.layertextures[2];
        Assert.False(moved.mask);
        Assert.Null(moved.layerMask);
        Assert.True(moved.locked && moved.hide);
        Assert.Equal(steps + 1, DeleteObject.TexDataundoList.Count);

        // Onto the separator (layer 4): to the end of the layers, before the overlay.
        DragAndDropCell.layerMoveMateral(rows[0], sep);
        // From b, c, a, d, taking index 0 to the end gives c, a, d, b.
        Assert.Equal(new[] { abcd[2], abcd[0], abcd[3], abcd[1] }, Order(rig));
        Assert.Equal("Overlay", rig.Object.GetComponent<Renderer>()!.SharedMaterials![4]!.Name);

        // Undo brings the order back.
        DeleteObject.UndoSceneObjects();
        // Two undos are needed because each of the two moves recorded a step of its own.
        DeleteObject.UndoSceneObjects();
        Assert.Equal(abcd, Order(rig));
    }

    [Fact]
    public void LayerMoves_OnAMeshOfSeveralMaterials_KeepEachRecordWithItsMaterial_AndTheOwnMaterialsFirst()
    {
        // Two submeshes give the mesh two materials of its own in slots 0 and 1, so a layer's
        // index and its material's index differ and must be converted by MaterialOfLayer.
        using var rig = new LayerRig(4, submeshes: 2);
        for (int i = 0; i < 2; i++) rig.Sync.AddNewLayer();
        var r = rig.Object.GetComponent<Renderer>()!;
        var own = r.SharedMaterials[..2];
        // Each layer texture is tied to its material before any move. The textures serve as
        // identities, so the pairs can be checked whatever order the layers end up in.
        var pairs = Enumerable.Range(0, 3).ToDictionary(k => rig.State.layertextures[k].layertex!, k => r.SharedMaterials[TextureSync.MaterialOfLayer(rig.Object, k)]);
        var canvas = NewCanvas();
        // With three layers, k == 3 means the end of the list. No layer has that index, so its
        // material index is worked out as one past that of layer 2.
        DragAndDropCell Row(int k, float y) => Cell(canvas, "L" + k + "@" + y, CellType.TexLayerSwap, y,
            data: new LayerData { layer = k, materialindex = k == 3 ? TextureSync.MaterialOfLayer(rig.Object, 2) + 1 : TextureSync.MaterialOfLayer(rig.Object, k) });
        // The moves build on one another: one towards the front, one to the end and one a single
        // place back. Rows are made anew in each round because material indices are looked up from
        // the current state.
        foreach (var (from, to) in new[] { (2, 1), (1, 3), (1, 2) })
        {
            var a = Row(from, 0);
            var b = Row(to, 30);
            rig.Engine.Frames(1);
            DragAndDropCell.layerMoveMateral(a, b);
            var mats = r.SharedMaterials;
            Assert.Equal(own, mats[..2]);
            for (int k = 0; k < 3; k++)
                Assert.True(ReferenceEquals(pairs[rig.State.layertextures[k].layertex!], mats[TextureSync.MaterialOfLayer(rig.Object, k)]), $"{from}->{to}: layer {k}");
        }
    }

    [Fact]
    public void Trash_DeletesTheLayerWithAToast_UndoBringsItsPixelsBack_WithoutActiveObjectNothingHappens()
    {
        var (rig, abcd, mats, canvas, rows, _) = Layers();
        using var _r = rig;
        var trash = Cell(canvas, "Trash", CellType.Trash, 200, withItem: false);
        rig.Engine.Frames(1);
        // The pixels are kept before the deletion, since undo must restore the picture and not
        // just the number of layers.
        var pixels = rig.LayerPixels(1);
        Drop(canvas, rows[1], rows[1].GetItem(), trash);
        Assert.Equal(new[] { abcd[0], abcd[2], abcd[3] }, Order(rig));
        Assert.DoesNotContain(mats[1], rig.Object.GetComponent<Renderer>()!.SharedMaterials!);
        Assert.Equal("Deleted Layer ", rig.Toast.Text);
        DeleteObject.UndoSceneObjects();
        Assert.Equal(4, rig.State.layertextures.Count);
        Assert.Equal(pixels, rig.LayerPixels(1));

        // Without an active object, both the direct move and the trash must leave the layers and
        // the undo list as they are.
        PaintVerts.plane = null;
        int steps = DeleteObject.TexDataundoList.Count;
        DragAndDropCell.layerMoveMateral(rows[0], rows[2]);
        Drop(canvas, rows[2], rows[2].GetItem(), trash);
        Assert.Equal(4, rig.State.layertextures.Count);
        Assert.Equal(steps, DeleteObject.TexDataundoList.Count);
    }

    [Fact]
    public void ExemptCells_NeitherGiveNorTakeALayer()
    {
        var (rig, abcd, _, canvas, rows, _) = Layers();
        using var _r = rig;
        var exempt = Cell(canvas, "Base", CellType.Exempt, 230, data: new LayerData { layer = 0, materialindex = 0 });
        rig.Engine.Frames(1);
        Drop(canvas, rows[2], rows[2].GetItem(), exempt);
        Assert.Equal(abcd, Order(rig));

        // A real drag from the exempt row: its icon hides at the start, so the drop does nothing.
        var item = exempt.GetItem()!;
        // The press is held in place because a drag starts only after a hold; the eight frames
        // give the item's timer time to run out.
        rig.Engine.Input.MoveTo(item.Owner!.GetScreenRect().Center).Press(0);
        rig.Engine.Frames(8);
        Assert.True(item.draggingSlot, $"hold: timer {item.TimerRunning}, pressed {UIRoot.Raycast(item.Owner!.GetScreenRect().Center).FirstOrDefault()?.Name}");
        rig.Engine.Input.MoveTo(rows[3].Owner!.GetScreenRect().Center + new Vector2(0, 2));
        rig.Engine.Frames(3);
        Assert.False(DragAndDropItem.icon!.ActiveSelf);
        rig.Engine.Input.Release(0);
        rig.Engine.Frames(1);
        Assert.Equal(abcd, Order(rig));
        // The real drag has to clear this static on release; the Drop helper, which clears it by
        // hand, is not involved here.
        Assert.Null(DragAndDropItem.draggedItem);
    }

    [Fact]
    public void SwapCells_ExchangeItems_OrMoveIntoAnEmptyOne()
    {
        using var engine = new HeadlessEngine();
        var c = NewCanvas();
        var s = Cell(c, "S", CellType.Swap, 0);
        var t = Cell(c, "T", CellType.Swap, 30);
        var e = Cell(c, "E", CellType.Swap, 60, withItem: false);
        engine.Frames(1);
        var si = s.GetItem()!;
        var ti = t.GetItem()!;
        Drop(c, s, si, t);
        Assert.Same(t.Owner, si.Owner!.Parent);
        Assert.Same(s.Owner, ti.Owner!.Parent);
        // After the exchange si lies in t, so t is now the source. The target is empty, so nothing
        // comes back the other way.
        Drop(c, t, si, e);
        Assert.Same(e.Owner, si.Owner!.Parent);
        Assert.Same(si, e.GetItem());
        // The source cells went (the lists are rebuilt afterwards).
        Assert.True(t.Owner!.IsDestroyed);
    }

    [Fact]
    public void Notifications_RequestThenEnd_AndADenyingReceiverStopsTheAction()
    {
        using var engine = new HeadlessEngine();
        var c = NewCanvas();
        var listener = new Listener();
        c.AddComponent(listener);
        var s = Cell(c, "S", CellType.DragOnly, 0);
        var t = Cell(c, "T", CellType.Separator, 30, withItem: false);
        engine.Frames(1);
        var item = s.GetItem()!;
        listener.Deny = true;
        Drop(c, s, item, t);
        // When the drop returns, only the request has been seen; the end notification follows in
        // the next frame, even for a refused drop.
        Assert.Equal([TriggerType.DropRequest], listener.Seen);
        Assert.Null(t.GetItem());
        engine.Frames(1);
        Assert.Equal([TriggerType.DropRequest, TriggerType.DropEventEnd], listener.Seen);

        var s2 = Cell(c, "S2", CellType.DragOnly, 60);
        engine.Frames(1);
        listener.Deny = false;
        listener.Seen.Clear();
        Drop(c, s2, s2.GetItem(), t);
        // If the source still reports an item, that item must already lie under t; otherwise the
        // item is looked up in t itself.
        Assert.Same(t.Owner, s2.GetItem()?.Owner?.Parent ?? t.GetItem()!.Owner!.Parent);
        // No frame has run since the drop, so the end notification is not in the list yet.
        Assert.Equal([TriggerType.DropRequest], listener.Seen);
    }

    [Fact]
    public void ListOnlyCells_ChildFillsTheLastEmptySlot_DragOnlyRemovesTheSource_NoIconNothing()
    {
        using var engine = new HeadlessEngine();
        var c = NewCanvas();
        var childCell = Cell(c, "Holder", CellType.Child, 0, withItem: false);
        var body = childCell.Owner!.Add(new UIElement("body"));
        body.Add(new UIElement("slot1"));
        body.Add(new UIElement("slot2")).Add(new UIElement("taken"));
        body.Add(new UIElement("slot3"));
        var s = Cell(c, "S", CellType.Swap, 40);
        var d = Cell(c, "D", CellType.DragOnly, 80);
        engine.Frames(1);
        var item = s.GetItem()!;
        Drop(c, s, item, childCell);
        // slot1 and slot3 were both empty and slot2 was taken: the last empty slot wins, not the
        // first.
        Assert.Equal("slot3", item.Owner!.Parent!.Name);
        // The body held three slots before the drop, so the drop has added two more children to
        // it.
        Assert.Equal(5, body.ChildCount);

        var before = d.GetItem()!;
        var s2 = Cell(c, "S2", CellType.Swap, 120);
        engine.Frames(1);
        Drop(c, s2, s2.GetItem(), d);
        // A DragOnly target keeps its own item and takes no other, yet the source cell is still
        // destroyed.
        Assert.Same(before, d.GetItem());
        Assert.True(s2.Owner!.IsDestroyed);

        // No icon: nothing.
        var s3 = Cell(c, "S3", CellType.Swap, 160);
        var t3 = Cell(c, "T3", CellType.Swap, 200, withItem: false);
        engine.Frames(1);
        // The statics are set by hand because Drop would supply an icon, and the missing icon is
        // the case under test.
        DragAndDropItem.draggedItem = s3.GetItem();
        DragAndDropItem.sourceCell = s3;
        t3.DropHere();
        Assert.Null(t3.GetItem());
        Assert.False(s3.Owner!.IsDestroyed);
        DragAndDropItem.draggedItem = null;
        DragAndDropItem.sourceCell = null;
    }

    [Fact]
    public void DragStartAndEnd_ReachEveryEnabledCell_NotTheDisabledOrRemoved_AcrossThousandsOfRows()
    {
        using var engine = new HeadlessEngine();
        var c = NewCanvas();
        var cells = Enumerable.Range(0, 3000).Select(i => Cell(c, "R" + i, CellType.Swap, i)).ToArray();
        engine.Frames(1);
        var items = cells.Select(k => k.GetItem()!).ToArray();
        var buttons = items.Select(k => k.Owner!).ToArray();
        // Every third row hidden, every third removed: the others stay told.
        for (int i = 0; i < cells.Length; i++)
        {
            if (i % 3 == 1) cells[i].Owner!.SetActive(false);
            else if (i % 3 == 2) cells[i].Owner!.RemoveAtEndOfFrame();
        }
        engine.Frames(1);
        // Of 3000 rows, those with i % 3 == 0 are left: 1000. Hidden and removed cells no longer
        // count as watching.
        Assert.Equal(1000, DragAndDropCell.WatchingCount);
        DragAndDropCell.NotifyDrag(items[0], started: true);
        // A cell told of the drag turns off raycasts on its item's button. The rest were not told,
        // so theirs stay on.
        for (int i = 0; i < cells.Length; i++)
            Assert.Equal(i % 3 != 0, buttons[i].RaycastTarget);
        // A hidden row shown again is told from then on.
        cells[1].Owner!.SetActive(true);
        // Showing a row registers its cell at once, without a frame: 1000 + 1.
        Assert.Equal(1001, DragAndDropCell.WatchingCount);
        DragAndDropCell.NotifyDrag(items[0], started: false);
        // The removed rows are left out. The hidden ones never lost their raycasts, so they must
        // simply still have them.
        Assert.All(Enumerable.Range(0, cells.Length).Where(i => i % 3 != 2), i => Assert.True(buttons[i].RaycastTarget));
        DragAndDropItem.ResetStatics();
        // The reset empties the watching set even though over a thousand cells are still live, so
        // nothing carries over into the next test.
        Assert.Equal(0, DragAndDropCell.WatchingCount);
    }

    [Fact]
    public void CellButton_TakesADroppedElement_AndRemoveAllSelectedDestroysMarkedObjects()
    {
        using var engine = new HeadlessEngine();
        var c = NewCanvas();
        var target = c.Add(new Image("Target"));
        var button = target.AddComponent(new DragAndDropCellButton());
        var dragged = c.Add(new UIElement("Dragged"));
        button.OnDrop(target, dragged);
        Assert.Same(target, dragged.Parent);
        // In this mode the element must end up under the target's parent, here the canvas, and not
        // under the target.
        button.cellType = DragAndDropCellButton.CellType.Parent;
        var other = c.Add(new UIElement("Other"));
        button.OnDrop(target, other);
        Assert.Same(c, other.Parent);

        var marked = new SceneObject("marked").AddComponent<gizmoSelectable>();
        marked.selected = true;
        var kept = new SceneObject("kept").AddComponent<gizmoSelectable>();
        var task = DragAndDropCell.RemoveAllSelected();
        // The removal is asynchronous, and a single frame must be enough to finish it.
        engine.Frames(1);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(marked.SceneObject.IsDestroyed);
        Assert.False(kept.SceneObject.IsDestroyed);
    }
}
