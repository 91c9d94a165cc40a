using System;
using System.Collections;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Play;

/// <summary>
/// The level play controller: shows the chosen vehicle, spawns the chosen level, serves the HUD buttons
/// and writes the outcome record that the results scene reads.
/// </summary>
public sealed class HudCameraScript : Behaviour
{
    /// <summary>Set when created; kept in the host's level run, so each host has its own.</summary>
    public static HudCameraScript? instance { get => LevelRun.currentOrNull?.controller; set => LevelRun.current.controller = value; }

    public GameObject? pauseMenu;
    public Transform? target;
    public GameObject? CameraTarget;
    public float mytime;
    public AudioClip? click;
    public GameObject? Loading;
    public Transform? LevelParent;
    public GameObject[] Cars = Array.Empty<GameObject>();
    public int levelpref;
    public LevelInfo[] levels = Array.Empty<LevelInfo>();
    public GameObject? controls;
    public GameObject? ObjectivePanel;
    public Image? LoadingFill;
    public bool FillAmount;
    public GameObject? SnowParticle;

    AudioSource? audioSource;

    /// <summary>The level copy spawned under <see cref="LevelParent"/>, or null when the template is missing.</summary>
    internal GameObject? spawnedLevel;

    protected override void Awake()
    {
        instance = this;
        audioSource = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;

        if (Cars.Length > 0)
        {
            // The stored number is 1-based, so 3 picks Cars[2]; an unset key reads 0 and becomes
            // 1.
            int v = LevelInfo.ClampNumber(PlayerPrefs.GetInt("Vehicle"), Cars.Length, "Vehicle");
            var car = Cars[v - 1];
            car.SetActive(true);
            target = car.transform;
        }

        // Must be set before the template name and the array index below are built from it;
        // Respawn, HudReadouts and RunRecorder read it too.
        levelpref = LevelInfo.ClampNumber(PlayerPrefs.GetInt("Level"), levels.Length, "Level");

        var template = Resources.Load("Level" + levelpref);
        if (template is null) Debug.LogWarning($"No level template for level {levelpref}; the level has no track");
        else spawnedLevel = Instantiate(template, LevelParent);

        // With an empty levels array ClampNumber still returns 1, so this check (0 < 0 is false)
        // keeps the index in range.
        if (levelpref - 1 < levels.Length) levels[levelpref - 1].LevelNo?.SetActive(true);

        if (levelpref == 9 || levelpref == 3) SnowParticle?.SetActive(true);
    }

    protected override void Update()
    {
        if (target is not null) transform.position = target.position;

        if (LoadingFill is null) return;
        // A quarter per second in scaled time, so the bar is about half full when the two-second
        // wait in replay or leave ends.
        if (FillAmount) LoadingFill.fillAmount += Time.deltaTime * 0.25f;
        else { LoadingFill.fillAmount = 0f; FillAmount = false; }
    }

    void PlayClick() => audioSource?.PlayOneShot(click);

    public void LevelComplete()
    {
        // The cast drops the fraction, so 41.9 is stored as 41.
        OutcomeRecord.Write(150, (int)mytime, "LevelComplete");
    }

    public void LevelFailed()
    {
        OutcomeRecord.Write(0, 0, "Crash");
    }

    // Kept for a countdown that no level runs yet.
    void TimeOver()
    {
        OutcomeRecord.Write(0, 0, "TimeUp");
    }

    /// <summary>
    /// Showing the controls also lets RunRecorder take its next step as the start of the timed run.
    /// </summary>
    public void ObjectiveOK()
    {
        ObjectivePanel?.SetActive(false);
        controls?.SetActive(true);
        Time.timeScale = 1f;
    }

    public void pauseFunction()
    {
        PlayClick();
        AudioListener.volume = 0f;
        controls?.SetActive(false);
        Time.timeScale = 0f;
        pauseMenu?.SetActive(true);
    }

    public void resumeFunction()
    {
        AudioListener.volume = 1f;
        controls?.SetActive(true);
        pauseMenu?.SetActive(false);
        Time.timeScale = 1f;
    }

    public void restart()
    {
        PlayClick();
        // Pausing leaves the time scale at 0, and WaitForSeconds counts scaled time, so without
        // this the coroutine would never get past its wait.
        Time.timeScale = 1f;
        StartLoadingOverlay();
        StartCoroutine(replay());
    }

    public void Menu()
    {
        PlayClick();
        Time.timeScale = 1f;
        StartLoadingOverlay();
        StartCoroutine(leave());
    }

    void StartLoadingOverlay()
    {
        FillAmount = true;
        if (LoadingFill is not null) LoadingFill.fillAmount = 0f;
        Loading?.SetActive(true);
    }

    IEnumerator replay()
    {
        yield return new WaitForSeconds(2f);
        // Undoes the mute from pauseFunction, since the listener volume is global and outlives the
        // scene.
        AudioListener.volume = 1f;
        SceneManager.LoadSceneAsync("GamePlay");
    }

    IEnumerator leave()
    {
        yield return new WaitForSeconds(2f);
        SceneManager.LoadSceneAsync("Mainmenu");
    }

    public void ResetCar1()
    {
        PlayClick();
        if (target is null) return;
        // A recorded run lifts the car in its next fixed step, so a replay repeats it exactly.
        if (target.gameObject.GetComponent<RunRecorder>() is { ended: false } run) { run.QueueReset(); return; }
        // The controller stands where the vehicle stood at the last frame, so only the height changes.
        target.position = transform.position + new System.Numerics.Vector3(0f, 2f, 0f);
    }

    public void switchCameraFunction()
    {
        PlayClick();
        CameraTarget = GameObject.FindWithTag("MainCamera");
    }
}
