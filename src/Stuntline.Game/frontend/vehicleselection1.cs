using System.Collections;
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Frontend;

/// <summary>
/// The five-vehicle showroom: the camera glides to the shown vehicle, the watch-ad button pays 100 coins at once,
/// and the way out waits 1 second behind an overlay without a fill. It marks no vehicle owned when created.
/// </summary>
public sealed class vehicleselection1 : Behaviour
{
    static readonly string[] OwnershipKeys = { "Vehicle1", "Vehicle2", "Vehicle3", "Vehicle4", "Vehicle5" };

    public AudioClip? click;
    public AudioClip? SettingsClick;
    Camera? mainCamera;
    bool isLocked;
    public Text totalEarningTxt = null!;
    public Vector3 cameraOffset;
    public GameObject lockedImage = null!;
    public int activeObjectIdx;
    public GameObject rightButton = null!;
    public GameObject leftButton = null!;
    public GameObject[] vehicleList = System.Array.Empty<GameObject>();
    public int Vehicle2Price;
    public int Vehicle3Price;
    public int Vehicle4Price;
    public int Vehicle5Price;
    public GameObject unlockDialog = null!;
    public GameObject insuficientCash = null!;
    public GameObject[] Car_Specs = System.Array.Empty<GameObject>();
    public GameObject vehcicleselectionPanel = null!;
    public GameObject mainMenuPanel = null!;
    public GameObject levelSelectionPanel = null!;
    public GameObject loading = null!;
    public GameObject mainMenuScript = null!;
    public GameObject levelSelectionScript = null!;
    public GameObject vehicleSelectionScript = null!;
    public GameObject buyBtn = null!;

    int _labelBalance;
    string? _labelText;

    public bool shownVehicleLocked => isLocked;

    protected override void Awake()
    {
        mainCamera = Camera.main;
    }

    protected override void OnEnable()
    {
        setBalanceLabel();
        isLocked = false;
        PlayerPrefs.SetInt("Vehicle1", 1);
        PlayerPrefs.SetInt("texture", activeObjectIdx);
    }

    protected override void Update()
    {
        setBalanceLabel();
        setLeftRightButtons(activeObjectIdx, 0, vehicleList.Length - 1);
        setLocks();
        FollowShownVehicle();
    }

    void FollowShownVehicle()
    {
        if (mainCamera is null || activeObjectIdx < 0 || activeObjectIdx >= vehicleList.Length) return;
        var target = vehicleList[activeObjectIdx];
        if (target is null) return;
        var cam = mainCamera.transform;
        // The goal uses the camera's heading from before this frame's turn.
        Vector3 goal = target.transform.position + cam.forward * -0.4f + cameraOffset;
        float t = System.MathF.Min(5f * Time.deltaTime, 1f);
        cam.position = Vector3.Lerp(cam.position, goal, t);
        cam.rotation = target.transform.rotation;
    }

    void setBalanceLabel() => ShowroomDisplay.SetBalance(totalEarningTxt, PlayerPrefs.GetInt("TotalEarning"), ref _labelBalance, ref _labelText);

    void setLeftRightButtons(int number, int min, int max) => ShowroomDisplay.SetArrows(leftButton, rightButton, number, min, max);

    void setLocks()
    {
        isLocked = activeObjectIdx >= 0 && activeObjectIdx < OwnershipKeys.Length
                   && PlayerPrefs.GetInt(OwnershipKeys[activeObjectIdx]) == 0;
        buyBtn.SetActive(isLocked);
        lockedImage.SetActive(isLocked);
    }

    public void LeftFun()
    {
        SettingsClickSound();
        activeObjectIdx = ShowroomDisplay.Step(activeObjectIdx, -1, vehicleList.Length);
        ShowActive();
    }

    public void RightFun()
    {
        SettingsClickSound();
        activeObjectIdx = ShowroomDisplay.Step(activeObjectIdx, +1, vehicleList.Length);
        ShowActive();
    }

    void ShowActive() => ShowroomDisplay.ShowOnly(vehicleList, Car_Specs, activeObjectIdx);

    /// <summary>Hides the models from the first up to the shown one; the later ones and the vehicles' figure panels stay as they are.</summary>
    void HideModelsUpToShown()
    {
        for (int k = 0; k <= activeObjectIdx && k < vehicleList.Length; k++) vehicleList[k]?.SetActive(false);
    }

    public void NextBtnFun()
    {
        playClickSound();
        if (isLocked)
        {
            showDialogs();
            return;
        }
        HideModelsUpToShown();
        loading.SetActive(true);
        StartCoroutine(waitforNext11());
    }

    IEnumerator waitforNext11()
    {
        yield return new WaitForSeconds(1f);
        loading.SetActive(false);
        PlayerPrefs.SetInt("Vehicle", activeObjectIdx + 1);
        PlayerPrefs.SetInt("texture", activeObjectIdx);
        mainMenuScript.SetActive(false);
        vehicleSelectionScript.SetActive(false);
        levelSelectionScript.SetActive(true);
        vehcicleselectionPanel.SetActive(false);
        levelSelectionPanel.SetActive(true);
    }

    public void BackButtonFun()
    {
        playClickSound();
        HideModelsUpToShown();
        loading.SetActive(true);
        StartCoroutine(waitforback());
    }

    IEnumerator waitforback()
    {
        yield return new WaitForSeconds(1f);
        vehcicleselectionPanel.SetActive(false);
        mainMenuScript.SetActive(true);
        vehicleSelectionScript.SetActive(false);
        levelSelectionScript.SetActive(false);
        mainMenuPanel.SetActive(true);
        loading.SetActive(false);
    }

    int PriceCharged(int index) => index switch
    {
        1 => Vehicle2Price,
        2 => Vehicle3Price,
        3 => Vehicle4Price,
        4 => Vehicle5Price,
        _ => -1,
    };

    void showDialogs()
    {
        int idx = activeObjectIdx;
        if (idx >= 1 && idx <= 4 && PlayerPrefs.GetInt(OwnershipKeys[idx]) == 0
            && PlayerPrefs.GetInt("TotalEarning") > PriceCharged(idx))
            unlockDialog.SetActive(true);
        else
            insuficientCash.SetActive(true);
    }

    void unlockFunction()
    {
        int idx = activeObjectIdx;
        if (idx < 1 || idx > 4) return;
        int balance = PlayerPrefs.GetInt("TotalEarning");
        int cost = PriceCharged(idx);
        if (balance < cost) return;
        PlayerPrefs.SetInt("TotalEarning", balance - cost);
        PlayerPrefs.SetInt(OwnershipKeys[idx], 1);
    }

    public void UnlockYesFun()
    {
        playClickSound();
        unlockFunction();
        totalEarningTxt.text = " " + PlayerPrefs.GetInt("TotalEarning").ToString(CultureInfo.InvariantCulture) + " $";
        unlockDialog.SetActive(false);
    }

    public void UnlockNoBtn()
    {
        playClickSound();
        unlockDialog.SetActive(false);
    }

    public void CashOKBtnFun()
    {
        playClickSound();
        insuficientCash.SetActive(false);
    }

    public void showAd()
    {
        playClickSound();
        PlayerPrefs.SetInt("TotalEarning", PlayerPrefs.GetInt("TotalEarning") + 100);
    }

    void playClickSound()
    {
        GetComponent<AudioSource>()?.PlayOneShot(click);
    }

    void SettingsClickSound()
    {
        GetComponent<AudioSource>()?.PlayOneShot(SettingsClick);
    }
}
