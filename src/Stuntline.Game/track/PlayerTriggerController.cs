using Stuntline.Engine;
using Stuntline.Game.State;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Storage;
using Stuntline.Game.Play;

namespace Stuntline.Game.Track;

/// <summary>
/// The ungated twin of <see cref="PlayerTriger"/>: the end point completes the level whatever the score,
/// and a crash zone loads the results scene at once.
/// </summary>
public sealed class PlayerTriggerController : Behaviour
{
    int levelPrefs;
    int count;

    protected override void Start() => levelPrefs = PlayerPrefs.GetInt("Level");

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag("CheckPoint")) Checkpoints.Pass(go, levelPrefs, ref count);
        if (go.CompareTag("EndPoint"))
        {
            Debug.Log("enter");
            HudCameraScript.instance?.LevelComplete();
        }
        if (go.CompareTag("GameOver"))
        {
            ProgressChange.BeginFinish();
            PlayerPrefs.SetInt("Earning", 0);
            PlayerPrefs.SetInt("Time", 0);
            PlayerPrefs.SetString("GameOver", "Crash");
            SceneManager.LoadScene("Game Over");
        }
    }
}
