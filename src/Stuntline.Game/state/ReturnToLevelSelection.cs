using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.State;

/// <summary>Stands in for a gameplay scene whose level file is broken: it leaves for the level selection at once.</summary>
public sealed class ReturnToLevelSelection : Behaviour
{
    /// <summary>What the level selection tells the player.</summary>
    public string message = "";

    protected override void Start()
    {
        GameSession.current.levelRefusal = message;
        Time.timeScale = 1f;
        SceneManager.LoadScene("Mainmenu");
    }
}
