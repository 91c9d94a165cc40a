using System.Collections;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Stuntline.Game.State;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Frontend;

/// <summary>
/// The five-vehicle showroom: the camera glides to the shown vehicle, the watch-ad button pays 100 coins at once,
/// and the way out waits 1 second behind an overlay without a fill. It marks no vehicle owned when created.
/// </summary>
public sealed class vehicleselection1 : Showroom
{
    static readonly string[] _ownershipKeys = OwnershipKeysFor(5);

    Camera? mainCamera;
    public Vector3 cameraOffset;

    private protected override string[] OwnershipKeys => _ownershipKeys;

    private protected override int[] SoldPrices() => new[] { Vehicle2Price, Vehicle3Price, Vehicle4Price, Vehicle5Price };

    protected override void Awake()
    {
        mainCamera = Camera.main;
    }

    protected override void Update()
    {
        base.Update();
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

    IEnumerator waitforNext11() => ToLevelSelection(1f);

    public void BackButtonFun()
    {
        playClickSound();
        Cue.Play(Sfx.Back);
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

    public void showAd()
    {
        playClickSound();
        PlayerPrefs.SetInt("TotalEarning", Saturating.Add(PlayerPrefs.GetInt("TotalEarning"), 100));
    }
}
