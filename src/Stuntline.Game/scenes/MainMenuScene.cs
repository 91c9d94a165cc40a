/*
 * Builds the menu scene in one ordered pass, BuildSteps, which Build runs to the end without
 * pausing. The camera, backdrop and vehicles come first, then the controller objects, then the
 * three panels with their dialogs, and only then are the controllers' fields filled with what was
 * built. The main menu and level panels take their controllers' methods as button handlers, so
 * those controllers exist before their panels; the showroom is the reverse, its panel being built
 * first and bound to its controller through ShowroomView. The last steps choose the opening
 * screen, so that exactly one panel and its controller object are left active.
 */
using System.Collections.Generic;
using System;
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.UI;
using Stuntline.Game.Frontend;
using Stuntline.Game.State;
using Stuntline.Game.Content;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Builds "Mainmenu": a garage backdrop that the menu camera circles, and the three screens (main menu,
/// vehicle showroom, level selection) as panels with their controller objects.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "Mainmenu";

    /// <summary>Coins charged (and shown) per showroom index, from the vehicle catalogue; vehicles 2 to 7 are given away in the eight-vehicle showroom, so only the eighth and any after it are for sale there.</summary>
    public static readonly int[] VehiclePrices = CataloguePrices();

    /// <summary>
    /// Runs once, when the class is initialised, so a later change in the catalogue would not reach
    /// VehiclePrices. The index is the catalogue's own, counted from 0: the price of "vehicle 2" is
    /// at index 1.
    /// </summary>
    static int[] CataloguePrices()
    {
        var prices = new int[VehicleCatalog.Count];
        for (int k = 0; k < prices.Length; k++) prices[k] = VehicleCatalog.Get(k).price;
        return prices;
    }

    /// <summary>Where the turntable stands; the menu camera always looks at it.</summary>
    public static readonly Vector3 TurntableCentre = new(0f, 0f, 0f);

    /// <summary>Offset of the five-vehicle showroom's camera from the shown vehicle.</summary>
    public static readonly Vector3 BayCameraOffset = new(0f, 2.1f, -7.2f);

    /// <summary>Builds the whole scene at once.</summary>
    public static void Build(Scene scene)
    {
        // BuildSteps is an iterator and does nothing until it is enumerated, so this empty loop is
        // what builds the scene. What the steps hand out is only a pause and can be dropped.
        foreach (var _ in BuildSteps(scene)) { }
    }

    /// <summary>The build in steps, so the splash keeps its pace while the menu loads behind it.</summary>
    public static IEnumerable<object?> BuildSteps(Scene scene)
    {
        // Read once and used for the whole build: the camera's orbit, the vehicles, the number of
        // spec panels and the showroom component all follow this one value and have to agree with
        // each other.
        bool five = GameSession.current.settings.fiveVehicleShowroom;
        var click = Sounds.Click;

        var camera = BuildCamera(five);
        GarageBackdrop.Build(scene);
        yield return null;
        GameObject[] vehicles;
        // The bays are built in a single step and always number five, matching the five spec
        // panels asked for below. The other showroom takes its count from the catalogue.
        if (five) vehicles = GarageBackdrop.BuildBays(5);
        else
        {
            vehicles = new GameObject[VehicleCatalog.Count];
            // TurntableSteps fills the array handed to it as it is enumerated, so its steps have
            // to be passed on to the end; stopping early would leave empty entries in the
            // showroom's vehicle list.
            foreach (var step in GarageBackdrop.TurntableSteps(vehicles)) yield return step;
        }
        yield return null;

        // Controller objects: the main menu's is live from the start, the other two wait for their handover.
        Music.AddTo(new GameObject("Music"), Music.Menu);
        var mainMenuScript = new GameObject("MainMenuScript");
        mainMenuScript.AddComponent<AudioSource>();
        // Added this early because the buttons of the main menu panel and its dialogs take this
        // instance's methods as handlers. Its fields are filled later, under the wiring, when the
        // panels exist.
        var menu = mainMenuScript.AddComponent<MainMenu>();

        var showroomScript = new GameObject("VehicleSelectionScript");
        showroomScript.AddComponent<AudioSource>();
        // Only the object is made here. Its showroom component is added under the wiring, since
        // which of the two classes it gets depends on the setting and nothing needs the instance
        // before then.
        showroomScript.SetActive(false);

        var levelScript = new GameObject("LevelSelectionScript");
        levelScript.AddComponent<AudioSource>();
        levelScript.SetActive(false);
        // Needed before the level panel, whose tiles and back button call this instance, and
        // before the lock dialog's OK button.
        var levels = levelScript.AddComponent<Levelselection>();

        var canvas = Ui.Canvas("Canvas", 0);
        // Dialogs and loading overlays hang from this second canvas and not from the panels, so
        // hiding a panel does not hide a dialog that belongs to it.
        var overlays = Ui.Canvas("DialogCanvas", 10);

        // --- Main menu panel ---
        var mainPanel = Ui.Fill(canvas.transform, "MainMenuPanel");
        BuildMainMenuPanel(mainPanel.transform, menu);
        var exitDialog = Ui.Dialog(overlays.transform, "ExitDialog", "EXIT GAME?", "Leaving so soon? Your progress is saved.", Icon.Close, Ui.Red, out var exitCard);
        Ui.Button(exitCard, "ExitYes", "YES", Icon.Check, Ui.Red, menu.ExitDialogYesButton, Ui.Bottom, new Vector2(-150f, -36f), new Vector2(240f, 84f));
        // The safe choice is focused: Down, Enter keeps the game running.
        Ui.Button(exitCard, "ExitNo", "NO", Icon.Close, Ui.Green, menu.ExitDialogNoButton, Ui.Bottom, new Vector2(150f, -36f), new Vector2(240f, 84f)).primary = true;
        var rateDialog = Ui.Dialog(overlays.transform, "RateDialog", "ENJOYING IT?", "Give us five stars in the store and help the garage grow!", Icon.Star, Ui.Orange, out var rateCard);
        // Five stars 60 apart and centred on the card: x runs -120, -60, 0, 60, 120.
        for (int s = 0; s < 5; s++)
            Ui.IconImage(rateCard, "Star" + (s + 1), Icon.Star, Ui.Center, new Vector2(-120f + s * 60f, 22f), new Vector2(48f, 48f), Ui.Gold);
        // Moves the dialog's message to make room for the row of stars. It is found by the child
        // name "Message", which Ui.Dialog has to keep using: a missing child would throw here and
        // stop the build. The refusal text further down relies on the same name.
        rateCard.Find("Message")!.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, -52f);
        Ui.Button(rateCard, "RateNow", "RATE NOW", Icon.Star, Ui.Orange, menu.rateusnow, Ui.Bottom, new Vector2(-150f, -36f), new Vector2(270f, 84f), 30f);
        // The focused choice is the one that puts the question off, as in the exit dialog.
        Ui.Button(rateCard, "RateLater", "LATER", Icon.None, Ui.Slate, menu.RateusLater, Ui.Bottom, new Vector2(150f, -36f), new Vector2(240f, 84f), 30f).primary = true;
        // The true asks for a progress bar, handed back through menuFill. The wiring relies on it
        // being there, so the flag and the assignment to loadingFill belong together.
        var menuLoading = Ui.Loading(overlays.transform, "MenuLoading", "Tip: land on all four wheels to keep your car in one piece.", true, out var menuFill);

        yield return null;
        // --- Vehicle showroom panel ---
        var showroomPanel = Ui.Fill(canvas.transform, "VehicleSelectionPanel");
        // The view carries every part the showroom component needs. Its buttons do nothing yet;
        // Bind gives them their actions once the component exists.
        var view = BuildShowroomPanel(showroomPanel.transform, overlays.transform, five ? 5 : VehicleCatalog.Count, five);

        yield return null;
        // --- Level selection panel ---
        var levelPanel = Ui.Fill(canvas.transform, "LevelSelectionPanel");
        var levelButtons = new Button[LevelLibrary.Count];
        // Fills levelButtons in level order. The same array is given to the level controller
        // below, so this has to run to its end first.
        foreach (var step in LevelPanelSteps(levelPanel.transform, levels, levelButtons)) yield return step;
        var lockDialog = Ui.Dialog(overlays.transform, "LockDialog", "LEVEL LOCKED", "Finish the levels before it to open this one.", Icon.Lock, Ui.Red, out var lockCard);
        Ui.Button(lockCard, "LockOK", "OK", Icon.Check, Ui.Green, levels.OkButtonClick, Ui.Bottom, new Vector2(0f, -36f), new Vector2(260f, 84f)).primary = true;
        var levelLoading = Ui.Loading(overlays.transform, "LevelLoading", "Tip: grab every bottle and football, the finish wants a score.", true, out var levelFill);

        // --- Wiring ---
        menu.Loading = menuLoading;
        // From here to the end there are no more pauses: the controllers get their references, the
        // spare panels are hidden and the opening screen is chosen all in one step.
        menu.VehicleSelction = showroomPanel;
        menu.MainMenupanel = mainPanel;
        menu.vehicleselectionscript = showroomScript;
        menu.mainmenuscript = mainMenuScript;
        menu.click = click;
        menu.exitdialoge = exitDialog;
        menu.RateUSDialog = rateDialog;
        menu.loadingFill = menuFill!;
        menu.MMCamera = camera;

        // Both classes are handled through their common base, Showroom, for the fields they share;
        // what only one of them has is set in the branches below.
        Showroom room = five ? showroomScript.AddComponent<vehicleselection1>() : showroomScript.AddComponent<VehicleSelection>();
        room.click = click;
        room.SettingsClick = click;
        room.totalEarningTxt = view.balance;
        room.lockedImage = view.lockImage;
        // Has to match what BuildShowroomPanel shows at the start: the first spec panel is the
        // only active one and the price label holds VehiclePrices[0].
        room.activeObjectIdx = 0;
        room.rightButton = view.right;
        room.leftButton = view.left;
        room.vehicleList = vehicles;
        // The field names count vehicles from 1 and the array from 0, so each index is one less
        // than the number in the name. Both showrooms read up to index 4, so the catalogue needs
        // at least five vehicles or the build throws.
        room.Vehicle2Price = VehiclePrices[1];
        room.Vehicle3Price = VehiclePrices[2];
        room.Vehicle4Price = VehiclePrices[3];
        room.Vehicle5Price = VehiclePrices[4];
        room.unlockDialog = view.unlockDialog;
        room.insuficientCash = view.cashDialog;
        room.Car_Specs = view.specs;
        room.vehcicleselectionPanel = showroomPanel;
        room.mainMenuPanel = mainPanel;
        room.levelSelectionPanel = levelPanel;
        room.loading = view.loading;
        room.mainMenuScript = mainMenuScript;
        room.levelSelectionScript = levelScript;
        room.vehicleSelectionScript = showroomScript;
        room.buyBtn = view.buy;

        if (room is vehicleselection1 small)
        {
            small.cameraOffset = BayCameraOffset;
            // The two nulls leave the reward dialogs' OK buttons with the empty action they were
            // built with.
            view.Bind(small.LeftFun, small.RightFun, small.NextBtnFun, small.BackButtonFun, small.UnlockYesFun, small.UnlockNoBtn, small.CashOKBtnFun, small.showAd, null, null);
        }
        else if (room is VehicleSelection large)
        {
            // The price label and the loading bar are only built when the five-vehicle setting is
            // off, which is the only way to reach this branch, so the null-forgiving marks here
            // and on view.fill hold.
            large.price = view.price!;
            large.Vehicle6Price = VehiclePrices[5];
            large.Vehicle7Price = VehiclePrices[6];
            large.Vehicle8Price = VehiclePrices[7];
            // Prices from the ninth vehicle on, as an array of its own. With exactly eight
            // vehicles it is empty; with fewer than eight, the lines above have already thrown.
            large.morePrices = VehiclePrices[8..];
            // A copy, so that a change the showroom makes to its own list cannot alter the shared
            // VehiclePrices.
            large.vehiclepricetext = (int[])VehiclePrices.Clone();
            large.rewardsuccess = view.rewardSuccess;
            large.rewardfail = view.rewardFail;
            large.LoadingFill = view.fill!;
            large.MMCamera = camera;
            // This build has no ad service: the watch-ad button logs its line, then says honestly that no video came.
            var failPanel = view.rewardFail;
            view.Bind(large.LeftFun, large.RightFun, large.NextBtnFun, large.BackButtonFun, large.UnlockYesFun, large.UnlockNoBtn, large.CashOKBtnFun,
                () => { large.showAd(); failPanel.SetActive(true); }, large.Okkk, large.okk);
        }

        levels.click = click;
        levels.levelButton = levelButtons;
        // Found by the name LevelPanelSteps gives the button. If the two names drift apart nothing
        // fails here; backButton is simply left null.
        levels.backButton = levelPanel.transform.Find("LevelBack")?.gameObject;
        levels.loading = levelLoading;
        levels.lockDialog = lockDialog;
        levels.levelSelectionPanel = levelPanel;
        levels.mainMenuScript = mainMenuScript;
        levels.mainMenuPanel = mainPanel;
        levels.levelSelectionScript = levelScript;
        levels.VehicleSelectionpanal = showroomPanel;
        levels.VehicleselectionScript = showroomScript;
        levels.LoadingFill = levelFill!;

        // Has to come before the checks for a refused level and for the player's own levels, which
        // switch the level panel on again; hiding it after them would leave an empty screen.
        showroomPanel.SetActive(false);
        levelPanel.SetActive(false);

        // The settings screen, beside the specified screens: the gear opens it over the main menu.
        var settings = SettingsPanel.Build(mainPanel, mainMenuScript);
        // A child of the main menu panel, so the gear is shown and hidden with it.
        Ui.Button(mainPanel.transform, "SettingsButton", "", Icon.Gear, Ui.Slate, settings.Open, Ui.TopRight, new Vector2(-40f, 40f), new Vector2(96f, 96f));

        // Back from a level whose file is broken: straight to the level selection, saying why.
        var refused = Ui.Dialog(overlays.transform, "LevelRefused", "LEVEL UNAVAILABLE", "", Icon.Close, Ui.Red, out var refusedCard);
        Ui.Button(refusedCard, "LevelRefusedOK", "OK", Icon.Check, Ui.Green, () => refused.SetActive(false), Ui.Bottom, new Vector2(0f, -36f), new Vector2(260f, 84f)).primary = true;
        // A refusal comes first. When there is one, TakeMyLevelsNext is not called at all in this
        // build, so the player lands on the main level board with the dialog over it.
        if (GameSession.current.TakeLevelRefusal() is { } why)
        {
            refusedCard.Find("Message")!.GetComponent<Text>()!.text = why;
            // A panel and its controller object are switched together; turning over only one of
            // them would leave a screen without its logic, or logic running for a hidden screen.
            mainMenuScript.SetActive(false);
            mainPanel.SetActive(false);
            levelPanel.SetActive(true);
            levelScript.SetActive(true);
            refused.SetActive(true);
        }
        // Back from a level of the player's own: straight to the page it was chosen on.
        else if (GameSession.current.TakeMyLevelsNext())
        {
            mainMenuScript.SetActive(false);
            mainPanel.SetActive(false);
            levelPanel.SetActive(true);
            levelScript.SetActive(true);
            // The page is found by name inside the level panel, where EditorScene.BuildMyLevels
            // was asked to build it. If the name is not found, the player is left on the ordinary
            // level board.
            levelPanel.transform.Find("MyLevelsPage")?.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Makes the menu camera with its orbit ready but not running. The object is handed to the main
    /// menu, and to the larger showroom, as MMCamera.
    /// </summary>
    static GameObject BuildCamera(bool five)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 50f;
        var animator = cam.AddComponent<Animator>();
        // The bays stand in a row, so that hall is circled from further out.
        animator.clip = five
            ? MenuCameraPath.Orbit(new Vector3(0f, 0.7f, 2f), 10f, 3.4f, 36f)
            : MenuCameraPath.Orbit(TurntableCentre + new Vector3(0f, 0.7f, 0f), 7.2f, 2.6f, 28f);
        animator.enabled = false;
        // With the animator switched off nothing else poses the camera, so the clip is sampled at
        // time 0 to put it at the start of its orbit.
        animator.clip.Sample(cam.transform, 0f);
        return cam;
    }

    /// <summary>
    /// Lays out the title, the button column and the promotion in the corner. Every handler but one
    /// is a method of the given menu, which therefore has to exist already; positions are fixed
    /// offsets from the named corner or edge.
    /// </summary>
    static void BuildMainMenuPanel(Transform panel, MainMenu menu)
    {
        Ui.Label(panel, "Title", "STUNTLINE", Ui.TopLeft, new Vector2(64f, 40f), new Vector2(640f, 110f), 96f, Ui.Gold, TextAlign.Left);
        Ui.Label(panel, "Subtitle", "EXTREME CAR STUNTS", Ui.TopLeft, new Vector2(70f, 142f), new Vector2(640f, 44f), 30f, Color.white, TextAlign.Left);

        // The buttons are stacked by hand: PLAY is 120 high, so the next starts at 146, and the
        // 90-high ones follow at 260 and 374, about 25 apart. A new or taller button means moving
        // the ones under it.
        var column = Ui.Node(panel, "Buttons", Ui.Left, new Vector2(64f, 70f), new Vector2(380f, 380f));
        Ui.Button(column.transform, "Play", "PLAY", Icon.Play, Ui.Green, menu.Play, Ui.TopLeft, Vector2.Zero, new Vector2(380f, 120f), 52f).primary = true;
        Ui.Button(column.transform, "Rate", "RATE US", Icon.Star, Ui.Orange, menu.RateUsButton, Ui.TopLeft, new Vector2(0f, 146f), new Vector2(340f, 90f), 34f);
        Ui.Button(column.transform, "MoreGames", "MORE GAMES", Icon.Globe, Ui.Blue, menu.MoreAppsButton, Ui.TopLeft, new Vector2(0f, 260f), new Vector2(340f, 90f), 34f);
        // The level editor: beside the menu's own buttons, it only switches to the editor's scene.
        Ui.Button(column.transform, "Create", "CREATE", Icon.Wrench, new Color(0.12f, 0.62f, 0.62f), () => SceneManager.LoadScene(EditorScene.Name), Ui.TopLeft, new Vector2(0f, 374f), new Vector2(340f, 76f), 32f);

        var promo = Ui.Button(panel, "Promoted", "", Icon.None, Ui.Purple, menu.inhouse, Ui.BottomRight, new Vector2(-40f, -40f), new Vector2(330f, 130f));
        // The badge and the two labels are children of the button, so they move with it.
        Ui.IconImage(promo.transform, "Badge", Icon.Trophy, Ui.Left, new Vector2(24f, 0f), new Vector2(76f, 76f), Ui.Gold);
        Ui.Label(promo.transform, "New", "NEW GAME", Ui.Left, new Vector2(116f, -22f), new Vector2(200f, 40f), 30f, Ui.Gold, TextAlign.Left);
        Ui.Label(promo.transform, "Try", "Try it free!", Ui.Left, new Vector2(116f, 20f), new Vector2(200f, 36f), 26f, Color.white, TextAlign.Left, bold: false);
        // Sits to the left of the promotion: that one reaches 40 + 330 = 370 in from the right,
        // and 394 leaves a gap of 24.
        Ui.Button(panel, "Social", "", Icon.Heart, Ui.Blue, menu.facebook, Ui.BottomRight, new Vector2(-394f, -60f), new Vector2(96f, 96f));
    }

    /// <summary>The showroom panel's parts, for wiring to whichever showroom component the scene uses.</summary>
    sealed class ShowroomView
    {
        /// <summary>
        /// The fields marked null! are all filled by BuildShowroomPanel before it returns the view.
        /// The two nullable ones, price and fill, depend on which showroom is built.
        /// </summary>
        public Text balance = null!;
        public Text? price;
        public GameObject lockImage = null!, left = null!, right = null!, buy = null!, loading = null!;
        public GameObject unlockDialog = null!, cashDialog = null!, rewardSuccess = null!, rewardFail = null!;
        public GameObject[] specs = Array.Empty<GameObject>();
        public Image? fill;
        public Button leftB = null!, rightB = null!, nextB = null!, backB = null!, buyB = null!, adB = null!;
        public Button yesB = null!, noB = null!, cashB = null!, successB = null!, failB = null!;

        /// <summary>
        /// Replaces the empty actions the buttons were built with. It is called once the showroom
        /// component exists, as the actions are that component's methods.
        /// </summary>
        public void Bind(Action leftFn, Action rightFn, Action next, Action back, Action yes, Action no, Action cash, Action ad, Action? success, Action? fail)
        {
            leftB.onClick = leftFn; rightB.onClick = rightFn; nextB.onClick = next; backB.onClick = back;
            // Buy and Next share one action, so the showroom's next handler has to deal with both
            // a vehicle that can be driven and one that is still to be bought.
            buyB.onClick = next; adB.onClick = ad; yesB.onClick = yes; noB.onClick = no; cashB.onClick = cash;
            if (success is not null) successB.onClick = success;
            if (fail is not null) failB.onClick = fail;
        }
    }

    /// <summary>
    /// Builds the panel and its dialogs without knowing which showroom class will run them, and
    /// returns the parts to be wired. The count is the number of spec panels and has to equal the
    /// number of vehicles shown.
    /// </summary>
    static ShowroomView BuildShowroomPanel(Transform panel, Transform overlays, int count, bool five)
    {
        var v = new ShowroomView();
        // Stands in as every button's action until Bind sets the real one, so that a button never
        // has a null handler.
        Action none = static () => { };

        // Top bar: back, title, balance.
        v.backB = Ui.Button(panel, "ShowroomBack", "", Icon.ArrowLeft, Ui.Slate, none, Ui.TopLeft, new Vector2(36f, 30f), new Vector2(96f, 96f));
        Ui.Label(panel, "Title", "GARAGE", Ui.Top, new Vector2(0f, 34f), new Vector2(600f, 90f), 72f, Ui.Gold);
        var pill = Ui.Panel(panel, "BalancePill", Ui.TopRight, new Vector2(-36f, 40f), new Vector2(290f, 76f), Ui.Navy.WithAlpha(0.9f), 38f);
        // The balance text carries its own "$": a coin beside it said the same thing twice.
        v.balance = Ui.Label(pill.transform, "Balance", " $ 0", Ui.Center, Vector2.Zero, new Vector2(270f, 70f), 38f, Color.white);

        // Arrows either side of the turntable's front edge, below the vehicle (at its height they covered a wheel)
        // and clear of the figures card.
        v.leftB = Ui.Button(panel, "Left", "", Icon.ArrowLeft, Ui.Orange, none, Ui.Center, new Vector2(-290f, 175f), new Vector2(100f, 100f));
        v.rightB = Ui.Button(panel, "Right", "", Icon.ArrowRight, Ui.Orange, none, Ui.Center, new Vector2(250f, 175f), new Vector2(100f, 100f));
        v.left = v.leftB.gameObject;
        v.right = v.rightB.gameObject;

        // Spec panels, one per vehicle, on the right.
        v.specs = new GameObject[count];
        for (int k = 0; k < count; k++)
        {
            v.specs[k] = SpecPanels.Build(panel, k);
            // Only the first vehicle's figures start out visible, in step with activeObjectIdx
            // being set to 0.
            v.specs[k].SetActive(k == 0);
        }

        // Lock image over the vehicle, with the buy button under it.
        var lockGo = Ui.Node(panel, "LockImage", Ui.Center, new Vector2(-20f, -20f), new Vector2(150f, 150f));
        var lockImg = Ui.Paint(lockGo, Ui.Ink.WithAlpha(0.7f), 75f, Icon.Lock);
        lockImg.iconColor = Ui.Gold;
        lockImg.outlineWidth = 5f; lockImg.outlineColor = Ui.Gold;
        // Keeps the picture out of pointer hits, so it cannot take a press meant for something
        // beneath it.
        lockImg.raycastTarget = false;
        lockGo.SetActive(false);
        v.lockImage = lockGo;
        v.buyB = Ui.Button(panel, "Buy", "BUY", Icon.Coin, Ui.Orange, none, Ui.Bottom, new Vector2(0f, -150f), new Vector2(260f, 84f), 40f);
        v.buy = v.buyB.gameObject;
        // The lock and the buy button both start hidden; the showroom gets them as lockedImage and
        // buyBtn, to show when the vehicle calls for it.
        v.buy.SetActive(false);

        // Bottom bar: watch-ad, price, next.
        v.adB = Ui.Button(panel, "WatchAd", five ? "+100 COINS" : "FREE COINS", Icon.Camera, Ui.Purple, none, Ui.BottomLeft, new Vector2(36f, -36f), new Vector2(310f, 96f), 30f);
        // Without this pill the view's price stays null, which is why only the larger showroom's
        // wiring reads it.
        if (!five)
        {
            var pricePill = Ui.Panel(panel, "PricePill", Ui.Bottom, new Vector2(0f, -40f), new Vector2(300f, 86f), Ui.Navy.WithAlpha(0.92f), 43f);
            Ui.Label(pricePill.transform, "Caption", "PRICE", Ui.Left, new Vector2(22f, 0f), new Vector2(100f, 60f), 26f, Ui.Cream, TextAlign.Left);
            Ui.IconImage(pricePill.transform, "Coin", Icon.Coin, Ui.Left, new Vector2(118f, 0f), new Vector2(50f, 50f), Ui.Gold);
            v.price = Ui.Label(pricePill.transform, "Price", VehiclePrices[0].ToString(CultureInfo.InvariantCulture), Ui.Left, new Vector2(176f, 0f), new Vector2(110f, 70f), 40f, Ui.Gold, TextAlign.Left);
        }
        v.nextB = Ui.Button(panel, "ShowroomNext", "NEXT", Icon.ArrowRight, Ui.Green, none, Ui.BottomRight, new Vector2(-36f, -36f), new Vector2(300f, 100f), 46f);
        v.nextB.primary = true;

        // Dialogs and the overlay.
        v.unlockDialog = Ui.Dialog(overlays, "UnlockDialog", "UNLOCK VEHICLE?", "Spend your coins to make this vehicle yours for good.", Icon.Lock, Ui.Orange, out var unlockCard);
        v.yesB = Ui.Button(unlockCard, "UnlockYes", "YES", Icon.Check, Ui.Green, none, Ui.Bottom, new Vector2(-150f, -36f), new Vector2(240f, 84f));
        v.noB = Ui.Button(unlockCard, "UnlockNo", "NO", Icon.Close, Ui.Red, none, Ui.Bottom, new Vector2(150f, -36f), new Vector2(240f, 84f));
        // The focused answer is the one that spends nothing, so a stray Enter does not buy a
        // vehicle.
        v.noB.primary = true;
        v.cashDialog = Ui.Dialog(overlays, "InsufficientCash", "NOT ENOUGH COINS", "Finish levels to earn coins, then come back for this one.", Icon.Coin, Ui.Red, out var cashCard);
        v.cashB = Ui.Button(cashCard, "CashOK", "OK", Icon.Check, Ui.Green, none, Ui.Bottom, new Vector2(0f, -36f), new Vector2(260f, 84f));
        v.cashB.primary = true;
        v.rewardSuccess = Ui.Dialog(overlays, "RewardSuccess", "REWARD!", "You earned 50 coins. Spend them in the garage.", Icon.Trophy, Ui.Green, out var successCard);
        v.successB = Ui.Button(successCard, "RewardSuccessOK", "OK", Icon.Check, Ui.Green, none, Ui.Bottom, new Vector2(0f, -36f), new Vector2(260f, 84f));
        v.successB.primary = true;
        v.rewardFail = Ui.Dialog(overlays, "RewardFail", "NO REWARD", "No video is available right now. Finish levels to earn 150 coins each!", Icon.Close, Ui.Red, out var failCard);
        v.failB = Ui.Button(failCard, "RewardFailOK", "OK", Icon.Check, Ui.Slate, none, Ui.Bottom, new Vector2(0f, -36f), new Vector2(260f, 84f));
        v.failB.primary = true;
        v.loading = Ui.Loading(overlays, "ShowroomLoading", "Tip: heavier vehicles shrug off crashes, light ones fly further.", !five, out v.fill);
        return v;
    }

    /// <summary>The level selection's board into <paramref name="buttons"/>, a row of level tiles (each with its track's picture) a step.</summary>
    static IEnumerable<object?> LevelPanelSteps(Transform panel, Levelselection levels, Button[] buttons)
    {
        Ui.Button(panel, "LevelBack", "", Icon.Home, Ui.Slate, levels.BackButton, Ui.TopLeft, new Vector2(36f, 30f), new Vector2(96f, 96f));
        Ui.Label(panel, "Title", "SELECT LEVEL", Ui.Top, new Vector2(0f, 34f), new Vector2(700f, 90f), 72f, Ui.Gold);
        var board = Ui.Panel(panel, "Board", Ui.Center, new Vector2(0f, 50f), new Vector2(1040f, 520f), Ui.Navy.WithAlpha(0.88f), 36f);
        var bestLabels = new Text[buttons.Length];
        // One flat array, three stars to a level: level k, counted from 0, owns entries k * 3 to k
        // * 3 + 2, so the second level has 3, 4 and 5. LevelRecords is given it in this layout.
        var stars = new Image[buttons.Length * 3];
        // Five to a row; rows beyond three shrink to keep the board's height.
        int rows = Math.Max(3, (buttons.Length + 4) / 5);
        const float w = 184f, gapX = 14f, gapY = 28f;
        // The rows and their gaps always add up to 464, the height of three rows of 136 with two
        // gaps of 28. Three rows give h = 136; four give (464 - 84) / 4 = 95.
        float h = (3 * 136f + 2 * gapY - (rows - 1) * gapY) / rows;
        // Centre of the first tile, measured from the board's centre. Across, half of 976 less
        // half a tile gives -396; down, with three rows, -232 + 68 = -164.
        float x0 = -(5 * w + 4 * gapX) / 2f + w / 2f, y0 = -(rows * h + (rows - 1) * gapY) / 2f + h / 2f;
        for (int k = 0; k < buttons.Length; k++)
        {
            // For example k = 7, level 8, is row 1, column 2: x = -396 + 2 * 198 = 0 and, with
            // three rows, y = -164 + 164 = 0, the middle of the board.
            int row = k / 5, col = k % 5;
            // Declared inside the loop, so each tile's click handler below keeps its own number.
            // Levels count from 1, the index from 0.
            string number = (k + 1).ToString(CultureInfo.InvariantCulture);
            var go = Ui.Node(board.transform, "Level" + number, Ui.Center, new Vector2(x0 + col * (w + gapX), y0 + row * (h + gapY)), new Vector2(w, h));
            var img = Ui.Paint(go, LevelColour(row), 26f);
            img.outlineWidth = 4f; img.outlineColor = Color.white.WithAlpha(0.4f);
            // The lock badge must be the button's first child.
            var badge = Ui.Node(go.transform, "Lock", Ui.BottomRight, new Vector2(10f, 10f), new Vector2(58f, 58f));
            var badgeImg = Ui.Paint(badge, Ui.Ink, 29f, Icon.Lock);
            badgeImg.iconColor = Ui.Gold;
            badgeImg.outlineWidth = 3f; badgeImg.outlineColor = Ui.Gold;
            badgeImg.raycastTarget = false;
            // A file that does not read has no name or picture to show; choosing it says why.
            bool read = LevelLibrary.TryLoad(k + 1, out var data, out _) && data is not null;
            // The track seen from above on its ground, left of the number and the stars.
            float side = h - 62f;
            // A square whose side is the tile's height less 62, the room kept for the best label
            // above and the name below: 74 with three rows, 33 with four.
            var picture = TrackPicture.Build(go.transform, "Picture", Ui.TopLeft, new Vector2(10f, 30f), new Vector2(side, side), 10f, 4f, 4f);
            // An unreadable level still gets its tile, with a dark picture and an empty name, so
            // the tiles, the buttons and the record labels keep the same index.
            if (read) picture.Show(data!.environment.ground, UserLevelFiles.Plan(data));
            else picture.ground.color = Ui.Ink;
            // Half the width taken by the picture and its margin: the distance from the tile's
            // middle to the middle of the space beside the picture, where the three stars are
            // centred 24 apart. With a side of 74 it is 42, so they stand at 18, 42 and 66.
            float right = (side + 10f) / 2f;
            Ui.Label(go.transform, "Number", number, Ui.TopLeft, new Vector2(side + 14f, 26f), new Vector2(w - side - 20f, side - 20f), 48f, Color.white);
            for (int s = 0; s < 3; s++)
                stars[k * 3 + s] = Ui.IconImage(go.transform, "Star" + (s + 1), Icon.Star, Ui.Top, new Vector2(right - 24f + s * 24f, 30f + side - 22f), new Vector2(22f, 22f), Ui.Gold.WithAlpha(0.55f));
            // The level's own name, as its file gives it, under the picture.
            Ui.Label(go.transform, "Name", read ? data!.name : "", Ui.Bottom, new Vector2(0f, -6f), new Vector2(w - 10f, 24f), 18f, Ui.Cream, bold: false, shadow: false);
            bestLabels[k] = Ui.Label(go.transform, "Best", "", Ui.Top, new Vector2(0f, 4f), new Vector2(w - 12f, 26f), 21f, Ui.Cream);
            var b = go.AddComponent<Button>();
            b.onClick = () => levels.LoadLevel(number);
            buttons[k] = b;
            // Each tile reads its level file and builds a picture, so the work pauses after every
            // full row. A shorter last row runs straight on into what follows.
            if (col == 4) yield return null;
        }
        // The player's own levels, on a page of their own over the shipped ones.
        GameObject? mine = null;
        // The handler reads the variable when it is clicked, not now, so the button can be made
        // before the page that the next line assigns.
        Ui.Button(panel, "MyLevels", "MY LEVELS", Icon.Wrench, Ui.Purple, () => mine?.SetActive(true), Ui.TopRight, new Vector2(-36f, 40f), new Vector2(250f, 76f), 24f);
        mine = EditorScene.BuildMyLevels(panel);
        // Given its labels and stars only after the loop, when every entry of both arrays is
        // filled.
        var records = panel.gameObject.AddComponent<LevelRecords>();
        records.bestLabels = bestLabels;
        records.stars = stars;
    }

    /// <summary>
    /// The colour goes by row, not by level: 1 to 5 green, 6 to 10 blue, and all later ones orange
    /// however many rows there are.
    /// </summary>
    static Color LevelColour(int row) => row switch
    {
        0 => Ui.Green,
        1 => Ui.Blue,
        _ => Ui.Orange,
    };
}
