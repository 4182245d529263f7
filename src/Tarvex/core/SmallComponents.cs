using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The five-mode switcher: plays the mode's state on its switch panel, raises the mode's event and shows its
/// title. The scene loader calls <see cref="Refresh"/> on <see cref="instance"/> after a scene is loaded.</summary>
public class UISwitchAnim : Behaviour
{
    public static UISwitchAnim? instance;

    /// <summary>Number of modes (0 to 4).</summary>
    public const int ModeCount = 5;

    /// <summary>The panel whose named states show the modes (scene data).</summary>
    public Panel? switchAnimator;
    /// <summary>Current mode; 0 by default.</summary>
    public int num;
    public Label? modetitle;
    /// <summary>State name played per mode.</summary>
    public List<string> onTransition = new();
    /// <summary>Title shown per mode.</summary>
    public List<string> modeselected = new();
    /// <summary>Event raised per mode.</summary>
    public List<SceneEvent> OnEvents = new();
    public int UIswitchID;
    public bool saveValue;
    public int firsttime;
    public int storedValue;

    public override void Awake() => instance = this;

    public override void Start() => StartCoroutine(FirstShow());

    IEnumerator FirstShow()
    {
        yield return new WaitForSeconds(1f);
        AnimateSwitch(num);
    }

    /// <summary>Raises the mode's event, plays its state, makes it current and shows its title. Entries missing from the
    /// lists are skipped.</summary>
    public void AnimateSwitch(int mode)
    {
        if ((uint)mode < (uint)OnEvents.Count) OnEvents[mode].Invoke();
        if ((uint)mode < (uint)onTransition.Count) switchAnimator?.PlayState(onTransition[mode]);
        num = mode;
        if (modetitle != null && (uint)mode < (uint)modeselected.Count) modetitle.Text = modeselected[mode];
    }

    /// <summary>The next mode, 4 wrapping to 0.</summary>
    public void togglebutton()
    {
        num = num < ModeCount - 1 ? num + 1 : 0;
        AnimateSwitch(num);
    }

    public void Refresh() => AnimateSwitch(num);

    public static void ResetStatics() => instance = null;
}

/// <summary>One of a group of three-state switches under <see cref="parentroot"/>: switching one puts the others back to
/// state 0.</summary>
public class UISwitchEvents : Behaviour
{
    /// <summary>Number of states (0 to 2).</summary>
    public const int StateCount = 3;

    /// <summary>Event raised per state.</summary>
    public List<SceneEvent> OnEvents = new();
    /// <summary>The object above the group of switches.</summary>
    public SceneObject? parentroot;
    /// <summary>The UI element the switch draws; its first raw image is the texture preview.</summary>
    public UIElement? element;
    public int num;
    public int UIswitchID;
    public bool saveValue;
    public int firsttime;
    public int storedValue;

    /// <summary>The first raw image under <see cref="element"/>, or null.</summary>
    public RawImage? PreviewImage => element == null ? null : element as RawImage ?? element.GetElementsInChildren<RawImage>(true).FirstOrDefault();

    /// <summary>The preview image this switch last handed to the texture painter.</summary>
    public static RawImage? currentPreview;

    public override void Start()
    {
        if ((TextureSync.instance?.currentTextureIndex ?? 0) == 0) currentPreview = PreviewImage;
    }

    /// <summary>Every other switch under <see cref="parentroot"/> raises its event 0 and goes to state 0; this one raises
    /// the event of <paramref name="mode"/> and takes it.</summary>
    public void AnimateSwitch(int mode)
    {
        if (parentroot != null)
            foreach (var other in parentroot.GetComponentsInChildren<UISwitchEvents>(true))
            {
                if (ReferenceEquals(other, this)) continue;
                other.Raise(0);
                other.num = 0;
            }
        Raise(mode);
        num = mode;
    }

    void Raise(int mode)
    {
        if ((uint)mode < (uint)OnEvents.Count) OnEvents[mode].Invoke();
    }

    /// <summary>Hands this switch's preview to the texture painter and goes to the next state, 2 wrapping to 0.</summary>
    public void togglebutton()
    {
        currentPreview = PreviewImage;
        if (TextureSync.instance != null) TextureSync.instance.current = PreviewImage;
        num = num < StateCount - 1 ? num + 1 : 0;
        AnimateSwitch(num);
    }

    public void Refresh() => AnimateSwitch(num);

    public static void ResetStatics() => currentPreview = null;
}

/// <summary>Tabs: a list of panels and their buttons, one pair open at a time.</summary>
public class UITabManager : Behaviour
{
    public List<Panel?> panels = new();
    public List<Panel?> buttons = new();
    public int currentPanelIndex;
    public Panel? currentPanel, nextPanel, currentButton, nextButton;
    public Panel? currentPanelAnimator, nextPanelAnimator, currentButtonAnimator, nextButtonAnimator;

    static Panel? At(List<Panel?> list, int i) => (uint)i < (uint)list.Count ? list[i] : null;

    public override void Start()
    {
        currentPanel = currentPanelAnimator = At(panels, currentPanelIndex);
        currentButton = currentButtonAnimator = At(buttons, currentPanelIndex);
        if (currentPanelAnimator != null) currentPanelAnimator.Open = true;
        if (currentButtonAnimator != null) currentButtonAnimator.Open = true;
    }

