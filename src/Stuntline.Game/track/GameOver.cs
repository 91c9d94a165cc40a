using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Track;

/// <summary>A solid obstacle that restarts the gameplay scene when the vehicle hits it.</summary>
public sealed class GameOver : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.CompareTag("Player")) return;
        SceneManager.LoadScene("Game_Play");
        Debug.Log("game Over");
    }
}
