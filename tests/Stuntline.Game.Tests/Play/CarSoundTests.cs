/*
 * Renders the engine sound offline and measures it, with no audio device involved. Car sets up a
 * steady state, Render turns it into mono samples, and the tests reduce those to a level (Db), a
 * spectral shape (Timbre, through Fft) or a firing period found by autocorrelation. A CarSound
 * carries its state from one Render to the next, which the wreck test relies on to follow one
 * engine as it dies away. Measured values go to the test output, so a failure or a narrow pass can
 * be judged by its numbers.
 */
using System;
using System.Collections.Generic;
using Stuntline.Game.Sound;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests.Play;

/// <summary>The car's engine as rendered: each vehicle its own voice, loud on throttle, its note on the revs, cut by a wreck.</summary>
public sealed class CarSoundTests
{
    const int Rate = 48000;
    readonly ITestOutputHelper _out;
    public CarSoundTests(ITestOutputHelper output) => _out = output;

    // Left and right summed, after the glides have settled.
    static float[] Render(CarSound car, float seconds, float settle = 0.4f)
    {
        // A tenth of a second of interleaved stereo: 4800 frames, 9600 floats.
        var buf = new float[2 * Rate / 10];
        // Settling goes in whole tenths and is thrown away; 0.4 gives four blocks.
        for (int i = 0; i < (int)(settle * 10); i++) car.Render(buf, Rate / 10, Rate);
        var mono = new float[(int)(seconds * Rate)];
        for (int at = 0; at < mono.Length; at += Rate / 10)
        {
            // A block is rendered in full even when part of it is kept. Asking for 0.25 s keeps
            // 12000 samples but moves the car on by three blocks, 0.3 s.
            car.Render(buf, Rate / 10, Rate);
            for (int f = 0; f < Rate / 10 && at + f < mono.Length; f++) mono[at + f] = buf[2 * f] + buf[2 * f + 1];
        }
        return mono;
    }

    /// <summary>
    /// The vehicle index counts from 0. Throttle and load move together, and the car stands still
    /// on four wheels, so renders differ just by vehicle, revs and load.
    /// </summary>
    static CarSound Car(int vehicle, float rpm, float load)
        => new(EngineVoice.For(vehicle, 900f, 6500f)) { rpm = rpm, throttle = load, load = load, wheelsDown = 4, speed = 0f };

    static double Db(float[] s)
    {
        double e = 0;
        foreach (var x in s) e += x * x;
        // Mean power in decibels. The tiny term makes pure silence -200 dB instead of minus
        // infinity.
        return 10 * Math.Log10(e / s.Length + 1e-20);
    }

