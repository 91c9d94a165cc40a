using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Frontend;

/// <summary>Shows the keyboard focus on the gallery's first button, so the focus ring is in the picture.</summary>
internal sealed class GalleryFocus : Behaviour
{
    public Button? target;
    int _frames;

    protected override void Update()
    {
        // The layout exists from the first frame's input step; focus it on the next.
        if (++_frames != 2 || target is null) return;
        GameHost.current.ui.SetFocus(target);
        enabled = false;
    }
}
