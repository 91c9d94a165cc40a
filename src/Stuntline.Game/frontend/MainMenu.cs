/*
 * Runs the main menu: it restores time and sound on start, may open the rating dialog, and hands
 * over to vehicle selection when Play is pressed. Play raises LoadingAmount and starts a timed
 * coroutine, while Update animates the bar from that flag and watches the back key. The remaining
 * public methods open store or social pages, or answer the rating and exit dialogs.
 */
using System.Collections;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Stuntline.Game.State;

namespace Stuntline.Game.Frontend;

/// <summary>The main menu panel: Play, the store and social links, the rating prompt and the exit dialog on the back key.</summary>
public sealed class MainMenu : Behaviour
{
    Camera? maincamera;
    public GameObject Loading = null!;
    public GameObject VehicleSelction = null!;
    public GameObject MainMenupanel = null!;
    public GameObject vehicleselectionscript = null!;
    public GameObject mainmenuscript = null!;
    public AudioClip? click;
    public GameObject exitdialoge = null!;
    public GameObject RateUSDialog = null!;
    public Image loadingFill = null!;
    /// <summary>
    /// Read by Update each frame: true grows the loading bar, false keeps it at 0.
    /// </summary>
    public bool LoadingAmount;
    /// <summary>
    /// The object whose Animator is switched by SetCameraAnimation; it is set separately from the
    /// camera that Start looks up.
    /// </summary>
    public GameObject MMCamera = null!;

    /// <summary>The camera taken before the first frame (kept for the scene's own use).</summary>
    public Camera? mainCamera => maincamera;

    protected override void Awake()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void Start()
    {
        // A finished level may have left the game paused or muted.
        Time.timeScale = 1f;
        maincamera = Camera.main;
        SetCameraAnimation(true);
        AudioListener.volume = 1f;
        // A stored 0 opens the rating dialog; rateusnow stores 1 under this same key, which keeps
        // it closed on later starts.
        if (PlayerPrefs.GetInt("RateUs") == 0)
        {
            RateUSDialog.SetActive(true);
            PlayerPrefs.SetInt("Rateus", 1);
        }
    }

    protected override void Update()
    {
        // Shown again every frame, so the dialog stays up for as long as the key is held.
        if (Input.backKey) exitdialoge.SetActive(true);

        // Grows by a quarter per second on a timer, not by real progress, so the 3-second wait
        // after Play ends with the bar near three quarters.
        if (LoadingAmount) loadingFill.fillAmount = loadingFill.fillAmount + Time.deltaTime * 0.25f;
        else loadingFill.fillAmount = 0f;
    }

    /// <summary>
    /// The camera animation stops at once, but the menu stays active behind the loading panel until
    /// waitforplay finishes its wait.
    /// </summary>
    public void Play()
    {
        playClickSound();
        SetCameraAnimation(false);
        Loading.SetActive(true);
        LoadingAmount = true;
        loadingFill.fillAmount = 0f;
        StartCoroutine(waitforplay());
    }

    /// <summary>
    /// After the wait the panels swap without another yield. Vehicle selection is switched on
    /// before the menu goes off, and the loading panel is hidden last so it covers the change.
    /// </summary>
    IEnumerator waitforplay()
    {
        yield return new WaitForSeconds(3f);
        VehicleSelction.SetActive(true);
        vehicleselectionscript.SetActive(true);
        mainmenuscript.SetActive(false);
        MainMenupanel.SetActive(false);
        Loading.SetActive(false);
    }

    public void RateUsButton()
    {
        playClickSound();
        StoreLinks.Open(StoreLinks.GamePage(), "the game's store page");
    }

    public void MoreAppsButton()
    {
        playClickSound();
        StoreLinks.Open(StoreLinks.DeveloperPage(), "the developer page");
    }

    public void ExitDialogYesButton()
    {
        playClickSound();
        Application.Quit();
    }

    /// <summary>
    /// Closes the dialog until Update next sees the back key down.
    /// </summary>
    public void ExitDialogNoButton()
    {
        playClickSound();
        exitdialoge.SetActive(false);
    }

    public void rateusnow()
    {
        StoreLinks.Open(StoreLinks.GamePage(), "the game's store page");
        PlayerPrefs.SetInt("RateUs", 1);
        RateUSDialog.SetActive(false);
    }

    public void RateusLater()
    {
        RateUSDialog.SetActive(false);
    }

    public void inhouse()
    {
        StoreLinks.Open(StoreLinks.OtherGamePage(), "the promoted game");
    }

    public void facebook()
    {
        StoreLinks.Open(StoreLinks.SocialPage(), "the social page");
    }

    /// <summary>
    /// Does nothing when MMCamera carries no Animator, so a menu scene with a still camera works
    /// too.
    /// </summary>
    void SetCameraAnimation(bool on)
    {
        var animator = MMCamera.GetComponent<Animator>();
        if (animator is not null) animator.enabled = on;
    }

    void playClickSound()
    {
        GetComponent<AudioSource>()?.PlayOneShot(click);
    }
}
