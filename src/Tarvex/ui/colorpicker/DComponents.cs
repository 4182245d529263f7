using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>When a touched canvas comes to the front.</summary>
public enum SortLayerEventType { OnTouchUp = 0, OnTouchDown = 1, OnTap = 2 }

/// <summary>Keeps the registered panel canvases in a drawing order from <see cref="baseLayer"/> up and brings a touched one
/// to the front.</summary>
public class DCanvasLayerHandler : Behaviour
{
    public static int baseLayer = 100;
    public static readonly List<Canvas> handledCanvasList = new();
    static DCanvasLayerHandler? _instance;

    public SortLayerEventType sortLayerEventType = SortLayerEventType.OnTouchDown;
    public float onTouchDownTime;
    public float onTapInterval = 0.3f;
    public bool isTouchDown, isTouchUp = true;
    public UIElement? touchedObject;
    readonly List<UIElement> objectsHit = new();

    public static DCanvasLayerHandler? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public static void ResetStatics()
    {
        baseLayer = 100;
        handledCanvasList.Clear();
        _instance = null;
    }

    public override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Warning("Duplicated DCanvasLayerHandler removed in gameObject: " + SceneObject.Name);
            SceneObject.DestroyImmediate(this);
            return;
        }
        _instance = this;
    }

    public override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>Registers <paramref name="canvas"/> (creating the handler when asked and missing); its order becomes
    /// <see cref="baseLayer"/> + the number registered before it. A canvas registered already is left as it is.</summary>
    public static void iAddCanvas(Canvas? canvas, bool createIfMissing)
    {
        if (canvas == null) return;
        if (Instance == null && createIfMissing) new SceneObject("[DCanvasLayerHandler]").AddComponent<DCanvasLayerHandler>();
        if (Instance == null || handledCanvasList.Contains(canvas)) return;
        canvas.SortOrder = baseLayer + handledCanvasList.Count;
        handledCanvasList.Add(canvas);
    }

    public static void AddCanvas(Canvas? canvas) => iAddCanvas(canvas, true);

    public override void Update()
    {
        if (isTouchUp)
        {
            if (!UnifyInputUtil.WasTouchOrMousePressed) return;
            isTouchDown = true;
            isTouchUp = false;
            onTouchDownTime = Time.TimeSinceStart;
            var top = UIWorld.TopHit(Input.MousePosition, objectsHit);
            if (top != null) touchedObject = top;
            if (sortLayerEventType == SortLayerEventType.OnTouchDown) Sort();
        }
        else if (isTouchDown && UnifyInputUtil.WasTouchOrMouseReleased)
        {
            isTouchUp = true;
            isTouchDown = false;
            if (sortLayerEventType == SortLayerEventType.OnTap && Time.TimeSinceStart - onTouchDownTime < onTapInterval) Sort();
            else if (sortLayerEventType == SortLayerEventType.OnTouchUp) Sort();
        }
    }

    /// <summary>Moves a registered canvas to the front (registering it first when needed).</summary>
    public static void BringToFront(Canvas? canvas)
    {
        if (canvas == null) return;
        iAddCanvas(canvas, true);
        if (!handledCanvasList.Remove(canvas)) return;
        handledCanvasList.Add(canvas);
        for (int i = 0; i < handledCanvasList.Count; i++) handledCanvasList[i].SortOrder = baseLayer + i;
    }

    void Sort()
    {
        var top = UIWorld.TopHit(Input.MousePosition, objectsHit);
        if (top == null || top != touchedObject) return;
        handledCanvasList.RemoveAll(c => !UIRoot.Canvases.Contains(c));
        Canvas? canvas = null;
        for (var e = top.Parent; e != null; e = e.Parent) if (e is Canvas c) { canvas = c; break; }
        if (canvas == null || !handledCanvasList.Remove(canvas)) return;
        handledCanvasList.Add(canvas);
        for (int i = 0; i < handledCanvasList.Count; i++) handledCanvasList[i].SortOrder = baseLayer + i;
    }
}

/// <summary>Registers its canvas with the canvas-order handler: without making one when it wakes up, making one when it starts.</summary>
public class DCanvasComponent : Behaviour
{
    public Canvas? m_Canvas;

