namespace Tarvex.Engine;

/// <summary>A component on a UI element that follows the element's active state: enabled while the element is active in
/// its tree, disabled when it (or an ancestor) is deactivated or removed.</summary>
public interface IUIEnableHandler
{
    void OnUIEnable(UIElement owner);
    void OnUIDisable(UIElement owner);
}

/// <summary>A component on a UI element stepped once per frame while the element is active in its tree.</summary>
public interface IUIFrameStep
{
    void OnUIFrame(UIElement owner, float deltaTime);
}

/// <summary>A component on a UI element that receives named messages (<see cref="UIElement.SendMessageUpwards"/>).</summary>
public interface IUIMessageReceiver
{
    /// <summary>Handles <paramref name="message"/>; returns false when it has no receiver for that name.</summary>
    bool OnUIMessage(string message, object? argument);
}

/// <summary>A component that decides whether its element takes a drag starting on it (false hands the drag on to the
/// next ancestor that takes drags, as <see cref="UIElement.AcceptsDrag"/> does).</summary>
public interface IUIDragFilter
{
    bool AcceptsDrag(UIElement owner, PointerEventData e);
}
