using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests;

/// <summary>
/// The stunt pieces: each builds from its level-file words, its road joins its neighbours without a seam, and a
/// vehicle driven through it on the real physics comes out on its wheels.
/// </summary>
public sealed class StuntPieceTests
{
    readonly ITestOutputHelper _out;
    public StuntPieceTests(ITestOutputHelper output) => _out = output;

    static LevelData Parse(string body) => StuntTrack.Parse(body);

    /// <summary>Reveals the checkpoints in order, the way the level's own components do, and watches the car.</summary>
    sealed class Watch : Behaviour
    {
        /// <summary>
        /// Must be set before the first trigger is touched, since the order of checkPoints decides
        /// what is revealed next.
        /// </summary>
        public LevelMarkerSet markers = null!;
        public int passed, knocks, score;
        public bool finished;
        /// <summary>
        /// lowestUp is the smallest vertical part of the car's up axis: 1 upright, 0 on its side,
        /// -1 upside down. airTime adds up all time off the ground, longestAir keeps the longest
        /// unbroken stretch.
        /// </summary>
        public float lowestUp = 1f, airTime, longestAir;
        /// <summary>
        /// Length of the current stretch in the air, set back to zero on touching ground.
        /// </summary>
        float _air;
        public VehicleController? vehicle;
        public readonly List<string> log = new();

        protected override void FixedUpdate()
        {
            lowestUp = MathF.Min(lowestUp, transform.up.Y);
            // A vehicle that has not been set counts as grounded, so no air time is recorded for
            // it.
            if (vehicle is { isGrounded: false }) { _air += Time.fixedDeltaTime; airTime += Time.fixedDeltaTime; longestAir = MathF.Max(longestAir, _air); }
            else _air = 0f;
        }

        protected override void OnTriggerEnter(Collider other)
        {
            var go = other.gameObject;
            if (go.CompareTag("CheckPoint"))
            {
                // The touched checkpoint is switched off first so that it cannot be counted again.
                go.SetActive(false);
                passed++;
                // After the increment, passed is also the index of the next checkpoint. With three
                // of them, the first touch reveals index 1, the second index 2, and the third the
                // end point. The end point therefore cannot be reached by skipping checkpoints,
                // provided it starts hidden.
                if (passed == markers.checkPoints.Length) markers.EndPoint.gameObject.SetActive(true);
                else if (passed < markers.checkPoints.Length) markers.checkPoints[passed].gameObject.SetActive(true);
            }
            else if (go.CompareTag("EndPoint")) finished = true;
            else if (go.CompareTag("point")) { score += 20; go.SetActive(false); }
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            // Every contact is logged, but only one with an untagged object counts as a knock;
            // tagged objects may be touched freely.
            log.Add($"touch {collision.gameObject.name} at {transform.position}");
            if (collision.gameObject.CompareTag(GameObject.Untagged)) { knocks++; log.Add($"knock {collision.gameObject.name} at {transform.position}"); }
        }
    }

    /// <summary>A player holding the accelerator with the wheel straight.</summary>
    sealed class HeldThrottle : Behaviour, IVehicleDriver
    {
        public VehicleController? vc;
        /// <summary>
        /// Clearing the command first keeps steering and every other input at zero, whatever the
        /// struct held before.
        /// </summary>
        public void Read(ref VehicleCommand command) { command = default; command.throttle = 1f; }
    }

    /// <summary>A player who lets the accelerator go once the car is past <see cref="coastAt"/> metres of track.</summary>
    sealed class CoastFrom : Behaviour, IVehicleDriver
    {
        public TrackPath path = null!;
        public float coastAt;
        bool _coasting;

        public void Read(ref VehicleCommand command)
        {
            command = default;
            if (!_coasting && path.NearestOnPlan(transform.position, out var near) < 6f && near.s >= coastAt) _coasting = true;
            command.throttle = _coasting ? 0f : 1f;
        }
    }

    /// <summary>
    /// A newcomer on the keys: accelerator held, steering full left, right or straight toward the road a little way
    /// ahead (further the faster), seen in the car's own frame and acted on 0.2 s late.
    /// </summary>
    sealed class RoughSteer : Behaviour, IVehicleDriver
    {
        public TrackPath path = null!;
        /// <summary>
        /// Distance along the road of the point last found nearest to the car; the next search
        /// starts around it.
        /// </summary>
        float _s;
        /// <summary>
        /// Steering decisions waiting out the driver's reaction time, oldest first.
        /// </summary>
        readonly Queue<float> _late = new();

