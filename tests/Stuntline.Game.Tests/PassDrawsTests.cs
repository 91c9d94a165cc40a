using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>
/// The finer parts of the look, counted where GL draws them: the game runs a level in a virtual display with
/// <c>--pass-draws</c>, once at the lowest preset and once with every part on, and GL's own count of the primitives
/// each part generated must be none for a part the preset switched off and some for one it switched on.
/// </summary>
public class PassDrawsTests
{
    const string Variable = "STUNTLINE_PASS_DRAWS_DLL";

    public sealed class PassDrawsFactAttribute : FactAttribute
    {
        public PassDrawsFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) Skip = $"{Variable} is not set (CI sets it to the built game)";
        }
    }

    // As scripts/contact-sheet writes them: the lowest preset, and every part set on (a software renderer leaves them off unset).
    const string Low = """{"quality":"low","antialiasing":false,"shadows":false,"particles":false,"drawDistance":300,"sunShadows":false,"surfaces":false,"postEffects":false}""";
    const string High = """{"quality":"custom","shadows":true,"particles":true,"drawDistance":800,"sunShadows":true,"surfaces":true,"postEffects":true}""";
    static readonly string[] FinerParts = { "shadow-map", "surfaces", "sky", "finish" };

    [PassDrawsFact]
    public void APartTheQualitySwitchesOff_DrawsNothingInGl_AndDrawsWhenOn()
    {
        var low = Run(Low);
        var high = Run(High);
        Assert.True(low.GetValueOrDefault("world") > 0, "the plain world drew nothing at the lowest preset: the count itself is broken");
        foreach (var part in FinerParts)
        {
            Assert.True(low.GetValueOrDefault(part) == 0, $"at the lowest preset GL drew {low.GetValueOrDefault(part)} primitives in '{part}'");
            Assert.True(high.GetValueOrDefault(part) > 0, $"with every part on GL drew nothing in '{part}'");
        }
        // With the finer surfaces on, no mesh is drawn with the plain program.
        Assert.Equal(0, high.GetValueOrDefault("world"));
    }

    static Dictionary<string, long> Run(string settings)
    {
        var dll = Environment.GetEnvironmentVariable(Variable)!;
        var data = Directory.CreateTempSubdirectory("stuntline-passdraws-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "settings.json"), settings);
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll, "--data-dir", data.FullName, "--window", "640x360",
                         "--scene", "Gameplay", "--level", "1", "--vehicle", "3", "--autopilot", "--pass-draws",
                         "--screenshot", Path.Combine(data.FullName, "shot.png"), "--after", "3" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not finish within two minutes"); }
            Assert.True(p.ExitCode == 0, $"the game exited with {p.ExitCode}: {err.Result}");
            foreach (var line in output.Split('\n'))
            {
                if (!line.StartsWith("pass-draws ", StringComparison.Ordinal)) continue;
                var counts = new Dictionary<string, long>(StringComparer.Ordinal);
                foreach (var field in line.Trim().Split(' ')[1..])
                {
                    var kv = field.Split('=');
                    counts[kv[0]] = long.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
                }
                Assert.True(counts.GetValueOrDefault("frames") > 0, line);
                return counts;
            }
            Assert.Fail($"no pass-draws line in the game's output: {output}{err.Result}");
            return null!;
        }
        finally { data.Delete(true); }
    }
}
