using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>Pointer events a UI element can pass on to listeners.</summary>
public enum EventTriggerType { PointerDown, PointerUp, PointerClick, Drag, BeginDrag, EndDrag }

/// <summary>What a pointer event carries: where the pointer is and how far it moved this frame (window pixels).</summary>
public class PointerEventData
{
    public Vector2 position;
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
        public EventTriggerType eventID;
        public Action<PointerEventData>? callback;
    }

    public readonly List<Entry> triggers = new();

    /// <summary>Calls every entry registered for <paramref name="type"/>, in the order they were added.</summary>
    /// <remarks>Called on the game thread, from the UI system's input step.</remarks>
    public void Raise(EventTriggerType type, PointerEventData data)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == type) triggers[i].callback?.Invoke(data);
    }
}
