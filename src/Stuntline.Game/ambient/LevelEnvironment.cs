using Stuntline.Engine;
using Stuntline.Engine.Rendering;

namespace Stuntline.Game.Ambient;

/// <summary>A level's sky, light and fog, put on the scene when the level's objects are shown.</summary>
public sealed class LevelEnvironment : Behaviour
{
    public SceneEnvironment look = new();
    public string theme = "park";

    protected override void OnEnable()
    {
        var scene = gameObject.scene;
        if (scene is not null) scene.environment = look;
    }
}
