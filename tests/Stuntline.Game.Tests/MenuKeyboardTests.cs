/*
 * Walks the front end from the rating prompt to a chosen level with arrow keys and Enter.
 * FocusAndEnter steers by where buttons sit on screen, comparing the laid-out centres of the
 * focused button and the goal before each press, so it tests the real arrow navigation and not a
 * fixed list of keys.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Input;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>Every front-end screen can be worked with the arrow keys and Enter alone.</summary>
public class MenuKeyboardTests
{
    static void Tap(MenuHost m, Key k)
    {
        m.h.KeyDown(k);
        m.h.Step();
        m.h.KeyUp(k);
        m.h.Step();
    }

    /// <summary>Moves the focus toward <paramref name="target"/> with the arrow keys, then presses Enter on it.</summary>
    static void FocusAndEnter(MenuHost m, string target)
    {
        var ui = m.h.host.ui;
        var goal = m.Obj(target);
        // A first Down brings up the focus, which the loop below needs in order to measure from
        // it.
        if (!ui.focusVisible) Tap(m, Key.Down);
        // Twenty moves at most: a button the arrows cannot reach fails the assertion below instead
        // of looping for ever.
        for (int moves = 0; moves < 20 && ui.focused?.gameObject != goal; moves++)
        {
            var from = Centre(m, ui.focused!.gameObject);
            var to = Centre(m, goal);
            var d = to - from;
            // Moves along the axis with the greater distance, Y growing downward. A goal 200 right
            // and 50 below gives Right.
            Tap(m, System.MathF.Abs(d.X) > System.MathF.Abs(d.Y) ? (d.X > 0 ? Key.Right : Key.Left) : (d.Y > 0 ? Key.Down : Key.Up));
        }
        Assert.Same(goal, ui.focused?.gameObject);
        Tap(m, Key.Enter);
    }

    static Vector2 Centre(MenuHost m, GameObject go)
    {
        var layout = m.h.host.ui.layout;
        int i = layout.IndexOf(go);
        Assert.True(i >= 0, $"{go.name} is not laid out");
        return layout[i].screenRect.center;
    }

    [Fact]
    public void ArrowKeysAndEnter_WalkFromRatePromptToLevel7()
    {
        using var m = new MenuHost();
        FocusAndEnter(m, "RateLater");
        Assert.False(m.Obj("RateDialog").activeSelf);

        FocusAndEnter(m, "Play");
        m.h.StepSeconds(3.0);
        Assert.True(m.Shown("VehicleSelectionPanel"));

        FocusAndEnter(m, "Right");
        FocusAndEnter(m, "ShowroomNext");
        m.h.StepSeconds(3.0);
        Assert.Equal(2, m.Int("Vehicle"));
        Assert.True(m.Shown("LevelSelectionPanel"));

        FocusAndEnter(m, "Level7");
        Assert.Equal(7, m.Int("Level"));
    }
}
