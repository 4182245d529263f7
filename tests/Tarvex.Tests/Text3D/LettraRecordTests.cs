/*
 * Checks how the parameter records store values, raise events and set their modify and rebuild
 * flags. A table gives a property's default, another value, its event and the effect of a set, and
 * one theory runs each row on a new record by reflection. The facts cover what a row cannot
 * express: clamped values, refused material arrays, and how flags are read and cleared. New
 * records start with their flags set, so clear them before checking what a setter does.
 */
using System.Reflection;
using Tarvex.Engine;

namespace Tarvex.Tests.Text3D;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because a test here
/// hooks the static Log.Logged event and starts a HeadlessEngine.
/// </summary>
[Collection("Statics")]
public class LettraRecordTests
{
    // record, property, default, a different value, event name (null: none), raised when equal too, effect
    public static TheoryData<string, string, object?, object?, string?, bool, string> Properties() => new()
    {
        { "layout", "IsHorizontal", true, false, "IsHorizontalLayoutChanged", false, "modify-always" },
        { "layout", "Major", Align.Base, Align.End, "MajorChanged", false, "modify" },
        { "layout", "Minor", Align.Base, Align.Center, "MinorChanged", false, "modify" },
        { "layout", "Size", 1f, 2f, "SizeChanged", false, "rebuild" },
        { "layout", "Spacing", 1f, 1.5f, "LineSpacingChanged", false, "modify" },
        { "layout", "GlyphSpacing", 0f, 0.1f, "GlyphSpacingChanged", false, "modify" },
        { "layout", "OrientationXZ", false, true, null, false, "modify" },
        { "layout", "OrientationXY", false, true, null, false, "modify" },
        { "layout", "OrientationCircular", false, true, null, false, "modify" },
        { "layout", "StartRadius", 0f, 10f, null, false, "modify" },
        { "layout", "EndRadius", 180f, 90f, null, false, "modify" },
        { "layout", "CircleRadius", 10f, 5f, null, false, "modify" },
        { "layout", "AnimateRadius", false, true, null, false, "modify" },
        { "mesh", "Depth", 0f, 0.3f, "DepthChanged", false, "modify" },
        { "mesh", "Bevel", 0f, 0.03f, "BevelChanged", false, "modify" },
        { "mesh", "BevelStyle", BevelStyle.Round, BevelStyle.Step, "BevelStyleChanged", false, "modify" },
        { "mesh", "UseFaceUVs", false, true, "UseFaceUVsChanged", false, "modify" },
        { "mesh", "Resolution", 0.01f, 0.02f, "ResolutionChanged", false, "rebuild" },
        { "mesh", "HasBackface", false, true, "HasBackfaceChanged", false, "modify" },
        { "mesh", "GenerateTangents", false, true, "GenerateTangentsChanged", false, "modify" },
        { "mesh", "FontName", "", "A.ttf", "FontNameChanged", false, "rebuild-always" },
        { "mesh", "Text", "Lettra", "Hello", null, false, "modify" },
        { "render", "ShadowCastMode", ShadowCastingMode.On, ShadowCastingMode.Off, "ShadowCastingModeChanged", true, "modify-always" },
        { "render", "ReceiveShadows", true, false, "ReceiveShadowsChanged", true, "modify-always" },
        { "render", "LightProbeUsage", LightProbeUsage.Off, LightProbeUsage.BlendProbes, "LightProbeUsageChanged", true, "modify-always" },
        { "render", "ApplyLayerSettings", true, false, "ApplyLayerSettingsChanged", true, "modify-always" },
        { "physics", "Collider", ColliderType.None, ColliderType.Box, null, false, "modify" },
        { "physics", "ColliderIsTrigger", false, true, null, false, "modify" },
        { "physics", "ColliderIsConvex", false, true, null, false, "modify" },
        { "physics", "CreateRigidBody", false, true, null, false, "modify" },
        { "physics", "RigidbodyMass", 1f, 2f, null, false, "modify" },
        { "physics", "RigidbodyDrag", 0f, 1f, null, false, "modify" },
        { "physics", "RigidbodyAngularDrag", 0.05f, 1f, null, false, "modify" },
        { "physics", "RigidbodyUseGravity", false, true, null, false, "modify" },
        { "physics", "RigidbodyIsKinematic", false, true, null, false, "modify" },
    };

