using System.Collections;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game.State;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Frontend;

/// <summary>
/// What both showrooms share: browsing with the arrows, the lock on an unowned vehicle, the buy and dialog
/// steps, the balance label and the hand-over to the level selection. Index 0 is never sold; index k costs the
/// k-th of <see cref="SoldPrices"/>, so the number of prices is also the last index that can be bought.
/// </summary>
public abstract class Showroom : Behaviour
{
    public AudioClip? click;
    public AudioClip? SettingsClick;
    private protected bool isLocked;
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

    // The balance label is rebuilt only when the balance or the label's text changed, not every frame.
    int _labelBalance;
    string? _labelText;

    /// <summary>True while the shown vehicle is not owned (as of the last frame).</summary>
    public bool shownVehicleLocked => isLocked;

    /// <summary>"Vehicle1" … "Vehicle<paramref name="count"/>": the ownership key of each showroom index.</summary>
    private protected static string[] OwnershipKeysFor(int count)
    {
        var keys = new string[count];
        for (int k = 0; k < count; k++) keys[k] = "Vehicle" + (k + 1).ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    /// <summary>Ownership key of each showroom index; an index past the end counts as owned.</summary>
    private protected abstract string[] OwnershipKeys { get; }

    /// <summary>The prices charged for indices 1, 2, …; asked for only when a button is pressed.</summary>
    private protected abstract int[] SoldPrices();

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
    }

    public void LeftFun()
    {
        SettingsClickSound();
        activeObjectIdx = Step(activeObjectIdx, -1, vehicleList.Length);
        ShowActive();
    }

    public void RightFun()
    {
        SettingsClickSound();
        activeObjectIdx = Step(activeObjectIdx, +1, vehicleList.Length);
        ShowActive();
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

    /// <summary>Shows the figures and the model at the shown index, every other one hidden.</summary>
    private protected virtual void ShowActive()
    {
        for (int k = 0; k < vehicleList.Length; k++)
        {
            vehicleList[k]?.SetActive(false);
            if (k < Car_Specs.Length) Car_Specs[k]?.SetActive(false);
        }
        if (activeObjectIdx < 0 || activeObjectIdx >= vehicleList.Length) return;
        if (activeObjectIdx < Car_Specs.Length) Car_Specs[activeObjectIdx]?.SetActive(true);
        vehicleList[activeObjectIdx]?.SetActive(true);
    }

    /// <summary>After <paramref name="seconds"/>, records the shown vehicle and hands over to the level selection.</summary>
    private protected IEnumerator ToLevelSelection(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        loading.SetActive(false);
        PlayerPrefs.SetInt("Vehicle", activeObjectIdx + 1);
        PlayerPrefs.SetInt("texture", activeObjectIdx);
        mainMenuScript.SetActive(false);
        vehicleSelectionScript.SetActive(false);
        levelSelectionScript.SetActive(true);
        vehcicleselectionPanel.SetActive(false);
        levelSelectionPanel.SetActive(true);
    }

    private protected void playClickSound() => GetComponent<AudioSource>()?.PlayOneShot(click);

    private protected void SettingsClickSound() => GetComponent<AudioSource>()?.PlayOneShot(SettingsClick);

    /// <summary>" $ " and the balance; the text is rebuilt only when the balance or the label changed, so a frame allocates nothing.</summary>
    private protected void setBalanceLabel()
    {
        int balance = PlayerPrefs.GetInt("TotalEarning");
        if (_labelText is not null && balance == _labelBalance && ReferenceEquals(totalEarningTxt.text, _labelText)) return;
        _labelBalance = balance;
        _labelText = " $ " + balance.ToString(CultureInfo.InvariantCulture);
        totalEarningTxt.text = _labelText;
    }

    /// <summary>Both arrows; the left one hidden at <paramref name="min"/>, the right one at <paramref name="max"/> (which wins for a list of one).</summary>
    private protected void setLeftRightButtons(int number, int min, int max)
    {
        bool left = true, right = true;
        if (number == min) { left = false; right = true; }
        if (number == max) { right = false; left = true; }
        leftButton.SetActive(left);
        rightButton.SetActive(right);
    }

    private protected void setLocks()
    {
        // Worked out first and applied once, so the buy button is not hidden and shown again every frame.
        var keys = OwnershipKeys;
        isLocked = activeObjectIdx >= 0 && activeObjectIdx < keys.Length && PlayerPrefs.GetInt(keys[activeObjectIdx]) == 0;
        buyBtn.SetActive(isLocked);
        lockedImage.SetActive(isLocked);
    }

    private protected void showDialogs()
    {
        int idx = activeObjectIdx;
        var prices = SoldPrices();
        if (idx >= 1 && idx <= prices.Length && PlayerPrefs.GetInt(OwnershipKeys[idx]) == 0
            && PlayerPrefs.GetInt("TotalEarning") > prices[idx - 1])
            unlockDialog.SetActive(true);
        else
        {
            insuficientCash.SetActive(true);
            Cue.Play(Sfx.TooFewCoins);
        }
    }

    private protected void unlockFunction()
    {
        int idx = activeObjectIdx;
        var prices = SoldPrices();
        if (idx < 1 || idx > prices.Length) return;
        int balance = PlayerPrefs.GetInt("TotalEarning");
        int cost = prices[idx - 1];
        if (balance < cost) return;
        using var purchase = ProgressChange.BeginPurchase();
        PlayerPrefs.SetInt("TotalEarning", balance - cost);
        PlayerPrefs.SetInt(OwnershipKeys[idx], 1);
        Cue.Play(Sfx.Purchase);
    }

    /// <summary>The index one step on, wrapping at both ends.</summary>
    static int Step(int index, int delta, int count)
    {
        index += delta;
        if (index < 0) return count - 1;
        if (index >= count) return 0;
        return index;
    }
}
