using System.Collections.Generic;
using System.Numerics;

namespace Stuntline.Game.Content.Pieces;

/// <summary>
/// A piece whose road runs round a cylinder lying on the ground: unrolled, its centre line is straight, so the road
/// never turns under the car, it only climbs and rolls. How far the cylinder's axis leans off square makes a loop
/// or a corkscrew.
/// </summary>
public abstract class RollPiece : TrackPiece
{
    /// <summary>Radius of the road's curvature at the top, m.</summary>
    public float radius;

    public override bool laysItsOwnFrames => true;

    /// <summary>Sine of the axis's lean off square to the road, for a profile <paramref name="profileLength"/> long that runs <paramref name="profileRun"/> forward.</summary>
    internal abstract float AxisSine(float profileLength, float profileRun);

    internal override void Lay(int index, float halfWidth, ref Vector3 pos, float heading, ref float s, List<TrackSample> samples)
        => StuntPieces.Lay(this, index, halfWidth, ref pos, heading, ref s, samples);
}
