using System.Collections;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Play;

/// <summary>
/// The driven vehicle's condition: fuel and damage gauges, refuel pushes, the wreck and the finish.
/// The gauges' values live in the HUD images; this component keeps no copy.
/// </summary>
public sealed class Force : Behaviour
{
    /// <summary>Set when created; kept in the host's level run, so each host has its own.</summary>
    public static Force? instance { get => LevelRun.currentOrNull?.condition; set => LevelRun.current.condition = value; }

    public bool forceenter;
    public float ForcePulse;
    public Rigidbody? rb;
    public bool CheckSpeed;
    public Image? fuelimage;
    public Image? DamageFill;
    public GameObject? FireParticle;
    public Material? CarBody;
    public Material? CarBody1;
    public Material? Tyres1;
    public Material? Tyres2;
    public GameObject? FuelParticle;
    public GameObject? CompleteParticle;
    public GameObject? FuelParticle1;
    public AudioClip? BlastCar;
    public float mytime;
    bool damaged;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        SetBodyColour(Color.white);
    }

    protected override void Update()
    {
        if (damaged) ApplyWreckLook();
    }

    // The fuel, the cans' push and the waits before an outcome run in fixed steps rather than frames, at the same
    // rate a second of game time: the run then ends in the same step with the car in the same place at any frame
    // rate, and a replay ends where the recorded run did.
    protected override void FixedUpdate()
    {
        if (fuelimage is not null)
        {
            if (fuelimage.fillAmount == 0f) OutOfFuel();
            if (CheckSpeed) fuelimage.fillAmount -= 0.025f * Time.fixedDeltaTime;
        }
        if (forceenter && rb is not null) rb.AddForce(transform.forward * ForcePulse, ForceMode.Acceleration);
        _fixedSteps++;
        for (int i = _pushEnds.Count - 1; i >= 0; i--)
            if (_pushEnds[i] <= _fixedSteps) { forceenter = false; _pushEnds.RemoveAt(i); }
        for (int i = 0; i < _due.Count; i++)
        {
            if (_due[i].step > _fixedSteps) continue;
            var act = _due[i].act;
            _due.RemoveAt(i--);
            act();
        }
    }

    long _fixedSteps;
    readonly System.Collections.Generic.List<long> _pushEnds = new(4);
    readonly System.Collections.Generic.List<(long step, System.Action act)> _due = new(4);

    /// <summary>Runs <paramref name="act"/> after <paramref name="seconds"/> of game time, counted in fixed steps.</summary>
    void After(float seconds, System.Action act)
        => _due.Add((_fixedSteps + System.Math.Max(1, (int)System.MathF.Round(seconds / Time.fixedDeltaTime)), act));

    void SetBodyColour(Color c)
    {
        if (CarBody is not null) CarBody.color = c;
        if (CarBody1 is not null) CarBody1.color = c;
        if (Tyres1 is not null) Tyres1.color = c;
        if (Tyres2 is not null) Tyres2.color = c;
    }

    /// <summary>Black body, fire on, refuel and finish effects off, driving controls hidden.</summary>
    internal void ApplyWreckLook()
    {
        SetBodyColour(Color.black);
        FireParticle?.SetActive(true);
        FuelParticle?.SetActive(false);
        FuelParticle1?.SetActive(false);
        CompleteParticle?.SetActive(false);
        HudCameraScript.instance?.controls?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag("Force"))
        {
            Debug.Log("enter");
            Cue.Play(Sfx.Refuel);
            if (fuelimage is not null) fuelimage.fillAmount += 1f;
            forceenter = true;
            Destroy(go);
            FuelParticle?.SetActive(true);
            FuelParticle1?.SetActive(true);
            // Each can's push ends 0.55 s after it, counted in fixed steps rather than frames, so it ends in the
            // same step at any frame rate; as with a timed wait per can, the first to end stops the push.
            _pushEnds.Add(_fixedSteps + System.Math.Max(1, (int)System.MathF.Round(0.55f / Time.fixedDeltaTime)));
            StartCoroutine(refuelEffectEnd());
        }
        if (go.CompareTag("PlayerRB") && rb is not null) rb.isKinematic = true;
        if (go.CompareTag("FuelCheck")) CheckSpeed = true;
        if (go.CompareTag("complete"))
        {
            VehicleHooks.DropCameraTarget();
            Cue.Play(Sfx.Finish);
            gameObject.tag = GameObject.Untagged;
            CheckSpeed = false;
            FireParticle?.SetActive(false);
            CompleteParticle?.SetActive(true);
            FuelParticle1?.SetActive(true);
            HudCameraScript.instance?.controls?.SetActive(false);
            // Frozen 1.5 s on, the results 2.3 s after that.
            After(1.5f, () => { if (rb is not null) rb.isKinematic = true; });
            After(3.8f, () => OutcomeRecord.Write(150, (int)mytime, "LevelComplete"));
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.CompareTag(GameObject.Untagged) || DamageFill is null) return;
        DamageFill.fillAmount -= 0.1f;
        if ((double)DamageFill.fillAmount <= 0.2)
        {
            damaged = true;
            GetComponent<CarAudio>()?.Wreck();
            Failed();
            PlayBlastAudio();
        }
    }

    /// <summary>The wreck's outcome: "Crash" on the results 2 s of game time on (counted in fixed steps).</summary>
    public void Failed() => After(2f, () => OutcomeRecord.Write(0, 0, "Crash"));

    public void PlayBlastAudio() => GetComponent<AudioSource>()?.PlayOneShot(BlastCar);

    public void OutOfFuel()
    {
        OutcomeRecord.Write(0, 0, "FuelOut");
    }

    IEnumerator refuelEffectEnd()
    {
        yield return new WaitForSeconds(2.5f);
        FuelParticle?.SetActive(false);
        FuelParticle1?.SetActive(false);
    }
}
