using System.Collections;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.Frontend;

/// <summary>The splash scene's only behaviour: after 4 s of game time it loads the menu in the background.</summary>
public sealed class splash : Behaviour
{
    protected override void Start()
    {
        StartCoroutine(LoadMenu());
    }

    IEnumerator LoadMenu()
    {
        yield return new WaitForSeconds(4f);
        SceneManager.LoadSceneAsync("Mainmenu");
    }
}