        public void Read(ref VehicleCommand command)
        {
            var t = transform;
            float best = float.MaxValue;
            // Looks only from 5 m behind the last place to 10 m ahead, so a stretch of road that
            // passes close by elsewhere is not picked up. The upper limit moves along as a nearer
            // point is found, because _s changes inside the loop.
            for (float q = MathF.Max(0f, _s - 5f); q <= _s + 10f; q += 0.5f)
            {
                float d = Vector3.DistanceSquared(path.At(q).position, t.position);
                if (d < best) { best = d; _s = q; }
            }
            var rb = GetComponent<Rigidbody>()!;
            // The aim point lies 6 m ahead plus 0.45 s of forward travel: at 20 m/s that is 6 + 9
            // = 15 m.
            var to = path.At(_s + 6f + Vector3.Dot(rb.velocity, t.forward) * 0.45f).position - t.position;
            // Measured in the car's own axes, so the angle still makes sense on a wall or upside
            // down. Positive means the aim point is to the right.
            float angle = MathF.Atan2(Vector3.Dot(to, t.right), Vector3.Dot(to, t.forward)) * Mathf.Rad2Deg;
            // A driver looks a moment ahead of the car's own turning.
            angle -= Vector3.Dot(rb.angularVelocity, t.up) * Mathf.Rad2Deg * 0.3f;
            // Like a key, the steering is full or nothing, with a dead band of 3 degrees either
            // side of straight.
            _late.Enqueue(angle > 3f ? 1f : angle < -3f ? -1f : 0f);
            // The delay is counted in calls, taking one Read per physics step. With a 0.02 s step
            // the queue must hold more than 10 entries, so the first ten calls steer straight and
            // the eleventh uses the first decision.
            float steer = _late.Count > (int)MathF.Round(0.2f / Time.fixedDeltaTime) ? _late.Dequeue() : 0f;
            command = default;
            command.throttle = 1f;
            command.steer = steer;
        }
    }

    sealed record Drive(bool finished, int passed, int checkpoints, float lowestUp, int knocks, Vector3 at, Vector3 up, int wheels, float entrySpeed, string log)
    {
        public int score;
        public float longestAir;
        public Vector3 moverTravel;
        /// <summary>The car's mean height over the road's centre line within the ride window, m; NaN when never in it.</summary>
        public float rideHeight = float.NaN;
    }

