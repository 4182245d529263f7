namespace Tarvex.Engine;

public partial class UIElement
{
    /// <summary>Whether the element is a raycast target: hit tests stop on it and it blocks what lies below. Default false for plain elements.</summary>
    public virtual bool RaycastTarget { get; set; }

    /// <summary>
    /// Pointer events, raised by the matching <c>On…</c> methods. Down goes to the first element up from the one under the pointer that takes presses,
    /// up and click to that same element (click only when released over it without a drag), drags to the first that accepts the drag,
    /// drop to the first element under the pointer at release that takes drops, scroll (mouse wheel) to the first that takes it.
    /// </summary>
    public event Action<PointerEventData>? PointerDown, PointerUp, PointerEnter, PointerExit, PointerClick;
    /// <inheritdoc cref="PointerDown"/>
    public event Action<PointerEventData>? BeginDrag, Drag, EndDrag, Drop, Scroll;

    /// <summary>True while the pointer lies over this element or one of its descendants.</summary>
    public bool IsHovered { get; internal set; }
    /// <summary>True while a press that went to this element is held.</summary>
    public bool IsPressed { get; internal set; }

    // Which events an element takes; the event system walks up from the element under the pointer to the first that does.
    protected internal virtual bool HandlesPointerDown => PointerDown != null || PointerUp != null || HandlesClick;
    protected internal virtual bool HandlesClick => PointerClick != null;
    protected internal virtual bool HandlesDrag => BeginDrag != null || Drag != null || EndDrag != null;
    protected internal virtual bool HandlesDrop => Drop != null;
    protected internal virtual bool HandlesScroll => Scroll != null;

    /// <summary>
    /// Asked when a drag starts on this element or below it: false hands the drag on to the next ancestor that takes drags
    /// (a vertical list gives a mostly horizontal drag to its parent). Default true.
    /// </summary>
    protected internal virtual bool AcceptsDrag(PointerEventData e) => true;

    protected internal virtual void OnPointerDown(PointerEventData e) => PointerDown?.Invoke(e);
    protected internal virtual void OnPointerUp(PointerEventData e) => PointerUp?.Invoke(e);
    protected internal virtual void OnPointerEnter(PointerEventData e) => PointerEnter?.Invoke(e);
    protected internal virtual void OnPointerExit(PointerEventData e) => PointerExit?.Invoke(e);
    protected internal virtual void OnPointerClick(PointerEventData e) => PointerClick?.Invoke(e);
    protected internal virtual void OnBeginDrag(PointerEventData e) => BeginDrag?.Invoke(e);
    protected internal virtual void OnDrag(PointerEventData e) => Drag?.Invoke(e);
    protected internal virtual void OnEndDrag(PointerEventData e) => EndDrag?.Invoke(e);
    protected internal virtual void OnDrop(PointerEventData e) => Drop?.Invoke(e);
    protected internal virtual void OnScroll(PointerEventData e) => Scroll?.Invoke(e);

    /// <summary>True for elements that take focus when pressed (controls); pressing elsewhere moves focus away.</summary>
    protected internal virtual bool IsSelectable => false;

    /// <summary>Keys of the frame while this element is selected; true when the element keeps the keyboard this frame.</summary>
    internal virtual bool HandleKeys(in UIKeyInput keys) => false;

    /// <summary>Called when the element becomes <see cref="UIRoot.Selected"/> or stops being it.</summary>
    protected internal virtual void OnSelect() { }
    protected internal virtual void OnDeselect() { }

    /// <summary>Per-frame step for elements that asked for it with <see cref="UIRoot.RequestUpdate"/>; return false to stop being called.</summary>
    protected internal virtual bool OnUpdate(float deltaTime) => false;

    /// <summary>Called in each layout pass after the element got its rectangle (<paramref name="local"/>) and before its children are laid out.</summary>
    protected internal virtual void OnLayout(Rect local) { }

    /// <summary>Draws the element itself (children are drawn after it by the UI root).</summary>
    protected internal virtual void OnDraw(UIDrawContext ctx) { }

    void ResetRuntimeState()
    {
        IsHovered = false;
        IsPressed = false;
        LastSize = new(float.NaN);
    }
}
