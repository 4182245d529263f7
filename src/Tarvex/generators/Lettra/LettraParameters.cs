using Tarvex.Engine;

namespace Tarvex;

/// <summary>Argument of every 3D-text change event: one value (a bool, a number, an enumeration value, a curve or a text).</summary>
public interface IGenericEventArgs
{
    object? Value { get; }
}

public sealed class GenericEventArgs : EventArgs, IGenericEventArgs
{
    public GenericEventArgs(object? value) => Value = value;
    public object? Value { get; }
}

/// <summary>Alignment along (major) or across (minor) the lines.</summary>
public enum Align { Base = 0, Start = 1, Center = 2, End = 3, Justified = 4 }

public enum BevelStyle { Round = 0, Flat = 1, Chiseled = 2, Step = 3, Profile = 4 }

public enum ColliderType { None = 0, Box = 1, Mesh = 2 }

/// <summary>
/// Base of the 3D-text parameter records: a modified flag (and, for layout and mesh, a rebuild flag), both set when the
/// record is made. The component reads and clears them once per frame.
/// </summary>
public abstract class LettraParameterRecord
{
    internal bool _modified = true;

    /// <summary>Returns the modified flag and clears it.</summary>
    public bool CheckClearModified()
    {
        bool m = _modified;
        _modified = false;
        return m;
    }

    protected static bool Same<T>(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);

    /// <summary>A copy for a copied text: the same settings, its own curves, no listeners.</summary>
    internal T CopyForClone<T>() where T : LettraParameterRecord
    {
        var c = (T)MemberwiseClone();
        c.OwnParts();
        return c;
    }

    /// <summary>Gives a fresh copy its own mutable parts and drops the listeners it shares with the original.</summary>
    private protected virtual void OwnParts() { }

    protected static KeyframeCurve CopyCurve(KeyframeCurve c) => new(c.Keys) { PreWrapMode = c.PreWrapMode, PostWrapMode = c.PostWrapMode };

    protected void Raise(EventHandler<GenericEventArgs>? e, object? value) => e?.Invoke(this, new GenericEventArgs(value));
}

/// <summary>A record whose changes can also ask for a full rebuild.</summary>
public abstract class LettraRebuildRecord : LettraParameterRecord
{
    internal bool _rebuild = true;

    /// <summary>Returns the rebuild flag; when it was set, clears it and the modified flag.</summary>
    public bool CheckClearRebuild()
    {
        if (!_rebuild) return false;
        _rebuild = false;
        _modified = false;
        return true;
    }
}

/// <summary>Layout of the glyphs: direction, alignment, size, spacing, curves and circular wrapping.</summary>
public sealed class LettraLayoutParameter : LettraRebuildRecord
{
    bool _isHorizontal = true;
    Align _major = Align.Base, _minor = Align.Base;
    float _size = 1f, _spacing = 1f, _glyphSpacing;
    KeyframeCurve _curveXZ = FlatCurve(), _curveXY = FlatCurve(), _curveRadius = FlatCurve();

    private protected override void OwnParts()
    {
        _curveXZ = CopyCurve(_curveXZ);
        _curveXY = CopyCurve(_curveXY);
        _curveRadius = CopyCurve(_curveRadius);
        IsHorizontalLayoutChanged = MajorChanged = MinorChanged = SizeChanged = LineSpacingChanged = GlyphSpacingChanged = null;
    }
    bool _orientationXZ, _orientationXY, _orientationCircular, _animateRadius;
    float _startRadius, _endRadius = 180f, _circleRadius = 10f;

    public event EventHandler<GenericEventArgs>? IsHorizontalLayoutChanged, MajorChanged, MinorChanged, SizeChanged, LineSpacingChanged, GlyphSpacingChanged;

    internal static KeyframeCurve FlatCurve() => new(new Keyframe(0, 0), new Keyframe(1, 0));

    /// <summary>Marks the layout modified.</summary>
    public void ForceUpdate() => _modified = true;

    public bool IsHorizontal
    {
        get => _isHorizontal;
        set { bool changed = !Same(_isHorizontal, value); _isHorizontal = value; if (changed) Raise(IsHorizontalLayoutChanged, value); _modified = true; }
    }

    public Align Major
    {
        get => _major;
        set { if (Same(_major, value)) return; _major = value; Raise(MajorChanged, value); _modified = true; }
    }

    public Align Minor
    {
        get => _minor;
        set { if (Same(_minor, value)) return; _minor = value; Raise(MinorChanged, value); _modified = true; }
    }

    /// <summary>Scale of the whole text; a change discards the glyph cache.</summary>
    public float Size
    {
        get => _size;
        set { if (Same(_size, value)) return; _size = value; Raise(SizeChanged, value); _rebuild = true; }
    }

