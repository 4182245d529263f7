/*
 * Checks the menu in pieces and then as a whole. Page sets up a MenuController whose lines are
 * made from a template as frames run, and the tests call the pointer steps on a line's
 * MenuLineHandler directly and read back the controller's state, the text parameters and the
 * colliders. Glyphs arrive late, so tests that depend on them wait with Until. The last two tests
 * turn to MenuLogic, which decides the page shown.
 */
using System.Numerics;
using Quorvel.Lettra.Demo;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

/// <summary>The 3D-text menu: lines from a template, selection updates, page switching and the fitted colliders.</summary>
[Collection("Statics")]
public class MenuDemoTests
{
    /// <summary>
    /// The handler sits on the root and the text on a child, which is why the tests reach the text
    /// with GetComponentInChildren. The template is switched off, so it does not act as a line
    /// itself.
    /// </summary>
    static SceneObject LineTemplate()
    {
        var template = new SceneObject("Line");
        var textObject = new SceneObject("Text");
        textObject.Transform.SetParent(template.Transform, false);
        var text = textObject.AddComponent<Lettra>();
        text.MeshParameter.FontName = "DejaVuSans.ttf";
        template.AddComponent<MenuLineHandler>();
        template.SetActive(false);
        return template;
    }

    /// <summary>
    /// Content and template are set before a frame runs. MenuEntries is read only after the caller
    /// has run some.
    /// </summary>
    static MenuController Page(params string[] lines)
    {
        var page = new SceneObject("Page").AddComponent<MenuController>();
        page.MenuContent = lines;
        page.MenuItemTemplate = LineTemplate();
        return page;
    }

    // Texts build on workers: frames until the condition holds (or a generous limit).
    static void Until(HeadlessEngine e, Func<bool> done)
    {
        // After the first 21 frames each further one also sleeps 5 ms, which gives the workers
        // real time, about three seconds at the limit of 600. Running out is not reported, so the
        // caller must assert the condition itself.
        for (int i = 0; i < 600 && !done(); i++) { e.Frames(); if (i > 20) Thread.Sleep(5); }
    }

    /// <summary>
    /// Each glyph is a child of the text's transform, so the child count is 0 until the text has
    /// been built.
    /// </summary>
    static int Glyphs(SceneObject line) => line.GetComponentInChildren<Lettra>()!.Transform.ChildCount;

    [Fact]
    public void Lines_StepDownByTheOffset_EachWithItsOwnText()
    {
        using var e = new HeadlessEngine();
        var page = Page("One", "Two", "Three");
        e.Frames(2);
        Until(e, () => page.MenuEntries.All(l => Glyphs(l) > 0));
        Assert.Equal([0f, -2f, -4f], page.MenuEntries.Select(l => l.Transform.LocalPosition.Y));
        Assert.Equal(["One", "Two", "Three"], page.MenuEntries.Select(l => l.GetComponentInChildren<Lettra>()!.MeshParameter.Text));
        Assert.Equal([0, 1, 2], page.MenuEntries.Select(l => l.GetComponent<MenuLineHandler>()!.ID));
        // Each copy builds glyphs under itself only.
        Assert.Equal([3, 3, 5], page.MenuEntries.Select(Glyphs));
    }

    [Fact]
    public void Selection_UpdatesOncePerChange_AndNotForARepeatOrAnEmptyLeave()
    {
        using var e = new HeadlessEngine();
        var page = Page("One", "Two");
        e.Frames(2);
        var first = page.MenuEntries[0].GetComponent<MenuLineHandler>()!;
        var second = page.MenuEntries[1].GetComponent<MenuLineHandler>()!;
        ((IColliderPointerSteps)first).OnColliderPointerExit();
        // Leaving a line while nothing is selected is no change, so it is not counted.
        Assert.Equal(0, page.UpdateCount);
        ((IColliderPointerSteps)second).OnColliderPointerEnter();
        ((IColliderPointerSteps)second).OnColliderPointerEnter();
        // Entering the same line twice counts once, because the second call finds it selected
        // already.
        Assert.Equal(1, page.UpdateCount);
        Assert.Equal(1, page.SelectedMenuItem);
        var texts = page.MenuEntries.Select(l => l.GetComponentInChildren<Lettra>()!).ToArray();
        // The selected line gets size 2 and spacing 1, the other keeps 1 and 0.
        Assert.Equal([1f, 2f], texts.Select(t => t.LayoutParameter.Size));
        Assert.Equal([0f, 1f], texts.Select(t => t.LayoutParameter.GlyphSpacing));
        ((IColliderPointerSteps)second).OnColliderPointerExit();
        ((IColliderPointerSteps)second).OnColliderPointerExit();
        Assert.Equal(2, page.UpdateCount);
        // The value -1 stands for no selection, and the second exit in a row adds no update.
        Assert.Equal(-1, page.SelectedMenuItem);
        Assert.Equal([1f, 1f], texts.Select(t => t.LayoutParameter.Size));
    }

