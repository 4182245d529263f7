/*
 * Connects the sampler controls to the panel in m_ColorPicker, which owns the square's size, the
 * armed state and the picked sample. Start subscribes the buttons and the picked-sample callback
 * and starts the pulse; it returns early when there is no panel or the panel has no sampler. From
 * then on, Update turns the handle's distance from the sampler button into a square size while it
 * is dragged, and moves the handle and size read-out around the button while the sampler is armed.
 * A confirmed read comes back through OnPicked, which opens the save group when saving is on.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Which pointer event <see cref="PickerRectComponent.CheckPickerPause()"/> tests.</summary>
public enum PickerPauseEventType { OnTouchUp = 0, OnTouchDown = 1, OnTouching = 2 }

/// <summary>The panel's screen-square sampler controls: the sampler button (pulsing), the size handle, the guide with OK
/// and Cancel, the sample picture and the save button.</summary>
public class PickerRectComponent : Behaviour
{
    public Prisvel? m_ColorPicker;
    public Action<Texture2D>? m_OnSaveTexture;
    public Action? m_OnPickerRectClicked, m_OnPickedTextureClicked, m_OnConfirmButtonClicked, m_OnCancelButtonClicked;
    public Image? img_ShowPickedTexture;
    public Button? btn_SavePicked, btn_PickedTexture;
    public UIElement? m_SaveContainer, m_DisplayTextureContainer;
    public Image? img_RectSizeHandle;
    public Button? btn_RectButton;
    UIElement? _rectButtonTransform;
    public Image? img_CaptureArea;
    public Label? txt_ShowRectSize, txt_ButtonMessage, txt_GuideMessage;
    /// <summary>
    /// Inputs of SideForDistance: the side stays within the capture sizes and is rounded up to the
    /// step, and the distance loses m_MinThreshold before it is divided by m_DragSizeRatio.
    /// </summary>
    public int m_MinCaptureSize = 1, m_MaxCaptureSize = 256, m_CaptureSizeStep = 4, m_MinThreshold = 48, m_MinRange = 24;
    public float m_DragSizeRatio = 1;
    public UIElement? m_GuideContainer;
    public Button? btn_OK, btn_Cancel;
    DDraggableUI? _draggableHandle;
    SDemoControl? _animControl;
    /// <summary>
    /// Distance on each axis between handle and sampler button; Update recalculates it whenever the
    /// square's size changes, so a value set beforehand lasts only until then.
    /// </summary>
    public int _handlePosOffset = 128;
    public int _minHandlePosOffset = 90;
    /// <summary>
    /// The size _handlePosOffset was last computed for. It starts at 0, so the first Update that
    /// sees a non-zero size computes the offset.
    /// </summary>
    int _pickRectSize;
    /// <summary>
    /// Set while dragging or armed, so that Update puts the handle and read-out back once
    /// afterwards instead of on every idle frame.
    /// </summary>
    bool _previousFrameDragged;
    public readonly List<UIElement> m_PickerPauseObjects = new();
    public PickerPauseEventType m_PickerPauseEvent = PickerPauseEventType.OnTouchUp;
    public int m_PickerPauseFrameNum = 1;
    readonly List<UIElement> objectsHit = new();

    bool SaveEnabled => m_ColorPicker != null && m_ColorPicker.saveFileFormat != Prisvel.SaveFileFormat.NONE;

    public DDraggableUI? DraggableHandle => _draggableHandle;
    public SDemoControl? PulseControl => _animControl;

    public override void Start()
    {
        var p = m_ColorPicker;
        if (p == null) return;
        // Without a sampler every control is hidden, along with this object, and nothing gets
        // subscribed. _rectButtonTransform is still null here, but the button is hidden through
        // btn_RectButton.
        if (!p.hasPickerRect) { TogglePickerRect(false); return; }
        if (img_RectSizeHandle != null) _draggableHandle = DDraggableUI.SetDraggable(SceneObject, img_RectSizeHandle, true);
        _rectButtonTransform = btn_RectButton;
        if (btn_RectButton != null)
        {
            var b = btn_RectButton;
            // The pulse multiplies this starting size by a factor between 1 and 0.8; scaling the
            // current size instead would compound on every step.
            var baseSize = b.SizeDelta;
            _animControl = SDemoAnimation.Instance.FloatTo(1, 0.8f, 0.3f, v => { if (!b.IsDestroyed) b.SizeDelta = baseSize * v; }, LoopType.PingPong);
        }
        p.SetPickerRectSize(p.pickRectSize, 0);
        if (txt_ShowRectSize != null) txt_ShowRectSize.Text = p.pickRectSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (btn_RectButton != null) btn_RectButton.OnClick += PickerRectClicked;
        if (btn_SavePicked != null) { btn_SavePicked.Interactable = false; btn_SavePicked.OnClick += SaveCurrentTexture; }
        m_SaveContainer?.SetActive(false);
        if (m_GuideContainer != null)
        {
            if (btn_OK != null) btn_OK.OnClick += ConfrimButtonClicked;
            if (btn_Cancel != null) btn_Cancel.OnClick += CancelButtonClicked;
        }
        if (btn_PickedTexture != null) btn_PickedTexture.OnClick += PickedTextureClicked;
        m_GuideContainer?.SetActive(false);
        p.AddOnPickedSampleTextureCallback(OnPicked);
        PlaceHandle(_handlePosOffset, _handlePosOffset);
    }

    /// <summary>
    /// Stops the pulse, which runs on the shared SDemoAnimation instance rather than on this
    /// component.
    /// </summary>
    public override void OnDestroy() => _animControl?.Kill();

    /// <summary>
    /// Runs when the panel delivers a sample. The save button becomes clickable only once the save
    /// group has finished growing.
    /// </summary>
    void OnPicked(Texture2D tex, Color c)
    {
        m_GuideContainer?.SetActive(false);
        img_RectSizeHandle?.SetActive(true);
        if (img_ShowPickedTexture != null) img_ShowPickedTexture.Sprite = tex;
        if (!SaveEnabled || m_SaveContainer == null) return;
        m_SaveContainer.SetActive(true);
        var box = m_SaveContainer;
        SDemoAnimation.Instance.Scale(box, Vector2.Zero, Vector2.One, 0.2f, LoopType.None, () => { if (btn_SavePicked != null) btn_SavePicked.Interactable = true; });
    }

    /// <summary>
    /// Offsets are measured from the sampler button, so (128, 128) puts the handle diagonally off
    /// it. Does nothing until Start has set _rectButtonTransform.
    /// </summary>
    void PlaceHandle(int dx, int dy)
    {
        if (img_RectSizeHandle == null || _rectButtonTransform == null) return;
        UIWorld.SetPosition(img_RectSizeHandle, UIWorld.Position(_rectButtonTransform) + new Vector2(dx, dy));
    }

    /// <summary>The sampler button: raises its callback; the guide shows one frame later when the sampler is armed.</summary>
    public void PickerRectClicked()
    {
        m_OnPickerRectClicked?.Invoke();
        if (m_GuideContainer == null) return;
        m_GuideContainer.SetActive(false);
        img_RectSizeHandle?.SetActive(false);
        // IsRectPicking is read a frame after the click callback, so the guide follows the state
        // the click led to; the handle returns either way.
        SDemoAnimation.Instance.WaitFrames(1, () =>
        {
            if (IsDestroyed) return;
            if (m_ColorPicker != null && m_ColorPicker.IsRectPicking) m_GuideContainer.SetActive(true);
            img_RectSizeHandle?.SetActive(true);
        });
    }

    /// <summary>OK of the guide: reads the square.</summary>
    public void ConfrimButtonClicked()
    {
        m_GuideContainer?.SetActive(false);
        // The handle stays hidden until OnPicked shows it again with the sample.
        img_RectSizeHandle?.SetActive(false);
        m_ColorPicker?.ReadColorFromRectPicker();
        m_OnConfirmButtonClicked?.Invoke();
    }

    /// <summary>Cancel of the guide: disarms without reading.</summary>
    public void CancelButtonClicked()
    {
        m_GuideContainer?.SetActive(false);
        m_ColorPicker?.CancelReadColorFromRectPicker();
        m_OnCancelButtonClicked?.Invoke();
    }

    public void PickedTextureClicked() => m_OnPickedTextureClicked?.Invoke();

    /// <summary>Saves the sample (when there is one and saving is on); the save group shrinks away.</summary>
    public void SaveCurrentTexture()
    {
        var p = m_ColorPicker;
        if (p?.CurrentPickedColorSample is not { } tex || !SaveEnabled) return;
        if (btn_SavePicked != null) btn_SavePicked.Interactable = false;
        if (m_SaveContainer != null)
        {
            var box = m_SaveContainer;
            SDemoAnimation.Instance.Scale(box, Vector2.One, Vector2.Zero, 0.2f, LoopType.None, () => box.SetActive(false));
        }
        p.SaveCurrentColorSample();
        m_OnSaveTexture?.Invoke(tex);
    }

    /// <summary>The side the size handle gives at distance <paramref name="d"/> from the sampler button.</summary>
    public int SideForDistance(int d)
    {
        // With the default fields, a distance of 23 gives 1, 30 gives 4 (a negative value clamped
        // to 1, then rounded up to the step), 101 gives 53 and so 56, and 304 or more gives 256.
        if (d < m_MinRange || d <= m_MinCaptureSize) return m_MinCaptureSize;
        float v = (d - m_MinThreshold) / m_DragSizeRatio;
        if (v >= m_MaxCaptureSize) return m_MaxCaptureSize;
        int side = Math.Clamp((int)v, m_MinCaptureSize, m_MaxCaptureSize);
        int step = Math.Max(1, m_CaptureSizeStep);
        return (side + step - 1) / step * step;
    }

    public override void Update()
    {
        var p = m_ColorPicker;
        if (p == null || img_RectSizeHandle == null || _rectButtonTransform == null) return;
        var button = UIWorld.Position(_rectButtonTransform);
        if (_draggableHandle != null && _draggableHandle.dragging)
        {
            int d = (int)Vector2.Distance(UIWorld.Position(img_RectSizeHandle), button);
            int side = SideForDistance(d);
            p.SetPickerRectSize(side, 0);
            if (txt_ShowRectSize != null) txt_ShowRectSize.Text = side.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _previousFrameDragged = true;
        }
        else if (p.IsRectPicking)
        {
            // img_CaptureArea takes precedence; the panel's own read area is used only when it is
            // unset.
            var area = img_CaptureArea ?? p.rectPickerReadPixelArea;
            var panel = p.pallettePanelGO;
            int dx = 0, dy = 0;
            if (area != null && panel != null)
            {
                var diff = UIWorld.Position(area) - UIWorld.Position(panel);
                dx = (int)diff.X; dy = (int)diff.Y;
            }
            // The handle goes to the side facing back towards the panel's position: with the area
            // at (200, -100) from the panel and an offset of 128, it sits at (-128, 128) from the
            // button.
            PlaceHandle(dx <= 0 ? _handlePosOffset : -_handlePosOffset, dy <= 0 ? _handlePosOffset : -_handlePosOffset);
            PlaceReadOut(dy <= 0);
            _previousFrameDragged = true;
        }
        else if (_previousFrameDragged)
        {
            _previousFrameDragged = false;
            PlaceHandle(_handlePosOffset, _handlePosOffset);
            PlaceReadOut(true);
        }
        if (p.pickRectSize != _pickRectSize)
        {
            _pickRectSize = p.pickRectSize;
            // Half the square plus a quarter of the handle's width, but at least the minimum: a 64
            // wide handle gives 144 for a 256 square and 90 for a 64 square. This runs after the
            // placements above, so the new offset counts from the next placement.
            _handlePosOffset = Math.Max(_minHandlePosOffset, (int)img_RectSizeHandle.Size.X / 4 + _pickRectSize / 2);
        }
    }

    /// <summary>
    /// Anchors the read-out to the middle of its parent's top or bottom edge and shifts it 80
    /// outwards.
    /// </summary>
    void PlaceReadOut(bool top)
    {
        if (txt_ShowRectSize == null) return;
        txt_ShowRectSize.AnchorMin = txt_ShowRectSize.AnchorMax = new Vector2(0.5f, top ? 1 : 0);
        txt_ShowRectSize.AnchoredPosition = new Vector2(0, top ? 80 : -80);
    }

    /// <summary><see cref="CheckPickerPause(PickerPauseEventType)"/> with <see cref="m_PickerPauseEvent"/>.</summary>
    public void CheckPickerPause() => CheckPickerPause(m_PickerPauseEvent);

    /// <summary>When the event happened this frame over one of <see cref="m_PickerPauseObjects"/>, the panel pauses for
    /// <see cref="m_PickerPauseFrameNum"/> frames (below 1: until something else clears it).</summary>
    public void CheckPickerPause(PickerPauseEventType type)
    {
        bool happened = type switch
        {
            PickerPauseEventType.OnTouchUp => UnifyInputUtil.WasTouchOrMouseReleased,
            PickerPauseEventType.OnTouchDown => UnifyInputUtil.WasTouchOrMousePressed,
            _ => UnifyInputUtil.IsTouchOrMousePressed,
        };
        if (!happened || m_ColorPicker == null) return;
        var top = UIWorld.TopHit(Input.MousePosition, objectsHit);
        // Only the topmost element under the pointer counts, and it must itself be in the list; a
        // listed parent does not match through its child.
        if (top == null || !m_PickerPauseObjects.Contains(top)) return;
        var p = m_ColorPicker;
        p.isPaused = true;
        if (m_PickerPauseFrameNum >= 1) SDemoAnimation.Instance.WaitFrames(m_PickerPauseFrameNum, () => { if (!p.IsDestroyed) p.isPaused = false; });
    }

    /// <summary>Shows or hides every sampler element, then this component's own object.</summary>
    public void TogglePickerRect(bool flag)
    {
        img_ShowPickedTexture?.SetActive(flag);
        btn_SavePicked?.SetActive(flag);
        btn_PickedTexture?.SetActive(flag);
        // With saving off the save group is left as it is, so showing the controls does not bring
        // it up.
        if (SaveEnabled) m_SaveContainer?.SetActive(flag);
        m_DisplayTextureContainer?.SetActive(flag);
        img_RectSizeHandle?.SetActive(flag);
        btn_RectButton?.SetActive(flag);
        _rectButtonTransform?.SetActive(flag);
        img_CaptureArea?.SetActive(flag);
        txt_ShowRectSize?.SetActive(flag);
        txt_ButtonMessage?.SetActive(flag);
        m_GuideContainer?.SetActive(flag);
        SceneObject.SetActive(flag);
    }
}