    /// <summary>Line spacing, a factor of the tallest line.</summary>
    public float Spacing
    {
        get => _spacing;
        set { if (Same(_spacing, value)) return; _spacing = value; Raise(LineSpacingChanged, value); _modified = true; }
    }

    /// <summary>Extra distance between neighbouring glyphs, in scene units.</summary>
    public float GlyphSpacing
    {
        get => _glyphSpacing;
        set { if (Same(_glyphSpacing, value)) return; _glyphSpacing = value; Raise(GlyphSpacingChanged, value); _modified = true; }
    }

    public KeyframeCurve CurveXZ { get => _curveXZ; set { _curveXZ = value; _modified = true; } }
    public KeyframeCurve CurveXY { get => _curveXY; set { _curveXY = value; _modified = true; } }
    public bool OrientationXZ { get => _orientationXZ; set { bool c = _orientationXZ != value; _orientationXZ = value; if (c) _modified = true; } }
    public bool OrientationXY { get => _orientationXY; set { bool c = _orientationXY != value; _orientationXY = value; if (c) _modified = true; } }
    public bool OrientationCircular { get => _orientationCircular; set { bool c = _orientationCircular != value; _orientationCircular = value; if (c) _modified = true; } }
    /// <summary>Angle in degrees of the first glyph on the circle.</summary>
    public float StartRadius { get => _startRadius; set { bool c = !Same(_startRadius, value); _startRadius = value; if (c) _modified = true; } }
    /// <summary>Angle in degrees of the far end of the widest line on the circle.</summary>
    public float EndRadius { get => _endRadius; set { bool c = !Same(_endRadius, value); _endRadius = value; if (c) _modified = true; } }
    public float CircleRadius { get => _circleRadius; set { bool c = !Same(_circleRadius, value); _circleRadius = value; if (c) _modified = true; } }
    public bool AnimateRadius { get => _animateRadius; set { bool c = _animateRadius != value; _animateRadius = value; if (c) _modified = true; } }
    public KeyframeCurve CurveRadius { get => _curveRadius; set { bool c = !ReferenceEquals(_curveRadius, value); _curveRadius = value; if (c) _modified = true; } }
}

/// <summary>Mesh settings: depth, bevel, back face, flattening tolerance, font and text.</summary>
public sealed class LettraMeshParameter : LettraRebuildRecord
{
    float _depth, _bevel, _resolution = 0.01f;
    BevelStyle _bevelStyle = BevelStyle.Round;
    KeyframeCurve? _bevelProfile;
    bool _useFaceUVs, _hasBackface, _generateTangents;
    string _fontName = "", _text = "Lettra";
#pragma warning disable CS0414, CS0067 // the stored crease angle and its event are kept but unused
    float _crease = 89f;
    public event EventHandler<GenericEventArgs>? CreaseChanged;
#pragma warning restore CS0414, CS0067

    public event EventHandler<GenericEventArgs>? DepthChanged, BevelChanged, BevelStyleChanged, BevelProfileChanged, UseFaceUVsChanged,
        ResolutionChanged, HasBackfaceChanged, GenerateTangentsChanged, FontNameChanged;

    /// <summary>Extrusion depth of the side walls; values of 0 or less store 0.</summary>
    public float Depth
    {
        get => _depth;
        set { value = value <= 0 ? 0 : value; if (Same(_depth, value)) return; Raise(DepthChanged, value); _depth = value; _modified = true; }
    }

    /// <summary>Bevel size; values of 0 or less store 0.</summary>
    public float Bevel
    {
        get => _bevel;
        set { value = value <= 0 ? 0 : value; if (Same(_bevel, value)) return; Raise(BevelChanged, value); _bevel = value; _modified = true; }
    }

    public BevelStyle BevelStyle
    {
        get => _bevelStyle;
        set { if (_bevelStyle == value) return; Raise(BevelStyleChanged, value); _bevelStyle = value; _modified = true; }
    }

    /// <summary>The <see cref="BevelStyle.Profile"/> curve: time from the face towards the wall in units of the bevel, value outwards.</summary>
    public KeyframeCurve? BevelProfile
    {
        get => _bevelProfile;
        set { if (ReferenceEquals(_bevelProfile, value)) return; Raise(BevelProfileChanged, value); _bevelProfile = value; _modified = true; }
    }

    public bool UseFaceUVs
    {
        get => _useFaceUVs;
        set { if (_useFaceUVs == value) return; Raise(UseFaceUVsChanged, value); _useFaceUVs = value; _modified = true; }
    }

    /// <summary>Curve flattening tolerance in outline units; a change discards the glyph cache.</summary>
    public float Resolution
    {
        get => _resolution;
        set { if (Same(_resolution, value)) return; _resolution = value; Raise(ResolutionChanged, value); _rebuild = true; }
    }

