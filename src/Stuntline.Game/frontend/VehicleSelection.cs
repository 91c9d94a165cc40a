using System.Collections;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Frontend;

/// <summary>
/// The eight-vehicle showroom: browse with the arrows, buy the locked vehicle with coins, confirm the shown
/// vehicle for play. Vehicles 2 to 7 are owned as soon as the showroom exists, so only vehicle 8 is ever bought.
/// </summary>
public sealed class VehicleSelection : Behaviour
{
    public static VehicleSelection? instance;

    /// <summary>Ownership key of each showroom index.</summary>
    static readonly string[] OwnershipKeys = { "Vehicle1", "Vehicle2", "Vehicle3", "Vehicle4", "Vehicle5", "Vehicle6", "Vehicle7", "Vehicle8" };

    public AudioClip? click;
    public AudioClip? SettingsClick;
    bool isLocked;
    public Text price = null!;
    public Text totalEarningTxt = null!;
    public GameObject lockedImage = null!;
    public int activeObjectIdx;
    public GameObject rightButton = null!;
    public GameObject leftButton = null!;
    public GameObject[] vehicleList = System.Array.Empty<GameObject>();
    public int Vehicle2Price;
    public int Vehicle3Price;
    public int Vehicle4Price;
    public int Vehicle5Price;
    public int Vehicle6Price;
    public int Vehicle7Price;
    public int Vehicle8Price;
    public GameObject unlockDialog = null!;
    public GameObject insuficientCash = null!;
    public GameObject[] Car_Specs = System.Array.Empty<GameObject>();
    public int[] vehiclepricetext = System.Array.Empty<int>();
    public GameObject vehcicleselectionPanel = null!;
    public GameObject mainMenuPanel = null!;
    public GameObject levelSelectionPanel = null!;
    public GameObject loading = null!;
    public GameObject mainMenuScript = null!;
    public GameObject levelSelectionScript = null!;
    public GameObject vehicleSelectionScript = null!;
    public GameObject buyBtn = null!;
    int i;
    public GameObject? rewardsuccess;
    public GameObject? rewardfail;
    public Image LoadingFill = null!;
    public bool FillAmount;
    public GameObject MMCamera = null!;

    // The balance label is rebuilt only when the balance or the label's text changed, not every frame.
    int _labelBalance;
    string? _labelText;

    /// <summary>True while the shown vehicle is not owned (as of the last frame).</summary>
    public bool shownVehicleLocked => isLocked;

    protected override void Awake()
    {
        instance = this;
        PlayerPrefs.SetInt("Vehicle2", 1);
        PlayerPrefs.SetInt("Vehicle3", 1);
        PlayerPrefs.SetInt("Vehicle4", 1);
        PlayerPrefs.SetInt("Vehicle5", 1);
        PlayerPrefs.SetInt("Vehicle6", 1);
        PlayerPrefs.SetInt("Vehicle7", 1);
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
        if (FillAmount) LoadingFill.fillAmount = LoadingFill.fillAmount + Time.deltaTime * 0.25f;
        else LoadingFill.fillAmount = 0f;
    }

    void setBalanceLabel() => ShowroomDisplay.SetBalance(totalEarningTxt, PlayerPrefs.GetInt("TotalEarning"), ref _labelBalance, ref _labelText);

    void setLeftRightButtons(int number, int min, int max) => ShowroomDisplay.SetArrows(leftButton, rightButton, number, min, max);

    void setLocks()
    {
        // Worked out first and applied once, so the buy button is not hidden and shown again every frame.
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

    void ShowActive()
    {
        ShowroomDisplay.ShowOnly(vehicleList, Car_Specs, activeObjectIdx);
        if (activeObjectIdx >= 0 && activeObjectIdx < vehiclepricetext.Length)
            price.text = vehiclepricetext[activeObjectIdx].ToString(CultureInfo.InvariantCulture);
    }

    public void NextBtnFun()
    {
        playClickSound();
        if (isLocked)
        {
            showDialogs();
            return;
        }
        loading.SetActive(true);
        FillAmount = true;
        LoadingFill.fillAmount = 0f;
        StartCoroutine(waitforNext());
    }

    IEnumerator waitforNext()
    {
        yield return new WaitForSeconds(3f);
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
        LoadingFill.fillAmount = 0f;
        loading.SetActive(true);
        FillAmount = true;
        StartCoroutine(waitforback());
    }

    IEnumerator waitforback()
    {
        yield return new WaitForSeconds(3f);
        vehcicleselectionPanel.SetActive(false);
        vehicleSelectionScript.SetActive(false);
        mainMenuScript.SetActive(true);
        mainMenuPanel.SetActive(true);
        loading.SetActive(false);
        var animator = MMCamera.GetComponent<Animator>();
        if (animator is not null) animator.enabled = true;
    }

    /// <summary>Coins charged for the vehicle at <paramref name="index"/>; -1 for an index that is never sold.</summary>
    int PriceCharged(int index) => index switch
    {
        1 => Vehicle2Price,
        2 => Vehicle3Price,
        3 => Vehicle4Price,
        4 => Vehicle5Price,
        5 => Vehicle6Price,
        6 => Vehicle7Price,
        7 => Vehicle8Price,
        _ => -1,
    };

    void showDialogs()
    {
        int idx = activeObjectIdx;
        if (idx >= 1 && idx <= 7 && PlayerPrefs.GetInt(OwnershipKeys[idx]) == 0
            && PlayerPrefs.GetInt("TotalEarning") > PriceCharged(idx))
            unlockDialog.SetActive(true);
        else
            insuficientCash.SetActive(true);
    }

    void unlockFunction()
    {
        int idx = activeObjectIdx;
        if (idx < 1 || idx > 7) return;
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
        i = Random.Range(1, 3);
        playClickSound();
        if (i == 1) Debug.Log("Unity rewaded chal para");
        else Debug.Log("Admob rewaded chal para");
    }

    public void GiveReward()
    {
        PlayerPrefs.SetInt("TotalEarning", PlayerPrefs.GetInt("TotalEarning") + 50);
    }

    public void Okkk()
    {
        rewardsuccess?.SetActive(false);
    }

    public void okk()
    {
        rewardfail?.SetActive(false);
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
