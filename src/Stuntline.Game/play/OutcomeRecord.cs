using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Game.State;

namespace Stuntline.Game.Play;

/// <summary>The outcome record a level leaves for the results scene, and the switch to it.</summary>
internal static class OutcomeRecord
{
    public static void Write(int earning, int time, string outcome)
    {
        // The results screen pays; until it has, the run's writes stay off the file together.
        ProgressChange.BeginFinish();
        RunRecorder.instance?.End(outcome);
        // A player's own level pays no coins.
        if (LevelRun.currentOrNull?.own is not null) earning = 0;
        PlayerPrefs.SetInt("Earning", earning);
        PlayerPrefs.SetInt("Time", time);
        PlayerPrefs.SetString("GameOver", outcome);
        SceneManager.LoadSceneAsync("Game Over");
    }
}
