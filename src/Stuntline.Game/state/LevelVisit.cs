using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.State;

/// <summary>
/// One stay at a level: from choosing it until the player goes back to the menus or on to another level. Restarts
/// and retries stay within it, so the objective and the level's opening sequence are shown once a stay, not on
/// every attempt. Kept per host.
/// </summary>
public sealed class LevelVisit
{
    static readonly ConditionalWeakTable<GameHost, LevelVisit> _byHost = new();

    int _level, _vehicle;
    HashSet<string>? _within;

    /// <summary>The visit of <paramref name="host"/>.</summary>
    public static LevelVisit Of(GameHost host) => _byHost.GetValue(host, _ => new LevelVisit());

    /// <summary>Ends the visit whenever <paramref name="host"/> switches to a scene other than <paramref name="within"/>
    /// (the level and its results).</summary>
    public static void Watch(GameHost host, IEnumerable<string> within)
    {
        var v = Of(host);
        if (v._within is null)
        {
            v._within = new HashSet<string>();
            host.SceneSwitched += s => { if (!v._within.Contains(s.name)) v.End(); };
        }
        v._within.UnionWith(within);
    }

    /// <summary>A level starts with <paramref name="vehicle"/>: true when it is the same level and vehicle as the last
    /// start of this visit (a restart or a retry).</summary>
    public bool Begin(int level, int vehicle)
    {
        bool again = level == _level && vehicle == _vehicle;
        _level = level;
        _vehicle = vehicle;
        return again;
    }

    /// <summary>Forgets the level: the next start shows everything again.</summary>
    public void End() { _level = 0; _vehicle = 0; }
}
