using System;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.UI;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Track;

namespace Stuntline.Game.Play;

/// <summary>
/// The driving readouts beside the gauges: score against the level's target (marked once reached), speed in km/h,
/// checkpoints passed of the total and the time spent driving. The clock runs only while the driving controls
/// are shown, so the objective, the pause menu and the finish do not count.
/// </summary>
public sealed class HudReadouts : Behaviour
{
    public Text? score, speed, checkpoints, time;
    /// <summary>Caption over the score; says the target is reached once it is.</summary>
    public Text? scoreCaption;
    /// <summary>The plate behind the score, tinted once the target is reached.</summary>
    public Image? scorePlate;
    public Color plateColor = new(0f, 0f, 0f, 0.55f), reachedColor = new(0.16f, 0.55f, 0.26f, 0.85f);

    /// <summary>Seconds driven so far.</summary>
    public float drivingTime { get; private set; }

    // Texts that change every frame come from tables made once, so a frame of driving allocates nothing.
    const int MaxKmh = 600, MaxSeconds = 100 * 60;
    static readonly string[] SpeedTexts = Table(MaxKmh + 1, i => i.ToString(CultureInfo.InvariantCulture) + " km/h");
    static readonly string[] TimeTexts = Table(MaxSeconds, i => (i / 60).ToString(CultureInfo.InvariantCulture) + ":" + (i % 60).ToString("00", CultureInfo.InvariantCulture));

    int _score = int.MinValue, _target = int.MinValue, _passed = -1, _total = -1;
    bool? _reached;

    static string[] Table(int n, Func<int, string> text)
    {
        var t = new string[n];
        for (int i = 0; i < n; i++) t[i] = text(i);
        return t;
    }

    protected override void Update()
    {
        var hud = HudCameraScript.instance;
        if (hud is null) return;
        if (hud.controls is { activeInHierarchy: true }) drivingTime += Time.deltaTime;
        if (time is not null) time.text = TimeTexts[Math.Clamp((int)drivingTime, 0, MaxSeconds - 1)];

        if (speed is not null && hud.target is { } car && car.GetComponent<VehicleController>() is { } vc)
            speed.text = SpeedTexts[Math.Clamp((int)MathF.Round(MathF.Abs(vc.forwardSpeed) * 3.6f), 0, MaxKmh)];

        var record = Checkpoints.Record(hud.levelpref);
        int target = record?.levelscore ?? 0;
        int now = GetPoints.instance?.score ?? 0;
        if (now != _score || target != _target)
        {
            _score = now; _target = target;
            if (score is not null) score.text = now.ToString(CultureInfo.InvariantCulture) + " / " + target.ToString(CultureInfo.InvariantCulture);
            bool reached = now >= target;
            if (reached != _reached)
            {
                _reached = reached;
                if (scorePlate is not null) scorePlate.color = reached ? reachedColor : plateColor;
                if (scoreCaption is not null) scoreCaption.text = reached ? "TARGET MET" : "SCORE";
            }
        }

        int total = record?.checkPoints.Length ?? 0;
        int passed = record is null ? 0 : Respawn.Passed(record);
        if ((passed != _passed || total != _total) && checkpoints is not null)
        {
            _passed = passed; _total = total;
            checkpoints.text = passed.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
        }
    }
}
