using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Game.Play;

namespace Stuntline.Game.Track;

/// <summary>A fail zone: wrecks the vehicle that drives into it; the results scene follows 2 seconds later.</summary>
public sealed class FailLevel : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        var f = Force.instance;
        if (f is null || f.isDestroyed) return;
        f.PlayBlastAudio();
        f.CheckSpeed = false;
        f.ApplyWreckLook();
        f.Failed();
    }
}