    public override void Awake() => DCanvasLayerHandler.iAddCanvas(m_Canvas, false);
    public override void Start() => DCanvasLayerHandler.iAddCanvas(m_Canvas, true);
}

/// <summary>Lets the user drag a UI element: a press on <see cref="m_TargetUIObject"/> moves <see cref="m_MoveUIObject"/>
/// with the pointer until the release.</summary>
public class DDraggableUI : Behaviour
{
    /// <summary>Some element is being dragged; other pointer handling stands still meanwhile.</summary>
    public static bool draggingGlobal;

    public UIElement? m_TargetUIObject;
    public UIElement? m_MoveUIObject;
    public bool m_LockX, m_LockY;
    public bool dragging;
    Action? _onDragStart, _onDragComplete;
    public bool isTouchDown, isTouchUp = true;
    public float diffX, diffY;
    readonly List<UIElement> objectsHit = new();

    public static void ResetStatics() => draggingGlobal = false;

    /// <summary>Adds a drag behaviour for <paramref name="element"/> to <paramref name="owner"/> when the flag is set and it
    /// has none; removes it when the flag is clear and it has one. Returns the behaviour, or null.</summary>
    public static DDraggableUI? SetDraggable(SceneObject owner, UIElement element, bool flag)
    {
        var d = owner.GetComponents<DDraggableUI>().FirstOrDefault(x => x.m_TargetUIObject == element);
        if (flag && d == null)
        {
            d = owner.AddComponent<DDraggableUI>();
            d.m_TargetUIObject = element;
            d.m_MoveUIObject = element;
        }
        else if (!flag && d != null)
        {
            SceneObject.DestroyImmediate(d);
            return null;
        }
        return d;
    }

    public void SetOnDragStartCallback(Action? a) => _onDragStart = a;
    public void SetOnDragCompleteCallback(Action? a) => _onDragComplete = a;

    public override void OnEnable()
    {
        m_MoveUIObject ??= m_TargetUIObject;
        dragging = false;
        isTouchDown = false;
        isTouchUp = true;
    }

    public override void OnDisable()
    {
        draggingGlobal = false;
        dragging = false;
    }

    public override void OnDestroy() => OnDisable();

    public override void Update()
    {
        if (m_TargetUIObject == null) return;
        m_MoveUIObject ??= m_TargetUIObject;
        var p = Input.MousePosition;
        if (isTouchUp)
        {
            if (UnifyInputUtil.WasTouchOrMousePressed)
            {
                isTouchDown = true;
                isTouchUp = false;
                if (UIWorld.TopHit(p, objectsHit) == m_TargetUIObject)
                {
                    dragging = true;
                    var pos = UIWorld.Position(m_MoveUIObject);
                    diffX = pos.X - p.X;
                    diffY = pos.Y - p.Y;
                    _onDragStart?.Invoke();
                }
            }
        }
        else if (isTouchDown && UnifyInputUtil.WasTouchOrMouseReleased)
        {
            isTouchUp = true;
            isTouchDown = false;
            dragging = false;
            draggingGlobal = false;
            _onDragComplete?.Invoke();
        }
        if (dragging)
        {
            draggingGlobal = true;
            var cur = UIWorld.Position(m_MoveUIObject);
            var to = new Vector2(m_LockX ? cur.X : p.X + diffX, m_LockY ? cur.Y : p.Y + diffY);
            UIWorld.SetPosition(m_MoveUIObject, to);
        }
    }
}

/// <summary>A text label that may be an editable field; every text it is given (typed or set in code) reaches its owner
/// through <see cref="m_OnSetText"/>.</summary>
public class DLabel : Behaviour
{
    /// <summary>The shown text (a label, or the field's own text when <see cref="m_IsInputField"/>).</summary>
    public Label? title;
    /// <summary>Element under which a missing field is added.</summary>
    public UIElement? host;
    public bool m_IsInputField;
    public int m_CharacterLimit;
    public InputContentType m_ContentType;
    public bool m_ReadOnly;
    public InputField? m_InputField;
    public bool m_EnableValueLimit;
    public float m_MinValue, m_MaxValue = 255;
    public readonly SceneEvent m_OnSetTextEvent = new();
    public Action<DLabel>? m_OnSetText;
    string _cachedText = "";
    bool _listening;

