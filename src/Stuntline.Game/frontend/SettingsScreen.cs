using System;
using System.Collections.Generic;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.UI;
using Stuntline.Game.State;

namespace Stuntline.Game.Frontend;

/// <summary>
/// The settings screen: display, audio, camera and controls pages over the host's settings, opened from the main
/// menu's gear and from the pause menu. Every change goes through the host's settings service, which writes it
/// at once and applies it to the running window. Rows step with their − and + buttons (mouse, or focus and
/// Enter / the pad's A); a binding button listens for the next key or pad button. The back action (Escape, the
/// pad's B) leaves when it is released, so the screen behind never sees it held.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>The screen's root panel, hidden until <see cref="Open"/>.</summary>
    public GameObject? panel;
    /// <summary>What the screen covers: hidden while it is open, shown again on leaving (the main menu's panel and
    /// controller, or the pause menu).</summary>
    public GameObject[] hideWhileOpen = Array.Empty<GameObject>();
    /// <summary>The display, audio, camera and controls pages, in the order of <see cref="Page"/>.</summary>
    public GameObject[] pages = Array.Empty<GameObject>();
    /// <summary>The page tabs, in the same order.</summary>
    public Image[] tabs = Array.Empty<Image>();
    /// <summary>The line under the pages: what just changed, a conflict, what a key press is awaited for.</summary>
    public Text? status;
    public AudioClip? click;
    /// <summary>Clips played as a volume row moves, each on a source of that volume's group.</summary>
    public AudioClip? effectsSample, engineSample, ambientSample, musicSample;
    public AudioSource? effectsVoice, engineVoice, ambientVoice, musicVoice;
    /// <summary>The value labels (and bars) of the rows, by row name.</summary>
    public readonly Dictionary<string, Text> values = new();
    public readonly Dictionary<string, Image> bars = new();
    /// <summary>The binding buttons' captions, by button name ("BindThrottleKey1", "BindThrottlePad").</summary>
    public readonly Dictionary<string, Text> bindLabels = new();
    /// <summary>The first button of each page, where the focus goes when the page opens.</summary>
    public Button?[] firstButtons = Array.Empty<Button?>();

    public enum Page { Display, Audio, Camera, Controls }

    /// <summary>What a volume row sounds like when it moves.</summary>
    public enum Sample { None, Effects, Engine, Ambient, Music }

    /// <summary>One stepping row: its name (the buttons are NAME + "Minus" / "Plus"), caption, page, value text and step.</summary>
    public sealed record Row(string name, string caption, Page page, Func<Settings, string> show, Action<Settings, int> step,
        Func<Settings, float>? bar = null, Sample sample = Sample.None, string? note = null);

    /// <summary>The rows of every page, in screen order.</summary>
    public static readonly Row[] Rows =
    {
        new("WindowSize", "Window size", Page.Display, s => $"{s.windowWidth} × {s.windowHeight}", StepWindowSize),
        new("FullScreen", "Full screen", Page.Display, s => OnOff(s.fullscreen), (s, _) => s.fullscreen = !s.fullscreen, note: "F11 or Alt+Enter also switch it"),
        new("VSync", "Vertical sync", Page.Display, s => OnOff(s.vsync), (s, _) => s.vsync = !s.vsync),
        new("FrameCap", "Frame cap (vsync off)", Page.Display, s => s.frameCap == 0 ? "none" : s.frameCap.ToString(CultureInfo.InvariantCulture) + " fps", StepFrameCap),
        new("Quality", "Quality preset", Page.Display, s => s.quality.ToUpperInvariant(), StepQuality),
        new("Multisampling", "Multisampling", Page.Display, s => Auto(s.antialiasing), (s, d) => { s.antialiasing = StepAuto(s.antialiasing, d); s.quality = "custom"; }, note: "Multisampling changes at the next start"),
        new("Shadows", "Shadows", Page.Display, s => OnOff(s.shadows), (s, _) => { s.shadows = !s.shadows; s.quality = "custom"; }),
        new("SunShadows", "Sun shadows", Page.Display, s => Auto(s.sunShadows), (s, d) => { s.sunShadows = StepAuto(s.sunShadows, d); s.quality = "custom"; }, note: "Off: a soft blob under moving things"),
        new("Surfaces", "Textured surfaces", Page.Display, s => Auto(s.surfaces), (s, d) => { s.surfaces = StepAuto(s.surfaces, d); s.quality = "custom"; }, note: "Ground, water, lava and clouds"),
        new("PostEffects", "Picture finish", Page.Display, s => Auto(s.postEffects), (s, d) => { s.postEffects = StepAuto(s.postEffects, d); s.quality = "custom"; }, note: "Tone, grade, smoothing and glow"),
        new("Particles", "Particles", Page.Display, s => OnOff(s.particles), (s, _) => { s.particles = !s.particles; s.quality = "custom"; }),
        new("DrawDistance", "Draw distance", Page.Display, s => Whole(s.drawDistance) + " m", (s, d) => { s.drawDistance += 50f * d; s.quality = "custom"; }),

        new("Language", "Language", Page.Display, s => LanguageName(Localization.current), StepLanguage),

        new("MasterVolume", "Master volume", Page.Audio, s => Percent(s.volume), (s, d) => s.volume = StepUnit(s.volume, d), s => s.volume, Sample.Effects),
        new("EffectsVolume", "Effects", Page.Audio, s => Percent(s.effectsVolume), (s, d) => s.effectsVolume = StepUnit(s.effectsVolume, d), s => s.effectsVolume, Sample.Effects),
        new("EngineVolume", "Engine", Page.Audio, s => Percent(s.engineVolume), (s, d) => s.engineVolume = StepUnit(s.engineVolume, d), s => s.engineVolume, Sample.Engine),
        new("AmbientVolume", "Ambient", Page.Audio, s => Percent(s.ambientVolume), (s, d) => s.ambientVolume = StepUnit(s.ambientVolume, d), s => s.ambientVolume, Sample.Ambient),
        new("MusicVolume", "Music", Page.Audio, s => Percent(s.musicVolume), (s, d) => s.musicVolume = StepUnit(s.musicVolume, d), s => s.musicVolume, Sample.Music),

        new("FieldOfView", "Field of view", Page.Camera, s => Whole(s.fieldOfView) + "°", (s, d) => s.fieldOfView += 5f * d),
        new("ChaseDistance", "Chase distance", Page.Camera, s => s.chaseDistance.ToString("0.0", CultureInfo.InvariantCulture) + " m", (s, d) => s.chaseDistance += 0.5f * d),
        new("ChaseHeight", "Chase height", Page.Camera, s => s.chaseHeight.ToString("0.0", CultureInfo.InvariantCulture) + " m", (s, d) => s.chaseHeight += 0.2f * d),
        new("Ghost", "Ghost of the best run", Page.Camera, s => OnOff(GameSwitches.Ghost(s)), (s, _) => GameSwitches.SetGhost(s, !GameSwitches.Ghost(s)), note: "Shown from the next start of a level"),

        new("AutoRecover", "Back on the road by itself", Page.Controls, s => OnOff(GameSwitches.AutoRecover(s)), (s, _) => GameSwitches.SetAutoRecover(s, !GameSwitches.AutoRecover(s)), note: "Off: the respawn key alone puts the car back"),
        new("StickDeadZone", "Stick dead zone", Page.Controls, s => Percent(s.controls.stickDeadZone), (s, d) => s.controls.stickDeadZone = StepUnit(s.controls.stickDeadZone, d, 0.05f)),
        new("TriggerDeadZone", "Trigger dead zone", Page.Controls, s => Percent(s.controls.triggerDeadZone), (s, d) => s.controls.triggerDeadZone = StepUnit(s.controls.triggerDeadZone, d, 0.05f)),
    };

    /// <summary>The actions the controls page lists, driving then menus.</summary>
    public static readonly InputAction[] BoundActions = Enum.GetValues<InputAction>();

    static string OnOff(bool b) => b ? "ON" : "OFF";
    static string Whole(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);
    static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + " %";
    static float StepUnit(float v, int d, float by = 0.1f) => MathF.Round(Math.Clamp(MathF.Round((v + by * d) / by) * by, 0f, 1f), 2);

    /// <summary>A language by its own name ("Deutsch"), as in every language.</summary>
    public static string LanguageName(string code)
    {
        foreach (var (c, name) in Localization.languages) if (c == code) return name;
        return code;
    }

    // From the language shown (the system's until one is chosen) to the next offered one.
    static void StepLanguage(Settings s, int d)
    {
        var offered = Localization.languages;
        int at = 0;
        for (int i = 0; i < offered.Count; i++) if (offered[i].code == Localization.current) at = i;
        s.language = offered[Math.Clamp(at + d, 0, offered.Count - 1)].code;
    }

    static void StepWindowSize(Settings s, int d)
    {
        var sizes = Settings.windowSizes;
        int at = 0;
        // The listed size nearest the current one, then the next in the asked direction.
        for (int i = 1; i < sizes.Length; i++)
            if (Math.Abs(sizes[i].width - s.windowWidth) < Math.Abs(sizes[at].width - s.windowWidth)) at = i;
        bool exact = sizes[at].width == s.windowWidth && sizes[at].height == s.windowHeight;
        int next = exact ? at + d : d > 0 ? (sizes[at].width > s.windowWidth ? at : at + 1) : (sizes[at].width < s.windowWidth ? at : at - 1);
        next = Math.Clamp(next, 0, sizes.Length - 1);
        (s.windowWidth, s.windowHeight) = sizes[next];
    }

    static void StepFrameCap(Settings s, int d)
    {
        var caps = Settings.frameCaps;
        int at = Array.IndexOf(caps, s.frameCap);
        if (at < 0) at = 1;
        s.frameCap = caps[Math.Clamp(at + d, 0, caps.Length - 1)];
    }

    static void StepQuality(Settings s, int d)
    {
        // Custom is where hand-set parts leave it, not a stop of its own.
        string[] presets = { "low", "medium", "high" };
        int at = Array.IndexOf(presets, s.quality);
        at = at < 0 ? (d > 0 ? 2 : 0) : Math.Clamp(at + d, 0, presets.Length - 1);
        s.ApplyQuality(presets[at]);
    }

    static string Auto(bool? v) => v is bool b ? OnOff(b) : "AUTO";

    // AUTO → ON → OFF → AUTO, or back.
    static bool? StepAuto(bool? v, int d)
    {
        int at = v is null ? 0 : v.Value ? 1 : 2;
        at = ((at + d) % 3 + 3) % 3;
        return at == 0 ? null : at == 1;
    }

    InputAction _listenAction;
    bool _listening, _listenPad, _backArmed;
    int _listenSlot;
    long _listenFrame;
    Page _page;

    /// <summary>True while a binding button waits for a key or pad button.</summary>
    public bool isListening => _listening;
    /// <summary>The page shown.</summary>
    public Page page => _page;

    static SettingsService Service => GameHost.current.settings;

    SettingsService? _following;

    // A setting changed from elsewhere (F11 or Alt+Enter in the window) shows at once on an open screen.
    protected override void OnEnable()
    {
        _following = Service;
        _following.Changed += OnSettingsChanged;
    }

    protected override void OnDisable()
    {
        if (_following is not null) _following.Changed -= OnSettingsChanged;
        _following = null;
    }

    void OnSettingsChanged(Settings _)
    {
        if (panel is { activeInHierarchy: true }) Refresh();
    }

    /// <summary>Shows the screen over what it covers, on its first page.</summary>
    public void Open()
    {
        Play(click);
        foreach (var g in hideWhileOpen) g?.SetActive(false);
        panel?.SetActive(true);
        _backArmed = false;
        StopListening(null);
        ShowPage(Page.Display);
        SetStatus("");
    }

    /// <summary>Hides the screen and shows again what it covered.</summary>
    public void Close()
    {
        Play(click);
        StopListening(null);
        panel?.SetActive(false);
        foreach (var g in hideWhileOpen) g?.SetActive(true);
    }

    public void ShowDisplay() => ShowPage(Page.Display);
    public void ShowAudio() => ShowPage(Page.Audio);
    public void ShowCamera() => ShowPage(Page.Camera);
    public void ShowControls() => ShowPage(Page.Controls);

    public void ShowPage(Page p)
    {
        // The status line speaks of the page it was written on; another page must not inherit it.
        if (p != _page) SetStatus("");
        _page = p;
        for (int i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == (int)p);
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i] is { } t) t.color = i == (int)p ? TabOn : TabOff;
        Refresh();
        // A page just shown is in the UI's layout only from the next frame: the focus moves there then.
        if (GameHost.current.ui.focusVisible && (int)p < firstButtons.Length) { _focusNext = firstButtons[(int)p]; _focusAfter = Time.frameCount; }
    }

    Button? _focusNext;
    long _focusAfter;

    static readonly Color TabOn = Color.FromHex("#FF8A1F"), TabOff = Color.FromHex("#4A5572");

    /// <summary>Steps the named row by <paramref name="direction"/> (−1 or +1).</summary>
    public void Step(string row, int direction)
    {
        var r = Array.Find(Rows, x => x.name == row) ?? throw new ArgumentException($"no settings row '{row}'", nameof(row));
        Service.Change(s => r.step(s, direction));
        // A volume row answers with its own sound, at its new level.
        if (r.sample != Sample.None) PlaySample(r.sample);
        else Play(click);
        SetStatus(r.note ?? $"{r.caption}: {r.show(Service.current)}");
        Refresh();
    }

    /// <summary>Puts every setting on the screen back to its default.</summary>
    /// <summary>The question RESET asks before it wipes anything; hidden until asked.</summary>
    public GameObject? resetDialog;

    /// <summary>RESET: asks whether every setting and binding should go back to its default.</summary>
    public void AskReset()
    {
        Play(click);
        StopListening(null);
        resetDialog?.SetActive(true);
    }

    /// <summary>NO on the question: nothing changes.</summary>
    public void CancelReset()
    {
        Play(click);
        resetDialog?.SetActive(false);
    }

    /// <summary>YES on the question (or a caller that has asked): every setting and binding back to its default.</summary>
    public void ResetToDefaults()
    {
        Play(click);
        resetDialog?.SetActive(false);
        StopListening(null);
        Service.ResetToDefaults();
        SetStatus("Every setting is back to its default");
        Refresh();
    }

    /// <summary>Waits for the next key (or pad button) to bind to <paramref name="action"/>'s slot.</summary>
    public void Listen(InputAction action, bool pad, int slot)
    {
        Play(click);
        _listening = true;
        _listenAction = action;
        _listenPad = pad;
        _listenSlot = slot;
        // The key or click that chose this button must not be taken as the new binding.
        _listenFrame = Time.frameCount;
        GameHost.current.ui.holdNavigation = true;
        SetStatus(pad
            ? $"Press a pad button for {ActionName(action)} (Escape cancels)"
            : $"Press a key for {ActionName(action)} (Escape cancels)");
        Refresh();
    }

    protected override void Update()
    {
        if (panel is not { activeInHierarchy: true }) { _backArmed = false; return; }
        if (_focusNext is { } f && Time.frameCount > _focusAfter) { _focusNext = null; GameHost.current.ui.SetFocus(f); }
        var input = GameHost.current.input;
        if (_listening)
        {
            if (Time.frameCount <= _listenFrame) return;
            if (input.GetKeyDown(Key.Escape) || input.GetMouseButtonDown(0)) { StopListening("Nothing changed"); return; }
            if (_listenPad)
            {
                var p = input.FirstPadButtonDown();
                if (p != PadButton.None) Bind(p);
            }
            else
            {
                var k = input.FirstKeyDown();
                if (k != Key.None) Bind(k);
            }
            return;
        }
        // Leave on the back action's release: the screen behind must not find it held and act on it too.
        if (input.GetActionDown(InputAction.MenuBack)) _backArmed = true;
        else if (_backArmed && !input.GetAction(InputAction.MenuBack))
        {
            _backArmed = false;
            if (resetDialog is { activeSelf: true }) CancelReset();
            else Close();
        }
    }

    void Bind(Key k) => Bind(b => b.BindKey(_listenAction, _listenSlot, k), InputBindings.KeyName(k));
    void Bind(PadButton p) => Bind(b => b.BindPad(_listenAction, _listenSlot, p), "Pad " + InputBindings.PadName(p, GameHost.current.input.padFamily));

    void Bind(Func<InputBindings, InputAction?> bind, string what)
    {
        var b = Service.bindings.Clone();
        var lost = bind(b);
        Service.SetBindings(b);
        StopListening(lost is { } other
            ? $"{what} was on {ActionName(other)}: now {ActionName(_listenAction)} only"
            : $"{ActionName(_listenAction)}: {what}");
    }

    void StopListening(string? message)
    {
        _listening = false;
        if (GameHost.currentOrNull is { } h) h.ui.holdNavigation = false;
        if (message is not null) SetStatus(message);
        Refresh();
    }

    /// <summary>Shows every row's value and every binding as the settings now stand.</summary>
    public void Refresh()
    {
        var s = Service.current;
        foreach (var r in Rows)
        {
            if (values.TryGetValue(r.name, out var t)) t.text = r.show(s);
            if (r.bar is not null && bars.TryGetValue(r.name, out var img)) img.fillAmount = r.bar(s);
        }
        var b = Service.bindings;
        foreach (var a in BoundActions)
        {
            SetBindLabel(BindName(a, false, 0), a, false, 0, InputBindings.KeyName(b.GetKey(a, 0)));
            SetBindLabel(BindName(a, false, 1), a, false, 1, InputBindings.KeyName(b.GetKey(a, 1)));
            var p = b.GetPad(a, 0);
            SetBindLabel(BindName(a, true, 0), a, true, 0, InputBindings.PadName(p, GameHost.current.input.padFamily));
        }
    }

    void SetBindLabel(string name, InputAction a, bool pad, int slot, string text)
    {
        if (!bindLabels.TryGetValue(name, out var t)) return;
        bool waiting = _listening && _listenAction == a && _listenPad == pad && _listenSlot == slot;
        t.text = waiting ? "…" : text;
    }

    /// <summary>The object name of a binding button: "BindThrottleKey1", "BindThrottleKey2", "BindThrottlePad".</summary>
    public static string BindName(InputAction a, bool pad, int slot) => "Bind" + a + (pad ? "Pad" : "Key" + (slot + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>An action as the screen names it ("Steer left", "Menu confirm").</summary>
    public static string ActionName(InputAction a) => a switch
    {
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.PitchUp => "Nose up",
        InputAction.PitchDown => "Nose down",
        InputAction.MenuUp => "Menu up",
        InputAction.MenuDown => "Menu down",
        InputAction.MenuLeft => "Menu left",
        InputAction.MenuRight => "Menu right",
        InputAction.MenuConfirm => "Menu confirm",
        InputAction.MenuBack => "Back",
        _ => a.ToString(),
    };

    void SetStatus(string text) { if (status is not null) status.text = text; }

    void Play(AudioClip? clip)
    {
        if (clip is not null) effectsVoice?.PlayOneShot(clip);
    }

    void PlaySample(Sample s)
    {
        switch (s)
        {
            case Sample.Effects: if (effectsSample is not null) effectsVoice?.PlayOneShot(effectsSample); break;
            case Sample.Engine: if (engineSample is not null) engineVoice?.PlayOneShot(engineSample); break;
            case Sample.Ambient: if (ambientSample is not null) ambientVoice?.PlayOneShot(ambientSample); break;
            case Sample.Music: if (musicSample is not null) musicVoice?.PlayOneShot(musicSample); break;
        }
    }
}
