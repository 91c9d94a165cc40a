using System;
using System.Collections;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Game.Content.Placements;
using Stuntline.Game.Play;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Track;

/// <summary>
/// The level's score on the player's vehicle: footballs, bottles and score pickups raise it,
/// roadside props are smashed into their replacements with a short effect.
/// </summary>
public sealed class GetPoints : Behaviour
{
    public int score;
    /// <summary>Set when created; kept in the host's level run, so each host has its own.</summary>
    public static GetPoints? instance { get => LevelRun.currentOrNull?.score; set => LevelRun.current.score = value; }
    public GameObject? foot;
    public GameObject? tri;
    public Transform? prefab;
    public GameObject[] particles = Array.Empty<GameObject>();
    /// <summary>Replacement templates, in the order of <see cref="PropTags.All"/>.</summary>
    public GameObject[] itemprops = Array.Empty<GameObject>();
    /// <summary>
    /// Indexed by `i`, which the last scoring hit rolled, whereas `particles` is indexed by `x`.
    /// </summary>
    public GameObject[] itemparticles = Array.Empty<GameObject>();
    public int i;
    public int x;
    public GameObject? DestroyObj;

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        // Polling by tag lets spawned objects clear themselves away without a script of their own.
        DestroyObj = GameObject.FindWithTag("destroy");
        if (DestroyObj is not null) Destroy(DestroyObj, 2f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var go = collision.gameObject;
        if (go.CompareTag("football")) Struck(go, foot, Pickups.Football.value, Sfx.Football);
        else if (go.CompareTag("bottle")) Struck(go, tri, Pickups.Bottle.value, Sfx.Bottle);
    }

    // A loose prop scores once: its tag is taken off as it is counted.
    void Struck(GameObject go, GameObject? shown, int value, Sfx sound)
    {
        shown?.SetActive(true);
        RandomPick();
        PickupEffect(go.transform.position);
        go.tag = GameObject.Untagged;
        Scored(value, sound, go.transform.position);
        StartCoroutine(off());
    }

    // The pickup is heard where it was; the one that reaches the level's target adds a chime of its own.
    void Scored(int value, Sfx sound, Vector3 at)
    {
        int before = score;
        score += value;
        Cue.At(sound, at);
        int target = HudCameraScript.instance is { } hud ? Checkpoints.Record(hud.levelpref)?.levelscore ?? 0 : 0;
        if (target > 0 && before < target && score >= target) Cue.Play(Sfx.TargetMet);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag("point"))
        {
            tri?.SetActive(true);
            if (prefab is not null)
            {
                prefab.position = go.transform.position;
                Instantiate(prefab.gameObject, go.transform.position, prefab.rotation);
            }
            go.SetActive(false);
            Scored(Pickups.Point.value, Sfx.Star, go.transform.position);
            RandomPick();
            PickupEffect(go.transform.position);
            StartCoroutine(off());
            return;
        }

        int k = Array.IndexOf(PropTags.All, go.tag);
        if (k < 0) return;
        // Read before the end of the frame, when the prop's destruction takes effect.
        var pos = go.transform.position;
        var rot = go.transform.rotation;
        Cue.At(Sfx.PropSmash, pos);
        Destroy(go);
        if (k == 0)
        {
            PropEffect(pos);
            StartCoroutine(off());
            SpawnReplacement(k, pos, rot);
        }
        else
        {
            SpawnReplacement(k, pos, rot);
            PropEffect(pos);
            StartCoroutine(off());
        }
    }

    void RandomPick() => i = Engine.Random.Range(0, 5);

    void PickupEffect(Vector3 at)
    {
        var fx = At(particles, x);
        if (fx is null) return;
        fx.transform.localPosition = at + new Vector3(0f, 0.3f, 0f);
        fx.SetActive(true);
    }

    void PropEffect(Vector3 at)
    {
        var fx = At(itemparticles, i);
        if (fx is null) return;
        fx.transform.localPosition = at + new Vector3(0f, 0.2f, 0f);
        fx.SetActive(true);
    }

    void SpawnReplacement(int k, Vector3 pos, Quaternion rot)
    {
        var template = At(itemprops, k);
        if (template is not null) Instantiate(template, pos, rot);
    }

    /// <summary>
    /// Null for a missing list or an index outside it, so callers skip an unfilled slot instead of
    /// throwing in the middle of a hit.
    /// </summary>
    static GameObject? At(GameObject[]? list, int index)
        => list is not null && index >= 0 && index < list.Length ? list[index] : null;

    public IEnumerator off()
    {
        yield return new WaitForSeconds(1f);
        foot?.SetActive(false);
        tri?.SetActive(false);
        At(itemparticles, i)?.SetActive(false);
        At(particles, x)?.SetActive(false);
    }
}
