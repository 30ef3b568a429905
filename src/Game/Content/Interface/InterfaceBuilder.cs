/*
 * Lays out all widgets of the game scene in code and connects them to the components that run
 * them. Build makes one canvas, creates the UIManager first and adds it to the scene near the end,
 * and in between the private builders fill its fields with the panels, texts and launchers they
 * make. Click handlers lead from the buttons to UIManager, the settings handler, the skin panel
 * handler or GameManager. Drawing order follows creation order, so the sequence of calls in Build
 * is also the layering on screen. AudioCatalog reads the clip list that BuildAudio hands to the
 * AudioManager, and falls back to silent clips when the list can't be read.
 */
using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Audio;
using DoughDash.Engine.Core;
using DoughDash.Engine.UI;
using DoughDash.Game.Content.Interface;
using DoughDash.Game.Level;
using DoughDash.Game.UI;
using DoughDash.Monetization.Ads;
using static DoughDash.Game.Content.Interface.UiKit;

namespace DoughDash.Game.Content;

/// <summary>
/// Builds the game scene's interface: the run's counters and buttons, the upgrade panel, the win, fail,
/// settings, skin and loading panels, the sound manager, and the coin launchers, and wires the world's
/// interface-facing fields.
/// </summary>
public static class InterfaceBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent, x from the left and y from the top, and offsets grow to
    /// the right and down. At(0, 110) from Top lies 110 units below the parent's upper edge, and
    /// At(0, -110) from Bottom lies 110 units above its lower edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    /// <summary>
    /// The world must be built first, because this method writes a coin launcher into
    /// world.Collector. The UIManager created here stays a plain object while the panels are made;
    /// handlers can already capture it or bind its methods, since nothing calls them before the
    /// player presses something.
    /// </summary>
    public static void Build(Scene scene, GameContent content, Palette palette, WorldRefs world)
    {
        var kit = new UiKit(scene);
        var root = kit.Canvas("Interface", sortOrder: 0);
        // The interface controller joins last: the upgrade buttons then have their first frame (which applies the
        // stored speeds and level pay) before the controller's first frame hides their panel on a fresh profile.
        var ui = new UIManager();

        BuildAudio(scene, content);
        // Joins the canvas with its toggles and crosses still unset; BuildSettingsPanel fills them
        // in later during this same build.
        var settings = root.AddComponent(new SettingsHandlerSOUND_HAPTICS());

        // ---- the run: level and cash counters, settings and retry ----
        var hud = kit.Group(root, "Hud");
        var levelPill = kit.Image(hud, "LevelPill", Top, At(-10, 110), At(360, 104), new Rgba(46, 34, 64, 200));
        // Half the pill's height of 104, which rounds both ends fully. Change the two together;
        // the cash pill follows the same rule.
        levelPill.CornerRadius = 52f;
        // Long level numbers and balances shrink to stay inside their pills.
        ui.levelText = kit.Text(hud, "LevelText", Top, At(-10, 110), At(320, 104), "LEVEL 1", 60, Cream);
        ui.levelText.ShrinkToFit = true;

        // The coin and the number share the pill without touching: measured from the right edge,
        // the pill spans -335 to -35, the coin -329 to -241 and the text -235 to -55. Widening the
        // text means moving the coin or the pill as well.
        var cashPill = kit.Image(hud, "CashPill", TopRight, At(-185, 110), At(300, 104), new Rgba(46, 34, 64, 200));
        cashPill.CornerRadius = 52f;
        // Its transform is the landing point of the coin launchers for the donut line, the win
        // panel and the skin panel, so moving this icon redirects the flights of all three.
        var counterCoin = kit.Image(hud, "CashCoin", TopRight, At(-285, 110), At(88, 88), Rgba.White, sprite: "coin");
        var cashText = kit.Text(hud, "CashText", TopRight, At(-145, 110), At(180, 100), "0", 60, Cream);
        cashText.ShrinkToFit = true;
        ProgressBar(kit, hud);

        ui.settingAndRetry = kit.Group(hud, "SettingAndRetry");
        // Panels are made last so they draw over everything; the buttons that open them find them then.
        SceneObject settingsPanel = null!;
        // The click handlers capture these two variables, not their present values, so a press
        // sees the panels assigned further down. Code that runs during the build before that
        // assignment would get null.
        SceneObject skinPanel = null!;
        kit.Button(ui.settingAndRetry, "SettingsButton", TopLeft, At(100, 110), At(120, 120), Sky, "", 40, () =>
        {
            settingsPanel.SetActive(true);
            ui.SettingOpened();
        }, icon: "gear");
        kit.Button(ui.settingAndRetry, "RetryButton", TopLeft, At(100, 250), At(120, 120), Pink, "", 40, ui.RetryButton, icon: "retry");

        // ---- start screen: tap to play, upgrades, skins ----
        var start = kit.Group(root, "StartScreen");
        var tapArea = kit.Box(start, "TapToPlay", Middle, At(0, 60), At(1080, 1000));
        // The image has zero alpha and draws nothing; it is here for its RaycastTarget, which lets
        // the whole 1080 by 1000 area take the tap.
        tapArea.AddComponent(new UIImage { Color = new Rgba(0, 0, 0, 0), RaycastTarget = true });
        var tap = tapArea.AddComponent(new TapToPlay());
        // The finger that goes down here steers from its first drag; the run still starts when it lifts.
        tapArea.AddComponent(new UIButton { LetsDragsThrough = true }).AddListener(tap.Press);
        // Above the hand, outlined so it reads over the bright track.
        var tapLabel = kit.Text(tapArea, "TapLabel", Middle, At(0, -250), At(900, 120), "TAP TO PLAY", 96, Cream);
        tapLabel.Outline = Ink;
        tapLabel.OutlineWidth = 6f;
        var dragHint = kit.Text(tapArea, "DragHint", Middle, At(0, -150), At(900, 80), "drag left and right to steer", 46, Cream);
        dragHint.Outline = Ink;
        dragHint.OutlineWidth = 4f;
        // The swipe: a dotted track with the hand sweeping along it.
        for (var d = -4; d <= 4; d++)
            kit.Image(tapArea, $"HintDot{d + 4}", Middle, At(d * 55f, -60), At(18, 18), new Rgba(255, 255, 255, 170), ImageShape.Circle);
        // The arrow sprite points up when unrotated and positive angles turn counter-clockwise, so
        // 90 points it left and -90 points it right.
        kit.Image(tapArea, "HintArrowL", Middle, At(-300, -60), At(60, 60), Rgba.White, sprite: "arrow").Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        kit.Image(tapArea, "HintArrowR", Middle, At(300, -60), At(60, 60), Rgba.White, sprite: "arrow").Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        var hintPointer = kit.Image(tapArea, "HintPointer", Middle, At(0, 10), At(150, 150), Rgba.White, sprite: "pointer");
        tapArea.AddComponent(new SwipeHint { pointer = hintPointer.SceneObject.GetComponent<RectTransform>()! });

        ui.powerUps = kit.Group(start, "PowerUps");
        // The buttons are 310 wide and stand 345 apart, which leaves gaps of 35 and makes the row
        // span -500 to 500 around the centre. A fourth button needs new spacing.
        ui.powerUpBtn =
        [
            UpgradeButton(kit, ui.powerUps, "SpeedButton", PowerUp.Speed, "SPEED", "speed", -345, new Rgba(255, 120, 90)),
            UpgradeButton(kit, ui.powerUps, "MovementButton", PowerUp.Movement, "STEER", "hand", 0, new Rgba(90, 170, 255)),
            UpgradeButton(kit, ui.powerUps, "ProfitButton", PowerUp.Profit, "PROFIT", "cash", 345, new Rgba(80, 200, 120)),
        ];
        // A child of the power-up group, so it disappears with the upgrade buttons when the run
        // starts.
        var tutorialText = kit.Text(ui.powerUps, "PowerUpTutorial", Bottom, At(0, -470), At(900, 80), "Buy your first upgrade!", 54, Gold);
        tutorialText.Outline = Ink;
        tutorialText.OutlineWidth = 5f;
        ui.powerUpTutorial = tutorialText.SceneObject;

        // Opening reports ShopOpen(true), and the skin panel's close button reports
        // ShopOpen(false). Another way of closing the panel should go through that button, so that
        // the two calls stay paired.
        var shopButton = kit.Button(start, "ShopButton", TopLeft, At(120, 420), At(170, 170), new Rgba(180, 110, 255), "", 40, () =>
        {
            skinPanel.SetActive(true);
            ui.ShopOpen(true);
            ui.OnClickShop();
        }, icon: "donut");
        kit.Text(shopButton.SceneObject, "ShopLabel", Bottom, At(0, 30), At(200, 60), "SKINS", 40, Cream);
        // Only the parts outside the tap area need listing. TapToPlay.Press also hides its own
        // object, and the label, dots, arrows and pointer go with it as children. The array is
        // read at the press, so setting it this late is fine.
        tap.hideOnPlay = [ui.powerUps, shopButton.SceneObject];

        // ---- the donut line's coin launcher sits over the hand; coins fly to the counter ----
        var lineLauncher = kit.Box(root, "LineCoins", Bottom, At(0, -520), At(10, 10));
        // The launcher's box is a bare point with no picture of its own. This line pools 12 coins,
        // while the launchers on the win and skin panels pool 8 each.
        world.Collector.coins = CoinLauncher(kit, lineLauncher, counterCoin.Transform, 12);

        // ---- panels ----
        settingsPanel = kit.Group(root, "SettingPanel", active: false);
        // UIManager gets the same object that the settings button's handler shows, so both act on
        // one panel.
        ui.SettingPanel = settingsPanel;
        skinPanel = kit.Group(root, "SkinPanel", active: false);
        ui.skinpanel = skinPanel;
        BuildWinPanel(kit, root, ui, counterCoin.Transform);
        BuildFailPanel(kit, root, ui);
        // The two builders return their close buttons so that the keyboard shortcuts below can
        // click them.
        var closeSettings = BuildSettingsPanel(kit, settingsPanel, ui, settings);
        var closeSkins = BuildSkinPanel(kit, skinPanel, ui, palette, counterCoin.Transform);
        BuildLoadingPanel(kit, root, ui);
        // Made after the other panels, so it draws over them when opened. The returned component
        // isn't kept, because AdTestingPanel.Open finds it by searching the scene, inactive
        // objects included.
        AdTestingPanel.Build(kit, root);

        // The controller takes an array of cash texts, and the counter at the top is the one
        // entry. Give a second balance display to UIManager by adding its text here.
        ui.casText = [cashText];
        root.AddComponent(ui);
        // Escape clicks the real close buttons instead of hiding the panels, so UIManager hears of
        // the closing and the skin panel still asks for its interstitial.
        root.AddComponent(new KeyboardShortcuts { tapToPlay = tap, closeSettings = closeSettings, closeSkins = closeSkins });
    }

    /// <summary>The level's progress under the level counter: a dark track with a gold fill.</summary>
    private static void ProgressBar(UiKit kit, SceneObject hud)
    {
        // Track and fill share one centre. The fill is 14 narrower and 12 lower in height, which
        // leaves a dark rim of 7 at the ends and 6 above and below.
        var back = kit.Image(hud, "ProgressBack", Top, At(-10, 196), At(340, 30), new Rgba(46, 34, 64, 200));
        back.CornerRadius = 15f;
        var fill = kit.Image(hud, "ProgressFill", Top, At(-10, 196), At(326, 18), Gold);
        fill.CornerRadius = 9f;
        fill.Fill = FillMethod.Horizontal;
        // Starts empty; LevelProgressBar, which sits on the track's object, receives the fill
        // image to drive.
        fill.FillAmount = 0f;
        back.SceneObject.AddComponent(new LevelProgressBar { fill = fill });
    }

    /// <summary>
    /// Music and effects get separate sources, so the looping track has its own volume and clip and
    /// isn't replaced by an effect. When the catalog holds no music, the music source is still
    /// created, with a null clip.
    /// </summary>
    private static void BuildAudio(Scene scene, GameContent content)
    {
        var catalog = AudioCatalog.Load(content.ContentDirectory);
        var o = scene.CreateObject("AudioManager");
        var effects = o.AddComponent(new AudioSource());
        var musicObject = scene.CreateObject("BgMusic", o.Transform);
        var music = musicObject.AddComponent(new AudioSource { Clip = catalog.Music, Loop = true, Volume = 0.55f });
        o.AddComponent(new AudioManager { BgMusic = music, clips = catalog.Effects, soundSource = effects });
    }

    /// <summary>
    /// Builds one upgrade tile and hands its changing parts to a PowerUpButton: level text, price,
    /// the two payment icons and the tutorial pointer. The click listener is attached after that
    /// component exists, because it is one of its methods.
    /// </summary>
    private static PowerUpButton UpgradeButton(UiKit kit, SceneObject panel, string name, PowerUp kind, string title, string icon, float x, Rgba color)
    {
        var o = kit.Box(panel, name, Bottom, At(x, -250), At(310, 330));
        o.AddComponent(new UIImage { Color = color, Shape = ImageShape.RoundedRectangle, CornerRadius = 40f, RaycastTarget = true, Outline = new Rgba(255, 255, 255, 220) });
        var button = o.AddComponent(new UIButton());
        kit.Text(o, "Title", Top, At(0, 42), At(300, 60), title, 46, Rgba.White);
        kit.Image(o, "Icon", Middle, At(0, -35), At(110, 110), Rgba.White, sprite: icon);
        var level = kit.Text(o, "Level", Middle, At(0, 55), At(280, 56), "Level 01", 40, Cream);
        var price = kit.Text(o, "Price", Bottom, At(40, -50), At(160, 64), "50", 50, Rgba.White);
        level.ShrinkToFit = price.ShrinkToFit = true;
        // The coin and the advertisement icon are centred on the same spot beside the price, so
        // they are alternatives. Both are created visible here, and both go to the PowerUpButton
        // below.
        var onCoins = kit.Image(o, "OnCoins", Bottom, At(-80, -50), At(64, 64), Rgba.White, sprite: "coin").SceneObject;
        var onAd = kit.Image(o, "OnAd", Bottom, At(-80, -50), At(84, 56), Rgba.White, sprite: "ad").SceneObject;
        var tutorial = kit.Image(o, "Tutorial", Top, At(60, -70), At(150, 150), Rgba.White, sprite: "pointer").SceneObject;
        var upgrade = o.AddComponent(new PowerUpButton
        {
            powerUpType = kind,
            onAd = onAd,
            onCoins = onCoins,
            tutorial = tutorial,
            btnLvlNum = level,
            purchasePrice = price,
        });
        button.AddListener(upgrade.OnCLickBtn);
        // The advertisement icon is passed explicitly because this tile also has a child named
        // Icon, the picture of the upgrade. The lookup by name in RewardedLook would pick that
        // picture and turn it into the spinner.
        RewardedLook(button, onAd.GetComponent<UIImage>()!);
        return upgrade;
    }

    /// <summary>
    /// Puts a CoinsGenerator on the given object, with the counter's transform as the destination
    /// and the pool size as its coin total. The caller places the object where the coins should
    /// start, and stores the generator where the code that pays out can reach it.
    /// </summary>
    private static CoinsGenerator CoinLauncher(UiKit kit, SceneObject at, Transform counter, int pooled)
    {
        // The template holds a recipe: its function makes a complete coin under whatever parent it
        // is given, so a change to size, speed or curve here reaches every coin of every launcher.
        var coin = new Template("Coin", (scene, parent) =>
        {
            var o = scene.CreateObject("Coin", parent);
            // A flying coin is positioned through its transform and not by anchors, since its
            // target is a transform that lives under a different parent.
            o.AddComponent(new RectTransform { SizeDelta = At(84, 84), PlacedByTransform = true });
            // Coins cross buttons on their way to the counter; with RaycastTarget off they don't
            // catch the taps meant for those buttons.
            o.AddComponent(new UIImage { Shape = ImageShape.Sprite, Sprite = new Sprite("coin"), RaycastTarget = false });
            o.AddComponent(new MoveCoins { speed = 0.75f, Delay = 0.05f, behavior = CoinCurve });
            return o;
        });
        return at.AddComponent(new CoinsGenerator { endingPosition = counter, coin1 = coin, totalNumOfCoins = pooled });
    }

    /// <summary>Slow start, fast middle, a soft landing: coins lift off, then rush to the counter.</summary>
    private static readonly DoughDash.Engine.Tweens.Curve CoinCurve = new(
        new DoughDash.Engine.Tweens.Curve.Key(0f, 0f, 0f, 0.4f),
        new DoughDash.Engine.Tweens.Curve.Key(0.45f, 0.35f, 1.6f, 1.6f),
        new DoughDash.Engine.Tweens.Curve.Key(1f, 1f, 0.6f, 0f));

    /// <summary>
    /// Builds the hidden win panel and gives UIManager its parts: the dial's arrow, the two reward
    /// texts, the decline button and the coin launcher. The claim button goes through
    /// UIManager.RewardedCash, and declining goes through ReloadSimple.
    /// </summary>
    private static void BuildWinPanel(UiKit kit, SceneObject root, UIManager ui, Transform counter)
    {
        var panel = kit.Group(root, "WinPanel", active: false);
        ui.winPanel = panel;
        // The dimming image also takes raycasts, so taps beside the panel's buttons don't reach
        // the controls underneath. The other panels with a full background rely on the same
        // setting.
        panel.AddComponent(new UIImage { Color = Shade, RaycastTarget = true });
        kit.Text(panel, "Title", Top, At(0, 330), At(1000, 140), "LEVEL COMPLETE!", 96, Gold);

        // The dial: zones by the arrow's angle (counter-clockwise positive, 0 straight up).
        var dial = kit.Box(panel, "Dial", Top, At(0, 900), At(820, 820));
        // A white rim round the upper half, the half the arrow swings over.
        var rim = kit.Image(dial, "Rim", Middle, Vector2.Zero, At(850, 850), new Rgba(255, 255, 255, 240), ImageShape.Circle);
        // A radial fill starts at the top and runs clockwise. Half a circle turned 90 degrees
        // counter-clockwise therefore starts at the left and ends at the right, covering the upper
        // half.
        rim.Fill = FillMethod.Radial;
        rim.FillAmount = 0.5f;
        rim.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
        foreach (var (from, to, multiplier, color) in DialZones)
        {
            var zone = kit.Image(dial, $"Zone{multiplier}x", Middle, Vector2.Zero, At(800, 800), color, ImageShape.Circle);
            zone.Fill = FillMethod.Radial;
            // The fill covers the zone's share of the circle and the rotation puts its start at
            // the zone's left edge. For the 3x zone, 22 to 68 degrees, the amount is 46 / 360,
            // about 0.128, and the turn is 68, so the colour runs clockwise from 68 down to 22.
            zone.FillAmount = (to - from) / 360f;
            zone.Transform.LocalEulerAngles = new Vector3(0, 0, Wrap(to));
            var mid = (from + to) / 2f * MathF.PI / 180f;
            // Positive angles lean left and y grows downward, hence both minus signs. The 3x zone
            // has its middle at 45 degrees, which puts its label about 212 left of and 212 above
            // the hub. The names of the 2x zone and label occur twice, so a lookup by name can't
            // tell the two ends apart.
            kit.Text(dial, $"Label{multiplier}x", Middle, At(-MathF.Sin(mid) * 300f, -MathF.Cos(mid) * 300f), At(160, 80), $"{multiplier}x", 58, Rgba.White);
        }
        // Its centre lies 22 below the hub and it is 44 high, so its upper edge runs exactly along
        // the dial's base line.
        var stand = kit.Image(dial, "Stand", Middle, At(0, 22), At(900, 44), Cream);
        stand.CornerRadius = 22f;
        // The arrow turns about its foot at the hub: a needle with the arrow head at its tip.
        var arrow = kit.Box(dial, "Arrow", Middle, Vector2.Zero, At(110, 340));
        // With the pivot at the bottom centre, the foot stays on the hub at every angle. The head
        // fills the top 110 of the 340 units and the needle reaches from 60 down to the foot, so
        // the two overlap by 50 and show no gap.
        arrow.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        var needle = kit.Image(arrow, "Needle", Top, At(0, 200), At(26, 280), Ink);
        needle.CornerRadius = 13f;
        kit.Image(arrow, "Head", Top, At(0, 55), At(110, 110), Ink, sprite: "arrow");
        kit.Image(dial, "Hub", Middle, Vector2.Zero, At(90, 90), Ink, ImageShape.Circle);
        // ArrowMultiplier receives only the arrow's transform, not the zone table, which serves
        // just to paint the dial. When changing a zone's limits or multiplier, keep the painted
        // spans in step with the angles that component uses.
        ui.arrow = dial.AddComponent(new ArrowMultiplier { _rt = arrow.Transform });

        var reward = kit.Image(panel, "RewardCard", Top, At(0, 1215), At(560, 260), new Rgba(46, 34, 64, 220));
        reward.CornerRadius = 60f;
        ui.RewardCoin = kit.Text(panel, "RewardCoin", Top, At(0, 1160), At(500, 120), "5x", 100, Gold);
        kit.Image(panel, "RewardIcon", Top, At(-120, 1290), At(90, 90), Rgba.White, sprite: "coin");
        ui.levelCoin = kit.Text(panel, "LevelCoin", Top, At(40, 1290), At(300, 100), "150", 80, Cream);
        var claim = kit.Button(panel, "ClaimButton", Top, At(0, 1460), At(640, 160), Mint, "CLAIM", 70, ui.RewardedCash, icon: "ad");
        RewardedLook(claim);
        // UIManager keeps the object, not the button, because what changes later is its
        // visibility: it is built hidden, and nothing in this builder shows it again.
        ui.noThanksBtn = kit.Button(panel, "NoThanks", Top, At(0, 1640), At(460, 110), new Rgba(255, 255, 255, 60), "No, thanks", 52, ui.ReloadSimple).SceneObject;
        ui.noThanksBtn.SetActive(false);
        kit.Button(panel, "RetryOnWin", TopLeft, At(100, 110), At(120, 120), Pink, "", 40, ui.RetryButtonOnWin, icon: "retry");
        // Placed at the height of the reward icon and amount, so the coins rise from the reward
        // card towards the counter.
        var launcher = kit.Box(panel, "WinCoins", Top, At(0, 1290), At(10, 10));
        ui.coinsAnimation = CoinLauncher(kit, launcher, counter, 8);
    }

    /// <summary>(from, to] angle spans of the multiplier zones, left to right on screen: 2, 3, 5, 4, 2.</summary>
    private static readonly (float From, float To, int Multiplier, Rgba Color)[] DialZones =
    [
        (68f, 90f, 2, new Rgba(90, 170, 255)),
        (22f, 68f, 3, new Rgba(80, 200, 120)),
        (-24.8f, 22f, 5, new Rgba(255, 90, 120)),
        (-69f, -24.8f, 4, new Rgba(255, 170, 60)),
        (-90f, -69f, 2, new Rgba(90, 170, 255)),
    ];

    /// <summary>
    /// Maps a negative angle to its equal within one turn: -24.8 becomes 335.2, while 22 stays 22.
    /// It adds a single turn, which is enough for the dial's range of -90 to 90.
    /// </summary>
    private static float Wrap(float degrees) => degrees < 0 ? degrees + 360f : degrees;

    /// <summary>
    /// Builds the hidden fail panel with its three ways on: revive, skip the level, or retry. The
    /// first two carry the rewarded look, and the plain retry doesn't.
    /// </summary>
    private static void BuildFailPanel(UiKit kit, SceneObject root, UIManager ui)
    {
        var panel = kit.Group(root, "FailPanel", active: false);
        ui.failPanel = panel;
        panel.AddComponent(new UIImage { Color = Shade, RaycastTarget = true });
        kit.Text(panel, "Title", Top, At(0, 420), At(1000, 160), "OH NO!", 130, new Rgba(255, 110, 110));
        kit.Text(panel, "Subtitle", Top, At(0, 560), At(1000, 80), "All your donuts are gone", 54, Cream);
        kit.Image(panel, "SadDonut", Top, At(0, 820), At(320, 320), Rgba.White, sprite: "donut");
        // GameManager is looked up at the press, not during the build, and a press without one
        // does nothing.
        RewardedLook(kit.Button(panel, "Revive", Top, At(0, 1160), At(640, 150), Mint, "REVIVE", 66, () => GameManager.Instance?.Revive(), icon: "ad"));
        RewardedLook(kit.Button(panel, "Skip", Top, At(0, 1340), At(640, 150), Sky, "SKIP LEVEL", 60, ui.SkipLevel, icon: "ad"));
        kit.Button(panel, "Retry", Top, At(0, 1540), At(640, 150), Pink, "RETRY", 66, ui.RetryButton, icon: "retry");
        // A lost level is the moment for a large ad: the MREC at the top over the title, the banner away meanwhile.
        panel.AddComponent(new AddCaller { showBigBanner = true, BigBannerTopPosition = true, hideBanner = true });
    }

    /// <summary>
    /// Expects the settings component to be attached already and fills its three pairs of toggle
    /// and cross, one pair for each row. Returns the close button, which the Escape key clicks too.
    /// </summary>
    private static UIButton BuildSettingsPanel(UiKit kit, SceneObject panel, UIManager ui, SettingsHandlerSOUND_HAPTICS settings)
    {
        panel.AddComponent(new UIImage { Color = Shade, RaycastTarget = true });
        var card = kit.Image(panel, "Card", Middle, Vector2.Zero, At(860, 960), Cream).SceneObject;
        kit.Text(card, "Title", Top, At(0, 100), At(800, 110), "SETTINGS", 84, Ink);
        (settings.sound, settings.soundCross) = Toggle(kit, card, "Sound", "SOUND", "speaker", 300, settings.SoundButttonClicked);
        (settings.haptic, settings.hapticsCross) = Toggle(kit, card, "Haptics", "VIBRATION", "phone", 500, settings.HapticButttonClicked);
        (settings.music, settings.musicCross) = Toggle(kit, card, "Music", "MUSIC", "note", 700, settings.MusicButttonClicked);
        return kit.Button(card, "Close", Top, At(0, 880), At(400, 120), Pink, "CLOSE", 60, () =>
        {
            ui.SettingClosed();
            panel.SetActive(false);
        });
    }

    /// <summary>A toggle row: child 0 of the returned toggle is the "on" look, child 1 the "off" look; the cross lies over the icon.</summary>
    private static (Transform Toggle, Transform Cross) Toggle(UiKit kit, SceneObject card, string name, string label, string icon, float y, Action onClick)
    {
        kit.Image(card, name + "Icon", TopLeft, At(130, y), At(110, 110), Rgba.White, sprite: icon);
        var cross = kit.Image(card, name + "Cross", TopLeft, At(130, y), At(130, 130), new Rgba(230, 50, 60), sprite: "cross").SceneObject;
        // The row is built in its "on" state: the cross and the Off look are hidden and the On
        // look shows. The transforms returned at the end let the settings component change that.
        cross.SetActive(false);
        kit.Text(card, name + "Label", TopLeft, At(370, y), At(300, 90), label, 54, Ink, TextAlign.Left);
        var toggle = kit.Box(card, name + "Toggle", TopRight, At(-150, y), At(190, 100));
        toggle.AddComponent(new UIImage { Color = new Rgba(0, 0, 0, 0), RaycastTarget = true });
        toggle.AddComponent(new UIButton()).AddListener(onClick);
        // Child indexes follow creation order, so On must be made before Off, and nothing else may
        // be added to the toggle ahead of them. The ON and OFF texts are children of the looks, so
        // they don't shift the indexes.
        var on = kit.Image(toggle, "On", Middle, Vector2.Zero, At(190, 100), Mint).SceneObject;
        on.GetComponent<UIImage>()!.CornerRadius = 50f;
        kit.Text(on, "OnText", Middle, Vector2.Zero, At(190, 100), "ON", 48, Rgba.White);
        var off = kit.Image(toggle, "Off", Middle, Vector2.Zero, At(190, 100), new Rgba(170, 170, 180)).SceneObject;
        off.GetComponent<UIImage>()!.CornerRadius = 50f;
        kit.Text(off, "OffText", Middle, Vector2.Zero, At(190, 100), "OFF", 48, Rgba.White);
        off.SetActive(false);
        return (toggle.Transform, cross.Transform);
    }

    /// <summary>
    /// Builds the skin shop around one SkinPanelHandler, which is attached first and then given its
    /// previews, tabs, tile buttons and coin launcher step by step. Returns the close button for
    /// the Escape key.
    /// </summary>
    private static UIButton BuildSkinPanel(UiKit kit, SceneObject panel, UIManager ui, Palette palette, Transform counter)
    {
        panel.AddComponent(new UIImage { Color = Shade, RaycastTarget = true });
        var card = kit.Image(panel, "Card", Middle, Vector2.Zero, At(980, 1640), Cream).SceneObject;
        kit.Text(card, "Title", Top, At(0, 90), At(800, 110), "SKINS", 90, Ink);
        var handler = card.AddComponent(new SkinPanelHandler());

        // Preview of the chosen donut and hand.
        var stage = kit.Image(card, "Preview", Top, At(0, 390), At(880, 400), new Rgba(255, 224, 236)).SceneObject;
        // The previews are gathered in catalog order, so a slot in handler.donutSkins is a
        // position in SkinCatalog.DonutSkins, while the object's name carries the skin's own
        // Index. All start hidden.
        var previews = new List<SceneObject>();
        foreach (var skin in SkinCatalog.DonutSkins)
        {
            var p = kit.Box(stage, $"DonutPreview{skin.Index}", Middle, At(-220, 0), At(300, 300));
            kit.Image(p, "Dough", Middle, Vector2.Zero, At(300, 300), skin.Dough, sprite: "donut");
            kit.Image(p, "Icing", Middle, Vector2.Zero, At(250, 250), skin.Icing, sprite: "donut");
            kit.Text(p, "Name", Bottom, At(0, 10), At(300, 60), skin.Name, 40, Ink);
            p.SetActive(false);
            previews.Add(p);
        }
        handler.donutSkins = previews.ToArray();
        handler.handSkins = PreviewHand(kit, stage, palette);

        // Tabs.
        var donutTab = kit.Group(card, "DonutTab", active: false);
        var handTab = kit.Group(card, "HandTab");
        handler.skinObj = donutTab;
        handler.handObj = handTab;
        // Each mark is a child of its tab and sits where that tab's button is, so it appears and
        // disappears with the tab without any code of its own.
        SkinTiles.TabMark(kit, donutTab, Top, At(-220, 680), At(400, 110));
        SkinTiles.TabMark(kit, handTab, Top, At(220, 680), At(400, 110));
        kit.Button(card, "DonutsTabButton", Top, At(-220, 680), At(400, 110), new Rgba(255, 140, 90), "DONUTS", 52, handler.DonutSKinSelected);
        kit.Button(card, "HandsTabButton", Top, At(220, 680), At(400, 110), new Rgba(180, 110, 255), "HANDS", 52, handler.HandSKinSelected);

        var donutButtons = new List<SkinButtonHandler>();
        for (var p = 0; p < SkinCatalog.DonutSkins.Length; p++)
        {
            var skin = SkinCatalog.DonutSkins[p];
            // The two numbers have different jobs: p places the tile and gives its printed number,
            // while skin.Index is the identity its handler carries. Hands have no catalog entry
            // here, so they pass the same number for both.
            donutButtons.Add(SkinButton(kit, donutTab, handler, p, skin.Index, donut: true));
        }
        handler.Donuthandler = donutButtons.ToArray();
        var handButtons = new List<SkinButtonHandler>();
        for (var i = 0; i < SkinCatalog.HandSkinCount; i++)
            handButtons.Add(SkinButton(kit, handTab, handler, i, i, donut: false));
        handler.handHandler = handButtons.ToArray();

        RewardedLook(kit.Button(card, "AdCash", Bottom, At(-200, -110), At(420, 130), Mint, "+100", 60, handler.AdCashSkinPanel, icon: "ad"));
        // Closing reports the shop as closed and asks for an interstitial before the panel is
        // hidden. Escape runs this same handler.
        var close = kit.Button(card, "Close", Bottom, At(230, -110), At(360, 130), Pink, "CLOSE", 60, () =>
        {
            ui.ShopOpen(false);
            ui.PlayInterstitial();
            panel.SetActive(false);
        });
        // Shares the centre of the +100 button, so the coins come out of the button that earned
        // them.
        var launcher = kit.Box(card, "SkinCoins", Bottom, At(-200, -110), At(10, 10));
        handler.coinsAnim = CoinLauncher(kit, launcher, counter, 8);
        return close;
    }

    /// <summary>
    /// Makes one shop tile with its picture, number, selection ring and lock cover, and ties them
    /// to a SkinButtonHandler. For a donut, position must be a valid slot in
    /// SkinCatalog.DonutSkins, because the picture is read from there.
    /// </summary>
    private static SkinButtonHandler SkinButton(UiKit kit, SceneObject tab, SkinPanelHandler panel, int position, int index, bool donut)
    {
        const int columns = 4;
        // Tiles fill rows of four from the left, 220 apart and 190 wide, which leaves gaps of 30.
        // Position 5 gives column 1 and row 1, so its centre is at x -110 and y 1100.
        var col = position % columns;
        var row = position / columns;
        var o = kit.Box(tab, $"Skin{(donut ? "Donut" : "Hand")}{index}", Top, At(-330 + col * 220, 880 + row * 220), At(190, 190));
        o.AddComponent(new UIImage { Color = Rgba.White, Shape = ImageShape.RoundedRectangle, CornerRadius = 36f, RaycastTarget = true, Outline = new Rgba(220, 200, 230) });
        var button = o.AddComponent(new UIButton());
        if (donut) SkinTiles.Donut(kit, o, SkinCatalog.DonutSkins[position]);
        else SkinTiles.Hand(kit, o, index);
        kit.Text(o, "Number", Bottom, At(60, -26), At(60, 40), (position + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 32, Ink);
        // At 206 against the tile's 190, the ring stands out 8 units on each side.
        var selected = kit.Image(o, "Selected", Middle, Vector2.Zero, At(206, 206), Mint, ImageShape.RoundedRectangle).SceneObject;
        var selectedImage = selected.GetComponent<UIImage>()!;
        // A ring only: a fill over the picture would tint it away from the preview.
        selectedImage.Color = new Rgba(0, 0, 0, 0);
        selectedImage.Outline = Mint;
        selectedImage.OutlineWidth = 10f;
        kit.Image(selected, "Check", TopRight, At(-26, 26), At(60, 60), Mint, sprite: "check");
        selected.SetActive(false);
        var purchase = kit.Box(o, "Locked", Middle, Vector2.Zero, At(190, 190));
        // The cover lies over the tile's button, so it must not take raycasts; otherwise a locked
        // skin couldn't be tapped to get it.
        purchase.AddComponent(new UIImage { Color = new Rgba(40, 30, 60, 110), Shape = ImageShape.RoundedRectangle, CornerRadius = 36f, RaycastTarget = false });
        // The lock in a corner, so the skin's own look still shows under the dimming.
        kit.Image(purchase, "Lock", TopLeft, At(40, 40), At(60, 60), Rgba.White, sprite: "lock");
        var adBadge = kit.Image(purchase, "Ad", Bottom, At(0, -30), At(70, 46), Rgba.White, sprite: "ad");
        var skin = o.AddComponent(new SkinButtonHandler { skinPanelHandler = panel, selected = selected, purchase = purchase, index = index, donut = donut, hand = !donut });
        button.AddListener(skin.OnClickPurchase);
        // The badge is passed explicitly because it is named Ad and sits inside the lock cover,
        // where a search for a child named Icon wouldn't find it. As part of the cover, it is
        // hidden together with the lock.
        RewardedLook(button, adBadge);
        return skin;
    }

    /// <summary>The preview hand: drawn from interface shapes whose colours follow the shared hand and nail materials.</summary>
    private static HandManager PreviewHand(UiKit kit, SceneObject stage, Palette palette)
    {
        var hand = kit.Box(stage, "PreviewHand", Middle, At(210, 10), At(300, 360));
        // The same shared materials as the runner's hands: dressing the preview dresses them too.
        var looks = new WorldLooks(palette);
        var skin = looks.HandSkin;
        var nail = looks.HandNail;
        var skinImages = new List<UIImage>
        {
            kit.Image(hand, "Palm", Middle, At(0, 60), At(200, 200), HandModel.DefaultSkin),
        };
        var nailImages = new List<UIImage>();
        float[] fingerX = [-72, -24, 24, 72];
        float[] fingerLength = [120, 150, 145, 115];
        for (var f = 0; f < 4; f++)
        {
            // Each finger reaches 20 units into the palm so that no gap shows. A length of 120
            // gives a centre of -100 and a height of 160, spanning -180 to -20, while the palm's
            // top edge is at -40.
            skinImages.Add(kit.Image(hand, $"Finger{f}", Middle, At(fingerX[f], -40 - fingerLength[f] / 2f), At(44, fingerLength[f] + 40), HandModel.DefaultSkin));
        }
        var thumb = kit.Image(hand, "Thumb", Middle, At(-125, 50), At(44, 130), HandModel.DefaultSkin);
        thumb.Transform.LocalEulerAngles = new Vector3(0, 0, 35);
        skinImages.Add(thumb);
        var nails = kit.Group(hand, "Nails");
        // A nail's upper edge meets its fingertip: for the length of 120, the centre is -162 and
        // the height 36, so it starts at -180 like the finger. Changing the finger formula above
        // means changing this one.
        for (var f = 0; f < 4; f++)
            nailImages.Add(kit.Image(nails, $"Nail{f}", Middle, At(fingerX[f], -40 - fingerLength[f] - 2), At(32, 36), HandModel.WhiteNails));
        var thumbNail = kit.Image(nails, "ThumbNail", Middle, At(-150, 5), At(30, 32), HandModel.WhiteNails);
        thumbNail.Transform.LocalEulerAngles = new Vector3(0, 0, 35);
        nailImages.Add(thumbNail);

        var gold = new Rgba(255, 200, 60);
        var indexRing = kit.Image(hand, "IndexFingerRing", Middle, At(-72, -60), At(56, 18), gold, ImageShape.Rectangle).SceneObject;
        var thumbRing = kit.Image(hand, "ThumbRing", Middle, At(-118, 40), At(56, 18), gold, ImageShape.Rectangle).SceneObject;
        var lower = kit.Image(hand, "LowerBangle", Middle, At(0, 175), At(210, 26), new Rgba(120, 220, 255), ImageShape.RoundedRectangle).SceneObject;
        var upper = kit.Image(hand, "UpperBangle", Middle, At(0, 140), At(210, 22), gold, ImageShape.RoundedRectangle).SceneObject;
        // Three entries, as in the runner's HandModel, so a tattoo number valid for one
        // HandManager is valid for the other. The pictures differ between the two models.
        var tattoos = new[]
        {
            kit.Image(hand, "Tattoo1", Middle, At(-40, 40), At(50, 50), new Rgba(60, 60, 120), sprite: "star").SceneObject,
            kit.Image(hand, "Tattoo2", Middle, At(40, 90), At(44, 44), new Rgba(60, 60, 120), sprite: "star").SceneObject,
            kit.Image(hand, "Tattoo3", Middle, At(20, 20), At(36, 36), new Rgba(60, 60, 120), sprite: "bolt").SceneObject,
        };
        // Jewellery and tattoos start hidden, as on the runner's hand, and are shown through the
        // HandManager below.
        foreach (var piece in new[] { indexRing, thumbRing, lower, upper }) piece.SetActive(false);
        foreach (var t in tattoos) t.SetActive(false);

        // One MaterialTint follows one material, so skin and nails need one each. The tint
        // rewrites the colours every frame, so the starting colours given to the images above last
        // only until its first frame, and setting an image's colour directly has no lasting
        // effect.
        hand.AddComponent(new MaterialTint { material = skin, images = skinImages.ToArray() });
        hand.AddComponent(new MaterialTint { material = nail, images = nailImages.ToArray() });
        return hand.AddComponent(new HandManager
        {
            Nails = nails,
            Tattos = tattoos,
            defaultHandColor = HandModel.DefaultSkin,
            whitNailColor = HandModel.WhiteNails,
            redNailColor = HandModel.RedNails,
            ChangedHandColor = HandModel.ChangedSkin,
            handMaterial = skin,
            nailMaterial = nail,
            lowerBangle = lower,
            UpperBangle = upper,
            ThumbRing = thumbRing,
            IndexFingerRing = indexRing,
        });
    }

    /// <summary>
    /// Builds the hidden loading panel with two timed parts, the LoadingManager's bar and the
    /// advertisement overlay's rolling donut. Both take their time from the one constant below, so
    /// change the duration there.
    /// </summary>
    private static void BuildLoadingPanel(UiKit kit, SceneObject root, UIManager ui)
    {
        var panel = kit.Group(root, "LoadingPanel", active: false);
        ui.loadingPanel = panel;
        panel.GetComponent<RectTransform>();
        panel.AddComponent(new UIImage { Color = new Rgba(255, 214, 228), RaycastTarget = true });
        kit.Image(panel, "Logo", Middle, At(0, -300), At(360, 360), Rgba.White, sprite: "donut");
        kit.Text(panel, "Title", Middle, At(0, -40), At(1000, 140), "DOUGH DASH", 110, Pink);
        kit.Text(panel, "Loading", Middle, At(0, 260), At(800, 80), "Loading...", 56, Ink);
        kit.Image(panel, "BarBack", Middle, At(0, 360), At(760, 60), new Rgba(255, 255, 255, 200));
        var fill = kit.Image(panel, "Bar", Middle, At(0, 360), At(740, 44), Pink);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        const float loadingTime = 1.2f;
        panel.AddComponent(new LoadingManager { fill = fill, loadingTime = loadingTime, gameplay = true });

        // The package's MREC overlay rolls a donut along the bar. Its bar is timed to be full just after the
        // reload (0.95 of its time scale), so the MREC stays over the load and the next scene's start hides it;
        // a load that runs late still gets it hidden when the bar is full.
        var overlay = kit.Group(panel, "MrecLoadingScreen");
        // The zero-size track sits at the right end of the 740-wide bar, at x 370. The roller's
        // offset of -740 thus puts it at the left end, and an offset of 0 would be the right end.
        // A change to the bar's width must be repeated in both numbers.
        var track = kit.Box(overlay, "Track", Middle, At(370, 360), At(0, 0));
        var roller = kit.Image(track, "Roller", Middle, At(-740, 0), At(84, 84), Rgba.White, sprite: "donut");
        // With a loading time of 1.2, splashTime is about 1.333, and 0.95 of that is about 1.267,
        // a little after the 1.2 at which the bar is full. Dividing by 0.95 or more would lose
        // that margin.
        overlay.AddComponent(new MrecLoadingScreen
        {
            loadingFillRT = roller.SceneObject.GetComponent<RectTransform>()!,
            splashTime = loadingTime / 0.9f,
            showMrec = true,
        });
        panel.SetActive(false);
    }

    /// <summary>A rewarded button's advertisement icon turns into a spinner while no rewarded advertisement is ready.</summary>
    private static void RewardedLook(UIButton button, UIImage? icon = null)
    {
        // Without an explicit icon, the button's child named Icon is used. A button that has
        // neither is left as it is: it still works, but shows no sign of whether an advertisement
        // is ready.
        icon ??= button.SceneObject.FindChild("Icon")?.GetComponent<UIImage>();
        if (icon is null) return;
        button.SceneObject.AddComponent(new RewardedAdButton
        {
            adIconImage = icon,
            useSameColor = true,
            clockWiseLoadingIconRotation = true,
            recheckingTime = 1f,
        });
    }
}