    /// <summary>
    /// Any kind but the first three gives a physics record, so a misspelt kind in the table fails
    /// later, when GetProperty finds no such name and returns null.
    /// </summary>
    static LettraParameterRecord NewRecord(string kind) => kind switch
    {
        "layout" => new LettraLayoutParameter(),
        "mesh" => new LettraMeshParameter(),
        "render" => new LettraRenderParameter(),
        _ => new LettraPhysicsParameter(),
    };

    /// <summary>
    /// Rebuild reads false for a record that is not a LettraRebuildRecord, so (true, false) is the
    /// fullest state such a record can show.
    /// </summary>
    static (bool Modified, bool Rebuild) Flags(LettraParameterRecord r) => (r._modified, r is LettraRebuildRecord rb && rb._rebuild);

    static void Clear(LettraParameterRecord r)
    {
        // Writes the fields directly, so the setter checks do not depend on the CheckClear
        // methods, which have a test of their own.
        r._modified = false;
        if (r is LettraRebuildRecord rb) rb._rebuild = false;
    }

    /// <summary>
    /// The effect text has two parts: its start names the flag a changed value sets, and the ending
    /// "always" means that setting an equal value flags the record too. IsHorizontal, for example,
    /// is "modify-always" with no repeated event, so a second false sets _modified but raises
    /// nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Properties))]
    public void Setters_StoreFlagAndRaiseAsTabled(string kind, string name, object? defaultValue, object? other, string? eventName, bool raisedWhenEqual, string effect)
    {
        var record = NewRecord(kind);
        var prop = record.GetType().GetProperty(name)!;
        Assert.Equal(defaultValue, prop.GetValue(record));
        Assert.Equal((true, record is LettraRebuildRecord), Flags(record)); // both flags set when made

        var raised = new List<object?>();
        if (eventName != null)
        {
            var ev = record.GetType().GetEvent(eventName)!;
            // Reflection takes a handler of the event's exact delegate type, so each event in the
            // table has to be an EventHandler<GenericEventArgs>. The cast reads the value untyped,
            // for floats, enums and strings alike.
            ev.AddEventHandler(record, new EventHandler<GenericEventArgs>((_, e) => raised.Add(((IGenericEventArgs)e).Value)));
        }
        bool rebuild = effect.StartsWith("rebuild", StringComparison.Ordinal), always = effect.EndsWith("always", StringComparison.Ordinal);

        Clear(record);
        prop.SetValue(record, other);
        Assert.Equal(other, prop.GetValue(record));
        // The two flags exclude each other here: a "rebuild" setter must leave _modified clear,
        // and a "modify" setter must leave _rebuild clear.
        Assert.Equal(rebuild ? (false, true) : (true, false), Flags(record));
        if (eventName != null) Assert.Equal([other], raised);

        // The second set repeats the stored value, so the flags and the list are emptied first to
        // show what an equal value does by itself.
        Clear(record);
        raised.Clear();
        prop.SetValue(record, other);
        Assert.Equal(always, Flags(record) != (false, false));
        // Rows without an event pass too: their list stays empty and their raisedWhenEqual is
        // false.
        Assert.Equal(raisedWhenEqual ? 1 : 0, raised.Count);
    }

