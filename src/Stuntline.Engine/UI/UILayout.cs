using System;
using System.Collections.Generic;
using Stuntline.Engine.Scenes;

namespace Stuntline.Engine.UI;

/// <summary>One shown UI element with its rectangle in window pixels.</summary>
public struct UIElement
{
    /// <summary>The element's object.</summary>
    public GameObject gameObject;
    /// <summary>The element's rectangle in window pixels (origin top-left, y down).</summary>
    public Rect screenRect;
    /// <summary>Window pixels per canvas reference unit, for font sizes, radii and outlines.</summary>
    public float scale;
    /// <summary>Index into <see cref="UILayout.canvases"/>.</summary>
    public int canvas;
    /// <summary>Index of the parent element, or -1 for the canvas root.</summary>
    public int parent;
    /// <summary>The element's image, if it has one.</summary>
    public Image? image;
    /// <summary>The element's text, if it has one.</summary>
    public Text? text;
    /// <summary>The element's button, if it has one.</summary>
    public Button? button;
    /// <summary>The element's event trigger, if it has one.</summary>
    public EventTrigger? trigger;
}

/// <summary>A shown canvas and the range of its elements in <see cref="UILayout.elements"/>.</summary>
public struct UICanvasInfo
{
    /// <summary>The canvas.</summary>
    public Canvas canvas;
    /// <summary>Window pixels per canvas reference unit.</summary>
    public float scale;
    /// <summary>Index of its first element.</summary>
    public int first;
    /// <summary>How many elements it has.</summary>
    public int count;
}

/// <summary>
/// Lays out every shown canvas of a scene for a window size: the screen rectangle of each shown element,
/// in drawing order (canvases by ascending sorting order, then depth first with later siblings after
/// earlier ones). Later entries are in front. The buffers are reused, so a rebuild allocates nothing
/// once they have grown to the scene's size.
/// </summary>
public sealed class UILayout
{
    UIElement[] _elements = new UIElement[256];
    UICanvasInfo[] _canvases = new UICanvasInfo[8];
    int _count, _canvasCount;
    readonly List<GameObject> _canvasRoots = new();

    /// <summary>Window width the layout was built for, pixels.</summary>
    public int screenWidth { get; private set; }
    /// <summary>Window height the layout was built for, pixels.</summary>
    public int screenHeight { get; private set; }
    /// <summary>The frame this layout was built in (<see cref="GameClock.frameCount"/>), for callers that cache.</summary>
    public long builtFrame { get; private set; } = -1;

    /// <summary>How many elements are shown.</summary>
    public int count => _count;
    /// <summary>The shown elements in drawing order (later in front).</summary>
    public ReadOnlySpan<UIElement> elements => new(_elements, 0, _count);
    /// <summary>How many canvases are shown.</summary>
    public int canvasCount => _canvasCount;
    /// <summary>The shown canvases in drawing order.</summary>
    public ReadOnlySpan<UICanvasInfo> canvases => new(_canvases, 0, _canvasCount);
    /// <summary>Element <paramref name="i"/> in drawing order.</summary>
    public ref readonly UIElement this[int i] => ref _elements[i];

