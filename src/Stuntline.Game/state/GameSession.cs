using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Game.Frontend;
using Stuntline.Game.Play;

namespace Stuntline.Game.State;

/// <summary>
/// What the game keeps with one host between its scenes: its switches, where its replays go, what one scene
/// hands the next (a replay to drive, a refused level's message), and the level run being played. Each host has
/// its own, so hosts in one process (a warm-up beside the game, tests side by side) never share a level.
/// </summary>
public sealed class GameSession
{
    /// <summary>The game's own switches (<see cref="GameSettings"/>), as the host's boot loaded them.</summary>
    public GameSettings settings = new();
    /// <summary>Vehicles are set up with the autopilot as their driver (the executable's --autopilot).</summary>
    public bool autopilot;
    /// <summary>The data folder's "replays" folder; null: runs are kept in memory only (tests, a replay being checked).</summary>
    public string? replayFolder;
    /// <summary>The game's version as replays record it; the executable sets its own.</summary>
    public string gameVersion = ReplayFiles.AssemblyVersion;

    /// <summary>The replay the next gameplay scene drives instead of a player; its builder takes it.</summary>
    public Replay? pendingPlayback;
    /// <summary>How the last replay driven ended; null until one has.</summary>
    public Replay? playbackResult;
    /// <summary>The last run recorded on this host (whether or not it was saved to a file).</summary>
    public Replay? lastReplay;
    /// <summary>Why a chosen level could not be played, waiting for the level selection; taken by the menu's builder.</summary>
    public string? levelRefusal;

    /// <summary>The level open in the editor, kept between its visits (<see cref="LevelEditor.session"/>).</summary>
    public Content.LevelEditSession? levelEdit;
    /// <summary>How the editor starts the copy of the game that proves a level (<see cref="ProofProcess.command"/>).</summary>
    public System.Func<System.Collections.Generic.IReadOnlyList<string>, System.Diagnostics.ProcessStartInfo> proofCommand = ProofProcess.DefaultCommand;

    /// <summary>The player's own level being played in the level run, from its choice until a scene other than the
    /// level's and its results' starts (<see cref="OwnLevel.Begin"/>); null while the shipped levels play.</summary>
    public OwnLevel? ownLevel;
    /// <summary>The main menu opens on the MY LEVELS page (after a level of the player's own); taken by the menu's builder.</summary>
    public bool myLevelsNext;
    /// <summary>The scenes an own level's play lasts through (<see cref="OwnLevel.Watch"/>).</summary>
    internal System.Collections.Generic.HashSet<string>? ownLevelScenes;

    /// <summary>The eight-vehicle showroom last created (<see cref="VehicleSelection.instance"/>).</summary>
    public VehicleSelection? showroom;

    /// <summary>
    /// The level being played, or the last one played until the next begins: a scene whose builder gave it a
    /// <see cref="LevelRun"/> of its own as a parameter begins that run as it starts.
    /// </summary>
    public LevelRun run { get; private set; } = new();

    /// <summary>The session of the running host.</summary>
    public static GameSession current => GameHost.current.GetService<GameSession>();
    /// <summary>The session of the running host; null when no host runs.</summary>
    public static GameSession? currentOrNull => GameHost.currentOrNull?.GetService<GameSession>();

    /// <summary>The session of <paramref name="host"/>.</summary>
    public static GameSession Of(GameHost host) => host.GetService<GameSession>();

    /// <summary>Begins the level runs of the scenes <paramref name="host"/> switches to (once per host).</summary>
    public static void Attach(GameHost host)
    {
        var session = Of(host);
        if (session._attached) return;
        session._attached = true;
        host.SceneStarting += scene =>
        {
            if (scene.parameters.Get<LevelRun>() is { } next) session.run = next;
        };
    }

    bool _attached;

    /// <summary>Whether the menu opens on MY LEVELS, cleared.</summary>
    public bool TakeMyLevelsNext()
    {
        bool next = myLevelsNext;
        myLevelsNext = false;
        return next;
    }

    /// <summary>The refused level's message, cleared.</summary>
    public string? TakeLevelRefusal()
    {
        var m = levelRefusal;
        levelRefusal = null;
        return m;
    }
}
