/*
 * Fits the booster UI into a HUD and board that already exist, swapping the HUD's placeholder
 * panels and the board's combo displays for working ones. Build is the entry point, and its order
 * matters because later steps use what earlier ones return: the ticket pill is the target of the
 * coin fly-in, and the fly-in is handed to the level-complete panel. Objects with references to
 * fill are created inactive, given their components and fields, and then either activated or left
 * hidden until play needs them. No mutable static state is kept; the results live in fields of the
 * board, the HUD and the new components.
 */
using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.AdPacing;
using Sandspan.Game.Audio;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;
using static Sandspan.Game.Hud.HudWidgets;

namespace Sandspan.Game.Scenes;

/// <summary>
/// The boosters' part of the game scene: the coin balance and the rewarded-tickets button, the
/// revive offer as the HUD's fail popup, the level-complete panel with its coin fly-in, one combo
/// display per combo level, and the shovel and random-colour buttons with their purchase panels.
/// </summary>
public static class BoostersSceneContent
{
    /// <summary>
    /// Used both for the amount given to GetTickets and for the "+50" text that pops over the pill,
    /// so changing it here keeps the two in step.
    /// </summary>
    public const int TicketsPerAd = 50;
    public const int ShovelPrice = 150;
    /// <summary>
    /// The button's lock text shows this value plus one, so 1 reads "LVL 2" and the random-colour
    /// power's 2 reads "LVL 3".
    /// </summary>
    public const int ShovelUnlockLevel = 1;
    public const int RandomColourPrice = 100;
    public const int RandomColourUnlockLevel = 2;

    /// <summary>Where combo particles burst: over the middle of the board, in world units.</summary>
    public static readonly Vec3 ComboParticlePosition = new(4.5f, 5f, 0f);

    private static readonly ColorF Gold = new(1f, 0.84f, 0.28f, 1f);
    private static readonly ColorF Secondary = new(0.8f, 0.83f, 0.9f, 1f);

    /// <summary>
    /// Needs hud.gameplayPanel to be set, because the combo and power-up steps dereference it
    /// unchecked, and board.combos to be an array, though its entries may be null. BuildCombos must
    /// run before BuildClearFeedback, which looks inside each new display for its ComboTitle child.
    /// </summary>
    public static void Build(DevaZare board, InGameMenu hud)
    {
        var t = hud.transform;
        // Without a separate panel canvas the panels fall back to the HUD's own root;
        // BuildPowerButton makes the same choice for the purchase panels.
        var panels = hud.panelCanvas ?? t;
        var (coins, counterPill) = BuildCoins(hud);

        // The slot is passed by ref, so the HUD's own field ends up holding the new panel and code
        // that opens the fail popup through it gets the revive offer.
        Replace(ref hud.gameFailPop, BoosterPanels.BuildReviveOffer(hud, board, panels).gameObject);
        // The fly-in goes over the play screen and under every panel, an ad break that opens meanwhile included.
        var fly = BuildCoinReward(t, counterPill);
        Replace(ref hud.levelComplete, BoosterPanels.BuildLevelComplete(panels, fly.gameObject).gameObject);
        board.combos = BuildCombos(hud, board);
        BuildClearFeedback(board);
        BuildPowerUps(hud, board);
        // Over the combo displays and the power buttons built after it.
        fly.transform.SetAsLastSibling();
        // Activation comes last, when the pill, buttons and panels are in place. A manager created
        // by BuildCoins wakes here with its balance label already assigned; one found in the scene
        // is switched on if it was off.
        coins.SetActive(true);
    }

    // Takes the HUD's placeholder out of the scene and puts the real panel in its place.
    private static void Replace(ref GameObject? slot, GameObject real)
    {
        // An empty slot only skips the destroy step; the assignment below happens either way.
        if (slot is not null)
        {
            EngineObject.Destroy(slot);
        }
        slot = real;
    }

