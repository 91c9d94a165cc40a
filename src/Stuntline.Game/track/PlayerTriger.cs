using System;
using System.Collections;
using Stuntline.Engine;
using Stuntline.Game.State;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Storage;
using Stuntline.Game.Play;

namespace Stuntline.Game.Track;

/// <summary>
/// On the player's vehicle: counts checkpoints, gates the end point on the level's score, and
/// stops the game behind the crash panel in a crash zone.
/// </summary>
public sealed class PlayerTriger : Behaviour
{
    int levelPrefs;
    int count;
    /// <summary>The vehicle's scene object tagged "gadi", looked up every frame.</summary>
    public GameObject? car;
    public GameObject[] itemparticles = Array.Empty<GameObject>();
    public int i;

    protected override void Start() => levelPrefs = PlayerPrefs.GetInt("Level");

    protected override void Update() => car = GameObject.FindWithTag("gadi");

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag("gameover")) CrashStop();
        if (go.CompareTag("CheckPoint")) Checkpoints.Pass(go, levelPrefs, ref count);
        if (go.CompareTag("EndPoint"))
        {
            var level = Checkpoints.Record(levelPrefs);
            int needed = level?.levelscore ?? 0;
            int score = GetPoints.instance?.score ?? 0;
            if (score < needed)
            {
                Debug.Log("nai score hoi");
                CrashStop();
            }
            else Finish(go);
        }
        if (go.CompareTag("GameOver")) CrashStop();
    }

    void Finish(GameObject endPoint)
    {
        var body = car is null ? null : BodyOf(car);
        if (body is not null) body.isKinematic = true;
        Debug.Log("ok ho gya");
        if (car is not null && car.transform.childCount > 0) car.transform.GetChild(0).gameObject.SetActive(true);
        HudCameraScript.instance?.LevelComplete();
        if (i >= 0 && i < itemparticles.Length && itemparticles[i] is { } fx)
        {
            fx.transform.localPosition = endPoint.transform.position;
            fx.SetActive(true);
        }
    }

    /// <summary>The body <paramref name="go"/> moves with: its own, or the nearest parent's.</summary>
    static Rigidbody? BodyOf(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Rigidbody>() is { } rb) return rb;
        return null;
    }

    void CrashStop()
    {
        ProgressChange.BeginFinish();
        RunRecorder.instance?.End("Crash");
        PlayerPrefs.SetInt("Earning", 0);
        PlayerPrefs.SetInt("Time", 0);
        PlayerPrefs.SetString("GameOver", "Crash");
        var results = FinalGameOver.instance;
        if (EngineObject.IsAlive(results) && results!.crash is not null && results.gameObject.scene == SceneManager.GetActiveScene())
        {
            results.crash.SetActive(true);
            Time.timeScale = 0f;
            // No results screen follows to pay (a crash earns nothing): the run is complete here.
            ProgressChange.EndFinish();
            return;
        }
        // No results screen in this scene to freeze behind: show the outcome on the results scene instead.
        SceneManager.LoadScene("Game Over");
    }

    public IEnumerator slowmotion()
    {
        yield return new WaitForSeconds(0.3f);
        Time.timeScale = 0.2f;
        StartCoroutine(comp());
    }

    IEnumerator comp()
    {
        yield return new WaitForSeconds(2f);
    }
}