/// <summary>The game's sounds, listed in content/audio/clips.json: the music and the seventeen effects in their fixed order.</summary>
public sealed class AudioCatalog
{
    /// <summary>
    /// The least number of effects in a catalog that Load returns. Shorter lists are filled up to
    /// it, and longer ones are kept whole.
    /// </summary>
    public const int EffectCount = 17;

    /// <summary>
    /// Null when the list names no music or couldn't be read, so users of the catalog must allow
    /// for a game without a track.
    /// </summary>
    public AudioClip? Music { get; init; }
    public AudioClip[] Effects { get; init; } = [];

    /// <summary>
    /// Reads the clip list without letting a bad file stop the scene from building: a missing,
    /// unreadable or malformed file, or a value of the wrong JSON type, ends in a logged error and
    /// a silent catalog. Only the list is read here; the audio files themselves aren't opened.
    /// </summary>
    public static AudioCatalog Load(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, "audio", "clips.json");
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var rootEl = doc.RootElement;
            // Clip paths start at the audio folder and leave out contentDirectory, unlike the path
            // of the list itself. A missing or null "music" gives no track, whereas a number there
            // throws and makes the whole catalog silent, effects included.
            var music = rootEl.TryGetProperty("music", out var m) && m.GetString() is { } mf ? new AudioClip("music", Path.Combine("audio", mf)) : null;
            var effects = new List<AudioClip>();
            if (rootEl.TryGetProperty("effects", out var list))
                foreach (var e in list.EnumerateArray())
                    if (e.GetString() is { } f) effects.Add(new AudioClip(Path.GetFileNameWithoutExtension(f), Path.Combine("audio", f)));
            // A wrong count is only a warning. With 15 files listed, missing-15 and missing-16 are
            // appended with empty paths, so positions 0 to 16 exist and the listed effects keep
            // their places.
            if (effects.Count != EffectCount)
                DoughDash.Engine.Diagnostics.Log.Warning($"{path}: effects: expected {EffectCount} files, found {effects.Count}");
            while (effects.Count < EffectCount) effects.Add(new AudioClip($"missing-{effects.Count}", ""));
            return new AudioCatalog { Music = music, Effects = effects.ToArray() };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            DoughDash.Engine.Diagnostics.Log.Error($"{path}: {e.Message}; the game runs without sound");
            // Builds the full set of 17 named clips with empty paths, so code that picks an effect
            // by position finds an entry here too. Music stays null.
            var silent = new AudioClip[EffectCount];
            for (var i = 0; i < EffectCount; i++) silent[i] = new AudioClip($"missing-{i}", "");
            return new AudioCatalog { Effects = silent };
        }
    }
}
