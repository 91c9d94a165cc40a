using System;
using System.Collections;
using System.Collections.Generic;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Scenes;

namespace Stuntline.Engine;

/// <summary>Suspends a routine for seconds of scaled game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    /// <summary>The wait, in scaled game seconds.</summary>
    public readonly float seconds;
    /// <summary>A wait of <paramref name="seconds"/> of scaled game time; the routine resumes in the first frame after it has passed.</summary>
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Suspends a routine for seconds of unscaled (real) time.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>The wait, in real seconds.</summary>
    public readonly float seconds;
    /// <summary>A wait of <paramref name="seconds"/> of unscaled time (it runs on while the time scale is 0).</summary>
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Suspends a routine until the condition holds (tested once per frame).</summary>
public sealed class WaitUntil
{
    /// <summary>Tested after the frame's updates; the routine goes on in the frame it first returns true.</summary>
    public readonly Func<bool> condition;
    /// <summary>A wait for <paramref name="condition"/> to hold.</summary>
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>A running timed routine. Stops when its behaviour's object is hidden or destroyed, or the scene is replaced.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    readonly Stack<IEnumerator> _stack = new(2);
    internal bool stopped;
    internal bool finished;
    double _resumeAt;          // scaled game time
    double _resumeAtReal;      // unscaled time
    long _resumeFrame;
    Func<bool>? _until;
    AsyncOperation? _op;
    Coroutine? _inner;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        _stack.Push(routine);
    }

    /// <summary>False once the routine has finished or been stopped.</summary>
    public bool isRunning => !stopped && !finished;

    internal void Stop() => stopped = true;

    internal bool Ready(GameClock clock)
    {
        if (clock.frameCount < _resumeFrame) return false;
        // A small tolerance keeps sums of fixed frame durations from missing an exact deadline by one frame.
        if (clock.timeAsDouble + 1e-6 < _resumeAt) return false;
        if (clock.unscaledTimeAsDouble + 1e-6 < _resumeAtReal) return false;
        if (_until is not null && !_until()) return false;
        if (_op is not null && !_op.isDone) return false;
        if (_inner is not null && _inner.isRunning) return false;
        return true;
    }

    /// <summary>Runs the routine up to its next wait. Returns false when it has ended.</summary>
    internal bool Step(GameClock clock)
    {
        _until = null; _op = null; _inner = null;
        _resumeAt = 0; _resumeAtReal = 0; _resumeFrame = 0;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError($"Routine of {owner.GetType().Name} failed: {e}");
                finished = true;
                return false;
            }
            if (stopped) return false;
            if (!more) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: _resumeFrame = clock.frameCount + 1; return true;
                case WaitForSeconds w: _resumeAt = clock.timeAsDouble + w.seconds; _resumeFrame = clock.frameCount + 1; return true;
                case WaitForSecondsRealtime w: _resumeAtReal = clock.unscaledTimeAsDouble + w.seconds; _resumeFrame = clock.frameCount + 1; return true;
                case WaitUntil w: _until = w.condition; return true;
                case AsyncOperation op: _op = op; return true;
                case Coroutine inner: _inner = inner; return true;
                case IEnumerator nested: _stack.Push(nested); continue;
                default: _resumeFrame = clock.frameCount + 1; return true;
            }
        }
        finished = true;
        return false;
    }
}

/// <summary>Schedules every running routine of the host; resumed once per frame after Update.</summary>
internal sealed class RoutineScheduler
{
    readonly GameHost _host;
    readonly List<Coroutine> _running = new();
    Coroutine[] _buffer = new Coroutine[64];

    public RoutineScheduler(GameHost host) { _host = host; }

    public int count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        owner.coroutines.Add(c);
        if (c.Step(_host.clock) && !c.stopped) _running.Add(c);
        else owner.coroutines.Remove(c);
        return c;
    }

    public void Resume()
    {
        int n = _running.Count;
        Hosting.FrameSections.Count("routines running", n);
        if (_buffer.Length < n) _buffer = new Coroutine[Math.Max(n, _buffer.Length * 2)];
        _running.CopyTo(_buffer);
        var clock = _host.clock;
        bool anyEnded = false;
        for (int i = 0; i < n; i++)
        {
            var c = _buffer[i];
            _buffer[i] = null!;
            if (c.stopped) { anyEnded = true; continue; }
            if (!c.Ready(clock)) continue;
            double t = Hosting.FrameSections.Start();
            if (!c.Step(clock) || c.stopped) anyEnded = true;
            if (Hosting.FrameSections.enabled) Hosting.FrameSections.Stop("routine " + c.owner.GetType().Name, t);
        }
        if (anyEnded)
        {
            for (int i = _running.Count - 1; i >= 0; i--)
            {
                var c = _running[i];
                if (c.stopped || c.finished)
                {
                    _running.RemoveAt(i);
                    c.owner.coroutines.Remove(c);
                }
            }
        }
    }

    public void Clear()
    {
        foreach (var c in _running) c.Stop();
        _running.Clear();
    }
}
