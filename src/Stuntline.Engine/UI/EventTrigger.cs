using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>Pointer events a UI element can pass on to listeners.</summary>
public enum EventTriggerType
{
    /// <summary>The pointer went down on the element.</summary>
    PointerDown,
    /// <summary>The pointer that went down on the element came up (anywhere).</summary>
    PointerUp,
    /// <summary>The pointer came up over the element it went down on, without a drag.</summary>
    PointerClick,
    /// <summary>The pointer moved while held, after the drag began.</summary>
    Drag,
    /// <summary>The first move while held.</summary>
    BeginDrag,
    /// <summary>The pointer came up after a drag.</summary>
    EndDrag,
}

/// <summary>What a pointer event carries: where the pointer is and how far it moved this frame (window pixels).</summary>
public class PointerEventData
{
    /// <summary>The pointer, window pixels.</summary>
    public Vector2 position;
    /// <summary>How far the pointer moved since last frame, window pixels.</summary>
    public Vector2 delta;
}

/// <summary>
/// A UI element that hands its pointer events to a list of entries. Minimal version: the entries and
/// <see cref="Raise"/>; the UI system (or a test) raises the events.
/// </summary>
public sealed class EventTrigger : Behaviour
{
    /// <summary>One listener: the event it waits for and what it calls.</summary>
    public sealed class Entry
    {
        /// <summary>The event this entry waits for.</summary>
        public EventTriggerType eventID;
        /// <summary>Called with the event's data.</summary>
        public Action<PointerEventData>? callback;
    }

    /// <summary>The listeners, in the order they are called.</summary>
    public readonly List<Entry> triggers = new();

    /// <summary>Calls every entry registered for <paramref name="type"/>, in the order they were added.</summary>
    /// <remarks>Called on the game thread, from the UI system's input step.</remarks>
    public void Raise(EventTriggerType type, PointerEventData data)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == type) triggers[i].callback?.Invoke(data);
    }
}