    /// <summary>Drives a level with the autopilot until it reaches the end point or the time runs out.</summary>
    static Drive Run(LevelData level, int vehicle, float seconds, float measureAt = -1f, ITestOutputHelper? trace = null, bool keys = false, bool assist = true, bool steer = false, float coastAt = -1f, (float from, float to)? rideWindow = null)
    {
        using var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        Watch? watch = null;
        h.host.scenes.Register("Drive", _ =>
        {
            var vc = StuntTrack.Place(level, vehicle, out var markers, out var pilot);
            watch = vc.gameObject.AddComponent<Watch>();
            watch.markers = markers;
            watch.vehicle = vc;
            if (coastAt >= 0f) { var coast = vc.gameObject.AddComponent<CoastFrom>(); coast.path = new TrackPath(level); coast.coastAt = coastAt; vc.driver = coast; }
            else if (steer) { var rough = vc.gameObject.AddComponent<RoughSteer>(); rough.path = new TrackPath(level); vc.driver = rough; }
            else if (keys) { var held = vc.gameObject.AddComponent<HeldThrottle>(); held.vc = vc; vc.driver = held; } else vc.driver = pilot;
        });
        h.StartScene("Drive");
        if (!assist)
            foreach (var name in new[] { "Roll Assist", "Wall Assist" })
                while (h.scene!.Find(name, false) is { } a) a.SetActive(false);
        var car = h.Find("Car")!;
        var vc = car.GetComponent<VehicleController>()!;
        var path = new TrackPath(level);
        float entry = 0f;
        bool measured = measureAt < 0f;
        int frame = 0;
        var mover = h.scene!.Find("Sliding Platform", false) ?? h.scene.Find("Turntable", false);
        Vector3 moverMin = new(float.MaxValue), moverMax = new(float.MinValue);
        double heightSum = 0; int heightSamples = 0;
        h.RunUntil(() =>
        {
            if (rideWindow is { } rw && path.NearestOnPlan(car.transform.position, out var on) < 4f && on.s >= rw.from && on.s <= rw.to)
            {
                heightSum += Vector3.Dot(car.transform.position - on.position, on.up); heightSamples++;
            }
            if (mover is not null)
            {
                var e = mover.transform.eulerAngles;
                var m = mover.transform.position + new Vector3(0f, e.Y, 0f);
                moverMin = Vector3.Min(moverMin, m); moverMax = Vector3.Max(moverMax, m);
            }
            if (trace is not null && ++frame % 10 == 0)
            {
                var cp = car.transform.position; TrackSample best = default; float bd = float.MaxValue;
                foreach (var sm in path.samples) { float dd = Vector3.DistanceSquared(sm.position, cp); if (dd < bd) { bd = dd; best = sm; } }
                var rel = cp - best.position;
                trace.WriteLine($"t={h.realTime:0.00} s={best.s:0} side={Vector3.Dot(rel, best.right):0.00} high={Vector3.Dot(rel, best.up):0.00} roll={MathF.Acos(Math.Clamp(Vector3.Dot(car.transform.up, best.up), -1f, 1f)) * Mathf.Rad2Deg:0} yaw={MathF.Asin(Math.Clamp(Vector3.Dot(car.transform.forward, best.right), -1f, 1f)) * Mathf.Rad2Deg:0} v={vc.speed:0.0} wheels={vc.groundedWheels} steer={vc.command.steer:0.00}");
            }
            if (!measured && path.NearestOnPlan(car.transform.position, out var near) < 8f && near.s >= measureAt && car.transform.position.Y < 2f)
            {
                entry = vc.speed; measured = true;
            }
            return watch!.finished;
        }, seconds);
        // A moment more, so a car that crossed the line tumbling shows it.
        h.StepSeconds(0.5);
        var w = watch!;
        return new Drive(w.finished, w.passed, w.markers.checkPoints.Length, w.lowestUp, w.knocks, car.transform.position, car.transform.up,
            vc.groundedWheels, entry, string.Join("\n", w.log))
        {
            score = w.score, longestAir = w.longestAir, moverTravel = mover is null ? Vector3.Zero : moverMax - moverMin,
            rideHeight = heightSamples == 0 ? float.NaN : (float)(heightSum / heightSamples),
        };
    }

    void Report(string what, int vehicle, Drive d)
        => _out.WriteLine($"{what} {VehicleCatalog.Get(vehicle).name}: finished={d.finished} cps={d.passed}/{d.checkpoints} lowestUp={d.lowestUp:0.00} knocks={d.knocks} entry={d.entrySpeed:0.0} m/s air={d.longestAir:0.0}s score={d.score} mover={d.moverTravel} at={d.at} up={d.up} wheels={d.wheels}\n{d.log}");

    /// <summary>
    /// Indices run from 0 to Count - 1, so a vehicle added to the catalog is tested without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> AllVehicles()
    {
        for (int v = 0; v < VehicleCatalog.Count; v++) yield return new object[] { v };
    }

    [Theory]
    [MemberData(nameof(AllVehicles))]
    public void Loop_IsDrivenRoundAndLeftOnFourWheels_ByEveryVehicleAtTheSpeedTheBoostGives(int vehicle)
    {
        var level = Parse(StuntTrack.Loop);
        // The speed is taken 55 m along the road. A car that never gets there reports 0 and fails
        // the last assert too.
        var d = Run(level, vehicle, 40f, 55f);
        Report("loop", vehicle, d);
        Assert.True(d.finished, $"stopped at {d.at}");
        // -0.95 asks for a car within about 18 degrees of fully upside down.
        Assert.True(d.lowestUp < -0.95f, "the car never went upside down: it did not go round the loop");
        Assert.True(d.longestAir < 0.3f, $"left the road for {d.longestAir:0.0} s");
        // The car may lean by about 26 degrees at most, and all four wheels must be on the ground
        // half a second after the finish.
        Assert.True(d.up.Y > 0.9f && d.wheels == 4, $"came out with up {d.up} on {d.wheels} wheels");
        Assert.Equal(0, d.knocks);
        // The boost's speed is what the loop was sized for; the car must carry it to the entry.
        Assert.True(d.entrySpeed >= StuntPieces.LoopEntrySpeed(9f, 1.3f), $"entered at {d.entrySpeed:0.0} m/s");
    }

