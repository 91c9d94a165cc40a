using System;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Scenes;

namespace Stuntline.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent, in canvas reference units (origin top-left, y down).
/// Anchors are fractions of the parent rectangle; with equal anchors the element has a fixed
/// size (<see cref="sizeDelta"/>) placed at <see cref="anchoredPosition"/> from the anchor; with
/// different anchors it stretches and sizeDelta adds to the stretched size.
/// </summary>
public sealed class UIRect : Behaviour
{
    /// <summary>The near corner of the anchor box as fractions of the parent (0,0 top-left).</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>The far corner of the anchor box as fractions of the parent (1,1 bottom-right).</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of the element that sits at the anchored position (0,0 top-left … 1,1 bottom-right).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor, in canvas reference units (y down).</summary>
    public Vector2 anchoredPosition;
    /// <summary>The size with equal anchors; with different anchors, what is added to the stretched size.</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public UIRect Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero; sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>A fixed-size element anchored at <paramref name="anchor"/> (also its pivot), offset by <paramref name="position"/>.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor; pivot = anchor; anchoredPosition = position; sizeDelta = size;
        return this;
    }

    /// <summary>The element's rectangle in canvas reference units, given its parent's.</summary>
    public Rect Resolve(Rect parent)
    {
        float x0 = parent.x + parent.width * anchorMin.X, x1 = parent.x + parent.width * anchorMax.X;
        float y0 = parent.y + parent.height * anchorMin.Y, y1 = parent.y + parent.height * anchorMax.Y;
        float w = x1 - x0 + sizeDelta.X, h = y1 - y0 + sizeDelta.Y;
        float px = x0 + (x1 - x0) * pivot.X + anchoredPosition.X;
        float py = y0 + (y1 - y0) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }
}

/// <summary>An axis-aligned rectangle (origin top-left, y down).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>The right edge.</summary>
    public float xMax => x + width;
    /// <summary>The bottom edge.</summary>
    public float yMax => y + height;
    /// <summary>The middle point.</summary>
    public Vector2 center => new(x + width / 2, y + height / 2);
    /// <summary>True for a point inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>The root of a UI tree: scales its reference resolution to the window.</summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The size the layout is written for; the window scales it.</summary>
    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>0 scales by width, 1 by height, in between blends (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw in ascending order; later ones are on top and get clicks first.</summary>
    public int sortingOrder;

    Scene? _registeredIn;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _registeredIn = gameObject.scene;
        _registeredIn?.canvases.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        _registeredIn?.canvases.Remove(this);
        _registeredIn = null;
    }
}

/// <summary>How an image shows its <see cref="Image.fillAmount"/>: not at all, as a bar, or as a clockwise sweep.</summary>
public enum FillMethod
{
    /// <summary>Drawn whole.</summary>
    None,
    /// <summary>Filled from the left.</summary>
    Horizontal,
    /// <summary>Filled from the bottom.</summary>
    Vertical,
    /// <summary>Filled clockwise from the top, as a dial.</summary>
    Radial,
}

/// <summary>Built-in vector icons an image can show over its colour.</summary>
public enum Icon
{
    /// <summary>No icon: the panel alone.</summary>
    None,
    /// <summary>A padlock: not yet unlocked.</summary>
    Lock,
    /// <summary>An arrow pointing left.</summary>
    ArrowLeft,
    /// <summary>An arrow pointing right.</summary>
    ArrowRight,
    /// <summary>An arrow pointing up.</summary>
    ArrowUp,
    /// <summary>An arrow pointing down.</summary>
    ArrowDown,
    /// <summary>Two bars: pause.</summary>
    Pause,
    /// <summary>A triangle pointing right: play or resume.</summary>
    Play,
    /// <summary>A coin: money.</summary>
    Coin,
    /// <summary>A five-pointed star.</summary>
    Star,
    /// <summary>A fuel can.</summary>
    Fuel,
    /// <summary>A wrench: damage and repair.</summary>
    Wrench,
    /// <summary>A camera: change the view.</summary>
    Camera,
    /// <summary>An arrow turning round a dot: put the car back.</summary>
    Reset,
    /// <summary>A circular arrow: try again.</summary>
    Retry,
    /// <summary>A cross: close.</summary>
    Close,
    /// <summary>A tick: done or accepted.</summary>
    Check,
    /// <summary>A cog: settings.</summary>
    Gear,
    /// <summary>A house: the main menu.</summary>
    Home,
    /// <summary>A double triangle: the next one.</summary>
    Next,
    /// <summary>Three bars: a menu.</summary>
    Menu,
    /// <summary>A car.</summary>
    Car,
    /// <summary>A cup: a record or a win.</summary>
    Trophy,
    /// <summary>A heart.</summary>
    Heart,
    /// <summary>A loudspeaker: sound.</summary>
    Sound,
    /// <summary>A globe: a web link.</summary>
    Globe,
}

