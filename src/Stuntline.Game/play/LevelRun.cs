using Stuntline.Game.State;
using Stuntline.Game.Track;

namespace Stuntline.Game.Play;

/// <summary>
/// One level as it is played on a host: the components the rules name one another by (each class's
/// <c>instance</c> reads and writes its slot here) and the outcome it left for the results screen. It stays the
/// host's run after its scene has gone, so those members then name components of the scene that is gone, until
/// the next level's scene begins a run of its own.
/// </summary>
public sealed class LevelRun
{
    /// <summary>The level play controller (<see cref="HudCameraScript.instance"/>).</summary>
    public HudCameraScript? controller;
    /// <summary>The driven vehicle's condition (<see cref="Force.instance"/>).</summary>
    public Force? condition;
    /// <summary>The driven vehicle's score (<see cref="GetPoints.instance"/>).</summary>
    public GetPoints? score;
    /// <summary>The results screen (<see cref="FinalGameOver.instance"/>).</summary>
    public FinalGameOver? results;
    /// <summary>The recorder of the vehicle being driven (<see cref="RunRecorder.instance"/>); null while none is enabled.</summary>
    public RunRecorder? recorder;
    /// <summary>What the finished run offered the records and how they took it; null until it has finished.</summary>
    public RunOutcome? outcome;
    /// <summary>The player's own level this run plays; null for a shipped level.</summary>
    public OwnLevel? own;
    /// <summary>What a finished run on <see cref="own"/> did to its record; null until one has finished.</summary>
    public RecordOutcome? ownRecord;

    /// <summary>The running host's level run.</summary>
    public static LevelRun current => GameSession.current.run;
    /// <summary>The running host's level run; null when no host runs.</summary>
    public static LevelRun? currentOrNull => GameSession.currentOrNull?.run;
}
