using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Play;

/// <summary>
/// A row of buttons kept centred on its own: once the screen has hidden the ones it does not offer (no next level
/// after the last one or a level of the player's own), the rest close up in the middle.
/// </summary>
public sealed class ButtonRow : Behaviour
{
    public UIRect[] buttons = System.Array.Empty<UIRect>();
    /// <summary>From one button's centre to the next.</summary>
    public float pitch = 200f;

    protected override void Start()
    {
        int shown = 0;
        foreach (var b in buttons) if (b is not null && b.gameObject.activeSelf) shown++;
        float x = -(shown - 1) * pitch / 2f;
        foreach (var b in buttons)
        {
            if (b is null || !b.gameObject.activeSelf) continue;
            b.anchoredPosition = new System.Numerics.Vector2(x, b.anchoredPosition.Y);
            x += pitch;
        }
    }
}
