using System.Numerics;

namespace Tarvex;

// Drag-brush handlers of Move, SnakeHook, Stamp and ColorStamp; they arrive with the drag brushes and do nothing yet.
public partial class SculptEngine
{
    public void OnDragSequel() { }
    public void OnDragSequelMove() { }
    public void OnDragStamp() { }
    public void StoreVertstoMove(Vector3 local) { }
}
