using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;

namespace Stuntline.Game.Ambient;

/// <summary>Keeps a decoration facing a camera (the main camera unless one is set).</summary>
public sealed class LookAtCamera : Behaviour
{
    public Camera? lookAtCamera;
    public bool lookOnlyOnAwake;

    protected override void Start()
    {
        if (!IsAlive(lookAtCamera)) lookAtCamera = Camera.main;
        if (lookOnlyOnAwake) LookCam();
    }

    protected override void Update()
    {
        if (!lookOnlyOnAwake) LookCam();
    }

    public void LookCam()
    {
        // Without a camera there is nothing to face; the object keeps its orientation.
        if (!IsAlive(lookAtCamera)) return;
        transform.LookAt(lookAtCamera!.transform.position, Vector3.UnitY);
    }
}
