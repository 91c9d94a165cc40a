using System.Collections;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Track;

/// <summary>
/// The helicopter sequence: the level opens on the helicopter camera; an entry into this zone runs
/// fades, a showcase camera and four captions, then hands the main camera and controls back 24 s later.
/// Every entry starts its own chain.
/// </summary>
public sealed class HelecopterLogic : Behaviour
{
    public GameObject? maincam;
    public GameObject? helecam;
    public GameObject? fadeinimage;
    public GameObject? fadeoutimage;
    public GameObject? camerashow;
    public GameObject? controols;
    public GameObject? hele;
    public GameObject? text1;
    public GameObject? text2;
    public GameObject? text3;
    public GameObject? text4;

    protected override void Start()
    {
        Set(maincam, false);
        Set(controols, false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Debug.Log("Entered");
        StartCoroutine(wait());
    }

    public IEnumerator wait()
    {
        yield return new WaitForSeconds(3f);
        Set(fadeinimage, true);
        Set(helecam, false);
        StartCoroutine(wait1());
    }

    public IEnumerator wait1()
    {
        yield return new WaitForSeconds(3f);
        Set(fadeinimage, false);
        Set(fadeoutimage, true);
        StartCoroutine(wait2());
    }

    public IEnumerator wait2()
    {
        yield return new WaitForSeconds(2f);
        Set(fadeoutimage, false);
        var sound = IsAlive(hele) ? hele!.GetComponent<AudioSource>() : null;
        if (sound is not null) sound.enabled = false;
        Set(camerashow, true);
        Set(text1, true);
        StartCoroutine(wait3());
    }

    public IEnumerator wait3()
    {
        yield return new WaitForSeconds(5f);
        Set(text1, false);
        Set(text2, true);
        StartCoroutine(wait4());
    }

    public IEnumerator wait4()
    {
        yield return new WaitForSeconds(4f);
        Set(text2, false);
        Set(text3, true);
        StartCoroutine(wait5());
    }

    public IEnumerator wait5()
    {
        yield return new WaitForSeconds(3f);
        Set(text3, false);
        Set(text4, true);
        StartCoroutine(wait6());
    }

    public IEnumerator wait6()
    {
        yield return new WaitForSeconds(4f);
        Set(text4, false);
        Set(camerashow, false);
        Set(maincam, true);
        Set(controols, true);
    }

    /// <summary>True from the start until the last step gives the camera and controls back (or a skip does).</summary>
    public bool running => IsAlive(maincam) && !maincam!.activeSelf && !_skipped;

    bool _skipped;

    /// <summary>
    /// Ends the sequence at once, as its last step leaves the scene: captions, fades and the showcase off, the
    /// helicopter silent, the main camera and controls back. The zone goes too, so no later entry starts it again.
    /// </summary>
    public void Skip()
    {
        _skipped = true;
        Set(fadeinimage, false);
        Set(fadeoutimage, false);
        Set(helecam, false);
        Set(text1, false); Set(text2, false); Set(text3, false); Set(text4, false);
        Set(camerashow, false);
        var sound = IsAlive(hele) ? hele!.GetComponent<AudioSource>() : null;
        if (sound is not null) sound.enabled = false;
        Set(maincam, true);
        Set(controols, true);
        // Hiding the zone stops every chain it started.
        gameObject.SetActive(false);
    }

    // A reference left empty in a level is skipped so the rest of the chain still runs.
    static void Set(GameObject? go, bool shown)
    {
        if (IsAlive(go)) go!.SetActive(shown);
    }
}
