using System;
using Stuntline.Engine;

namespace Stuntline.Game.Play;

/// <summary>One level of the gameplay scene: its own objects, checkpoint chain, end point and score target.</summary>
[Serializable]
public sealed class LevelInfo
{
    public string levelno = "";
    public Transform? startPoint;
    /// <summary>The level's own scene object, hidden until the level is played.</summary>
    public GameObject? LevelNo;
    /// <summary>Checkpoint markers in driving order; the first is visible from the start.</summary>
    public Transform[] checkPoints = Array.Empty<Transform>();
    public Transform? EndPoint;
    public float levelTime;
    /// <summary>Score needed at the end point for the level to count as complete.</summary>
    public int levelscore;

    /// <summary>
    /// Brings a 1-based level or vehicle number from the store into 1..<paramref name="count"/>.
    /// The store reads 0 when nothing was chosen, so a gameplay scene started on its own still plays.
    /// </summary>
    internal static int ClampNumber(int value, int count, string key)
    {
        if (count <= 0) return 1;
        if (value >= 1 && value <= count) return value;
        int clamped = value < 1 ? 1 : count;
        Debug.LogWarning($"\"{key}\" is {value}, outside 1..{count}; using {clamped}");
        return clamped;
    }
}
