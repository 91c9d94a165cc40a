using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Game.Content;
using Stuntline.Game.Scenes;

namespace Stuntline.Game;

/// <summary>Registers every scene and stored template of the game with a host.</summary>
public static class GameSetup
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = "Splash";

    /// <summary>Adds the game's own play-script steps; a script is read before any host exists, so this stands apart.</summary>
    public static void RegisterScriptSteps()
    {
        EditorScriptSteps.Register();
        LibraryScriptSteps.Register();
        AutopilotScriptStep.Register();
    }

    public static void Register(GameHost host)
    {
        RegisterScriptSteps();
        Content.Languages.AddAll();
        // Each subsystem adds its scenes and templates here.
        State.GameSession.Attach(host);
        State.GameSwitches.Seed(host.settings.current);
        host.ui.focusMoved = () => Sound.Cue.Play(Sound.Sfx.Focus);
        host.scenes.Register(SplashScene.Name, SplashScene.Build);
        GameOverScene.Register(host);
        GameplayScene.Register(host);
        host.scenes.RegisterSliced(MainMenuScene.Name, MainMenuScene.BuildSteps);
        LevelTemplates.Register(host);
        host.scenes.Register(RenderTestScene.Name, RenderTestScene.Build);
        host.scenes.Register(RenderTestScene.MergedName, RenderTestScene.BuildMerged);
        host.scenes.Register(DriveTestScene.Name, DriveTestScene.Build);
        host.scenes.Register(UIGalleryScene.Name, UIGalleryScene.Build);
        host.scenes.Register(EditorScene.Name, EditorScene.Build);

        if (!host.scenes.IsRegistered("Mainmenu")) host.scenes.Register("Mainmenu", SplashScene.BuildMenuPlaceholder);
    }
}