    public bool HasBackface
    {
        get => _hasBackface;
        set { if (_hasBackface == value) return; _hasBackface = value; Raise(HasBackfaceChanged, value); _modified = true; }
    }

    public bool GenerateTangents
    {
        get => _generateTangents;
        set { if (_generateTangents == value) return; _generateTangents = value; Raise(GenerateTangentsChanged, value); _modified = true; }
    }

    /// <summary>File name in the fonts folder. Every assignment rebuilds; the event is raised for a different name only.</summary>
    public string FontName
    {
        get => _fontName;
        set
        {
            value ??= "";
            bool changed = _fontName != value;
            _fontName = value;
            if (changed) Raise(FontNameChanged, value);
            _rebuild = true;
        }
    }

    public string Text
    {
        get => _text;
        set { value ??= ""; if (_text == value) return; _text = value; _modified = true; }
    }
}

/// <summary>Renderer settings of the glyphs: three materials (faces, sides, bevel), shadows, light probes, layer.</summary>
public sealed class LettraRenderParameter : LettraParameterRecord
{
    Material?[]? _materials;
    ShadowCastingMode _shadowCastMode = ShadowCastingMode.On;
    bool _receiveShadows = true, _applyLayerSettings = true;
    LightProbeUsage _lightProbeUsage = LightProbeUsage.Off;

    public event EventHandler<GenericEventArgs>? ShadowCastingModeChanged, ReceiveShadowsChanged, LightProbeUsageChanged, ApplyLayerSettingsChanged;

    /// <summary>
    /// Slot 0 faces, 1 sides, 2 bevel. Read while unset: three slots holding one new "Standard" material. Assigning null or
    /// an array whose length is not 3 warns and keeps the old array.
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            if (_materials == null)
            {
                var m = new Material(Shader.Find("Standard") ?? Shader.Find("Tarvex/Lit")!, "Standard");
                _materials = [m, m, m];
            }
            return _materials;
        }
        set
        {
            if (value == null) { Log.Warning("Given Value is null. Ignoring set."); return; }
            if (value.Length != 3) { Log.Warning("Given array length is != 3. Ignoring set."); return; }
            _materials = value;
            _modified = true;
        }
    }

    public ShadowCastingMode ShadowCastMode { get => _shadowCastMode; set { _shadowCastMode = value; Raise(ShadowCastingModeChanged, value); _modified = true; } }
    public bool ReceiveShadows { get => _receiveShadows; set { _receiveShadows = value; Raise(ReceiveShadowsChanged, value); _modified = true; } }
    public LightProbeUsage LightProbeUsage { get => _lightProbeUsage; set { _lightProbeUsage = value; Raise(LightProbeUsageChanged, value); _modified = true; } }
    public bool ApplyLayerSettings { get => _applyLayerSettings; set { _applyLayerSettings = value; Raise(ApplyLayerSettingsChanged, value); _modified = true; } }
}

/// <summary>Rigid body and collider settings of the glyphs; they take effect at the next build.</summary>
public sealed class LettraPhysicsParameter : LettraParameterRecord
{
    ColliderType _collider;
    bool _colliderIsTrigger, _colliderIsConvex, _createRigidBody, _useGravity, _isKinematic;
    PhysicsMaterial? _colliderMaterial;
    float _mass = 1f, _drag, _angularDrag = 0.05f;

    void Store<T>(ref T field, T value) { bool c = !Same(field, value); field = value; if (c) _modified = true; }

    public ColliderType Collider { get => _collider; set => Store(ref _collider, value); }
    public bool ColliderIsTrigger { get => _colliderIsTrigger; set => Store(ref _colliderIsTrigger, value); }
    public bool ColliderIsConvex { get => _colliderIsConvex; set => Store(ref _colliderIsConvex, value); }
    public PhysicsMaterial? ColliderMaterial { get => _colliderMaterial; set => Store(ref _colliderMaterial, value); }
    public bool CreateRigidBody { get => _createRigidBody; set => Store(ref _createRigidBody, value); }
    public float RigidbodyMass { get => _mass; set => Store(ref _mass, value); }
    public float RigidbodyDrag { get => _drag; set => Store(ref _drag, value); }
    public float RigidbodyAngularDrag { get => _angularDrag; set => Store(ref _angularDrag, value); }
    public bool RigidbodyUseGravity { get => _useGravity; set => Store(ref _useGravity, value); }
    public bool RigidbodyIsKinematic { get => _isKinematic; set => Store(ref _isKinematic, value); }
}

/// <summary>A template object whose components (other than the kept types) are copied onto every glyph.</summary>
public sealed class LettraAdditionalComponents : LettraParameterRecord
{
    SceneObject? _template;

    public SceneObject? AdditionalComponentsObject
    {
        get => _template;
        set { bool c = !ReferenceEquals(_template, value); _template = value; if (c) _modified = true; }
    }
}
