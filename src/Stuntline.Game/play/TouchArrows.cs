using System;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;

namespace Stuntline.Game.Play;

/// <summary>
/// The on-screen driving arrows are for pointer players: hidden when a level starts, shown once the pointer is
/// pressed in play, hidden again by a key or pad press. Only the arrows come and go; the driving controls'
/// object, whose showing gives the player the wheel, stays as the level's rules set it.
/// </summary>
public sealed class TouchArrows : Behaviour
{
    /// <summary>The arrow buttons.</summary>
    public GameObject[] arrows = Array.Empty<GameObject>();

    bool _shown = true;

    protected override void Start() => Show(false);

    protected override void Update()
    {
        var input = GameHost.current.input;
        if (input.GetMouseButtonDown(0)) Show(true);
        else if (input.FirstKeyDown() != Key.None || input.FirstPadButtonDown() != PadButton.None || input.leftStickFiltered != System.Numerics.Vector2.Zero)
            Show(false);
    }

    void Show(bool on)
    {
        if (on == _shown) return;
        _shown = on;
        foreach (var a in arrows) a?.SetActive(on);
    }
}
