using System.Collections;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Stuntline.Game.Content;
using Stuntline.Game.State;

namespace Stuntline.Game.Play;

/// <summary>
/// The results screen: pays the earning, shows the outcome with its sound, unlocks the next level,
/// asks for a rating every third level, and leads on to retry, next level or the main menu.
/// </summary>
public sealed class FinalGameOver : Behaviour
{
    /// <summary>Set when created; kept in the host's level run, so each host has its own.</summary>
    public static FinalGameOver? instance { get => LevelRun.currentOrNull?.results; set => LevelRun.current.results = value; }

    public GameObject? crash;
    public GameObject? timeUp;
    public GameObject? levelComplete;
    public GameObject? FuelOut;
    public GameObject? loading;
    public GameObject? earningTxt;
    public GameObject? timeTxt;
    public GameObject? RateUSDialog;
    public AudioClip? levelCompleteClip;
    public AudioClip? CrashClip;
    public GameObject? NextButtonSkip;
    /// <summary>Retry; the focus opens on it after a run that did not finish.</summary>
    public Button? retryButton;
    public Image? LoadingFill;
    public bool FillAmount;
    /// <summary>The way out's caption: after a level of the player's own it leads back to MY LEVELS.</summary>
    public Text? menuCaption;

    AudioSource? audioSource;

    /// <summary>The player's own level the run played; it pays nothing, unlocks nothing and asks for no rating.</summary>
    static OwnLevel? own => LevelRun.currentOrNull?.own;

    protected override void Awake()
    {
        instance = this;
        audioSource = GetComponent<AudioSource>();
        // The last level of the library has no next level, nor has a player's own level.
        if (PlayerPrefs.GetInt("Level") == LevelLibrary.Count || own is not null) NextButtonSkip?.SetActive(false);
        if (own is not null && menuCaption is not null) menuCaption.text = "MY LEVELS";
    }

    protected override void Start()
    {
        // The balance stops at the largest integer instead of wrapping round to a debt.
        if (own is null) PlayerPrefs.SetInt("TotalEarning", Saturating.Add(PlayerPrefs.GetInt("TotalEarning"), PlayerPrefs.GetInt("Earning")));

        var timeLabel = timeTxt?.GetComponent<Text>();
        if (timeLabel is not null) timeLabel.text = " " + PlayerPrefs.GetInt("Time") + " Sec";
        var earningLabel = earningTxt?.GetComponent<Text>();
        if (earningLabel is not null) earningLabel.text = " $ " + PlayerPrefs.GetInt("Earning");

        string outcome = PlayerPrefs.GetString("GameOver");
        // The focus opens on the way on: the next level after a finish, another go after anything else.
        if (NextButtonSkip?.GetComponent<Button>() is { } next) next.primary = outcome == "LevelComplete";
        if (retryButton is not null) retryButton.primary = outcome != "LevelComplete";
        if (outcome == "TimeUp") { audioSource?.PlayOneShot(CrashClip); timeUp?.SetActive(true); }
        if (outcome == "FuelOut") { audioSource?.PlayOneShot(CrashClip); FuelOut?.SetActive(true); }
        if (outcome == "Crash") { audioSource?.PlayOneShot(CrashClip); crash?.SetActive(true); }
        if (outcome == "LevelComplete")
        {
            audioSource?.PlayOneShot(levelCompleteClip);
            if (own is not null) { levelComplete?.SetActive(true); ProgressChange.EndFinish(); return; }
            int level = PlayerPrefs.GetInt("Level");
            int unlocked = PlayerPrefs.GetInt("UnlockedLevel");
            if (unlocked == level) PlayerPrefs.SetInt("UnlockedLevel", Saturating.Add(unlocked, 1));
            if (level % 3 == 0 && level != 0 && PlayerPrefs.GetInt("RateUs") == 0)
            {
                RateUSDialog?.SetActive(true);
                PlayerPrefs.SetInt("Rateus", 1);
            }
            levelComplete?.SetActive(true);
        }
        // The run that led here is paid and unlocked: its writes reach the file now, all together.
        ProgressChange.EndFinish();
    }

    protected override void Update()
    {
        if (LoadingFill is null) return;
        // A quarter per second of game time, so the bar is about half full when the 2 second waits
        // end.
        if (FillAmount) LoadingFill.fillAmount += Time.deltaTime * 0.25f;
        else { LoadingFill.fillAmount = 0f; FillAmount = false; }
    }

    void StartLoadingOverlay()
    {
        FillAmount = true;
        if (LoadingFill is not null) LoadingFill.fillAmount = 0f;
    }

    public void Restart()
    {
        StartLoadingOverlay();
        loading?.SetActive(true);
        StartCoroutine(replay());
        // The wait in replay counts game time, so with the scale left at 0 it would never end and
        // the scene would not load.
        Time.timeScale = 1f;
    }

    public void mainMenu()
    {
        if (own is not null) GameSession.current.myLevelsNext = true;
        StartLoadingOverlay();
        loading?.SetActive(true);
        StartCoroutine(leave());
        Time.timeScale = 1f;
    }

    public void Next()
    {
        StartLoadingOverlay();
        int level = PlayerPrefs.GetInt("Level");
        if (level >= LevelLibrary.Count || own is not null) return;
        loading?.SetActive(true);
        PlayerPrefs.SetInt("Level", level + 1);
        StartCoroutine(nextLevel());
    }

    public void rateusnow()
    {
        StoreLinks.Open(StoreLinks.GamePage(), "the game's store page");
        PlayerPrefs.SetInt("RateUs", 1);
        RateUSDialog?.SetActive(false);
    }

    /// <summary>
    /// Leaves RateUs as it is, unlike rateusnow, which stores 1.
    /// </summary>
    public void rateuslater() => RateUSDialog?.SetActive(false);

    IEnumerator replay()
    {
        yield return new WaitForSeconds(2f);
        SceneManager.LoadScene("Gameplay");
    }

    IEnumerator leave()
    {
        yield return new WaitForSeconds(2f);
        SceneManager.LoadScene("Mainmenu");
    }

    /// <summary>
    /// Ends when the load does, with no fixed wait; the bar runs on elapsed time and does not
    /// reflect the load's progress.
    /// </summary>
    IEnumerator nextLevel()
    {
        var op = SceneManager.LoadSceneAsync("Gameplay");
        loading?.SetActive(true);
        while (!op.isDone) yield return null;
    }
}