    /// <summary>One level per piece, with the check that proves the car really rode it.</summary>
    static readonly Dictionary<string, (string body, Func<Drive, string?> rode)> Pieces = new()
    {
        ["corkscrew"] = (StuntTrack.Corkscrew, d => d.lowestUp < -0.9f && d.longestAir < 0.3f ? null : $"rolled to up.Y {d.lowestUp:0.00}, off the road for {d.longestAir:0.0} s"),
        ["wallride"] = (StuntTrack.Wallride, d => d.lowestUp < 0.5f ? null : "never leaned past 60° on the wall"),
        ["megaramp"] = (StuntTrack.Megaramp, d => d.longestAir > 1.2f ? null : $"flew only {d.longestAir:0.0} s"),
        ["sky"] = ("""
            straight length=40
            ramp length=60 rise=12
            sky length=140 width=5
            ramp length=60 rise=-12
            straight length=50
            checkpoint at=95
            checkpoint at=170
            checkpoint at=235
            end at=320
            """, d => null),
        ["tunnel"] = ("""
            straight length=40
            tunnel length=40
            tunnel angle=90 radius=40
            straight length=60
            checkpoint at=60
            checkpoint at=112
            checkpoint at=150
            end at=180
            """, d => null),
        ["slide"] = ("""
            straight length=60
            mover length=16 style=slide travel=6 rate=1.5
            straight length=60
            checkpoint at=50
            checkpoint at=100
            end at=125
            """, d => d.moverTravel.X > 3f ? null : $"the platform swayed only {d.moverTravel.X:0.0} m"),
        ["spin"] = ("""
            straight length=60
            mover length=14 style=spin travel=25
            straight length=60
            checkpoint at=50
            checkpoint at=100
            end at=125
            """, d => d.moverTravel.Y > 30f ? null : $"the turntable turned only {d.moverTravel.Y:0} degrees"),
        ["ring"] = ("""
            straight length=60
            kicker length=16 rise=3
            gap length=18 drop=0
            landing length=24 drop=3
            straight length=60
            ring at=82 y=2.5 r=4.5
            ring at=88 y=2.5 r=4.5 fire=1
            checkpoint at=55
            checkpoint at=140
            end at=170
            """, d => d.score >= 40 ? null : $"flew through the rings for {d.score} of 40 points"),
    };

    /// <summary>
    /// Pairs each key of Pieces with three vehicles, 8 × 3 = 24 drives; an entry added to the
    /// dictionary is driven as well.
    /// </summary>
    public static IEnumerable<object[]> PieceDrives()
    {
        // A light, a heavy and a tall vehicle through each piece.
        foreach (var piece in Pieces.Keys)
            foreach (var v in new[] { 0, 3, 6 })
                yield return new object[] { piece, v };
    }

    [Theory]
    [MemberData(nameof(PieceDrives))]
    public void Piece_IsRiddenThroughAndLeftOnFourWheels_ByTheAutopilot(string piece, int vehicle)
    {
        var (body, rode) = Pieces[piece];
        var d = Run(Parse(body), vehicle, 60f);
        Report(piece, vehicle, d);
        Assert.True(d.finished, $"stopped at {d.at} after {d.passed} checkpoints");
        // rode gives null when the figures show the piece was truly ridden, otherwise the reason,
        // which the failing assert prints.
        Assert.Null(rode(d));
        Assert.True(d.up.Y > 0.9f && d.wheels == 4, $"came out with up {d.up} on {d.wheels} wheels");
        Assert.Equal(0, d.knocks);
    }

    public static IEnumerable<object[]> StraightPieceDrives()
    {
        // The pieces a player takes straight on, the accelerator held and the wheel left alone (a moving deck
        // or a loop wants steering).
        foreach (var piece in new[] { "megaramp", "ring", "sky" })
            foreach (var v in new[] { 0, 3, 6 })
                yield return new object[] { piece, v };
    }

    [Theory]
    [MemberData(nameof(StraightPieceDrives))]
    public void StraightPiece_IsRiddenThrough_WithTheAcceleratorHeld(string piece, int vehicle)
    {
        var (body, rode) = Pieces[piece];
        // Same level text as the autopilot's run; only the driver differs, so a failure here alone
        // points to a piece that needs steering.
        var d = Run(Parse(body), vehicle, 60f, -1f, null, keys: true);
        Report(piece + " by keys", vehicle, d);
        Assert.True(d.finished, $"stopped at {d.at} after {d.passed} checkpoints");
        Assert.Null(rode(d));
        Assert.True(d.up.Y > 0.9f && d.wheels == 4, $"came out with up {d.up} on {d.wheels} wheels");
        Assert.Equal(0, d.knocks);
    }

