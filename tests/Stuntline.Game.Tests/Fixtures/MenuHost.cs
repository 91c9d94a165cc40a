using System;
using Stuntline.Engine;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Stuntline.Game.State;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>A headless host running the real "Mainmenu" scene, with stand-in gameplay scenes where the build has none.</summary>
sealed class MenuHost : GameFixture
{
    /// <param name="settings">Sets the game's switches (links) before the menu is built.</param>
    public MenuHost(bool fiveVehicleShowroom = false, Action<IKeyValueStore>? seed = null, IKeyValueStore? store = null, Action<GameSettings>? settings = null)
        : base(store ?? new MemoryKeyValueStore())
    {
        session.settings.fiveVehicleShowroom = fiveVehicleShowroom;
        settings?.Invoke(session.settings);
        foreach (var name in new[] { "Gameplay", "Game Play", "Game Play 1", "Game Over" })
            if (!h.host.scenes.IsRegistered(name)) h.host.scenes.Register(name, _ => new GameObject("Stand-in"));
        seed?.Invoke(h.store);
        h.StartScene("Mainmenu");
        h.Step();
    }

    public IKeyValueStore Store => h.store;
    public int Int(string key) => h.store.GetInt(key);
    /// <summary>
    /// Throws with the object's name, so a renamed object fails clearly instead of as a null
    /// reference.
    /// </summary>
    public GameObject Obj(string name) => h.Find(name) ?? throw new InvalidOperationException($"no object {name}");
    public bool Shown(string name) => Obj(name).activeInHierarchy;
    public T Comp<T>(string name) where T : class => Obj(name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");
    public float Fill(string overlay) => Comp<Image>(overlay + "/Bar/Fill").fillAmount;

    /// <summary>
    /// A button that cannot be pressed fails the test at once rather than at some later check.
    /// </summary>
    public void Press(string button) => Assert.True(h.Press(button), $"button {button} is not shown");

    /// <summary>Main menu → showroom through Play and its 3 s wait.</summary>
    public void OpenShowroom()
    {
        // The rating prompt may or may not be up, depending on the seeded keys, and is closed
        // first if it is.
        if (Obj("RateDialog").activeSelf) Press("RateLater");
        Press("Play");
        h.StepSeconds(3.0);
        Assert.True(Shown("VehicleSelectionPanel"));
    }

    /// <summary>Showroom → level selection through Next and its wait.</summary>
    public void OpenLevelSelection()
    {
        OpenShowroom();
        Press("ShowroomNext");
        h.StepSeconds(session.settings.fiveVehicleShowroom ? 1.0 : 3.0);
        Assert.True(Shown("LevelSelectionPanel"));
    }
}
