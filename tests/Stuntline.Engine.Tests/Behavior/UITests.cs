/*
 * Plays pointer, key and gamepad input into small screens and checks what the UI makes of it:
 * which element a tap reaches, where the layout puts things, how focus moves, which drag events
 * fire and whether a steady frame allocates. The fixture builds a scene and runs one frame, and
 * its input helpers each run frames too, so a check straight after a helper sees the effect.
 * Buttons made through it add their name to one click list. Positions count from the top left with
 * Y downwards, and in the default window one canvas unit is one pixel.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>A tiny UI fixture: one host, one scene built by the test, pointer and key helpers.</summary>
sealed class UIFixture : IDisposable
{
    public readonly HeadlessHost h = new(new Storage.MemoryKeyValueStore());
    public readonly List<string> clicks = new();

    public UIFixture(Action<UIFixture> build, int width = 1280, int height = 720)
    {
        // The size is set before the scene starts so that the first layout already uses it. The
        // frame at the end of the constructor gives the tests a layout to hit.
        h.input.screenWidth = width;
        h.input.screenHeight = height;
        // The fixture passes itself, since the caller's own variable is not assigned until this
        // constructor returns.
        h.host.scenes.Register("UI", _ => build(this));
        h.StartScene("UI");
        h.Step();
    }

    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    /// <summary>
    /// Takes a center relative to the parent's top left corner and turns it into the corner offset
    /// given to Place: center (300, 300) with size 100 by 60 starts at (250, 270). The Image is
    /// what makes the panel stop the pointer.
    /// </summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<UIRect>().Place(Vector2.Zero, center - size / 2, size);
        go.AddComponent<Image>();
        return go;
    }

    public Button ButtonAt(GameObject parent, string name, Vector2 center, Vector2? size = null)
    {
        var go = Panel(parent, name, center, size ?? new Vector2(100, 60));
        var b = go.AddComponent<Button>();
        b.onClick = () => clicks.Add(name);
        return b;
    }

    /// <summary>
    /// Each of these sets the input and runs one frame, so Tap takes three: over the target,
    /// pressed, released.
    /// </summary>
    public void MoveTo(Vector2 p) { h.input.MovePointer(p); h.Step(); }
    public void Down() { h.input.SetMouseButton(0, true); h.Step(); }
    public void Up() { h.input.SetMouseButton(0, false); h.Step(); }
    public void Tap(Vector2 p) { MoveTo(p); Down(); Up(); }
    /// <summary>
    /// The second frame, with the key up, ends the press, so two calls in a row are two presses and
    /// not one held key.
    /// </summary>
    public void Key(Key k) { h.KeyDown(k); h.Step(); h.KeyUp(k); h.Step(); }

    public void Dispose() => h.Dispose();
}

public class UIHitTests
{
    /// <summary>
    /// Ways to set up the blocker that overlaps the button; they decide whether the tap stops there
    /// or goes through to Back.
    /// </summary>
    public enum Front { Shown, Hidden, NotRaycastTarget, HigherCanvas, LowerCanvas }

    [Theory]
    [InlineData(Front.Shown, "")]
    [InlineData(Front.Hidden, "Back")]
    [InlineData(Front.NotRaycastTarget, "Back")]
    [InlineData(Front.HigherCanvas, "")]
    [InlineData(Front.LowerCanvas, "Back")]
    public void Tap_ReachesOnlyFrontMostShownTarget_WhenElementsOverlap(Front front, string expected)
    {
        using var f = new UIFixture(fx =>
        {
            var c = UIFixture.Canvas("Canvas", 0);
            fx.ButtonAt(c, "Back", new Vector2(300, 300));
            // The blocker is a plain panel (no button): it must swallow the click, not pass it on.
            var blockerCanvas = front switch
            {
                Front.HigherCanvas => UIFixture.Canvas("Top", 5),
                Front.LowerCanvas => UIFixture.Canvas("Bottom", -5),
                _ => c,
            };
            // Created after Back, so on the same canvas it lies in front, and its 200 by 200
            // covers the whole button.
            var blocker = UIFixture.Panel(blockerCanvas, "Blocker", new Vector2(300, 300), new Vector2(200, 200));
            if (front == Front.Hidden) blocker.SetActive(false);
            if (front == Front.NotRaycastTarget) blocker.GetComponent<Image>()!.raycastTarget = false;
        });
        f.Tap(new Vector2(300, 300));
        Assert.Equal(expected, string.Join(",", f.clicks));
    }

    [Fact]
    public void Tap_ClicksButton_WhenPointerLandsOnItsChildLabelOrIcon()
    {
        using var f = new UIFixture(fx =>
        {
            var c = UIFixture.Canvas("Canvas");
            var b = fx.ButtonAt(c, "Play", new Vector2(300, 300), new Vector2(200, 80));
            // The position counts from the button's corner at (200, 260), so the icon sits at
            // (300, 300), right under the tap. The icon is what gets hit, and the click has to go
            // up to its parent button.
            UIFixture.Panel(b.gameObject, "Icon", new Vector2(100, 40), new Vector2(40, 40));
        });
        f.Tap(new Vector2(300, 300));
        Assert.Equal(new[] { "Play" }, f.clicks);
    }

    [Fact]
    public void Button_IsHeldWhilePointerDown_AndClicksOnlyOnReleaseInside()
    {
        Button? gas = null;
        using var f = new UIFixture(fx => gas = fx.ButtonAt(UIFixture.Canvas("Canvas"), "Gas", new Vector2(1100, 600)));
        f.MoveTo(new Vector2(1100, 600));
        Assert.True(gas!.isHovered);
        f.Down();
        // Ten frames of holding give no click: for the pointer it comes with the release, not with
        // the press.
        f.h.Step(10);
        Assert.True(gas.isHeld);
        Assert.Empty(f.clicks);
        f.Up();
        Assert.False(gas.isHeld);
        Assert.Equal(new[] { "Gas" }, f.clicks);

        // Pressed inside, released outside: held until release, then no click.
        f.Down();
        f.MoveTo(new Vector2(200, 200));
        Assert.True(gas.isHeld);
        Assert.False(gas.isHovered);
        f.Up();
        Assert.False(gas.isHeld);
        // Still the one click from the first press.
        Assert.Single(f.clicks);
    }

    [Fact]
    public void HeldButton_IsReleased_WhenItsObjectIsHiddenWhileHeld()
    {
        Button? gas = null;
        using var f = new UIFixture(fx => gas = fx.ButtonAt(UIFixture.Canvas("Canvas"), "Gas", new Vector2(600, 300)));
        f.MoveTo(new Vector2(600, 300));
        f.Down();
        Assert.True(gas!.isHeld);
        gas.gameObject.SetActive(false);
        // The UI lets go of the button in this frame although the mouse button is still down.
        f.h.Step();
        Assert.False(gas.isHeld);
        // Shown again under a pointer that has not moved, the button must not take the coming
        // release as the end of a click: hiding it ended that press.
        gas.gameObject.SetActive(true);
        f.Up();
        Assert.Empty(f.clicks);
    }

    [Fact]
    public void NonInteractableButton_GetsNoClick_ButStillBlocksWhatIsBehind()
    {
        using var f = new UIFixture(fx =>
        {
            var c = UIFixture.Canvas("Canvas");
            fx.ButtonAt(c, "Back", new Vector2(300, 300));
            // Added last, so it covers Back exactly; the tap stops here and clicks neither of
            // them.
            fx.ButtonAt(c, "Locked", new Vector2(300, 300)).interactable = false;
        });
        f.Tap(new Vector2(300, 300));
        Assert.Empty(f.clicks);
    }

    /// <summary>
    /// NaN needs care in the setter: an ordinary clamp lets it through, because comparisons with
    /// NaN are false. Here it has to become 0, while infinity ends at 1 like any value that is too
    /// large.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmount_IsHeldWithinZeroToOne(float set, float expected)
    {
        var img = new Image { fillAmount = set };
        Assert.Equal(expected, img.fillAmount);
    }
}

public class UILayoutTests
{
    /// <summary>
    /// The expected values follow widthRatio^(1 - match) * heightRatio^match. At 2560 by 720 the
    /// ratios are 2 and 1, so a match of 0.5 gives the square root of 2, where an arithmetic mean
    /// would give 1.5.
    /// </summary>
    [Theory]
    // 16:9 window twice the reference: every blend scales by 2.
    [InlineData(2560, 1440, 0.5f, 2f)]
    // 32:9 ultra-wide: width says 2, height says 1; the blend is geometric.
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    // 4:3 window: narrower than the reference.
    [InlineData(1024, 768, 0f, 0.8f)]
    [InlineData(1024, 768, 1f, 1.06667f)]
    public void CanvasScale_BlendsWidthAndHeightRatios(int w, int h, float match, float expected)
    {
        var canvas = new Canvas { referenceResolution = new Vector2(1280, 720), matchWidthOrHeight = match };
        Assert.Equal(expected, UILayout.ScaleFor(canvas, w, h), 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void CornerAnchoredElements_StayInTheirCorners_AtAnyAspect(int w, int h)
    {
        using var f = new UIFixture(_ =>
        {
            var c = UIFixture.Canvas("Canvas");
            var pause = new GameObject("Pause");
            pause.transform.SetParent(c.transform, false);
            // The anchor picks the corner of the canvas and the same corner of the element: (1, 0)
            // puts the top right corner of Pause 20 units in from the top right. At scale 1 and
            // width 1280 its right edge is at 1260.
            pause.AddComponent<UIRect>().Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(80, 80));
            var gauge = new GameObject("Gauge");
            gauge.transform.SetParent(c.transform, false);
            gauge.AddComponent<UIRect>().Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 40));
            var bg = new GameObject("Background");
            bg.transform.SetParent(c.transform, false);
            bg.AddComponent<UIRect>().Stretch();
        }, w, h);
        var layout = new UILayout();
        layout.Build(f.h.scene, w, h);
        // Margins and sizes grow with the canvas scale, so the expected pixels below use the scale
        // this layout worked out for the window.
        float s = layout.canvases[0].scale;
        var pause = layout[layout.IndexOf(f.h.Find("Pause"))].screenRect;
        var gauge = layout[layout.IndexOf(f.h.Find("Gauge"))].screenRect;
        var bg = layout[layout.IndexOf(f.h.Find("Background"))].screenRect;
        Assert.Equal(w - 20 * s, pause.xMax, 2);
        Assert.Equal(20 * s, pause.y, 2);
        Assert.Equal(80 * s, pause.width, 2);
        Assert.Equal(20 * s, gauge.x, 2);
        Assert.Equal(h - 20 * s, gauge.yMax, 2);
        // Stretching and scaling leave small float errors, so the edges are rounded to whole
        // pixels before the exact comparison.
        Assert.Equal(new Rect(0, 0, w, h), new Rect(MathF.Round(bg.x), MathF.Round(bg.y), MathF.Round(bg.width), MathF.Round(bg.height)));
    }

    /// <summary>
    /// At twice the reference size the button's center (640, 360) in canvas units lands on pixel
    /// (1280, 720), and the button covers 1180 to 1380 across. A tap at the unscaled position
    /// therefore has to miss.
    /// </summary>
    [Fact]
    public void Tap_HitsScaledButton_AtItsScreenPosition_OnLargerWindow()
    {
        using var f = new UIFixture(fx => fx.ButtonAt(UIFixture.Canvas("Canvas"), "Play", new Vector2(640, 360)), 2560, 1440);
        f.Tap(new Vector2(640, 360));
        Assert.Empty(f.clicks);
        f.Tap(new Vector2(1280, 720));
        Assert.Equal(new[] { "Play" }, f.clicks);
    }

    [Fact]
    public void Layout_ListsOnlyShownElements_InDrawingOrder()
    {
        using var f = new UIFixture(_ =>
        {
            // Made first but with the higher order, so it is listed last: later in the list means
            // drawn further in front.
            var top = UIFixture.Canvas("Top", 1);
            UIFixture.Panel(top, "T1", new Vector2(10, 10), new Vector2(5, 5));
            var bottom = UIFixture.Canvas("Bottom", 0);
            var a = UIFixture.Panel(bottom, "A", new Vector2(10, 10), new Vector2(5, 5));
            UIFixture.Panel(a, "A1", new Vector2(1, 1), new Vector2(2, 2));
            // Inactive, so it must be left out, as must the disabled canvas Off below, whatever
            // its sorting order.
            UIFixture.Panel(bottom, "B", new Vector2(10, 10), new Vector2(5, 5)).SetActive(false);
            UIFixture.Panel(bottom, "C", new Vector2(10, 10), new Vector2(5, 5));
            UIFixture.Canvas("Off", 9).GetComponent<Canvas>()!.enabled = false;
        });
        var layout = new UILayout();
        layout.Build(f.h.scene, 1280, 720);
        var names = new List<string>();
        foreach (var e in layout.elements) names.Add(e.gameObject.name);
        // Each parent comes before its children, siblings keep the order they were added in, and
        // one canvas is listed whole before the next begins.
        Assert.Equal(new[] { "Bottom", "A", "A1", "C", "Top", "T1" }, names);
    }

    [Fact]
    public void Layout_FollowsCanvasesShownHiddenAndNested_InSortingThenSceneOrder()
    {
        GameObject first = null!, second = null!, inner = null!, holder = null!, late = null!, offParent = null!;
        using var f = new UIFixture(_ =>
        {
            holder = new GameObject("Holder");
            second = UIFixture.Canvas("Second");
            second.transform.SetParent(holder.transform, false);
            first = UIFixture.Canvas("First");
            // Nested under First, this canvas is no root of its own, and its order of -5 does not
            // move it ahead until it is taken out below.
            inner = UIFixture.Canvas("Inner", -5);
            inner.transform.SetParent(first.transform, false);
            late = UIFixture.Canvas("Late");
            late.SetActive(false);
            offParent = UIFixture.Canvas("OffParent", 3);
            offParent.GetComponent<Canvas>()!.enabled = false;
            // Sits under a disabled canvas, so it must not turn up as a root, neither now nor once
            // the parent is enabled.
            UIFixture.Canvas("UnderOff").transform.SetParent(offParent.transform, false);
        });
        // Holder comes before First among the roots, so Second (equal order) lays out first; Inner belongs to First.
        Assert.Equal(new[] { "Second", "First" }, Roots(f));
        late.SetActive(true);
        // The host brings its layout up to date during a frame, so each change is followed by a
        // step before the check.
        f.h.Step();
        Assert.Equal(new[] { "Second", "First", "Late" }, Roots(f));
        // With Second gone and First raised to 2, Late at 0 comes before it.
        second.SetActive(false);
        first.GetComponent<Canvas>()!.sortingOrder = 2;
        f.h.Step();
        Assert.Equal(new[] { "Late", "First" }, Roots(f));
        offParent.GetComponent<Canvas>()!.enabled = true;
        f.h.Step();
        Assert.Equal(new[] { "Late", "First", "OffParent" }, Roots(f));
        // Now a root, so its own order of -5 counts and puts it at the start of the list.
        inner.transform.SetParent(null, false);
        f.h.Step();
        Assert.Equal(new[] { "Inner", "Late", "First", "OffParent" }, Roots(f));
    }

    /// <summary>
    /// Reads the layout that the running host keeps, not one built by the test, so the names show
    /// what the UI works with after the last frame.
    /// </summary>
    static List<string> Roots(UIFixture f)
    {
        var names = new List<string>();
        foreach (var c in f.h.host.ui.layout.canvases) names.Add(c.canvas.gameObject.name);
        return names;
    }
}

public class UIFocusTests
{
    // A row of three buttons with one below the middle:   L  M  R
    //                                                        D
    static UIFixture Menu(Action<UIFixture, GameObject>? extra = null) => new(fx =>
    {
        var c = UIFixture.Canvas("Canvas");
        fx.ButtonAt(c, "L", new Vector2(400, 300));
        fx.ButtonAt(c, "M", new Vector2(640, 300));
        fx.ButtonAt(c, "R", new Vector2(880, 300));
        fx.ButtonAt(c, "D", new Vector2(660, 500));
        // Runs last, so anything added here lies in front of the four buttons and can look them up
        // by name.
        extra?.Invoke(fx, c);
    });

    /// <summary>
    /// After the first press shows L, each further one moves once. Down from M or R reaches D, the
    /// only button below them. Up from D, at x 660, goes to M at 640, the nearest of the three
    /// above.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, "L")]                        // no primary: the first press only shows the focus
    [InlineData(new[] { Key.Right, Key.Right }, "M")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right, Key.Right }, "R")]  // stops at the edge
    [InlineData(new[] { Key.Right, Key.Right, Key.Down }, "D")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right, Key.Down }, "D")]
    [InlineData(new[] { Key.Right, Key.Right, Key.Down, Key.Up }, "M")]
    [InlineData(new[] { Key.Right, Key.Left }, "L")]
    public void Arrows_MoveFocusToNearestButtonInDirection(Key[] keys, string expected)
    {
        using var f = Menu();
        foreach (var k in keys) f.Key(k);
        Assert.True(f.h.host.ui.focusVisible);
        Assert.Equal(expected, f.h.host.ui.focused!.name);
        f.Key(Key.Enter);
        Assert.Equal(new[] { expected }, f.clicks);
    }

    [Theory]
    [InlineData("R", "R")]
    [InlineData("D", "D")]
    [InlineData(null, null)]   // without one nothing is focused, and Enter presses nothing
    public void Screen_OpensOnItsPrimaryButton_AndEnterPressesItAtOnce(string? primary, string? expected)
    {
        // Primary is set while the scene is being built, before the first frame can pick a focus.
        using var f = Menu((fx, c) => { if (primary is not null) c.transform.Find(primary)!.gameObject.GetComponent<Button>()!.primary = true; });
        f.h.Step();
        Assert.Equal(expected is not null, f.h.host.ui.focusVisible);
        f.Key(Key.Enter);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, f.clicks);
    }

    [Fact]
    public void ADialogOpeningOverTheMenu_TakesTheFocusOnItsSafeChoice_AndClosingItGivesTheMenuBack()
    {
        GameObject? dim = null;
        using var f = Menu((fx, c) =>
        {
            // Covers the whole screen in front of the menu, so its buttons are out of reach while
            // this is shown. It starts hidden until the test opens it.
            dim = UIFixture.Panel(c, "Dim", new Vector2(640, 360), new Vector2(1280, 720));
            fx.ButtonAt(dim, "Yes", new Vector2(540, 400));
            fx.ButtonAt(dim, "No", new Vector2(740, 400)).primary = true;
            dim.SetActive(false);
        });
        f.Key(Key.Right);
        f.Key(Key.Right);
        Assert.Equal("M", f.h.host.ui.focused!.name);
        // Opened by the pointer: the safe choice is focused and shown all the same.
        f.MoveTo(new Vector2(20, 20));
        dim!.SetActive(true);
        f.h.Step();
        Assert.True(f.h.host.ui.focusVisible);
        Assert.Equal("No", f.h.host.ui.focused!.name);
        f.Key(Key.Enter);
        Assert.Equal(new[] { "No" }, f.clicks);
        // Closed, the menu behind (no primary of its own) shows its focus again at the first arrow.
        dim.SetActive(false);
        f.h.Step();
        Assert.False(f.h.host.ui.focusVisible);
        f.Key(Key.Down);
        // The earlier focus on M is not taken up again: the menu starts over from L.
        Assert.Equal("L", f.h.host.ui.focused!.name);
    }

    /// <summary>Held arrows, d-pad and stick: one step at once, the next only after the delay, then steadily.</summary>
    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    [InlineData("stick")]
    public void HeldDirection_MovesOnce_ThenRepeatsAfterTheDelay(string how)
    {
        using var f = new UIFixture(fx =>
        {
            var c = UIFixture.Canvas("Canvas");
            // A single column with B0 as the primary, so the number in the focused name equals the
            // count of moves made.
            for (int i = 0; i < 8; i++) fx.ButtonAt(c, "B" + i, new Vector2(640, 40 + 85 * i), new Vector2(200, 60)).primary = i == 0;
        });
        var ui = f.h.host.ui;
        f.h.host.clock.timeScale = 0f; // a pause menu: the repeat runs on real time
        // Presses or releases Down on the device under test. The stick leans slightly sideways as
        // well, so the larger axis has to decide the direction; positive Y means down.
        void Hold(bool on)
        {
            if (how == "key") { if (on) f.h.KeyDown(Key.Down); else f.h.KeyUp(Key.Down); }
            else if (how == "pad") f.h.input.SetPadButton(PadButton.DPadDown, on);
            else f.h.input.SetPadAxes(on ? new Vector2(0.1f, 0.9f) : Vector2.Zero, Vector2.Zero, 0f, 0f);
        }
        Assert.Equal("B0", ui.focused!.name);
        Hold(true);
        f.h.Step();
        Assert.Equal("B1", ui.focused!.name);
        // Stops 0.05 s short of the delay, when only the first move may have happened.
        f.h.StepSeconds(UISystem.RepeatDelay - 0.05);
        Assert.Equal("B1", ui.focused!.name);
        // Repeats fall due at the delay and again one and two intervals later, so three moves take
        // B1 to B4. The extra 0.02 s allows for frames that do not land exactly on those times.
        f.h.StepSeconds(0.05 + UISystem.RepeatInterval * 2 + 0.02);
        Assert.Equal("B4", ui.focused!.name);
        Hold(false);
        f.h.StepSeconds(1);
        Assert.Equal("B4", ui.focused!.name);
    }

    [Fact]
    public void StickBelowItsThreshold_OrInsideTheDeadZone_LeavesTheFocus()
    {
        using var f = Menu((fx, c) => c.transform.Find("L")!.gameObject.GetComponent<Button>()!.primary = true);
        f.h.input.stickDeadZone = 0.3f;
        // 0.6 raw is under half way past a 0.3 dead zone.
        f.h.input.SetPadAxes(new Vector2(0.6f, 0f), Vector2.Zero, 0f, 0f);
        f.h.StepSeconds(1);
        Assert.Equal("L", f.h.host.ui.focused!.name);
        // The range past the dead zone is stretched to a full 0 to 1: (0.7 - 0.3) / 0.7 is about
        // 0.57, over half way, while 0.6 gave about 0.43.
        f.h.input.SetPadAxes(new Vector2(0.7f, 0f), Vector2.Zero, 0f, 0f);
        f.h.Step();
        Assert.Equal("M", f.h.host.ui.focused!.name);
    }

    [Fact]
    public void LeftAndRight_OnAnAdjustableButton_ChangeItsValue_UpAndDownStillMove()
    {
        var steps = new List<int>();
        using var f = Menu((fx, c) =>
        {
            var l = c.transform.Find("L")!.gameObject.GetComponent<Button>()!;
            // With onAdjust set, Left and Right pass -1 and 1 to it instead of moving the focus;
            // otherwise the first Right would have gone to M.
            l.onAdjust = steps.Add;
            l.primary = true;
        });
        f.Key(Key.Right);
        f.Key(Key.Right);
        f.Key(Key.Left);
        Assert.Equal(new[] { 1, 1, -1 }, steps);
        Assert.Equal("L", f.h.host.ui.focused!.name);
        f.Key(Key.Down);
        Assert.Equal("D", f.h.host.ui.focused!.name);
    }

    [Fact]
    public void PadDPadAndA_NavigateAndPress_AndAHoldsTheButtonWhileDown()
    {
        using var f = Menu();
        // As with the keys, the first press only shows the focus on L, so it takes a second to
        // reach M. The release in between makes them two presses.
        f.h.input.SetPadButton(PadButton.DPadRight, true); f.h.Step();
        f.h.input.SetPadButton(PadButton.DPadRight, false); f.h.Step();
        f.h.input.SetPadButton(PadButton.DPadRight, true); f.h.Step();
        f.h.input.SetPadButton(PadButton.DPadRight, false); f.h.Step();
        var m = f.h.host.ui.focused!;
        Assert.Equal("M", m.name);
        f.h.input.SetPadButton(PadButton.A, true); f.h.Step(5);
        Assert.True(m.isHeld);
        // The click is there while A is still down, and only once after five frames: a pad press
        // clicks at once, unlike the pointer, which clicks on release.
        Assert.Equal(new[] { "M" }, f.clicks);
        f.h.input.SetPadButton(PadButton.A, false); f.h.Step();
        Assert.False(m.isHeld);
    }

    [Fact]
    public void Focus_SkipsButtonsBehindADialog_AndLandsOnTheDialogs()
    {
        using var f = Menu((fx, c) =>
        {
            // A full-screen dim panel with two buttons of its own: the menu behind it is out of reach.
            var dim = UIFixture.Panel(c, "Dim", new Vector2(640, 360), new Vector2(1280, 720));
            fx.ButtonAt(dim, "Yes", new Vector2(540, 400));
            fx.ButtonAt(dim, "No", new Vector2(740, 400));
        });
        // The first press shows the focus on the dialog's first button, not on L as it would
        // without the dialog.
        f.Key(Key.Down);
        Assert.Equal("Yes", f.h.host.ui.focused!.name);
        f.Key(Key.Right);
        f.Key(Key.Up);   // nothing reachable above
        Assert.Equal("No", f.h.host.ui.focused!.name);
    }

    [Fact]
    public void Focus_UsesTopmostCanvasWithButtons_AndIgnoresUnfocusableOnes()
    {
        using var f = Menu((fx, _) =>
        {
            var hud = UIFixture.Canvas("Hud", 10);
            // On the highest canvas but not focusable, so the search for a focus has to go on to
            // the next canvas down.
            fx.ButtonAt(hud, "Gas", new Vector2(1100, 650)).focusable = false;
            var popup = UIFixture.Canvas("Popup", 5);
            fx.ButtonAt(popup, "Ok", new Vector2(200, 100));
        });
        f.Key(Key.Right);
        Assert.Equal("Ok", f.h.host.ui.focused!.name);
        // The menu's buttons lie to the right but on a lower canvas, so the focus has nowhere to
        // go.
        f.Key(Key.Right);
        Assert.Equal("Ok", f.h.host.ui.focused!.name);
    }

    [Fact]
    public void Focus_IsHiddenByPointer_AndEnterDoesNothingThen()
    {
        using var f = Menu();
        f.Key(Key.Right);
        Assert.True(f.h.host.ui.focusVisible);
        f.MoveTo(new Vector2(10, 10));
        Assert.False(f.h.host.ui.focusVisible);
        // Enter must not press a button that is no longer marked on the screen.
        f.Key(Key.Enter);
        Assert.Empty(f.clicks);
    }

    /// <summary>
    /// A window reports the pointer only once something happens over it, here with the first key press: the jump
    /// from the placeholder to where the pointer already stood is no movement, so the focus stays and the key presses.
    /// A real movement after that still hides the focus.
    /// </summary>
    [Fact]
    public void PointerFirstReported_WithAKeyPress_IsNoMovement_AndTheKeyStillPresses()
    {
        using var f = Menu((fx, c) => c.transform.Find("M")!.gameObject.GetComponent<Button>()!.primary = true);
        f.h.input.pointerKnown = false;
        f.h.Step();
        Assert.True(f.h.host.ui.focusVisible);

        // This spot is below M, whose bottom edge is at 330, so the click that follows can only
        // come from the key.
        f.h.input.PlacePointer(new Vector2(640, 360));
        f.Key(Key.Enter);
        Assert.Equal(new[] { "M" }, f.clicks);
        Assert.True(f.h.host.ui.focusVisible);

        f.MoveTo(new Vector2(650, 370));
        Assert.False(f.h.host.ui.focusVisible);
    }

    [Fact]
    public void Focus_MovesOn_WhenFocusedButtonIsHidden()
    {
        using var f = Menu();
        f.Key(Key.Right);
        f.Key(Key.Right);
        // A hidden button cannot keep the focus, and the focus does not jump to a neighbour
        // either: it disappears, and the next arrow starts again from L.
        f.h.Find("M")!.SetActive(false);
        f.h.Step();
        Assert.False(f.h.host.ui.focusVisible);
        f.Key(Key.Right);
        Assert.Equal("L", f.h.host.ui.focused!.name);
    }
}

public class UINavigationSuspendTests
{
    [Fact]
    public void ArrowsAndSpace_LeaveTheFocusAlone_WhileTheDrivingControlsAreShown_AndWorkAgainAfter()
    {
        GameObject? controls = null;
        using var f = new UIFixture(fx =>
        {
            fx.ButtonAt(UIFixture.Canvas("Hud"), "Pause", new Vector2(1200, 60));
            controls = new GameObject("Controls");
            // The UI is given the object itself and goes by whether it is shown, so hiding it is
            // enough to bring navigation back.
            GameHost.current.ui.suspendNavigationWhileShown = controls;
        });
        f.Key(Key.Right);
        f.Key(Key.Space);
        Assert.False(f.h.host.ui.focusVisible);
        Assert.Empty(f.clicks);

        controls!.SetActive(false);
        f.h.Step(2);
        // Right only brings up the focus on Pause; Space is what presses it.
        f.Key(Key.Right);
        f.Key(Key.Space);
        Assert.Equal(new[] { "Pause" }, f.clicks);
    }
}

public class UIEventTriggerTests
{
    [Fact]
    public void Drag_FiresEveryMovedFrameAfterPressOnElement_ThenEndDragOnRelease()
    {
        var log = new List<string>();
        var deltas = new List<Vector2>();
        using var f = new UIFixture(_ =>
        {
            var c = UIFixture.Canvas("Canvas");
            var pad = UIFixture.Panel(c, "Pad", new Vector2(640, 360), new Vector2(400, 400));
            var t = pad.AddComponent<EventTrigger>();
            // One entry for each event type, so an event that is not expected also lands in the
            // log and fails the comparison.
            foreach (EventTriggerType type in Enum.GetValues<EventTriggerType>())
            {
                var ty = type;
                t.triggers.Add(new EventTrigger.Entry { eventID = ty, callback = d => { log.Add(ty.ToString()); if (ty == EventTriggerType.Drag) deltas.Add(d.delta); } });
            }
        });
        // Pressed elsewhere: moving over the pad is no drag.
        f.MoveTo(new Vector2(50, 50));
        f.Down();
        f.MoveTo(new Vector2(640, 360));
        f.Up();
        // Even the release over the pad is not reported to it, because the press began outside.
        Assert.Empty(log);

        f.Down();
        f.h.Step();               // held still: no drag
        f.MoveTo(new Vector2(650, 360));
        f.MoveTo(new Vector2(1200, 380));   // leaving the element keeps the drag
        f.Up();
        // The pad spans 440 to 840 across, so the release at 1200 is outside it and brings no
        // PointerClick.
        Assert.Equal(new[] { "PointerDown", "BeginDrag", "Drag", "Drag", "PointerUp", "EndDrag" }, log);
        // Each delta is the movement since the frame before: from (650, 360) to (1200, 380) is
        // (550, 20).
        Assert.Equal(new[] { new Vector2(10, 0), new Vector2(550, 20) }, deltas);

        f.MoveTo(new Vector2(640, 360));
        log.Clear();
        f.Down();
        f.Up();
        // Without movement between press and release there is a click and no drag event.
        Assert.Equal(new[] { "PointerDown", "PointerUp", "PointerClick" }, log);
    }
}

public class UIAllocationTests
{
    [Fact]
    public void InputStepAndMixer_AllocateNothing_InSteadyState()
    {
        Audio.AudioSource? src = null;
        using var f = new UIFixture(fx =>
        {
            var c = UIFixture.Canvas("Canvas");
            for (int i = 0; i < 12; i++) fx.ButtonAt(c, "B" + i, new Vector2(100 + i * 90, 300));
            var pad = UIFixture.Panel(c, "Pad", new Vector2(640, 600), new Vector2(400, 100));
            // The callback captures nothing, so C# creates the delegate once and the drags add no
            // garbage through it.
            pad.AddComponent<EventTrigger>().triggers.Add(new EventTrigger.Entry { eventID = EventTriggerType.Drag, callback = _ => { } });
            src = new GameObject("Engine").AddComponent<Audio.AudioSource>();
        });
        // One second of tone, looped below so that the mixer has a playing source in every frame.
        var tone = new float[Audio.Synth.SampleRate];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i * 0.05f);
        src!.clip = new Audio.AudioClip("tone", tone, Audio.Synth.SampleRate);
        src.spatial = true;
        src.loop = true;
        src.Play();
        var buf = new float[2048];
        // One frame of mixed work. The pointer moves over the buttons for 40 frames and over the
        // pad for the next 40, 5 pixels at a time, with the mouse button down for five frames in
        // ten, so both clicks and drags occur. Right is pressed in every sixth frame to keep the
        // focus code busy too.
        void Frame(int i)
        {
            f.h.input.MovePointer(new Vector2(500 + (i % 40) * 5, i % 80 < 40 ? 300 : 600));
            f.h.input.SetMouseButton(0, i % 10 < 5);
            f.h.input.SetKey(Key.Right, i % 6 == 0);
            f.h.Step();
            f.h.host.audio.Mix(buf, 44100, 2);
        }
        // A warm-up outside the measurement, in which lists and buffers can grow and methods are
        // compiled.
        for (int i = 0; i < 200; i++) Frame(i);
        // Shows that the input really reaches the buttons; without clicks the measurement would
        // prove little.
        Assert.NotEmpty(f.clicks);
        f.clicks.Capacity = 1000;   // the fixture's own record of clicks must not count
        var windows = SteadyAllocation.Measure(Frame, 200);
        Assert.True(SteadyAllocation.Clean(windows), SteadyAllocation.Describe(windows));
    }
}