    /// <summary>
    /// Pixels per reference unit for a canvas on a window: width and height ratios blended in log space
    /// by the canvas's <see cref="Canvas.matchWidthOrHeight"/> (0 follows the width, 1 the height).
    /// </summary>
    public static float ScaleFor(Canvas canvas, int screenWidth, int screenHeight)
    {
        float rw = canvas.referenceResolution.X, rh = canvas.referenceResolution.Y;
        if (rw <= 0f || rh <= 0f || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float m = Mathf.Clamp01(canvas.matchWidthOrHeight);
        float lw = MathF.Log2(screenWidth / rw), lh = MathF.Log2(screenHeight / rh);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>Rebuilds the layout of <paramref name="scene"/> for a window of the given size.</summary>
    public void Build(Scene? scene, int width, int height, long frame = -1)
    {
        _count = 0;
        _canvasCount = 0;
        screenWidth = width;
        screenHeight = height;
        builtFrame = frame;
        if (scene is null) return;

        FindCanvasRoots(scene);
        SortCanvasRoots();
        for (int i = 0; i < _canvasRoots.Count; i++)
        {
            var go = _canvasRoots[i];
            var canvas = go.GetComponent<Canvas>()!;
            float s = ScaleFor(canvas, width, height);
            if (_canvasCount == _canvases.Length) Array.Resize(ref _canvases, _canvasCount * 2);
            int ci = _canvasCount++;
            int first = _count;
            var full = new Rect(0f, 0f, width / s, height / s);
            AddSubtree(go, full, s, ci, -1);
            _canvases[ci] = new UICanvasInfo { canvas = canvas, scale = s, first = first, count = _count - first };
        }
        _canvasRoots.Clear();
    }

    // Outermost shown canvases only: a canvas inside another (or under a switched-off one) is its parent's to lay out.
    // The scene keeps its live canvases, so this never walks the scene's objects.
    void FindCanvasRoots(Scene scene)
    {
        _canvasRoots.Clear();
        var live = scene.canvases;
        for (int i = 0; i < live.Count; i++)
        {
            var go = live[i].gameObject;
            if (go.isDestroyed || go.ownerScene != scene || !go.activeInHierarchy) continue;
            bool nested = false;
            for (var p = go.transform.parent; p is not null && !nested; p = p.parent) nested = p.gameObject.GetComponent<Canvas>() is not null;
            if (!nested) _canvasRoots.Add(go);
        }
    }

    // By sorting order, equal orders in scene order (depth first, earlier siblings first). There are only a few canvases.
    void SortCanvasRoots()
    {
        var list = _canvasRoots;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int key = item.GetComponent<Canvas>()!.sortingOrder;
            int j = i - 1;
            while (j >= 0 && After(list[j], key, item)) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    bool After(GameObject a, int key, GameObject b)
    {
        int ka = a.GetComponent<Canvas>()!.sortingOrder;
        return ka != key ? ka > key : SceneOrder(a.transform, b.transform) > 0;
    }

    readonly List<Transform> _pathA = new(), _pathB = new();

    int SceneOrder(Transform a, Transform b)
    {
        Path(a, _pathA); Path(b, _pathB);
        for (int d = 0; d < _pathA.Count && d < _pathB.Count; d++)
        {
            if (_pathA[d] == _pathB[d]) continue;
            int ia = SiblingIndex(_pathA[d]), ib = SiblingIndex(_pathB[d]);
            return ia.CompareTo(ib);
        }
        return _pathA.Count.CompareTo(_pathB.Count);
    }

    static void Path(Transform t, List<Transform> into)
    {
        into.Clear();
        for (var p = t; p is not null; p = p.parent) into.Add(p);
        into.Reverse();
    }

    static int SiblingIndex(Transform t)
    {
        if (t.parent is { } p) return p.children.IndexOf(t);
        return t.gameObject.ownerScene is { } s ? s.roots.IndexOf(t.gameObject) : 0;
    }

    void AddSubtree(GameObject go, Rect parentRef, float scale, int canvas, int parent)
    {
        // An object without a rect fills its parent, so grouping objects need no layout of their own.
        var rt = go.GetComponent<UIRect>();
        var r = rt is not null && rt.enabled ? rt.Resolve(parentRef) : parentRef;
        if (_count == _elements.Length) Array.Resize(ref _elements, _count * 2);
        int me = _count++;
        ref var e = ref _elements[me];
        e.gameObject = go;
        e.screenRect = new Rect(r.x * scale, r.y * scale, r.width * scale, r.height * scale);
        e.scale = scale;
        e.canvas = canvas;
        e.parent = parent;
        e.image = Enabled(go.GetComponent<Image>());
        e.text = Enabled(go.GetComponent<Text>());
        e.button = Enabled(go.GetComponent<Button>());
        e.trigger = Enabled(go.GetComponent<EventTrigger>());

        var kids = go.transform.children;
        for (int k = 0; k < kids.Count; k++)
        {
            var child = kids[k].gameObject;
            if (!child.activeSelf || child.isDestroyed) continue;
            AddSubtree(child, r, scale, canvas, me);
        }
    }

    static T? Enabled<T>(T? b) where T : Behaviour => b is not null && b.enabled ? b : null;

    /// <summary>
    /// The front-most element under <paramref name="point"/> that takes pointer input (an image with
    /// <see cref="Image.raycastTarget"/>, a button or an event trigger), or -1.
    /// </summary>
    public int Raycast(System.Numerics.Vector2 point)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var e = ref _elements[i];
            if (!IsTarget(in e)) continue;
            if (e.screenRect.Contains(point)) return i;
        }
        return -1;
    }

    static bool IsTarget(in UIElement e)
        => (e.image is not null && e.image.raycastTarget) || e.button is not null || e.trigger is not null;

    /// <summary>The nearest element at or above <paramref name="index"/> with a button, or -1.</summary>
    public int ButtonOwner(int index)
    {
        for (int i = index; i >= 0; i = _elements[i].parent)
            if (_elements[i].button is not null) return i;
        return -1;
    }

    /// <summary>The nearest element at or above <paramref name="index"/> with an event trigger, or -1.</summary>
    public int TriggerOwner(int index)
    {
        for (int i = index; i >= 0; i = _elements[i].parent)
            if (_elements[i].trigger is not null) return i;
        return -1;
    }

    /// <summary>The index of the element of <paramref name="go"/>, or -1 when it is not shown.</summary>
    public int IndexOf(GameObject? go)
    {
        if (go is null) return -1;
        for (int i = 0; i < _count; i++)
            if (_elements[i].gameObject == go) return i;
        return -1;
    }
}
