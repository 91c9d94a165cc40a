using System;

namespace Stuntline.Engine;

/// <summary>The host's clock. Advanced once per frame before any callback runs.</summary>
public sealed class GameClock
{
    /// <summary>Frame durations above this are cut, so a stall never becomes a leap.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    float _timeScale = 1f;

    /// <summary>Scale of game time against real time; 0 freezes game time, physics and timed routines.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>This frame's duration in scaled game time (seconds).</summary>
    public float deltaTime { get; private set; }
    /// <summary>This frame's real duration (seconds), capped at <see cref="MaximumDeltaTime"/>.</summary>
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled game time since the host started.</summary>
    public double timeAsDouble { get; private set; }
    /// <summary>Real time since the host started (seconds), each frame's step capped at <see cref="MaximumDeltaTime"/>.</summary>
    public double unscaledTimeAsDouble { get; private set; }
    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long frameCount { get; private set; }
    /// <summary>Duration of a physics step in scaled game time.</summary>
    public float fixedDeltaTime { get; set; } = 1f / 60f;
    /// <summary>Most physics steps a frame may run, so a slow frame cannot spiral.</summary>
    public int maxFixedStepsPerFrame { get; set; } = 8;

    internal double fixedAccumulator;

    /// <summary>
    /// How far game time has gone from the last fixed step towards the next, 0 to 1, as of this frame's steps: what a
    /// drawn pose is interpolated by.
    /// </summary>
    public float stepFraction { get; internal set; }

    internal void Advance(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        unscaledDeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime);
        deltaTime = unscaledDeltaTime * _timeScale;
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += unscaledDeltaTime;
        frameCount++;
    }
}
