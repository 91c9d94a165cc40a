using System;
using System.Collections.Generic;
using Stuntline.Game.Content.Pieces;
using Stuntline.Game.Content.Placements;

namespace Stuntline.Game.Content;

/// <summary>Facts of the laid track that the reader, the checks and the builders share: road margins, where a placement stands, where the guide line runs.</summary>
public static class TrackLayout
{
    /// <summary>Width of the curb on each side of the road, m.</summary>
    public const float CurbWidth = 0.7f;
    /// <summary>Clearance under the deck from which road counts as raised: it stands on pillars and has kerbs.</summary>
    public const float RaisedAbove = 0.8f;
    /// <summary>Spacing of guide points along the centre line, m.</summary>
    public const float GuideSpacing = 3f;
    /// <summary>How far before a loop or roll its guide line starts, so the car arrives square to it.</summary>
    public const float GuideLeadIn = 25f;

    /// <summary>The stretches of track the autopilot follows by guide points: loops and rolls with their lead-in, walls, a mega ramp's roll-in and kicker.</summary>
    public static List<(float from, float to)> GuideSpans(LevelData level, TrackPath path)
    {
        var spans = new List<(float, float)>();
        for (int i = 0; i < level.pieces.Count; i++)
        {
            var piece = level.pieces[i];
            var (start, end) = path.pieceSpans[i];
            if (piece.kind.guideLeadIn is { } lead) spans.Add((MathF.Max(start - lead, 0f), end));
            // A mega ramp's roll-in and kicker: straight and flat out to the lip.
            else if (piece.designSpeed > 0f && piece is Ramp or Straight or Kicker) spans.Add((start, end));
        }
        return spans;
    }

    /// <summary>
    /// True when a placement stands on the road rather than the ground: within the road's width, and for a fail
    /// zone only where the road runs on the ground, so a lake under a bridge or a chasm under a jump lies below it.
    /// </summary>
    public static bool StandsOnRoad(LevelData level, TrackPath path, Placement p)
        => OnRoad(level, p) && (p is not FailArea || path.At(p.at) is { surface: true } f && f.position.Y < RaisedAbove);

    /// <summary>True when a placement stands on the road (or its curbs) rather than the ground beside it.</summary>
    public static bool OnRoad(LevelData level, Placement p) => MathF.Abs(p.x) <= level.width * 0.5f + CurbWidth + 0.01f;
}
