namespace Stuntline.Engine.UI;

/// <summary>Routes pointer and keyboard input to the shown UI of the running scene.</summary>
public sealed class UISystem
{
    readonly GameHost _host;
    internal UISystem(GameHost host) { _host = host; }
    internal GameHost host => _host;
    internal void ProcessInput() { }
    internal void OnSceneUnloaded() { }
}
