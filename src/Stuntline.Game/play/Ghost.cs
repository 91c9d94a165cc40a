using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Game.State;

namespace Stuntline.Game.Play;

/// <summary>
/// The level's best run drawn beside the car: a see-through model with no collider and no body, placed at each
/// frame on the recorded pose as many steps into its run as the car is into this one, counted from OK, so both
/// start together. Before OK it waits on the start; after its finish it stays there.
/// </summary>
public sealed class Ghost : Behaviour
{
    public Replay? replay;

    protected override void LateUpdate()
    {
        if (replay is null) return;
        var run = RunRecorder.instance;
        float step = 0f;
        if (run is not null)
            // Once running, a step behind and part of the way to the next, as the car is drawn between its steps.
            step = run.startStep < 0 ? System.Math.Min(run.step, replay.startStep) : replay.startStep + (run.step - run.startStep) - 1f + GameHost.current.clock.stepFraction;
        var pose = replay.PoseAt(step);
        transform.SetPositionAndRotation(pose.position, pose.rotation);
    }
}
