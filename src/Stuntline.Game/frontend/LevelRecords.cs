using System;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Game.State;

namespace Stuntline.Game.Frontend;

/// <summary>The level buttons' record labels: each level's best time, read afresh whenever the level selection shows.</summary>
public sealed class LevelRecords : Behaviour
{
    /// <summary>Entry n − 1: level n's best-time label.</summary>
    public Text[] bestLabels = Array.Empty<Text>();
    /// <summary>Entries 3(n − 1) .. 3(n − 1) + 2: level n's three stars, lit by the medal its best has won.</summary>
    public Image[] stars = Array.Empty<Image>();
    public Color unlit = new(1f, 1f, 1f, 0.22f), lit = new(1f, 0.776f, 0.161f), author = new(0.45f, 0.9f, 1f);

    protected override void OnEnable()
    {
        for (int i = 0; i < bestLabels.Length; i++)
        {
            if (bestLabels[i] is not { } label) continue;
            var r = Records.Get(i + 1);
            label.text = r.isEmpty ? "" : Records.FormatTime(r.timeMs);
        }
        for (int level = 1; level * 3 <= stars.Length; level++)
        {
            var m = Medals.ForLevel(level);
            int on = Medals.Stars(m);
            for (int s = 0; s < 3; s++)
                if (stars[(level - 1) * 3 + s] is { } star) star.iconColor = s < on ? (m == Medal.Author ? author : lit) : unlit;
        }
    }
}