    /// <summary>Closes the current panel and button and opens those at <paramref name="newPanel"/>; the current index does nothing.</summary>
    public void ChangePanel(int newPanel)
    {
        if (newPanel == currentPanelIndex) return;
        AppMessages.myLog("here " + newPanel.ToString(EngineCulture.Culture));
        AppMessages.myLog("here now");
        currentPanel = currentPanelAnimator = At(panels, currentPanelIndex);
        currentButton = currentButtonAnimator = At(buttons, currentPanelIndex);
        nextPanel = nextPanelAnimator = At(panels, newPanel);
        nextButton = nextButtonAnimator = At(buttons, newPanel);
        if (currentPanelAnimator != null) currentPanelAnimator.Open = false;
        if (currentButtonAnimator != null) currentButtonAnimator.Open = false;
        if (nextPanelAnimator != null) nextPanelAnimator.Open = true;
        if (nextButtonAnimator != null) nextButtonAnimator.Open = true;
        currentPanelIndex = newPanel;
    }

    /// <summary>Closes every panel; the index stays.</summary>
    public void ClosePanel()
    {
        foreach (var p in panels) if (p != null) p.Open = false;
    }
}

/// <summary>A window that follows the pointer while it is dragged.</summary>
public class dragUIWindow : Behaviour
{
    /// <summary>The window's UI rectangle; dragging it moves it.</summary>
    public UIElement? m_transform;
    UIElement? _hooked;

    public override void Start() => Hook();

    /// <summary>Listens to drags of <see cref="m_transform"/> (again after it was replaced).</summary>
    public void Hook()
    {
        if (ReferenceEquals(_hooked, m_transform)) return;
        if (_hooked != null) _hooked.Drag -= OnDragEvent;
        _hooked = m_transform;
        if (_hooked != null) _hooked.Drag += OnDragEvent;
    }

    void OnDragEvent(PointerEventData e) => OnDrag(e.Delta);

    /// <summary>Moves the window by a pointer movement of <paramref name="delta"/> screen pixels (y up).</summary>
    public void OnDrag(Vector2 delta)
    {
        if (m_transform == null) return;
        float scale = m_transform.RootCanvas?.Scale ?? 1f;
        if (scale <= 0) scale = 1f;
        m_transform.AnchoredPosition += delta / scale;
    }

    public override void OnDestroy()
    {
        if (_hooked != null) _hooked.Drag -= OnDragEvent;
        _hooked = null;
    }
}

/// <summary>A drag handle on a 3D object with a collider: picked under the pointer, it follows the pointer at the depth
/// and offset of the pick.</summary>
public class GizmosController : Behaviour
{
    /// <summary>The object's position on the screen at the pick: pixels (bottom-left) and depth.</summary>
    public Vector3 screenPoint;
    /// <summary>Object position minus the picked world point, world units.</summary>
    public Vector3 offset;
    /// <summary>The handle is being dragged.</summary>
    public bool dragging;

    public override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) { dragging = false; return; }
        var m = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            if (Physics.Raycast(cam.ScreenPointToRay(m), out var hit) && ReferenceEquals(hit.SceneObject, SceneObject))
            {
                screenPoint = cam.WorldToScreenPoint(Transform.Position);
                offset = Transform.Position - cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, screenPoint.Z));
                dragging = true;
            }
        }
        else if (dragging && Input.GetMouseButton(0))
            Transform.Position = cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, screenPoint.Z)) + offset;
        if (!Input.GetMouseButton(0)) dragging = false;
    }
}

/// <summary>A simple orbiting camera: dragging with button 0 (or one finger) turns the camera around <see cref="focusPoint"/>.</summary>
public class newcamcontrols : Behaviour
{
    /// <summary>Degrees turned per frame of dragging.</summary>
    public float CamDragSpeed = 2.5f;
    public float CamYClamp = 45f;
    /// <summary>Pointer position of the last frame, screen pixels; (0, 0) before a drag.</summary>
    public Vector2 prevMousePos;
    /// <summary>The orbit centre; the world origin.</summary>
    public static Vector3 focusPoint;
    public static SceneObject? Previewer;

    /// <summary>Smallest pointer movement that turns the camera, pixels.</summary>
    public const float MinDrag = 0.75f;

    public override void Update()
    {
        bool touching = Input.TouchCount > 0;
        bool held = Input.GetMouseButton(0) || touching;
        if (held)
        {
            AppMessages.myLog("touch" + focusPoint.ToString(null, EngineCulture.Culture));
            var pos = touching && !Input.GetMouseButton(0) ? Input.GetTouch(0).Position : Input.MousePosition;
            if (prevMousePos != Vector2.Zero)
            {
                var d = pos - prevMousePos;
                if (d.Length() > MinDrag)
                {
                    var turn = Vector2.Normalize(d) * CamDragSpeed;
                    AppMessages.myLog(turn.ToString(null, EngineCulture.Culture));
                    Transform.RotateAround(focusPoint, Transform.Up, -turn.X);
                    Transform.RotateAround(focusPoint, -Transform.Right, turn.Y);
                }
            }
            prevMousePos = pos;
        }
        // A release (of the button or the last finger) forgets the position, so the next press starts without a jump.
        if (Input.GetMouseButtonUp(0) || !held) prevMousePos = Vector2.Zero;
    }

    public static void ResetStatics() { focusPoint = Vector3.Zero; Previewer = null; }
}

/// <summary>Does nothing.</summary>
public class PointerOverUI : Behaviour { }

/// <summary>Does nothing.</summary>
public class ScreenshotHandler : Behaviour { }

/// <summary>Does nothing.</summary>
public class MatCapSync : Behaviour { }

/// <summary>Does nothing.</summary>
public class GuiTextureScaler : Behaviour
{
    public Texture2D? texture;
    public float step;
    public float _previousHeight, _previousWidth;
}
