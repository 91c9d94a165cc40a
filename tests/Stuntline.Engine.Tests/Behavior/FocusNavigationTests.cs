using System.Numerics;
using Stuntline.Engine.Input;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>Which button an arrow key moves the focus to, from S at (640, 360); buttons are 100 × 60.</summary>
public class FocusNavigationTests
{
    // Layouts as "name x y" entries; a trailing "off" makes the button not interactable.
    [Theory]
    // A button far ahead in line beats a nearer one well off the line, unless it is much farther.
    [InlineData(Key.Right, "Far 1040 360;Near 800 520", "Far")]
    [InlineData(Key.Left, "Far 240 360;Near 480 200", "Far")]
    [InlineData(Key.Down, "Far 640 700;Near 900 460", "Far")]
    [InlineData(Key.Up, "Far 640 10;Near 520 260", "Near")]
    // One that overlaps the row or column counts as in line: the nearer wins.
    [InlineData(Key.Right, "Far 890 360;Near 800 415", "Near")]
    [InlineData(Key.Down, "Far 640 700;Near 700 480", "Near")]
    // In line, the nearer; off the line only, the least off.
    [InlineData(Key.Right, "A 840 360;B 1040 360", "A")]
    [InlineData(Key.Right, "A 900 140;B 900 560", "B")]
    [InlineData(Key.Right, "Only 800 650", "Only")]
    // Nothing ahead: the focus stays; behind or beside does not count.
    [InlineData(Key.Right, "Back 400 360;Above 640 200", "S")]
    [InlineData(Key.Left, "Beside 641 500", "S")]
    // What cannot be clicked is passed over.
    [InlineData(Key.Right, "Near 800 360 off;Far 1100 360", "Far")]
    public void Arrow_MovesFocusToTheBestButtonThatWay(Key key, string layout, string expected)
    {
        Button? start = null;
        using var f = new UIFixture(fx =>
        {
            var c = UIFixture.Canvas("Canvas");
            start = fx.ButtonAt(c, "S", new Vector2(640, 360));
            foreach (var entry in layout.Split(';'))
            {
                var p = entry.Split(' ');
                var b = fx.ButtonAt(c, p[0], new Vector2(float.Parse(p[1]), float.Parse(p[2])));
                if (p.Length > 3) b.interactable = false;
            }
        });
        f.h.host.ui.SetFocus(start);
        Assert.Same(start, f.h.host.ui.focused);
        f.Key(key);
        Assert.Equal(expected, f.h.host.ui.focused!.name);
    }
}
