using System;
using System.Collections.Generic;

namespace Stuntline.Engine.Hosting;

/// <summary>One line the player should see whatever the scene, such as progress not being saved.</summary>
public readonly record struct Notice(string id, string text);

/// <summary>
/// Short lines for the player that outlive scenes; the window host draws them small in a corner over every
/// scene, tests read them. Each has an id, so the one source that sets it can replace or clear it.
/// </summary>
public sealed class NoticeService
{
    readonly List<Notice> _shown = new();
    readonly List<double> _until = new();
    double _now;

    /// <summary>The notices shown now, oldest first.</summary>
    public IReadOnlyList<Notice> current => _shown;

    /// <summary>Bumped whenever <see cref="current"/> changes, so a drawer can keep its layout until then.</summary>
    public int version { get; private set; }

    /// <summary>Shows <paramref name="text"/> under <paramref name="id"/>, replacing what that id showed; null or empty clears it.</summary>
    /// <param name="id">Who the notice belongs to; one notice an id.</param>
    /// <param name="text">What it says.</param>
    /// <param name="seconds">How long it stays, in unscaled seconds; infinity until replaced or cleared.</param>
    public void Set(string id, string? text, double seconds = double.PositiveInfinity)
    {
        int i = IndexOf(id);
        if (string.IsNullOrEmpty(text))
        {
            if (i < 0) return;
            _shown.RemoveAt(i);
            _until.RemoveAt(i);
            version++;
            return;
        }
        double until = _now + seconds;
        if (i >= 0)
        {
            _until[i] = until;
            if (_shown[i].text == text) return;
            _shown[i] = new Notice(id, text);
        }
        else
        {
            _shown.Add(new Notice(id, text));
            _until.Add(until);
        }
        version++;
    }

    /// <summary>The text shown under <paramref name="id"/>, or null.</summary>
    public string? Get(string id) => IndexOf(id) is int i and >= 0 ? _shown[i].text : null;

    /// <summary>Drops notices whose time is up; called by the host each frame with its unscaled time.</summary>
    internal void Advance(double unscaledTime)
    {
        _now = unscaledTime;
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            if (_until[i] > unscaledTime) continue;
            _shown.RemoveAt(i);
            _until.RemoveAt(i);
            version++;
        }
    }

    int IndexOf(string id)
    {
        for (int i = 0; i < _shown.Count; i++) if (string.Equals(_shown[i].id, id, StringComparison.Ordinal)) return i;
        return -1;
    }
}
