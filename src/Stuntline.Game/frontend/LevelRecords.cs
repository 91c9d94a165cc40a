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

    protected override void OnEnable()
    {
        for (int i = 0; i < bestLabels.Length; i++)
        {
            if (bestLabels[i] is not { } label) continue;
            var r = Records.Get(i + 1);
            label.text = r.isEmpty ? "" : Records.FormatTime(r.timeMs);
        }
    }
}