    [Fact]
    public void DepthAndBevel_StoreZeroForNegatives_AndRaiseBeforeStoring()
    {
        // Both start above zero so that -1, stored as 0, is a real change and raises the event.
        var mesh = new LettraMeshParameter { Depth = 0.3f, Bevel = 0.03f };
        // No depth can read back as -5, so this start value shows whether the handler ran.
        float seenDepth = -5;
        object? value = null;
        mesh.DepthChanged += (_, e) => { seenDepth = mesh.Depth; value = e.Value; };
        mesh.Depth = -1;
        Assert.Equal(0f, mesh.Depth);
        // The event carries the clamped 0, not the -1 that was passed in.
        Assert.Equal(0f, value);
        Assert.Equal(0.3f, seenDepth); // the old value was still stored when the event ran
        mesh.Bevel = -1;
        Assert.Equal(0f, mesh.Bevel);
        // The earlier event left a boxed 0 here, so null is needed to show that no further event
        // came.
        value = null;
        mesh.Depth = -2; // 0 again: no event
        Assert.Null(value);
    }

    [Fact]
    public void Materials_FreshHoldOneStandardMaterialThrice_AndBadArraysWarn()
    {
        using var engine = new HeadlessEngine();
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(LogEntry e) => logged.Enqueue(e.Message);
        // The event is static, so the finally block must take the handler off or it would go on
        // collecting entries from later tests.
        Log.Logged += OnLog;
        try
        {
            var render = new LettraRenderParameter();
            var m = render.Materials;
            Assert.Equal(3, m.Length);
            Assert.Same(m[0], m[1]);
            Assert.Same(m[1], m[2]);
            Assert.Equal("Standard", m[0]!.Shader.Name);
            render.Materials = null!;
            render.Materials = [m[0], m[0]];
            // Same instance as before: both refused sets left the stored array in place, and the
            // getter hands out that array and not a copy.
            Assert.Same(m, render.Materials);
            Assert.Contains("Given Value is null. Ignoring set.", logged);
            Assert.Contains("Given array length is != 3. Ignoring set.", logged);
        }
        finally { Log.Logged -= OnLog; }
    }

    [Fact]
    public void CheckClearRebuild_ClearsBothFlagsOnlyWhenSet()
    {
        var layout = new LettraLayoutParameter();
        // A new record has both flags set, and a successful rebuild check uses up the modify flag
        // as well.
        Assert.True(layout.CheckClearRebuild());
        Assert.Equal((false, false), Flags(layout));
        layout.Spacing = 2; // modify only
        // With no rebuild due the call must leave _modified alone, or the pending modify would be
        // lost before CheckClearModified could report it.
        Assert.False(layout.CheckClearRebuild());
        Assert.True(layout._modified);
        Assert.True(layout.CheckClearModified());
        Assert.False(layout.CheckClearModified());
        layout.ForceUpdate();
        Assert.True(layout.CheckClearModified());

        // The crease angle is kept and its event never raised.
        var mesh = new LettraMeshParameter();
        // The field is private and looked up by name, so renaming it breaks this line at run time
        // and not at compile time.
        Assert.Equal(89f, (float)typeof(LettraMeshParameter).GetField("_crease", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(mesh)!);
        Assert.NotNull(typeof(LettraMeshParameter).GetEvent("CreaseChanged"));
    }

    [Fact]
    public void CurvesAndTemplate_FlagAsTabled()
    {
        var layout = new LettraLayoutParameter();
        Assert.Equal([new Keyframe(0, 0), new Keyframe(1, 0)], layout.CurveXZ.Keys);
        Clear(layout);
        // Assigning the curve to itself separates the two kinds of setter: this one flags without
        // comparing, while CurveRadius below flags nothing.
        layout.CurveXY = layout.CurveXY; // always
        Assert.True(layout._modified);
        Clear(layout);
        layout.CurveRadius = layout.CurveRadius; // on change only
        Assert.False(layout._modified);
        var mesh = new LettraMeshParameter();
        Assert.Null(mesh.BevelProfile);
        var extra = new LettraAdditionalComponents();
        // Called for its side effect: it drops any flag left from construction, so the assert sees
        // just the null assignment.
        extra.CheckClearModified();
        extra.AdditionalComponentsObject = null;
        Assert.False(extra._modified);
    }
}