    // Energy in third-octave bands from 50 Hz to 10 kHz, in dB about their mean: the shape of the sound, not its level.
    static double[] Timbre(float[] s)
    {
        // Fft needs a power of two, and 32768 samples must be there: the caller's 0.7 s gives
        // 33600.
        int n = 1 << 15;
        var re = new double[n];
        var im = new double[n];
        // The Hann window fades both ends, so strong tones leak less into neighbouring bands.
        for (int i = 0; i < n; i++) re[i] = s[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
        Fft(re, im);
        var bands = new List<double>();
        for (double lo = 50; lo < 10000; lo *= Math.Pow(2, 1 / 3.0))
        {
            double hi = lo * Math.Pow(2, 1 / 3.0), e = 1e-20;
            // Frequency times n / Rate is the bin. The band from 50 to 63 Hz takes bins 34 to 42,
            // and the open upper end keeps a bin from counting in two bands.
            for (int k = (int)(lo * n / Rate); k < (int)(hi * n / Rate); k++) e += re[k] * re[k] + im[k] * im[k];
            bands.Add(10 * Math.Log10(e));
        }
        double mean = 0;
        foreach (var b in bands) mean += b;
        mean /= bands.Count;
        // Taking the mean off removes loudness, so two engines that differ just in volume compare
        // as the same.
        return bands.ConvertAll(b => b - mean).ToArray();
    }

    /// <summary>
    /// Radix-2 transform in place: both arrays are overwritten, and their length must be a power of
    /// two.
    /// </summary>
    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the samples in bit-reversed order, with j counting as i does but from the top bit
        // down: for n = 8, i = 1 pairs with 4 and 3 with 6. The i < j test swaps each pair once;
        // swapping twice would undo it.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double c = Math.Cos(a * k), sn = Math.Sin(a * k);
                    int p = i + k, q = i + k + len / 2;
                    double tr = re[q] * c - im[q] * sn, ti = re[q] * sn + im[q] * c;
                    // The q half is written first because it needs the old p values, which the
                    // next line changes.
                    re[q] = re[p] - tr; im[q] = im[p] - ti;
                    re[p] += tr; im[p] += ti;
                }
        }
    }

    [Fact]
    public void TheEightVehicles_EachHaveAnEngineOfTheirOwn_AtTheSameRevsAndLoad()
    {
        var timbres = new double[8][];
        for (int v = 0; v < 8; v++) timbres[v] = Timbre(Render(Car(v, 3500f, 1f), 0.7f));
        var alike = new List<string>();
        double closest = double.MaxValue;
        for (int a = 0; a < 8; a++)
            for (int b = a + 1; b < 8; b++)
            {
                double d = 0;
                for (int k = 0; k < timbres[a].Length; k++) d += (timbres[a][k] - timbres[b][k]) * (timbres[a][k] - timbres[b][k]);
                // Root mean square difference per band: half the bands 3 dB up and half 3 dB down
                // gives 3. Below 2 dB a pair counts as alike.
                d = Math.Sqrt(d / timbres[a].Length);
                closest = Math.Min(closest, d);
                if (d < 2.0) alike.Add($"{a + 1} and {b + 1} ({d:F1} dB)");
            }
        _out.WriteLine($"closest pair differs by {closest:F1} dB a band");
        Assert.True(alike.Count == 0, "vehicles that sound alike: " + string.Join(", ", alike));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(7)]
    public void TheEngine_IsLouderOnTheThrottleThanOnTheOverrun_AndItsNoteFollowsTheRevs(int vehicle)
    {
        double on = Db(Render(Car(vehicle, 3500f, 1f), 0.5f)), off = Db(Render(Car(vehicle, 3500f, 0f), 0.5f));
        _out.WriteLine($"vehicle {vehicle + 1}: on throttle {on:F1} dB, overrun {off:F1} dB");
        Assert.True(on > off + 3, $"on throttle {on:F1} dB, overrun {off:F1} dB");

        // The firing period, from the autocorrelation's first peak: doubling the revs halves it.
        double Period(float rpm)
        {
            var s = Render(Car(vehicle, rpm, 1f), 0.3f);
            int cyl = EngineVoice.For(vehicle, 900f, 6500f).cylinders;
            // Half the cylinders fire in each turn of the crank. Four cylinders at 2000 rpm fire
            // 66.7 times a second, one every 720 samples.
            double expected = Rate / (rpm / 60.0 * cyl / 2.0);
            int best = 0; double bestR = double.MinValue;
            // The range, about 432 to 1152 lags in that example, leaves out half and twice the
            // period, where the autocorrelation could peak as well.
            for (int lag = (int)(expected * 0.6); lag <= (int)(expected * 1.6); lag++)
            {
                double r = 0;
                for (int i = 0; i + lag < s.Length; i++) r += s[i] * s[i + lag];
                if (r > bestR) { bestR = r; best = lag; }
            }
            return best;
        }
        double low = Period(2000f), high = Period(4000f);
        _out.WriteLine($"firing period {low} samples at 2000 rpm, {high} at 4000 rpm");
        Assert.InRange(low / high, 1.8, 2.2);
    }

    [Fact]
    public void AWreck_CutsTheEngine_WithinASecond()
    {
        var car = Car(2, 5000f, 1f);
        double running = Db(Render(car, 0.3f));
        car.running = false;
        // No settling from here on, since the fade itself is measured. With blocks rounded up,
        // this render runs the car to 0.3 s after the wreck, the next to 0.6 s and the discarded
        // one to 1.1 s, where the last reading starts.
        double soon = Db(Render(car, 0.25f, settle: 0f));
        double next = Db(Render(car, 0.25f, settle: 0f));
        Render(car, 0.5f, settle: 0f);
        double later = Db(Render(car, 0.3f, settle: 0f));
        _out.WriteLine($"running {running:F1} dB; after the wreck {soon:F1} dB (first quarter second), {next:F1} dB (second), {later:F1} dB (from 1 s)");
        Assert.True(next < running - 10, $"running {running:F1} dB, a quarter second after the wreck {next:F1} dB");
        Assert.True(later < running - 30, $"running {running:F1} dB, a second after the wreck {later:F1} dB");
    }
}