    /// <summary>
    /// These names are resolved by Piece, because the two loops are not keys of Pieces.
    /// </summary>
    public static IEnumerable<object[]> AssistedDrives()
    {
        foreach (var piece in new[] { "loop", "fast loop", "corkscrew" })
            foreach (var v in new[] { 0, 3, 6 })
                yield return new object[] { piece, v };
    }

    /// <summary>
    /// Adds the two loop levels to the dictionary's pieces; any other name must be a key there or
    /// the lookup throws. The fast loop is made by text replacement, which relies on the loop's
    /// level containing exactly speed=26. If that speed is changed, this must change with it, or
    /// both cases would drive the same level.
    /// </summary>
    static (string body, Func<Drive, string?> rode) Piece(string piece) => piece switch
    {
        "loop" => (StuntTrack.Loop, d => d.lowestUp < -0.95f ? null : "never went upside down"),
        // Boosted far past what the loop was built for: the bottom must not crush the car onto its body.
        "fast loop" => (StuntTrack.Loop.Replace("speed=26", "speed=38"), d => d.lowestUp < -0.95f ? null : "never went upside down"),
        _ => Pieces[piece],
    };

    [Theory]
    [MemberData(nameof(AssistedDrives))]
    public void Stunt_IsRiddenRound_WithTheAcceleratorHeldAndTheWheelLeftAlone(string piece, int vehicle)
    {
        var (body, rode) = Piece(piece);
        var d = Run(Parse(body), vehicle, 60f, keys: true);
        Report(piece + " by keys", vehicle, d);
        Assert.True(d.finished, $"stopped at {d.at} after {d.passed} checkpoints");
        Assert.Null(rode(d));
        // Finishing is not enough: a car that drops off the track and lands further on would show
        // here as a long stretch in the air.
        Assert.True(d.longestAir < 0.3f, $"left the road for {d.longestAir:0.0} s");
        Assert.True(d.up.Y > 0.9f && d.wheels == 4, $"came out with up {d.up} on {d.wheels} wheels");
        Assert.Equal(0, d.knocks);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void WallRide_IsRiddenAlong_WithTheAcceleratorHeldAndRoughSteering(int vehicle)
    {
        var (body, rode) = Pieces["wallride"];
        // The wall is driven with full-lock, late steering to show that it does not depend on the
        // autopilot's precision.
        var d = Run(Parse(body), vehicle, 60f, steer: true);
        Report("wallride by keys", vehicle, d);
        Assert.True(d.finished, $"stopped at {d.at} after {d.passed} checkpoints");
        Assert.Null(rode(d));
        Assert.True(d.up.Y > 0.9f && d.wheels == 4, $"came out with up {d.up} on {d.wheels} wheels");
        Assert.Equal(0, d.knocks);
    }

    /// <summary>
    /// A loop met at a crawl and coasted, with no boost and a short run-up: the assist keeps the car above its floor
    /// round the roll and carries it over the top, where on its own it would roll back.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Loop_MetAtACrawl_IsStillCarriedRound_WithTheAcceleratorLetGo(int vehicle)
    {
        const string crawl = """
            straight length=16
            loop radius=9
            straight length=70
            checkpoint at=12
            checkpoint at=150
            end at=185
            """;
        var d = Run(Parse(crawl), vehicle, 40f, 10f, null, coastAt: 14f);
        Report("loop at a crawl", vehicle, d);
        Assert.True(d.entrySpeed < StuntBuilder.AssistFloor + 4f, $"entered at {d.entrySpeed:0.0} m/s: not a crawl, the floor is not what is tested");
        Assert.True(d.finished, $"stopped at {d.at} after {d.passed} checkpoints");
        Assert.True(d.lowestUp < -0.95f, "never went upside down: it did not go round the loop");
    }

    /// <summary>
    /// On the level road before a loop the assist already holds the car, and there the road's push is just the car's
    /// weight: the car must ride at the height it rides at with no assist, neither pressed onto its springs nor lifted.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void LoopLeadIn_RidesAtTheHeightOfPlainRoad(int vehicle)
    {
        const string level = """
            straight length=80
            loop radius=9
            straight length=70
            checkpoint at=40
            checkpoint at=200
            end at=215
            """;
        // The last metres of the level road, inside the assist's reach and short of the loop's rise.
        var window = (80f - TrackLayout.GuideLeadIn + 5f, 80f - 3f);
        var with = Run(Parse(level), vehicle, 12f, keys: true, rideWindow: window);
        var without = Run(Parse(level), vehicle, 12f, keys: true, assist: false, rideWindow: window);
        _out.WriteLine($"{VehicleCatalog.Get(vehicle).name}: ride height {with.rideHeight:0.000} m with the assist, {without.rideHeight:0.000} m without");
        Assert.False(float.IsNaN(with.rideHeight) || float.IsNaN(without.rideHeight), "the car never drove through the lead-in");
        Assert.True(MathF.Abs(with.rideHeight - without.rideHeight) < 0.02f,
            $"rides at {with.rideHeight:0.000} m on the lead-in with the assist against {without.rideHeight:0.000} m without");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void Loop_WithoutTheAssist_IsNotRiddenRound_WithTheAcceleratorHeld(int vehicle)
    {
        var d = Run(Parse(StuntTrack.Loop), vehicle, 60f, -1f, null, keys: true, assist: false);
        Report("loop by keys, no assist", vehicle, d);
        // Any one failure is enough to pass: not finishing, ending tilted, or leaving the road for
        // 0.3 s or more. A car that tumbles over the line thus still counts as not having gone
        // round.
        Assert.False(d.finished && d.up.Y > 0.9f && d.longestAir < 0.3f, "went round the loop on its own: the assist is not what carries it");
    }

    [Fact]
    public void Road_JoinsWithoutSeams_AcrossEveryStuntPiece()
    {
        var level = Parse("""
            straight length=40
            loop radius=9
            straight length=20
            corkscrew roll=-360
            straight length=20
            wallride angle=-120 radius=30
            sky length=60 width=5
            tunnel angle=60 radius=40
            mover length=12 style=spin
            straight length=30
            checkpoint at=20
            end at=30
            """);
        var path = new TrackPath(level);
        var samples = path.samples;
        for (int i = 1; i < samples.Count; i++)
        {
            var a = samples[i - 1]; var b = samples[i];
            string where = $"between samples {i - 1} and {i} (pieces {a.piece}->{b.piece}, s={b.s:0.0})";
            float step = Vector3.Distance(a.position, b.position);
            Assert.True(step <= TrackPath.Step * 1.6f, $"a {step:0.00} m jump in the road {where}");
            Assert.True(Vector3.Dot(a.forward, b.forward) > MathF.Cos(12f * Mathf.Deg2Rad), $"the road kinks {where}: {a.forward} -> {b.forward}");
            Assert.True(Vector3.Dot(a.up, b.up) > MathF.Cos(12f * Mathf.Deg2Rad), $"the road twists at once {where}: {a.up} -> {b.up}");
            Assert.True(MathF.Abs(Vector3.Dot(b.forward, b.up)) < 0.02f, $"the frame is not square {where}");
            Assert.True(MathF.Abs(a.halfWidth - b.halfWidth) < 0.6f, $"the road's width jumps {where}");
            // The distance along the line is what placements use: it must grow with the road itself.
            Assert.True(MathF.Abs(b.s - a.s - step) < 0.05f + step * 0.02f || !a.framed && !b.framed, $"distance runs off the road {where}");
        }
        // Each stunt hands on a level road at the height it was entered.
        for (int pi = 0; pi < level.pieces.Count; pi++)
        {
            var kind = level.pieces[pi].kind;
            if (!level.pieces[pi].laysItsOwnFrames) continue;
            var (start, end) = path.pieceSpans[pi];
            var entry = path.At(start); var exit = path.At(end);
            Assert.True(exit.up.Y > 0.999f, $"{kind} hands on a tilted road: up {exit.up}");
            Assert.True(MathF.Abs(exit.position.Y - entry.position.Y) < 0.05f, $"{kind} exits at {exit.position.Y:0.00} m for an entry at {entry.position.Y:0.00} m");
            if (kind == Corkscrew.Kind)
            {
                float side = Vector3.Dot(exit.position - entry.position, entry.flatRight);
                Assert.Equal(-StuntPieces.CorkscrewShift(((Corkscrew)level.pieces[pi]).radius, level.pieces[pi].length), side, 1);
            }
            if (kind == Loop.Kind)
            {
                float side = Vector3.Dot(exit.position - entry.position, entry.flatRight);
                Assert.True(side >= level.width + 2f * TrackBuilder.CurbWidth, $"the loop's exit is only {side:0.0} m beside its entry");
            }
        }
        // The collision surface follows the drawn road: one strip, no holes except over the mover's gap.
        var surface = TrackBuilder.Surface(level, path);
        Assert.True(surface.indices.Length / 6 >= samples.Count - 30, $"{surface.indices.Length / 6} road quads for {samples.Count} samples");
    }

    [Fact]
    public void Loop_TopRadiusAndEntrySpeed_AgreeWithTheCurveItLays()
    {
        var level = Parse("straight length=20\nloop radius=9\nstraight length=20\ncheckpoint at=10\nend at=15\n");
        var path = new TrackPath(level);
        // Index 1 is the loop, after the leading straight.
        var (start, end) = path.pieceSpans[1];
        float top = float.MinValue; TrackSample at = default;
        // Finds the highest sample strictly inside the loop's span, leaving out the straights on
        // both sides.
        foreach (var sm in path.samples) if (sm.s > start && sm.s < end && sm.position.Y > top) { top = sm.position.Y; at = sm; }
        Assert.True(at.up.Y < -0.99f, "the highest point of the loop is not upside down");
        Assert.Equal(StuntPieces.LoopHeight(9f), top, 1);
        // The radius of the circle through the top and its neighbours 1.5 m away.
        var a = path.At(at.s - 1.5f).position; var c = path.At(at.s + 1.5f).position;
        float chord = Vector3.Distance(a, c), sag = Vector3.Distance((a + c) * 0.5f, at.position);
        // For a chord c and sag h, the radius is c²/8h + h/2. On a circle of 9 m, points 1.5 m
        // away along the arc give a chord of about 2.986 and a sag of about 0.125, which comes
        // back to 9.
        float radius = chord * chord / (8f * sag) + sag * 0.5f;
        Assert.InRange(radius, 8.5f, 9.5f);
        // Without losses the entry speed must give at least √(g·r) at the top.
        float vTop2 = StuntPieces.LoopEntrySpeed(9f) * StuntPieces.LoopEntrySpeed(9f) - 2f * 9.81f * top;
        Assert.Equal(9.81f * 9f, vTop2, 0);
    }

    [Theory]
    [InlineData(12f, 3f, 44f, 28f)]
    [InlineData(20f, 4f, 56f, 32f)]
    [InlineData(8f, 2f, 18f, 18f)]
    public void Megaramp_LandingMeetsTheFlightAtItsSlope_AndLiesUnderEveryFasterFlight(float drop, float lip, float gap, float speed)
    {
        var pieces = StuntPieces.Megaramp(drop, drop * 2.5f, lip, gap, speed, 1, out var problem);
        Assert.True(pieces is not null, problem);
        var kicker = (Kicker)pieces![2]; var hole = (Gap)pieces[3]; var landing = (Landing)pieces[4];
        Assert.Equal(Kicker.Kind, kicker.kind);
        Assert.Equal(StuntPieces.MegaLipSlope, 2f * kicker.rise / kicker.length, 3);
        // The landing starts just under the design flight, sloping as that flight falls there.
        Assert.Equal(StuntPieces.FlightHeight(gap, speed, StuntPieces.MegaLipSlope) - StuntPieces.MegaLandingBelow, -hole.drop, 2);
        Assert.Equal(StuntPieces.FlightSlope(gap, speed, StuntPieces.MegaLipSlope), 2f * -landing.drop / landing.length, 2);
        // The landing ends on the run-out's level, the roll-in's foot.
        Assert.Equal(0f, lip - hole.drop - landing.drop, 2);
        // Every flight at the design speed or faster stays above the landing until it meets it.
        for (float v = speed; v <= speed + 10f; v += 2f)
        {
            for (float x = 0f; x <= landing.length; x += 0.5f)
            {
                float t = x / landing.length;
                float surface = -hole.drop - landing.drop * (1f - (1f - t) * (1f - t));
                float flight = StuntPieces.FlightHeight(gap + x, v, StuntPieces.MegaLipSlope);
                if (flight < surface) { Assert.True(x > 0f, $"at {v} m/s the flight meets the landing's edge"); break; }
            }
        }
    }
}
