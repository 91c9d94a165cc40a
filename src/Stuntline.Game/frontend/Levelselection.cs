/*
 * Turns a chosen level number into a scene load, or into the lock dialog when the number is above
 * the open count. Showing the screen refreshes that count, hides lock badges and picks the button
 * to focus. LoadLevel takes its number from the button's text argument, while selectlevel,
 * nextButtonFunction and snow work on whatever levelNum already holds. The load paths and
 * BackButton raise FillAmount, which Update reads to grow the loading bar.
 */
using System.Collections;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Stuntline.Game.Content;
using Stuntline.Game.State;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Frontend;

/// <summary>The level selection: a button per level with its lock badge, the lock dialog and Back to the main menu.</summary>
public sealed class Levelselection : Behaviour
{
    public AudioClip? click;
    public Button[] levelButton = System.Array.Empty<Button>();
    public GameObject? backButton;
    public GameObject loading = null!;
    public int levelNum;
    /// <summary>
    /// Highest open level: a level is locked when levelNum is greater, so a value of 5 opens levels
    /// 1 to 5.
    /// </summary>
    int unlockLevelNum;
    public GameObject lockDialog = null!;
    public GameObject levelSelectionPanel = null!;
    public GameObject mainMenuScript = null!;
    public GameObject mainMenuPanel = null!;
    public GameObject levelSelectionScript = null!;
    public GameObject? VehicleSelectionpanal;
    public GameObject? VehicleselectionScript;
    public Image LoadingFill = null!;
    /// <summary>
    /// While true, Update grows the bar; while false, Update holds it at 0, so a load path must
    /// raise it for the bar to move.
    /// </summary>
    public bool FillAmount;

    /// <summary>The number of open levels as last read from the store.</summary>
    public int unlockedLevels => unlockLevelNum;

    protected override void Awake()
    {
        levelNum = 1;
    }

    protected override void OnEnable()
    {
        // Every level is open whenever this screen is shown.
        PlayerPrefs.SetInt("UnlockedLevel", LevelLibrary.Count);
        unlockLevelNum = PlayerPrefs.GetInt("UnlockedLevel");
        levelNum = 1;
        unlockLevels(unlockLevelNum);
        // The focus opens on the first open level not yet finished: where a player carries on.
        int next = 0;
        while (next < levelButton.Length - 1 && next < unlockLevelNum - 1 && !Records.Get(next + 1).isEmpty) next++;
        // Exactly one index can match, so the other buttons lose the mark. With records for levels
        // 1 and 2 but none for 3, next is 2 and level 3's button is primary. If all are finished,
        // the search stops at the last open level that has a button.
        for (int i = 0; i < levelButton.Length; i++)
            if (levelButton[i] is { } b) b.primary = i == next;
    }

    protected override void Update()
    {
        // Adds a quarter per second, so a full bar takes 4 seconds. It follows the clock, not
        // loading progress: the 2-second wait in LoadAfter brings it to about half.
        if (FillAmount) LoadingFill.fillAmount = LoadingFill.fillAmount + Time.deltaTime * 0.25f;
        else
        {
            FillAmount = false;
            LoadingFill.fillAmount = 0f;
        }
    }

    public void LoadLevel(string levelName)
    {
        playClickSound();
        // Text that is no whole number ends the call after the click sound, with levelNum and the
        // stored level unchanged. The invariant culture keeps parsing independent of the player's
        // region.
        if (!int.TryParse(levelName, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) return;
        levelNum = number;
        Debug.Log(levelNum);
        PlayerPrefs.SetInt("Level", levelNum);
        if (levelNum > unlockLevelNum)
        {
            loading.SetActive(false);
            FillAmount = false;
            lockDialog.SetActive(true);
            Cue.Play(Sfx.Locked);
            return;
        }
        loading.SetActive(true);
        FillAmount = true;
        LoadingFill.fillAmount = 0f;
        lockDialog.SetActive(false);
        SceneManager.LoadSceneAsync("Gameplay");
    }

    public void selectlevel()
    {
        PlayerPrefs.SetInt("Level", levelNum);
        if (levelNum > unlockLevelNum)
        {
            Debug.Log(levelNum);
            lockDialog.SetActive(true);
        }
        else lockDialog.SetActive(false);
        nextButtonFunction();
    }

    /// <summary>
    /// Tests the lock itself, so selectlevel can call it for a locked level and still only get the
    /// dialog.
    /// </summary>
    public void nextButtonFunction()
    {
        playClickSound();
        if (levelNum > unlockLevelNum)
        {
            lockDialog.SetActive(true);
            FillAmount = false;
            return;
        }
        loading.SetActive(true);
        StartCoroutine(LoadAfter("Game Play"));
        FillAmount = true;
    }

    public void snow()
    {
        if (levelNum > unlockLevelNum)
        {
            lockDialog.SetActive(true);
            return;
        }
        loading.SetActive(true);
        FillAmount = true;
        LoadingFill.fillAmount = 0f;
        StartCoroutine(LoadAfter("Game Play 1"));
    }

    /// <summary>
    /// The scene change comes 2 seconds after the coroutine starts, which leaves the loading panel
    /// on view meanwhile.
    /// </summary>
    IEnumerator LoadAfter(string sceneName)
    {
        yield return new WaitForSeconds(2f);
        SceneManager.LoadScene(sceneName);
    }

    /// <summary>
    /// Stored mode 2 leads to "Game Play" and mode 1 to "Game Play 1", each through its own lock
    /// test; other values do nothing.
    /// </summary>
    public void modeselction()
    {
        int mode = PlayerPrefs.GetInt("Selectedmode");
        if (mode == 2) nextButtonFunction();
        else if (mode == 1) snow();
    }

    public void OkButtonClick()
    {
        playClickSound();
        lockDialog.SetActive(false);
    }

    public void BackButton()
    {
        playClickSound();
        Cue.Play(Sfx.Back);
        loading.SetActive(true);
        FillAmount = true;
        LoadingFill.fillAmount = 0f;
        StartCoroutine("WaitforBack");
    }

    /// <summary>
    /// Nothing yields after the wait, so the menu appears and this screen goes in one step, with
    /// the loading panel covering the swap until the last line.
    /// </summary>
    IEnumerator WaitforBack()
    {
        yield return new WaitForSeconds(3f);
        mainMenuScript.SetActive(true);
        mainMenuPanel.SetActive(true);
        levelSelectionScript.SetActive(false);
        levelSelectionPanel.SetActive(false);
        loading.SetActive(false);
    }

    public void unlocklevelbutton()
    {
        playClickSound();
        PlayerPrefs.SetInt("UnlockedLevel", Saturating.Add(PlayerPrefs.GetInt("UnlockedLevel"), 1));
        PlayerPrefs.SetInt("unlockleveladd", 1);
        unlockLevelNum = PlayerPrefs.GetInt("UnlockedLevel");
        unlockLevels(unlockLevelNum);
    }

    /// <summary>
    /// Only hides badges and never shows one again. The second bound lets num exceed the number of
    /// buttons: 12 open levels with 10 buttons stops after the tenth.
    /// </summary>
    void unlockLevels(int num)
    {
        for (int i = 0; i < num && i < levelButton.Length; i++)
        {
            var button = levelButton[i];
            // The lock badge must be the button's first child; empty slots and buttons without
            // children are skipped.
            if (button is null || button.transform.childCount == 0) continue;
            button.transform.GetChild(0).gameObject.SetActive(false);
        }
    }

    void playClickSound()
    {
        GetComponent<AudioSource>()?.PlayOneShot(click);
    }
}
