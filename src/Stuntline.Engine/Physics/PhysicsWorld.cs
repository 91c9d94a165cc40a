namespace Stuntline.Engine.Physics;

/// <summary>The host's physics world.</summary>
public sealed class PhysicsWorld
{
    readonly GameHost _host;
    internal PhysicsWorld(GameHost host) { _host = host; }
    internal GameHost host => _host;
    /// <summary>One fixed step of scaled game time; contacts are dispatched after it.</summary>
    internal void Step(float dt) { }
    internal void OnSceneUnloaded() { }
}
