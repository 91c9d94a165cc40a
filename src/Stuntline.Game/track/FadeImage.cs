using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Track;

/// <summary>Ramps an image's opacity from one value to another over a few seconds each time it is shown.</summary>
public sealed class FadeImage : Behaviour
{
    public float from, to = 1f, seconds = 1f;
    float elapsed;
    Image? image;

    protected override void OnEnable()
    {
        elapsed = 0f;
        image ??= GetComponent<Image>();
        Apply();
    }

    protected override void Update()
    {
        elapsed += Time.deltaTime;
        Apply();
    }

    void Apply()
    {
        if (image is null) return;
        float k = seconds > 0f ? Mathf.Clamp01(elapsed / seconds) : 1f;
        image.color = image.color.WithAlpha(Mathf.Lerp(from, to, k));
    }
}
