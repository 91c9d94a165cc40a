using System.Collections;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Stuntline.Game.Content;
using Stuntline.Game.State;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Frontend;

/// <summary>
/// The eight-vehicle showroom (one place per vehicle of the catalogue): browse with the arrows, buy the locked
/// vehicle with coins, confirm the shown vehicle for play. Vehicles 2 to 7 are owned as soon as the showroom exists,
/// so only vehicle 8, and any vehicle added after it, is ever bought.
/// </summary>
public sealed class VehicleSelection : Showroom
{
    /// <summary>Set when created; kept in the host's session, so each host has its own.</summary>
    public static VehicleSelection? instance { get => GameSession.currentOrNull?.showroom; set => GameSession.current.showroom = value; }

    static readonly string[] _ownershipKeys = OwnershipKeysFor(VehicleCatalog.Count);
    /// <summary>The last vehicle given away when the showroom is made; the ones after it are sold.</summary>
    const int LastGiven = 7;

    public Text price = null!;
    public int Vehicle6Price;
    public int Vehicle7Price;
    public int Vehicle8Price;
    /// <summary>Coins charged for the vehicles after the eighth, in order (none in the shipped catalogue).</summary>
    public int[] morePrices = System.Array.Empty<int>();
    public int[] vehiclepricetext = System.Array.Empty<int>();
    int i;
    public GameObject? rewardsuccess;
    public GameObject? rewardfail;
    public Image LoadingFill = null!;
    public bool FillAmount;
    public GameObject MMCamera = null!;

    private protected override string[] OwnershipKeys => _ownershipKeys;

    private protected override int[] SoldPrices() =>
        [Vehicle2Price, Vehicle3Price, Vehicle4Price, Vehicle5Price, Vehicle6Price, Vehicle7Price, Vehicle8Price, .. morePrices];

    protected override void Awake()
    {
        instance = this;
        for (int k = 2; k <= LastGiven && k < _ownershipKeys.Length; k++) PlayerPrefs.SetInt(_ownershipKeys[k - 1], 1);
    }

    protected override void Update()
    {
        base.Update();
        // At 0.25 a second the bar stands near 0.75 when the 3 second wait ends.
        if (FillAmount) LoadingFill.fillAmount = LoadingFill.fillAmount + Time.deltaTime * 0.25f;
        else LoadingFill.fillAmount = 0f;
    }

    private protected override void ShowActive()
    {
        base.ShowActive();
        // An index without an entry leaves the label showing the previous vehicle's figure.
        if (activeObjectIdx >= 0 && activeObjectIdx < vehiclepricetext.Length)
            price.text = vehiclepricetext[activeObjectIdx].ToString(CultureInfo.InvariantCulture);
    }

    public void NextBtnFun()
    {
        playClickSound();
        // The flag dates from the last Update; a locked vehicle opens a dialog and never reaches
        // the loading step.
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

    IEnumerator waitforNext() => ToLevelSelection(3f);

    public void BackButtonFun()
    {
        playClickSound();
        Cue.Play(Sfx.Back);
        LoadingFill.fillAmount = 0f;
        loading.SetActive(true);
        FillAmount = true;
        StartCoroutine(waitforback());
    }

    IEnumerator waitforback()
    {
        yield return new WaitForSeconds(3f);
        // No yield follows the wait, so the whole swap runs in one go, and the overlay is hidden
        // only after the menu is back.
        vehcicleselectionPanel.SetActive(false);
        vehicleSelectionScript.SetActive(false);
        mainMenuScript.SetActive(true);
        mainMenuPanel.SetActive(true);
        loading.SetActive(false);
        var animator = MMCamera.GetComponent<Animator>();
        if (animator is not null) animator.enabled = true;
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
        // The balance label needs no call here, as the next Update sees the changed balance.
        PlayerPrefs.SetInt("TotalEarning", Saturating.Add(PlayerPrefs.GetInt("TotalEarning"), 50));
    }

    public void Okkk()
    {
        rewardsuccess?.SetActive(false);
    }

    public void okk()
    {
        rewardfail?.SetActive(false);
    }
}