    public override void OnEnable()
    {
        _cachedText = title?.Text ?? m_InputField?.Text ?? "";
        if (!m_IsInputField) return;
        if (m_InputField == null && host != null)
        {
            m_InputField = host.Add(new InputField((host.Name) + " Field"));
            m_InputField.Stretch();
        }
        if (m_InputField == null) return;
        m_InputField.SetValueWithoutNotify(_cachedText);
        if (!_listening) { m_InputField.OnValueChanged += t => SetText(t); _listening = true; }
        m_InputField.CharacterLimit = m_CharacterLimit;
        m_InputField.ContentType = m_ContentType;
        m_InputField.ReadOnly = m_ReadOnly;
    }

    /// <summary>Sets the text (a number within the limits with <see cref="m_EnableValueLimit"/>), then raises the events.</summary>
    public void SetText(string text)
    {
        if (m_EnableValueLimit)
        {
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) v = Math.Clamp(v, m_MinValue, m_MaxValue);
            else v = 0;
            text = v.ToString(CultureInfo.InvariantCulture);
        }
        _cachedText = text;
        if (m_IsInputField && m_InputField != null) m_InputField.Text = text;
        else if (title != null) title.Text = text;
        m_OnSetTextEvent.Invoke();
        m_OnSetText?.Invoke(this);
    }

    /// <summary>The text last set (<paramref name="noDelay"/>), else the shown text.</summary>
    public string GetText(bool noDelay = false) => noDelay ? _cachedText : m_IsInputField && m_InputField != null ? m_InputField.Text : title?.Text ?? _cachedText;

    public int GetInt(bool noDelay = false) => int.TryParse(GetText(noDelay), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public float GetFloat(bool noDelay = false) => float.TryParse(GetText(noDelay), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void ClearText() => SetText("");

    /// <summary>The text colour.</summary>
    public void SetColor(Color c)
    {
        if (title != null) title.Color = c;
    }

    /// <summary>Preferred width of the text, layout brought up to date first.</summary>
    public float LabelWidth { get { UIRoot.UpdateLayout(); return title?.PreferredWidth ?? 0; } }

    /// <summary>Preferred height of the text, layout brought up to date first.</summary>
    public float LabelHeight { get { UIRoot.UpdateLayout(); return title?.PreferredHeight ?? 0; } }

    /// <summary>The text rectangle's width becomes the preferred width + <paramref name="extra"/>.</summary>
    public void UpdateRectSizeDeltaW(float extra)
    {
        if (title != null) title.SizeDelta = new Vector2(LabelWidth + extra, title.SizeDelta.Y);
    }

    /// <summary>The text rectangle's height becomes the preferred height + <paramref name="extra"/>.</summary>
    public void UpdateRectSizeDeltaH(float extra)
    {
        if (title != null) title.SizeDelta = new Vector2(title.SizeDelta.X, LabelHeight + extra);
    }
}

/// <summary>Raises a callback and an event every frame step unless paused.</summary>
public class DOnUpdate : Behaviour
{
    public Action? m_OnUpdate;
    public readonly SceneEvent m_OnUpdateEvent = new();
    public bool m_IsPaused;

    public override void Update()
    {
        if (m_IsPaused) return;
        m_OnUpdate?.Invoke();
        m_OnUpdateEvent.Invoke();
    }
}

/// <summary>Stretches rectangles to their parents with margins when enabled, then removes itself (<see cref="m_DestroyOnComplete"/>).</summary>
public class DTransformRectStretch : Behaviour
{
    public readonly List<UIElement?> m_RectTransforms = new();
    public float m_Left, m_Right, m_Top, m_Bottom;
    public bool m_DestroyOnComplete = true;

    /// <summary>Anchors (0, 0)–(1, 1), lower-left offset (left, bottom), upper-right offset (−right, −top).</summary>
    public static void SetStretch(UIElement rect, float left, float right, float top, float bottom)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
    }

    public override void OnEnable()
    {
        if (m_RectTransforms.Count == 0) return;
        foreach (var r in m_RectTransforms) if (r != null) SetStretch(r, m_Left, m_Right, m_Top, m_Bottom);
        if (m_DestroyOnComplete) SceneObject.Destroy(this);
    }
}