    [Fact]
    public void Collider_IsRefittedAfterTheLineGrows()
    {
        using var e = new HeadlessEngine();
        var page = Page("Wide line");
        e.Frames(2);
        var line = page.MenuEntries[0];
        Until(e, () => line.GetComponent<BoxCollider>() != null);
        var box = line.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        float before = box.Size.X;
        Assert.True(before > 1, $"width {before}");
        page.SetSelectedMenuItem(0);
        // Doubling the size alone would stop at 2.0 times the width. Passing 2.2 therefore needs
        // the wider glyph spacing as well.
        Until(e, () => box.Size.X > 2.2f * before);
        // twice the size, and the glyphs a unit apart
        Assert.True(box.Size.X > 2.2f * before, $"{before} → {box.Size.X}");
        // The box sits a quarter of its height above the line's origin: at height 2 the centre is
        // at 0.5 and the box reaches from -0.5 to 1.5.
        Assert.Equal(0.25f * box.Size.Y, box.Center.Y, 4);
    }

    /// <summary>
    /// From page 0 item n opens page n, and from another page each item listed leads back to page
    /// 0. With three pages, item 3 on page 0 has no target, so the main page stays and a warning is
    /// logged.
    /// </summary>
    public static TheoryData<int, int, int, bool> PageCases => new()
    {
        // page, line pressed + 1, page shown, warned
        { 0, 1, 1, false },
        { 0, 2, 2, false },
        { 2, 1, 0, false },
        { 1, 5, 0, false },
        { 0, 3, 0, true }, // a main-page line without a page
    };

    [Theory]
    [MemberData(nameof(PageCases))]
    public void ControlVisibility_ShowsExactlyOnePage(int menu, int item, int shown, bool warned)
    {
        using var e = new HeadlessEngine();
        Log.Clear();
        var logic = new SceneObject("logic").AddComponent<MenuLogic>();
        var pages = Enumerable.Range(0, 3).Select(i => new SceneObject("page " + i)).ToArray();
        logic.Menus = pages;
        e.Frames();
        // The first frame brings MenuLogic to its starting state, with page 0 alone active.
        Assert.Equal([true, false, false], pages.Select(p => p.ActiveSelf));
        logic.ControlVisibility(menu, item);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), pages.Select(p => p.ActiveSelf));
        Assert.Equal(warned, Log.Recent().Any(l => l.Level == LogLevel.Warning && l.Message.Contains("no page 3")));
    }

    [Fact]
    public void PressingALine_PlaysItsParticlesAndTheSound_ThenOpensItsPage()
    {
        using var e = new HeadlessEngine(frameTime: 0.1f);
        MenuLogic.BuildScene();
        e.Frames(3);
        var logic = SceneObject.FindObjectsOfType<MenuLogic>().Single();
        var main = logic.Menus![0]!.GetComponent<MenuController>()!;
        // Entry 1 is item 2 when counted from one, so page 2 is the one expected to open.
        var line = main.MenuEntries[1];
        ((IColliderPointerSteps)line.GetComponent<MenuLineHandler>()!).OnColliderPointerPress();
        e.Frames();
        Assert.All(line.GetComponentsInChildren<ParticleSystem>(), p => Assert.True(p.ParticleCount > 0));
        Assert.Equal(2, line.GetComponentsInChildren<ParticleSystem>().Length);
        Assert.True(logic.SceneObject.GetComponent<AudioSource>()!.IsPlaying);
        // The page change is delayed: one frame after the press the main page is still active, and
        // 16 more frames of 0.1 s, or 1.6 s, see it replaced.
        Assert.True(logic.Menus[0]!.ActiveSelf);
        e.Frames(16);
        Assert.Equal([false, false, true], logic.Menus.Select(p => p!.ActiveSelf));
    }
}
