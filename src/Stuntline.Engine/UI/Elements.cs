using System;

namespace Stuntline.Engine.UI;

/// <summary>An image: a coloured panel whose fill amount is held within 0..1.</summary>
public class Image : Behaviour
{
    float _fill = 1f;
    public Color color = Color.white;
    public float fillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
}

/// <summary>A text label.</summary>
public class Text : Behaviour
{
    public string text = "";
    public float fontSize = 24f;
    public Color color = Color.white;
}

/// <summary>A button bound to an operation.</summary>
public class Button : Behaviour
{
    public Action? onClick;
    public bool interactable = true;
    /// <summary>Presses the button as a click would.</summary>
    public void Click() { if (interactable) onClick?.Invoke(); }
}
