using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Stuntline.Game.Content;
using Stuntline.Game.State;

namespace Stuntline.Game.Frontend;

/// <summary>
/// A proof of a level run by a child process of the game (<c>--headless --prove FILE</c>): the autopilot drives the
/// level with every vehicle there, at the speed a headless game steps, while this one stays free to edit. The level
/// is proved as it stood when the proof began; its track hash says whether it still is.
/// </summary>
public sealed class ProofProcess : IDisposable
{
    /// <summary>How the running host's game starts a copy of itself with the arguments given (the host's <see cref="GameSession.proofCommand"/>).</summary>
    public static Func<IReadOnlyList<string>, ProcessStartInfo> command
    {
        get => GameSession.current.proofCommand;
        set => GameSession.current.proofCommand = value;
    }

    /// <summary>The level text proved, and its track's hash.</summary>
    public readonly string text, trackHash;
    readonly string _file;
    readonly List<ProofRun> _runs = new();
    readonly object _lock = new();
    Process? _process;
    bool _done;
    readonly System.Threading.ManualResetEventSlim _ended = new(false);
    string? _problem;

    public ProofProcess(string text)
    {
        this.text = text;
        trackHash = LevelLibrary.TrackHash(text);
        _file = Path.Combine(Path.GetTempPath(), "stuntline-proof-" + Guid.NewGuid().ToString("N") + ".level");
    }

    /// <summary>The runs reported so far, in the order they ended.</summary>
    public List<ProofRun> runs { get { lock (_lock) return new List<ProofRun>(_runs); } }
    /// <summary>True once the process has ended (or could not start).</summary>
    public bool done { get { lock (_lock) return _done; } }
    /// <summary>Why the proof could not run, or null.</summary>
    public string? problem { get { lock (_lock) return _problem; } }

    public void Start()
    {
        try
        {
            File.WriteAllText(_file, text);
            var psi = command(new[] { "--headless", "--prove", _file });
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    if (ProofRun.Parse(e.Data) is { } run) lock (_lock) _runs.Add(run);
                    return;
                }
                // The end of its output: the proof is over (every line read before this one).
                lock (_lock)
                {
                    if (_runs.Count < VehicleCatalog.Count && _problem is null) _problem = $"the proof stopped after {_runs.Count} of {VehicleCatalog.Count} runs";
                    _done = true;
                }
                _ended.Set();
                TryDelete();
            };
            // The child's log is not ours to show; read so it never blocks on a full pipe.
            p.ErrorDataReceived += (_, _) => { };
            if (!p.Start()) throw new InvalidOperationException("the process did not start");
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            _process = p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            lock (_lock) { _problem = "the proof could not start: " + e.Message; _done = true; }
            _ended.Set();
            TryDelete();
        }
    }

    /// <summary>Waits up to <paramref name="milliseconds"/> for the proof to end (for a headless script, which has no frames to wait in).</summary>
    public bool WaitForEnd(int milliseconds) => _ended.Wait(milliseconds);

    void TryDelete()
    {
        try { File.Delete(_file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Stops the proof (its process and nothing else).</summary>
    public void Dispose()
    {
        try { if (_process is { HasExited: false }) _process.Kill(); }
        catch (InvalidOperationException) { }
        _process?.Dispose();
        _process = null;
    }

    /// <summary>The game's own executable when it runs as one, else the runtime with the game's assembly.</summary>
    internal static ProcessStartInfo DefaultCommand(IReadOnlyList<string> arguments)
    {
        string? exe = Environment.ProcessPath;
        ProcessStartInfo psi;
        if (exe is not null && Path.GetFileNameWithoutExtension(exe).Equals("Stuntline", StringComparison.OrdinalIgnoreCase))
            psi = new ProcessStartInfo(exe);
        else
        {
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet");
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stuntline.dll"));
        }
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return psi;
    }
}
