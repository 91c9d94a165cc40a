using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Stuntline.Game.State;

namespace Stuntline.Game.Play;

/// <summary>
/// At each checkpoint, the time against the level's record at that checkpoint ("-1.23" ahead in green, "+0.50"
/// behind in red), shown for a few seconds; nothing before a level has a record.
/// </summary>
public sealed class SplitReadout : Behaviour
{
    public GameObject? plate;
    public Text? text;
    public float showSeconds = 3f;
    public Color aheadColor = new(0.35f, 0.9f, 0.45f), behindColor = new(1f, 0.4f, 0.35f);

    LevelRecord _best = LevelRecord.None;
    int _shown;
    float _left;

    protected override void Start()
    {
        int level = HudCameraScript.instance?.levelpref ?? PlayerPrefs.GetInt("Level");
        // A player's own level keeps its best time only, so it has no splits to compare with.
        _best = LevelRun.currentOrNull?.own is null ? Records.Get(level) : LevelRecord.None;
        plate?.SetActive(false);
    }

    protected override void Update()
    {
        var run = RunRecorder.instance;
        if (run is not null && run.splitsMs.Count > _shown)
        {
            _shown = run.splitsMs.Count;
            int k = _shown - 1;
            if (k < _best.splitsMs.Length && text is not null && plate is not null)
            {
                int delta = run.splitsMs[k] - _best.splitsMs[k];
                text.text = Records.FormatSplit(delta);
                text.color = delta < 0 ? aheadColor : behindColor;
                plate.SetActive(true);
                _left = showSeconds;
            }
        }
        if (_left > 0f)
        {
            _left -= Time.unscaledDeltaTime;
            if (_left <= 0f) plate?.SetActive(false);
        }
    }
}