    /// <summary>
    /// Three cases. A manager with a badge lends that badge as the pill. A manager without one gets
    /// a newly built pill but no new balance label. With no manager at all, a pill, a balance label
    /// and an inactive manager are made. The caller activates the manager and uses the pill as the
    /// fly-in's target.
    /// </summary>
    private static (GameObject Manager, RectTransform Pill) BuildCoins(InGameMenu hud)
    {
        // One balance per game: the settings row's badge, when the scene has it, takes the button.
        var existing = GameHost.Require().FindObjectOfType<CoinsManager>(includeInactive: true);
        // Inactive children are searched too, so a badge inside a closed panel is still found. The
        // match is by name and the first one wins; with no manager the whole chain gives null and
        // the pill is built below.
        var badge = existing?.GetComponentsInChildren<RectTransform>(includeInactive: true).FirstOrDefault(r => r.name == SettingsSceneContent.TicketBadgeName);
        RectTransform pill;
        if (badge is not null)
        {
            pill = badge;
        }
        else
        {
            var panel = Panel("TicketsPill", hud.gameplayPanel!.transform, PanelColor, 36f);
            panel.rectTransform.Place(new Vec2(1f, 0f), new Vec2(-220f, 260f), new Vec2(360f, 100f), new Vec2(0.5f, 0.5f));
            Label("TicketsCaption", panel.transform, "TICKETS", SmallText, DimText).rectTransform.Place(new Vec2(0f, 0.5f), new Vec2(24f, 0f), new Vec2(150f, 80f), new Vec2(0f, 0.5f));
            pill = panel.rectTransform;
        }

        // GetTickets sits on an object of its own rather than under the pill, so hiding the pill
        // or its panel does not deactivate it.
        var tickets = new GameObject("GetTickets").AddComponent<GetTickets>();
        tickets.ticketToAdd = TicketsPerAd;
        var plus = TextButton("GetTicketsButton", pill, "+", Gold, tickets.OnPressed);
        ((RectTransform)plus.transform).Place(new Vec2(1f, 0.5f), new Vec2(-12f, 0f), new Vec2(72f, 72f), new Vec2(1f, 0.5f));
        // Starts hidden and ignores pointer input, so it cannot block the button beneath it.
        // GetTickets receives it through ticketAnim, and PopAndHide holds the 1.5 seconds it stays
        // visible.
        var anim = Label("TicketsAnim", pill, "+" + TicketsPerAd, LargeText, Gold);
        anim.raycastTarget = false;
        anim.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, 50f), new Vec2(300f, 80f), new Vec2(0.5f, 0.5f));
        anim.gameObject.AddComponent<PopAndHide>().visibleSeconds = 1.5f;
        anim.gameObject.SetActive(false);
        tickets.ticketAnim = anim.gameObject;

        if (existing is not null)
        {
            return (existing.gameObject, pill);
        }
        var balance = Label("TicketsBalance", pill, "0", SmallText, Gold);
        balance.rectTransform.Place(new Vec2(0f, 0.5f), new Vec2(180f, 0f), new Vec2(100f, 80f), new Vec2(0f, 0.5f));
        var go = new GameObject("CoinsManager");
        // Deactivated before the component is added, so CoinsManager cannot wake while coinsText
        // is still unset.
        go.SetActive(false);
        go.AddComponent<CoinsManager>().coinsText = [balance];
        return (go, pill);
    }

    /// <summary>
    /// Returns the fly-in inactive, with its coins' start point 80 units above the centre of the
    /// parent and its end at the target pill. The caller passes it on to the level-complete panel
    /// and fixes its drawing order.
    /// </summary>
    private static CoinReward BuildCoinReward(Transform parent, RectTransform target)
    {
        var root = Node("CoinReward", parent).Stretch();
        var go = root.gameObject;
        go.SetActive(false);
        var start = Node("CoinStart", root);
        start.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 80f), new Vec2(10f, 10f));
        // The coin given to CoinReward as animatedCoinPrefab is an object in this scene, not an
        // asset. It is switched off below so that the template itself does not show, and as a
        // child of the root it is destroyed along with it.
        var template = Panel("Coin", root, Gold, 28f);
        template.raycastTarget = false;
        template.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(56f, 56f));
        Label("Mark", template.transform, "T", SmallText, new ColorF(0.55f, 0.38f, 0.05f, 1f)).rectTransform.Stretch();
        template.gameObject.SetActive(false);

        var source = go.AddComponent<AudioSource>();
        source.clip = CoinSound();
        // The source lives on the fly-in's root, so without this the chime would play as soon as
        // the root is activated.
        source.playOnAwake = false;
        // When the mixer has no group matching the game sound parameter, the group stays null and
        // no exception is thrown.
        source.outputAudioMixerGroup = AudioMixer.Game.FindMatchingGroups(AudioManager.GameSoundParameter).FirstOrDefault();
        var fly = go.AddComponent<CoinReward>();
        fly.startPosition = start;
        fly.target = target;
        fly.animatedCoinPrefab = template.gameObject;
        fly.maxCoins = 8;
        fly.coinMoveDuration = 0.45f;
        fly.coinSpread = 140f;
        fly.addDelayPerCoin = 0.08f;
        fly.easeType = Engine.Tweening.Ease.InOutQuad;
        return fly;
    }

    /// <summary>A bright two-note chime for a coin arriving at the balance.</summary>
    private static AudioClip CoinSound()
    {
        const int Rate = 22050;
        // One channel of 0.12 seconds at 22050 samples a second, which is about 2646 samples.
        var n = (int)(0.12f * Rate);
        var clip = AudioClip.Create("Coin", n, 1, Rate);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var time = i / (float)Rate;
            // The first 0.04 seconds, about 882 samples, sound at 1320 Hz and the rest at 1760 Hz,
            // a musical fourth higher.
            var f = time < 0.04f ? 1320f : 1760f;
            // A sine under a falling envelope. The factor 0.35 bounds the samples well inside -1
            // to 1; the decay leaves about 30% of that level at the note change (e^-1.2) and under
            // 3% at the end (e^-3.6), so the clip finishes close to silence.
            data[i] = MathF.Sin(2f * MathF.PI * f * time) * MathF.Exp(-time * 30f) * 0.35f;
        }
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>Over the sand and the pieces, so a clear's points read even under a held piece.</summary>
    public const int ClearLabelSortingOrder = PieceTemplates.SortingOrder + 10;

    /// <summary>The "+N" labels over cleared bands, and the combo displays' titles named by the combo.</summary>
    private static void BuildClearFeedback(DevaZare board)
    {
        // Stays inactive until the board, the labels and the titles are all assigned, so
        // ClearFeedback wakes fully wired.
        var go = new GameObject("Clear Feedback");
        go.SetActive(false);
        var feedback = go.AddComponent<ClearFeedback>();
        feedback.board = board;
        feedback.pixelsPerUnit = BoardSceneContent.PixelsPerUnit;
        feedback.labels = new TextMesh[4];
        for (var i = 0; i < feedback.labels.Length; i++)
        {
            var label = new GameObject("Clear Points " + (i + 1)).AddComponent<TextMesh>();
            label.transform.SetParent(go.transform, false);
            label.characterSize = ClearLabelSize;
            label.sortingOrder = ClearLabelSortingOrder;
            TextOutline.Add(label, ClearLabelOutlineWidth);
            feedback.labels[i] = label;
        }
        // Keeps the order of board.combos, so title k - 1 belongs to combo level k. A display
        // without a ComboTitle child holding a Text makes this throw, which is why the displays
        // from BuildCombos must already be in place.
        feedback.comboTitles = board.combos.Select(c => c.transform.Find("ComboTitle")!.GetComponent<Text>()!).ToArray();
        go.SetActive(true);
    }

    /// <summary>Character size of the "+N" labels in world units.</summary>
    public const float ClearLabelSize = 0.6f;

    /// <summary>Their dark stroke, in world units: half a grain, so they read over sand of their own colour.</summary>
    public const float ClearLabelOutlineWidth = 0.05f;

    /// <summary>
    /// Destroys the displays the board holds and returns their replacements, still inactive, with
    /// level k at index k - 1. They share one position on the gameplay panel, so two active at once
    /// would overlap.
    /// </summary>
    private static GameObject[] BuildCombos(InGameMenu hud, DevaZare board)
    {
        foreach (var old in board.combos)
        {
            if (old is not null)
            {
                EngineObject.Destroy(old);
            }
        }
        var panel = hud.gameplayPanel!.transform;
        var displays = new GameObject[GameHudLayout.ComboDisplayCount];
        for (var i = 0; i < displays.Length; i++)
        {
            var level = i + 1;
            var root = Node("Combo" + level, panel);
            root.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 300f), new Vec2(900f, 240f));
            var go = root.gameObject;
            go.SetActive(false);
            // The last display also stands for higher combos, hence its plus: level 4 reads "COMBO
            // x4" and level 5 "COMBO x5+".
            var title = Label("ComboTitle", root, "COMBO x" + level + (level == displays.Length ? "+" : string.Empty), LargeText + 16, Accent);
            title.raycastTarget = false;
            title.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -60f), new Vec2(900f, 120f), new Vec2(0.5f, 0.5f));
            var combo = go.AddComponent<Combo>();
            combo.scoreText = Label("ComboPoints", root, "+0", LargeText, TextColor);
            combo.scoreText.raycastTarget = false;
            combo.scoreText.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 60f), new Vec2(900f, 100f), new Vec2(0.5f, 0.5f));
            combo.comboItems = BuildComboItems(level, board);
            displays[i] = go;
        }
        return displays;
    }

    // One burst per colour, in the world over the board; the display shows the cleared colour's.
    private static ComboItem[] BuildComboItems(int level, DevaZare board)
    {
        var colours = BoardSceneContent.ColourIds;
        // One item fewer than there are colour ids: the last id gets no burst, just as
        // BuildPowerUps leaves it out of the colour wheel with [..^1]. Reordering ColourIds would
        // therefore change which colour is skipped in both places.
        var items = new ComboItem[colours.Length - 1];
        for (var c = 0; c < items.Length; c++)
        {
            var id = colours[c];
            // The bursts have no parent, so their position is in world units and they do not
            // switch on or off with the display; each is reached only through its ComboItem.
            var go = new GameObject("Combo" + level + " " + id + " Particles");
            go.SetActive(false);
            go.transform.position = ComboParticlePosition;
            var ps = go.AddComponent<ParticleSystem>();
            // The board's colour is read once, at build time, so a later change to a material's
            // colour does not reach a burst already made.
            ps.startColor = board.GetMaterialColor(id);
            ps.burstCount = 40;
            ps.startLifetime = 0.9f;
            ps.startSpeed = 4f;
            ps.startSpeedRandom = 2f;
            ps.startSize = 0.18f;
            ps.gravityModifier = 0.6f;
            // Lets the burst play on at normal speed while game time is slowed or stopped.
            ps.useUnscaledTime = true;
            ps.sortingOrder = 5;
            items[c] = new ComboItem { particle = go, material = id };
        }
        return items;
    }

    private static void BuildPowerUps(InGameMenu hud, DevaZare board)
    {
        var panel = hud.gameplayPanel!.transform;
        // One owner on the gameplay panel takes both generated icon textures, since they are made
        // at run time and are not assets.
        var icons = Node("PowerUpIcons", panel).gameObject.AddComponent<TextureOwner>();
        var shovel = BuildPowerButton<ShevelPowerUp>(hud, panel, "Shovel", "Shovel", icons.Own(PowerUpIcons.Shovel()), new Vec2(0f, 0f), new Vec2(100f, 415f), ShovelPrice, ShovelUnlockLevel,
            "Shovel", "Digs out every grain of one colour on the board.");
        var wheel = BoardSceneContent.ColourIds[..^1].Select(id => board.GetMaterialColor(id).ToRgba32()).ToArray();
        var mix = BuildPowerButton<RandomColorPower>(hud, panel, "RandomColour", "Mix", icons.Own(PowerUpIcons.ColourWheel(wheel)), new Vec2(1f, 0f), new Vec2(-100f, 415f), RandomColourPrice, RandomColourUnlockLevel,
            "Colour mix", "Paints every piece in the tray one colour from the board.");
        // The notices need the buttons returned above. The two are mirror images: the left one
        // spans 40 to 460 units from the left edge, the right one the same distance from the
        // right, both centred at height 630, over buttons whose tops are at 505.
        AddNotice(panel, "ShovelNotice", shovel, new Vec2(0f, 0f), new Vec2(40f, 630f), new Vec2(0f, 0.5f));
        AddNotice(panel, "RandomColourNotice", mix, new Vec2(1f, 0f), new Vec2(-40f, 630f), new Vec2(1f, 0.5f));
    }

    // Says beside the button why a press did nothing (locked, nothing to dig); hides itself.
    private static void AddNotice(Transform parent, string name, PowerUpButton power, Vec2 anchor, Vec2 position, Vec2 pivot)
    {
        var notice = Panel(name, parent, new ColorF(0.86f, 0.2f, 0.2f, 0.95f), 24f);
        notice.raycastTarget = false;
        notice.rectTransform.Place(anchor, position, new Vec2(420f, 80f), pivot);
        power.noticeText = Label("Text", notice.transform, string.Empty, SmallText, TextColor);
        power.noticeText.rectTransform.Stretch();
        notice.gameObject.AddComponent<PopAndHide>().visibleSeconds = 1.5f;
        notice.gameObject.SetActive(false);
        power.notice = notice.gameObject;
    }

    /// <summary>Side of the stock badge in the power button's top right corner.</summary>
    public const float BadgeSize = 52f;

    /// <summary>
    /// Builds one power button and its purchase panel and returns the power component, so the
    /// caller can attach a notice. The root stays inactive until every field set here is filled.
    /// Position is the button's centre relative to the anchor, and the name also prefixes the
    /// objects of the purchase panel.
    /// </summary>
    private static T BuildPowerButton<T>(InGameMenu hud, Transform parent, string name, string glyph, Texture2D iconTexture, Vec2 anchor, Vec2 position, int price, int unlock, string title, string body)
        where T : PowerUpButton, new()
    {
        var root = Panel(name + "Button", parent, PanelColor, 90f);
        root.rectTransform.Place(anchor, position, new Vec2(180f, 180f), new Vec2(0.5f, 0.5f));
        var go = root.gameObject;
        go.SetActive(false);
        var power = go.AddComponent<T>();
        power.costOfPower = price;
        power.levelToUnlock = unlock;

        // The drawn icon with the name below it; both hide behind the lock while the power is locked.
        var icon = Node("Icon", root.transform);
        icon.Place(new Vec2(0.5f, 0.5f), new Vec2(-12f, 12f), new Vec2(88f, 88f));
        var picture = icon.gameObject.AddComponent<Image>();
        picture.sprite = Sprite.Whole(iconTexture, PowerUpIcons.Size);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        var caption = Label("Name", root.transform, glyph, SmallText, TextColor);
        caption.rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -60f), new Vec2(170f, 40f));
        caption.raycastTarget = false;
        // The caption was placed relative to the button; passing true keeps it at that spot while
        // it becomes a child of the icon. Switching off power.icon then hides picture and name
        // together.
        caption.transform.SetParent(icon, true);
        power.icon = icon.gameObject;
        // Built after the icon, so it draws over it. It takes no pointer input, so a press on a
        // locked button still reaches the button and can be answered with a notice.
        var locker = Panel("Locker", root.transform, new ColorF(0.1f, 0.11f, 0.14f, 0.9f), 90f, shadow: false);
        locker.rectTransform.Stretch();
        locker.raycastTarget = false;
        // The lock texts stay left of and below the stock badge in the top right corner.
        Label("LockMark", locker.transform, "LOCKED", SmallText, DimText).rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(-8f, 12f), new Vec2(130f, 44f));
        power.locker = locker.gameObject;
        // A sibling of the locker, not its child, so it draws over the dark cover and has to be
        // shown or hidden separately.
        power.levelToUnlockText = Label("LevelToUnlock", root.transform, "LVL " + (unlock + 1), SmallText, TextColor);
        power.levelToUnlockText.rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -40f), new Vec2(170f, 44f));

        var counter = Panel("Counter", root.transform, Accent, 26f, shadow: false);
        counter.raycastTarget = false;
        counter.rectTransform.Place(new Vec2(1f, 1f), new Vec2(-4f, -4f), new Vec2(BadgeSize, BadgeSize), new Vec2(1f, 1f));
        power.counterText = Label("Count", counter.transform, "0", SmallText, new ColorF(0.1f, 0.1f, 0.12f, 1f));
        power.counterText.rectTransform.Stretch();
        power.counter = counter.gameObject;
        // Has the same corner, offset and size as the counter and is drawn after it, so it covers
        // the stock number whenever both are active. PowerUpButton gets a reference to each so it
        // can show one at a time.
        var plus = Panel("Plus", root.transform, Gold, 26f, shadow: false);
        plus.raycastTarget = false;
        plus.rectTransform.Place(new Vec2(1f, 1f), new Vec2(-4f, -4f), new Vec2(BadgeSize, BadgeSize), new Vec2(1f, 1f));
        Label("Mark", plus.transform, "+", SmallText, new ColorF(0.1f, 0.1f, 0.12f, 1f)).rectTransform.Stretch();
        power.plus = plus.gameObject;

        var button = go.AddComponent<Button>();
        button.onClick.AddListener(power.OnPressed);
        // Also sets power.notEnoughCoins, so it has to run before the button is activated below.
        power.powerUpPanel = BuildPurchasePanel(hud.panelCanvas ?? hud.transform, name, title, body, price, power);
        go.SetActive(true);
        return power;
    }

    /// <summary>
    /// Builds the panel hidden and wires its two purchase buttons straight to the power's
    /// BuyWithCoins and BuyWithAds. The price here is only text; the amount charged comes from
    /// costOfPower, which the caller sets from the same argument.
    /// </summary>
    private static GameObject BuildPurchasePanel(Transform parent, string name, string title, string body, int price, PowerUpButton power)
    {
        var backdrop = Backdrop(name + "Purchase", parent, 0.65f);
        var go = backdrop.gameObject;
        go.AddComponent<TimeRunning>().running = false;
        var card = Panel("Card", go.transform, PanelColor);
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(820f, 720f));
        var t = card.transform;
        Label("Title", t, title, LargeText, Accent).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -90f), new Vec2(760f, 100f), new Vec2(0.5f, 0.5f));
        Label("Body", t, body, SmallText, TextColor).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -230f), new Vec2(720f, 160f), new Vec2(0.5f, 0.5f));
        var buy = TextButton(name + "BuyButton", t, "BUY FOR " + price + " TICKETS", Accent, power.BuyWithCoins);
        ((RectTransform)buy.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 330f), new Vec2(620f, 120f), new Vec2(0.5f, 0.5f));
        // Sits just above the buy button: its box runs from 400 to 450 units up the card, while
        // the button's top is at 390. It starts hidden, and PopAndHide holds its 2 seconds.
        var notEnough = Label(name + "NotEnoughTickets", t, "Not enough tickets", SmallText, new ColorF(1f, 0.42f, 0.38f, 1f));
        notEnough.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 425f), new Vec2(720f, 50f), new Vec2(0.5f, 0.5f));
        notEnough.gameObject.AddComponent<PopAndHide>().visibleSeconds = 2f;
        notEnough.gameObject.SetActive(false);
        power.notEnoughCoins = notEnough.gameObject;
        var ad = TextButton(name + "AdButton", t, "WATCH AD", Secondary, power.BuyWithAds);
        ((RectTransform)ad.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 190f), new Vec2(620f, 110f), new Vec2(0.5f, 0.5f));
        // Only hides the panel; neither purchase method is called.
        var close = TextButton(name + "CloseButton", t, "NOT NOW", new ColorF(0.3f, 0.33f, 0.4f, 1f), () => go.SetActive(false));
        ((RectTransform)close.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 65f), new Vec2(360f, 80f), new Vec2(0.5f, 0.5f));
        // Depends on TextButton naming its text child "Caption"; under another name the lookup
        // gives null and the build throws here.
        close.transform.Find("Caption")!.GetComponent<Text>()!.color = TextColor;
        go.SetActive(false);
        return go;
    }
}