/// <summary>An image: a coloured panel with rounded corners and an optional icon; its fill amount is held within 0..1.</summary>
public class Image : Behaviour
{
    float _fill = 1f;
    /// <summary>The panel's colour.</summary>
    public Color color = Color.white;
    /// <summary>Corner radius in canvas reference units.</summary>
    public float cornerRadius;
    /// <summary>An icon drawn over the panel, centred.</summary>
    public Icon icon;
    /// <summary>The icon's colour.</summary>
    public Color iconColor = Color.white;
    /// <summary>The icon's size as a fraction of the image's shorter side.</summary>
    public float iconSize = 0.7f;
    /// <summary>How <see cref="fillAmount"/> shows; with None the whole panel is drawn.</summary>
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>Horizontal fills grow from the left, vertical from the bottom; set to start from the other end.</summary>
    public bool fillFromEnd;
    /// <summary>Optional outline width and colour.</summary>
    public float outlineWidth;
    /// <inheritdoc cref="outlineWidth"/>
    public Color outlineColor = Color.black;
    /// <summary>When false the image draws nothing of its own (a layout or hit-test only element).</summary>
    public bool visible = true;
    /// <summary>A soft drop shadow under the panel, lifting it off what is behind.</summary>
    public bool shadow;
    /// <summary>0..1: strength of a light sheen over the top half (a glossy button).</summary>
    public float gloss;
    /// <summary>Whether this image takes pointer clicks (and so blocks those behind it).</summary>
    public bool raycastTarget = true;

    /// <summary>0..1; values outside are clamped and NaN becomes 0.</summary>
    public float fillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
}

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAlign
{
    /// <summary>Top left corner.</summary>
    TopLeft,
    /// <summary>Top edge, centred.</summary>
    Top,
    /// <summary>Top right corner.</summary>
    TopRight,
    /// <summary>Left edge, middle.</summary>
    Left,
    /// <summary>Centred both ways.</summary>
    Center,
    /// <summary>Right edge, middle.</summary>
    Right,
    /// <summary>Bottom left corner.</summary>
    BottomLeft,
    /// <summary>Bottom edge, centred.</summary>
    Bottom,
    /// <summary>Bottom right corner.</summary>
    BottomRight,
}

/// <summary>A text label.</summary>
public class Text : Behaviour
{
    /// <summary>What the label shows.</summary>
    public string text = "";
    /// <summary>Font size in canvas reference units.</summary>
    public float fontSize = 24f;
    /// <summary>The glyphs' colour.</summary>
    public Color color = Color.white;
    /// <summary>Where the text sits in the element's rectangle.</summary>
    public TextAlign alignment = TextAlign.Center;
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool wrap;
    /// <summary>Draws in the bold face.</summary>
    public bool bold;
    /// <summary>A soft drop shadow under the glyphs, for legibility over 3D.</summary>
    public bool shadow;
}

/// <summary>A button bound to an operation, with hover and pressed looks and a held state for hold-to-drive controls.</summary>
public class Button : Behaviour
{
    /// <summary>
    /// Run on a click: a release over the button it went down on, or the focus key. Clicks are handled in the
    /// frame's UI pass, after physics and before the behaviours' Update, whatever the time scale.
    /// </summary>
    public Action? onClick;
    /// <summary>When false the button ignores clicks and shows <see cref="disabledTint"/>.</summary>
    public bool interactable = true;
    /// <summary>Tints applied over the button's image colour.</summary>
    public Color normalTint = Color.white;
    /// <summary>Tint while the pointer is over the button.</summary>
    public Color hoverTint = new(1.1f, 1.1f, 1.1f);
    /// <summary>Tint while the button is held.</summary>
    public Color pressedTint = new(0.8f, 0.8f, 0.8f);
    /// <summary>Tint while the button is not interactable.</summary>
    public Color disabledTint = new(0.5f, 0.5f, 0.5f, 0.6f);
    /// <summary>True while the pointer is over the button.</summary>
    public bool isHovered { get; internal set; }
    /// <summary>True while the button is held down by the pointer (or the focus key).</summary>
    public bool isHeld { get; internal set; }
    /// <summary>
    /// Whether the button is held as this frame's pointer stands, for readers in the fixed steps, which run before
    /// this frame's UI step sets <see cref="isHeld"/>: a press that began this frame already counts, a release already ends it.
    /// </summary>
    public bool isHeldNow => GameHost.current.ui.IsHeldNow(this);
    /// <summary>Whether keyboard/gamepad focus can land on this button.</summary>
    public bool focusable = true;
    /// <summary>The focus lands here when the button's screen or dialog opens: its main or its safe choice.</summary>
    public bool primary;
    /// <summary>When set, Left and Right on the focused button call it with -1 or +1 instead of moving the focus
    /// (a settings row's value).</summary>
    public Action<int>? onAdjust;

    /// <summary>Presses the button as a click would.</summary>
    public void Click() { if (interactable) onClick?.Invoke(); }
}
