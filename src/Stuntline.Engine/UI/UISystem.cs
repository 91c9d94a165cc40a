using System;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;

namespace Stuntline.Engine.UI;

/// <summary>Routes pointer and keyboard input to the shown UI of the running scene.</summary>
/// <remarks>
/// <see cref="ProcessInput"/> runs once a frame, after the physics steps and before Update, so a button's
/// operation runs before the components see the frame. The pointer stands for the mouse and for a touch
/// (on the desktop a touch mirrors the mouse). Only one pointer is tracked.
/// </remarks>
public sealed class UISystem
{
    readonly GameHost _host;
    readonly UILayout _layout = new();
    readonly PointerEventData _eventData = new();

    Button? _hovered;
    Button? _pressed;
    EventTrigger? _dragTarget;
    bool _dragging;
    Button? _focused;
    bool _focusVisible;
    bool _focusKeyHeld;
    // Placed by the screen's opening, not by the player: a primary button that becomes reachable later takes it.
    bool _seated;
    Vector2 _lastPointer;
    bool _pointerSeen;
    // Menu direction held last frame and when it repeats next (unscaled seconds: the pause menu runs at time scale 0).
    Vector2 _heldDir;
    double _repeatAt;

    /// <summary>Seconds a held arrow, d-pad or stick waits before it repeats, and between repeats.</summary>
    public const double RepeatDelay = 0.4, RepeatInterval = 0.11;
    /// <summary>How far the left stick (past its dead zone) is pushed before it moves the focus.</summary>
    public const float StickThreshold = 0.5f;

    internal UISystem(GameHost host) { _host = host; }
    internal GameHost host => _host;

    /// <summary>The layout of the last input step (window pixels).</summary>
    public UILayout layout => _layout;

    /// <summary>The button that keyboard or gamepad focus is on, or null. Shown only while <see cref="focusVisible"/>.</summary>
    public Button? focused => _focused;

    /// <summary>True from a screen's opening, with its primary button focused, until the pointer is used; then
    /// again from the next arrow, d-pad or stick push.</summary>
    public bool focusVisible => _focusVisible && _focused is not null;

    /// <summary>The button the pointer went down on and is still held, or null.</summary>
    public Button? pressed => _pressed;

    /// <summary>
    /// While this object is shown, the arrows, Enter, Space and the pad's D-pad and A belong to it, not to the
    /// focus: steering never walks the focus over the HUD and the handbrake never presses a focused button. The
    /// game sets it once, to the driving controls of the player's vehicle.
    /// </summary>
    public GameObject? suspendNavigationWhileShown;

    /// <summary>While set, keys and pad buttons neither move the focus nor press the focused button (a screen is
    /// listening for a key to bind); the pointer still works.</summary>
    public bool holdNavigation;

    /// <summary>True while <see cref="suspendNavigationWhileShown"/> is shown; checked in this frame's UI input step.</summary>
    public bool navigationSuspended => suspendNavigationWhileShown is { isDestroyed: false, activeInHierarchy: true };

    // The pointer as this frame's input has it, judged on the last layout: the UI step that sets isHeld comes
    // after the fixed steps, and a driving control read there would lag a frame.
    internal bool IsHeldNow(Button b)
    {
        var input = _host.input;
        if (b == _pressed) return input.GetMouseButton(0) && b.interactable;
        if (b.isHeld) return true; // held by the focus key
        if (!input.GetMouseButtonDown(0) || !b.isActiveAndEnabled || !b.interactable || _layout.count == 0) return false;
        int hit = _layout.Raycast(input.pointerPosition);
        int bi = hit >= 0 ? _layout.ButtonOwner(hit) : -1;
        return bi >= 0 && _layout[bi].button == b;
    }

    internal void ProcessInput()
    {
        var input = _host.input;
        _layout.Build(_host.activeScene, input.screenWidth, input.screenHeight, _host.clock.frameCount);
        DropStale();
        ProcessPointer(input);
        ProcessFocus(input);
    }

