using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// A level's small picture: its ground colour with the track's plan drawn on it as a dotted line, from the start
/// (light) to the end (gold). MY LEVELS cards and the level tiles both show one.
/// </summary>
public sealed class TrackPicture
{
    public readonly Image ground;
    readonly Image[] _dots;
    readonly float _side, _left, _top, _dot;

    TrackPicture(Image ground, Image[] dots, float side, float left, float top, float dot)
    {
        this.ground = ground; _dots = dots; _side = side; _left = left; _top = top; _dot = dot;
    }

    /// <summary>The dots as placed, for a look at what is drawn.</summary>
    public System.Collections.Generic.IReadOnlyList<Image> dots => _dots;

    /// <summary>An empty picture of <paramref name="size"/>; the plan fills the largest centred square inside its margin.</summary>
    public static TrackPicture Build(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float radius, float margin, float dot = 5f)
    {
        var node = Ui.Node(parent, name, anchor, position, size);
        var ground = Ui.Paint(node, Ui.Green, radius);
        ground.raycastTarget = false;
        var dots = new Image[UserLevelFiles.PlanPoints];
        for (int d = 0; d < dots.Length; d++)
        {
            var go = Ui.Node(node.transform, "Plan" + d, Ui.TopLeft, Vector2.Zero, new Vector2(dot, dot));
            dots[d] = Ui.Paint(go, Color.Lerp(Color.white, Ui.Gold, d / (float)(dots.Length - 1)), dot * 0.5f);
            dots[d].raycastTarget = false;
            // A dark rim keeps the line readable on snow and sand as on grass.
            dots[d].outlineWidth = 1f;
            dots[d].outlineColor = new Color(0f, 0f, 0f, 0.45f);
            go.SetActive(false);
        }
        float side = System.MathF.Min(size.X, size.Y) - 2f * margin;
        return new TrackPicture(ground, dots, side, (size.X - side) * 0.5f, (size.Y - side) * 0.5f, dot);
    }

    /// <summary>Shows <paramref name="plan"/> (points in the unit square, as <see cref="UserLevelFiles.Plan"/> gives them) on <paramref name="groundColour"/>.</summary>
    public void Show(Color groundColour, Vector2[] plan)
    {
        ground.color = groundColour;
        for (int d = 0; d < _dots.Length; d++)
        {
            bool shown = d < plan.Length;
            _dots[d].gameObject.SetActive(shown);
            if (shown) _dots[d].GetComponent<UIRect>()!.anchoredPosition = new Vector2(_left + plan[d].X * _side - _dot * 0.5f, _top + plan[d].Y * _side - _dot * 0.5f);
        }
    }
}
