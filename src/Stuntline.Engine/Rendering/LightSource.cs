using System;
using Stuntline.Engine.Scenes;

namespace Stuntline.Engine.Rendering;

/// <summary>
/// A lamp, a fire or a headlight: light that reaches <see cref="range"/> metres from its object, all round or in a
/// cone along the object's forward axis. A renderer that lights per pixel takes the few nearest the camera; the plain
/// look ignores them.
/// </summary>
public sealed class LightSource : Behaviour
{
    /// <summary>The light's colour; brighter than white is allowed.</summary>
    public Color color = new(1f, 0.86f, 0.6f);
    /// <summary>Where the light has faded to nothing, metres.</summary>
    public float range = 14f;
    /// <summary>Half the cone's angle along the forward axis, degrees; 0 lights all round.</summary>
    public float spotAngle;
    /// <summary>How much the light flickers, 0 steady to 1 (a fire).</summary>
    public float flicker;

    Scene? _registeredIn;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _registeredIn = gameObject.scene;
        _registeredIn?.lights.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        _registeredIn?.lights.Remove(this);
        _registeredIn = null;
    }

    /// <summary>The colour at <paramref name="seconds"/>: a fire's flicker as two waves beating, different for each light by <paramref name="phase"/>.</summary>
    public Color ColorAt(float seconds, float phase)
    {
        if (flicker <= 0f) return color;
        float w = 0.55f * MathF.Sin(seconds * 13.1f + phase) + 0.45f * MathF.Sin(seconds * 7.3f + phase * 2.3f);
        float k = 1f - Mathf.Clamp01(flicker) * (0.35f + 0.3f * w);
        return color * k;
    }
}
