using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Track;

/// <summary>A guidance arrow that points at the end point once it is shown.</summary>
public sealed class arrow1 : Behaviour
{
    public GameObject? finishpoint;

    protected override void Update()
    {
        // Looked up every frame: the end point is hidden until the last checkpoint reveals it.
        finishpoint = GameObject.FindWithTag("EndPoint");
        if (finishpoint is not null) transform.LookAt(finishpoint.transform.position, Vector3.UnitY);
    }
}