    // Buttons that were hidden, switched off or destroyed since last frame lose hover, press and focus.
    void DropStale()
    {
        if (_hovered is not null && _layout.IndexOf(_hovered.gameObject) < 0) { _hovered.isHovered = false; _hovered = null; }
        if (_pressed is not null && (_layout.IndexOf(_pressed.gameObject) < 0 || !_pressed.interactable)) { _pressed.isHeld = false; _pressed = null; }
        if (_dragTarget is not null && _layout.IndexOf(_dragTarget.gameObject) < 0) { _dragTarget = null; _dragging = false; }
        // Checked only while shown: the check ray-casts every button.
        if (_focusVisible && _focused is not null && !IsFocusCandidate(_focused))
        {
            if (_focusKeyHeld) _focused.isHeld = false;
            _focusKeyHeld = false;
            _focused = null;
            _focusVisible = false;
        }
    }

    void ProcessPointer(InputState input)
    {
        var p = input.pointerPosition;
        // Movement from our own last sample, so a host that sets only the position still drags.
        // The first sample is where the pointer already was, not a movement.
        // A position the window has not reported yet is no sample: its first report would read as a sweep of the mouse
        // and hide the focus in the very frame a key is pressed.
        var delta = _pointerSeen && input.pointerKnown ? p - _lastPointer : Vector2.Zero;
        bool moved = delta != Vector2.Zero;
        _lastPointer = p;
        _pointerSeen = input.pointerKnown;
        bool down = input.GetMouseButtonDown(0), held = input.GetMouseButton(0), up = input.GetMouseButtonUp(0);
        if (moved || down) HideFocusForPointer();

        int hit = _layout.Raycast(p);
        int bi = hit >= 0 ? _layout.ButtonOwner(hit) : -1;
        var hoverButton = bi >= 0 ? _layout[bi].button : null;
        SetHovered(hoverButton);

        _eventData.position = p;
        _eventData.delta = delta;

        if (down)
        {
            int ti = hit >= 0 ? _layout.TriggerOwner(hit) : -1;
            _dragTarget = ti >= 0 ? _layout[ti].trigger : null;
            _dragging = false;
            _dragTarget?.Raise(EventTriggerType.PointerDown, _eventData);
            if (hoverButton is not null && hoverButton.interactable)
            {
                _pressed = hoverButton;
                _pressed.isHeld = true;
            }
        }
        else if (held && _dragTarget is not null && moved)
        {
            if (!_dragging)
            {
                _dragging = true;
                _dragTarget.Raise(EventTriggerType.BeginDrag, _eventData);
            }
            _dragTarget.Raise(EventTriggerType.Drag, _eventData);
        }

        if (up || (!held && (_pressed is not null || _dragTarget is not null)))
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null)
            {
                pressed.isHeld = false;
                // A click needs the release over the same button it went down on.
                if (pressed == hoverButton) pressed.Click();
            }
            var trigger = _dragTarget;
            _dragTarget = null;
            if (trigger is not null)
            {
                trigger.Raise(EventTriggerType.PointerUp, _eventData);
                if (_dragging) trigger.Raise(EventTriggerType.EndDrag, _eventData);
                int ti = hit >= 0 ? _layout.TriggerOwner(hit) : -1;
                if (!_dragging && ti >= 0 && _layout[ti].trigger == trigger) trigger.Raise(EventTriggerType.PointerClick, _eventData);
            }
            _dragging = false;
        }
    }

    void SetHovered(Button? b)
    {
        if (b == _hovered) return;
        if (_hovered is not null) _hovered.isHovered = false;
        _hovered = b;
        if (b is not null) b.isHovered = true;
    }

    void HideFocusForPointer()
    {
        if (!_focusVisible) return;
        _focusVisible = false;
        if (_focusKeyHeld && _focused is not null) _focused.isHeld = false;
        _focusKeyHeld = false;
    }

    void ProcessFocus(InputState input)
    {
        if (holdNavigation) { _heldDir = Vector2.Zero; return; }
        if (navigationSuspended)
        {
            HideFocusForPointer();
            _heldDir = Vector2.Zero;
            return;
        }
        SeatFocus();
        var dir = NavigationStep(input);

        if (dir != Vector2.Zero)
        {
            if (!_focusVisible || _focused is null)
            {
                // On a screen without a primary button, or after the pointer, the first push only shows the focus.
                if (_focused is null || !IsFocusCandidate(_focused)) _focused = FirstCandidate();
                _focusVisible = _focused is not null;
                _seated = false;
            }
            else if (dir.Y == 0f && _focused.onAdjust is { } adjust)
            {
                _seated = false;
                if (_focused.interactable) adjust((int)dir.X);
            }
            else
            {
                var next = Nearest(_focused, dir);
                if (next is not null) { MoveFocus(next); _seated = false; }
            }
        }

        if (!_focusVisible || _focused is null) return;
        bool pressKey = input.GetActionDown(InputAction.MenuConfirm);
        bool holdKey = input.GetAction(InputAction.MenuConfirm);
        if (pressKey && _focused.interactable)
        {
            _focusKeyHeld = true;
            _focused.isHeld = true;
            var f = _focused;
            f.Click();
        }
        else if (_focusKeyHeld && !holdKey)
        {
            _focusKeyHeld = false;
            if (_focused is not null && _focused != _pressed) _focused.isHeld = false;
        }
    }

    // A screen or dialog with a primary button opens on it, shown: Enter works at once. One without (the driving
    // HUD's touch buttons) shows no focus until an arrow asks for it.
    void SeatFocus()
    {
        bool keep = _focused is not null && IsFocusCandidate(_focused);
        if (keep && !_seated) return;
        var primary = PrimaryCandidate();
        if (primary is null || primary == _focused) return;
        if (_focusKeyHeld && _focused is not null && _focused != _pressed) _focused.isHeld = false;
        _focusKeyHeld = false;
        _focused = primary;
        _focusVisible = true;
        _seated = true;
    }

    // This frame's menu direction: an arrow, the d-pad or the left stick; a new one at once, a held one after a
    // delay and then at a steady rate, like held keys in a text field.
    Vector2 NavigationStep(InputState input)
    {
        Vector2 held = Vector2.Zero;
        if (input.GetAction(InputAction.MenuLeft)) held = new Vector2(-1, 0);
        else if (input.GetAction(InputAction.MenuRight)) held = new Vector2(1, 0);
        else if (input.GetAction(InputAction.MenuUp)) held = new Vector2(0, -1);
        else if (input.GetAction(InputAction.MenuDown)) held = new Vector2(0, 1);
        else
        {
            var st = input.leftStickFiltered;
            if (MathF.Max(MathF.Abs(st.X), MathF.Abs(st.Y)) >= StickThreshold)
                held = MathF.Abs(st.X) >= MathF.Abs(st.Y) ? new Vector2(MathF.Sign(st.X), 0) : new Vector2(0, -MathF.Sign(st.Y));
        }
        // A press that went down this frame counts even if another direction is held too.
        Vector2 pressed = input.GetActionDown(InputAction.MenuLeft) ? new Vector2(-1, 0)
            : input.GetActionDown(InputAction.MenuRight) ? new Vector2(1, 0)
            : input.GetActionDown(InputAction.MenuUp) ? new Vector2(0, -1)
            : input.GetActionDown(InputAction.MenuDown) ? new Vector2(0, 1)
            : Vector2.Zero;
        double now = _host.clock.unscaledTimeAsDouble;
        if (pressed != Vector2.Zero || held != _heldDir)
        {
            _heldDir = held;
            _repeatAt = now + RepeatDelay;
            return pressed != Vector2.Zero ? pressed : held;
        }
        if (held == Vector2.Zero || now < _repeatAt) return Vector2.Zero;
        _repeatAt = Math.Max(_repeatAt + RepeatInterval, now);
        return held;
    }

    /// <summary>Called when keys or the pad move the focus to another button (the game plays its tick here).</summary>
    public Action? focusMoved;

    void MoveFocus(Button next)
    {
        if (next != _focused) focusMoved?.Invoke();
        if (_focusKeyHeld && _focused is not null && _focused != _pressed) _focused.isHeld = false;
        _focusKeyHeld = false;
        _focused = next;
    }

    /// <summary>Moves the keyboard focus to <paramref name="b"/> and shows it (a screen may pick its default button).</summary>
    public void SetFocus(Button? b)
    {
        if (b is null)
        {
            if (_focusKeyHeld && _focused is not null && _focused != _pressed) _focused.isHeld = false;
            _focusKeyHeld = false;
            _focused = null;
            _focusVisible = false;
            return;
        }
        if (!IsFocusCandidate(b)) return;
        MoveFocus(b);
        _focusVisible = true;
        _seated = false;
    }

    // The canvas whose buttons take the focus: the topmost one that has any reachable button.
    int FocusCanvas()
    {
        for (int c = _layout.canvasCount - 1; c >= 0; c--)
        {
            var info = _layout.canvases[c];
            for (int i = info.first; i < info.first + info.count; i++)
                if (IsReachable(i)) return c;
        }
        return -1;
    }

    bool IsFocusCandidate(Button b)
    {
        int i = _layout.IndexOf(b.gameObject);
        if (i < 0 || !IsReachable(i)) return false;
        int c = FocusCanvas();
        return c >= 0 && _layout[i].canvas == c;
    }

    // Shown, focusable, interactable, and not covered by something in front (a dialog over a menu).
    bool IsReachable(int i)
    {
        ref readonly var e = ref _layout[i];
        var b = e.button;
        if (b is null || !b.focusable || !b.interactable) return false;
        var r = e.screenRect;
        if (r.width <= 0f || r.height <= 0f) return false;
        int hit = _layout.Raycast(r.center);
        return hit >= 0 && _layout.ButtonOwner(hit) == i;
    }

    Button? PrimaryCandidate()
    {
        int c = FocusCanvas();
        if (c < 0) return null;
        var info = _layout.canvases[c];
        for (int i = info.first; i < info.first + info.count; i++)
            if (_layout[i].button is { primary: true } && IsReachable(i)) return _layout[i].button;
        return null;
    }

    Button? FirstCandidate()
    {
        int c = FocusCanvas();
        if (c < 0) return null;
        var info = _layout.canvases[c];
        // Reading order: top row first, then left to right.
        int best = -1;
        for (int i = info.first; i < info.first + info.count; i++)
        {
            if (!IsReachable(i)) continue;
            if (best < 0) { best = i; continue; }
            var a = _layout[i].screenRect.center; var bc = _layout[best].screenRect.center;
            float rowTol = _layout[i].screenRect.height * 0.5f;
            if (a.Y < bc.Y - rowTol || (MathF.Abs(a.Y - bc.Y) <= rowTol && a.X < bc.X)) best = i;
        }
        return best >= 0 ? _layout[best].button : null;
    }

    /// <summary>The reachable button nearest to <paramref name="from"/> in direction <paramref name="dir"/>, weighing sideways offset more than distance along.</summary>
    Button? Nearest(Button from, Vector2 dir)
    {
        int fi = _layout.IndexOf(from.gameObject);
        if (fi < 0) return FirstCandidate();
        int c = _layout[fi].canvas;
        var info = _layout.canvases[c];
        var origin = _layout[fi].screenRect;
        var o = origin.center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = info.first; i < info.first + info.count; i++)
        {
            if (i == fi || !IsReachable(i)) continue;
            var r = _layout[i].screenRect;
            var d = r.center - o;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(dir.X != 0f ? d.Y : d.X);
            // Buttons that overlap the current one's row or column count as straight ahead.
            float band = dir.X != 0f ? (origin.height + r.height) * 0.5f : (origin.width + r.width) * 0.5f;
            float sidePenalty = side <= band ? side * 0.5f : side * 2f;
            float score = along + sidePenalty;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best >= 0 ? _layout[best].button : null;
    }

    internal void OnSceneUnloaded()
    {
        _hovered = null;
        _pressed = null;
        _dragTarget = null;
        _dragging = false;
        _focused = null;
        _focusVisible = false;
        _focusKeyHeld = false;
        _seated = false;
        _heldDir = Vector2.Zero;
        holdNavigation = false;
        _layout.Build(null, _layout.screenWidth, _layout.screenHeight);
    }
}
