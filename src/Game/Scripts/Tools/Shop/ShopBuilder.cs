/*
 * Assembles in code the object tree the Shop behaviour runs on and wires its parts together. Build
 * takes a ShopAssets and works on a switched-off root: buttons, viewport and strip come first,
 * then the card template from BuildCard, then services, tutorial targets and the shop's own
 * configuration, and only then is the root switched on. BuildCard leans on small helpers for
 * badges, bars, stat rows and the buy button. No good is listed here: Shop clones the template for
 * each good whenever it shows a category.
 */
using System.Numerics;
using Calderwynfield.Collectables;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Joystick;
using Calderwynfield.Monetization;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Tools;

/// <summary>
/// Builds the tools shop's window on a canvas of its own above the HUD: the dimmed backdrop, the category buttons
/// and the exit button at the top, and the strip of cards in a viewport that scrolls sideways; the card template
/// with its stat bars, level bar, badges, chosen mark, choose and buy buttons stays inactive under the window.
/// </summary>
public static class ShopBuilder
{
    /// <summary>
    /// The window's canvas draws above the controls (10) and below the HUD (20): the money panel and the first-play
    /// tutorial's dimming and fingers stay on top of it (the HUD hides its buttons while the shop is open).
    /// </summary>
    public const int SortingOrder = 15;

    /// <summary>Stat bars on a card.</summary>
    public const int StatRows = 5;

    /// <summary>The height of a card's stat row: the five rows end above the chosen mark.</summary>
    public const float CardStatRowHeight = 46f;

    /// <summary>
    /// Indexed by the numeric value of Rarity: BuildCard turns entry i into the background sprite
    /// for (Rarity)i, so the order must follow that enum and a new rarity needs its colour at the
    /// matching place.
    /// </summary>
    public static readonly Color[] RarityColors =
    [
        new(0.2f, 0.25f, 0.22f, 0.97f),
        new(0.18f, 0.26f, 0.38f, 0.97f),
        new(0.32f, 0.2f, 0.38f, 0.97f),
        new(0.42f, 0.32f, 0.14f, 0.97f),
    ];

    private static readonly Color BarBack = new(0.08f, 0.09f, 0.08f, 1f);
    private static readonly Color BarFill = new(0.45f, 0.8f, 0.4f, 1f);
    private static readonly Color LevelFill = new(1f, 0.8f, 0.3f, 1f);

    /// <summary>The built window.</summary>
    public sealed record Parts(Shop Shop, ShopUI UI, ShopUpgradePanel Template, ToolsShopService Service, ShopSoundSystem Sound,
        TutorialTargets Tutorial);

    /// <summary>
    /// What the first-play tutorial points at in the shop: the upgrade button's rectangle and finger, the exit's. Each
    /// object is named after the id it is bound under, as the bindings expect.
    /// </summary>
    public sealed record TutorialTargets(Transform UpgradeButton, Transform UpgradeCard, Transform UpgradeFinger, Transform ExitButton, Transform ExitFinger);

    /// <summary>
    /// Creates a new window on each call and returns it active but invisible. A null argument
    /// throws; without categories no category buttons are made, and without panel settings the
    /// default card width is used.
    /// </summary>
    public static Parts Build(ShopAssets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var go = new GameObject("ToolsShop", typeof(RectTransform));
        // The root stays off while components are added, so none is enabled half wired. Shop
        // subscribes to the exit event in OnEnable only if it already has its ShopUI; enabled
        // earlier, it would miss that subscription and the exit button would not close the shop.
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();
        var group = go.AddComponent<CanvasGroup>();
        // The window is hidden through this group rather than by switching the root off: Shop has
        // to stay enabled while closed, because it opens on events that it subscribes to in
        // OnEnable and drops in OnDisable. Blocking no raycasts, the hidden window lets clicks
        // reach what lies beneath.
        group.alpha = 0f;
        group.blocksRaycasts = false;
        group.interactable = false;

        var dim = AnchoredRect.Fill(canvas, "Dim").gameObject.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.03f, 0.02f, 0.72f);

        // Category buttons along the top, right of the HUD's money panel (it stays on top of the window), one per
        // entry of the list.
        var buttons = new List<ShopCategoryButton>();
        var categories = assets.Categories?.Categories ?? new();
        var shop = go.AddComponent<Shop>();
        for (var i = 0; i < categories.Count; i++)
        {
            var rect = AnchoredRect.At(canvas, "Category " + i, new Vector2(0f, 1f), new Vector2(600f + (i * 330f), -80f), new Vector2(310f, 84f));
            var buttonGroup = rect.gameObject.AddComponent<CanvasGroup>();
            // The outline goes in before the button so that it is drawn behind it, and begins
            // fully transparent; Shop has ShopUI update it when the category changes.
            var outlineRect = AnchoredRect.Between(rect, "Outline", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(12f, 12f));
            var outline = ShellWidgets.Panel(outlineRect, ShellWidgets.AccentColor, raycast: false);
            outline.color = outline.color.WithAlpha(0f);
            var (button, caption) = ShellWidgets.Button(rect, "Button", AnchoredRect.Centre, Vector2.Zero, new Vector2(310f, 84f), ShellWidgets.ButtonColor, 34);
            // Each handler needs its own copy, as a for loop has one variable shared by its
            // closures. With two categories both buttons would otherwise pass 2, which
            // OnCategoryButtonClick rejects as out of range, merely showing the current category
            // again.
            var index = i;
            button.onClick.AddListener(() => shop.OnCategoryButtonClick(index));
            buttons.Add(new ShopCategoryButton
            {
                Category = categories[i].Category, CanvasGroup = buttonGroup, Container = rect.gameObject, Outline = outline, Button = button, Text = caption,
            });
        }

        var (exit, exitCaption) = ShellWidgets.Button(canvas, "ExitButton", new Vector2(1f, 1f), new Vector2(-90f, -80f), new Vector2(110f, 110f),
            new Color(0.55f, 0.22f, 0.18f, 1f), 60);
        exitCaption.text = "×";

        var viewport = AnchoredRect.Between(canvas, "Viewport", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, -50f), new Vector2(0f, 740f));
        var viewportImage = viewport.gameObject.AddComponent<Image>();
        // Fully transparent, but still a surface for the pointer, so that a drag beginning between
        // two cards can reach the viewport.
        viewportImage.color = new Color(0f, 0f, 0f, 0f);
        var content = AnchoredRect.At(viewport, "Content", new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        // With the pivot on the left edge the strip grows rightwards when Shop sets its width, and
        // card positions count from that edge: with cards 340 wide and no start offset, the first
        // card's centre is at 170.
        content.pivot = new Vector2(0f, 0.5f);
        viewport.gameObject.AddComponent<ShopStripScroller>().Configure(viewport, content);

        var panelWidth = assets.PanelSettings?.GetPanelWidth() ?? ShopPanelSettings.DefaultPanelWidth;
        // The template hangs on the canvas and not in the strip, because Shop destroys every child
        // of the strip's content each time it shows a category.
        var template = BuildCard(canvas, assets, new Vector2(panelWidth, 690f));

        var service = go.AddComponent<ToolsShopService>();
        var ui = go.AddComponent<ShopUI>();
        ui.Configure(group, assets.Categories, buttons, exit);

        var soundGo = new GameObject("ShopSound");
        soundGo.transform.SetParent(go.transform, false);
        var source = soundGo.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        var sound = soundGo.AddComponent<ShopSoundSystem>();
        sound.Source = source;
        sound.UpgradeSounds = [SoundLibrary.Get(ShopSounds.Upgrade1), SoundLibrary.Get(ShopSounds.Upgrade2)];

        // The tutorial's targets: rectangles that follow the first card and its buy button, a finger beside that button, and the exit's finger.
        var upgradeAnchor = AnchoredRect.At(canvas, "Tutorial_ShopUpgradeButton", AnchoredRect.Centre, Vector2.Zero, new Vector2(340f, 88f));
        // The followers have no target yet. Shop assigns one each time it rebuilds the strip,
        // since the old cards are destroyed: the first card for the follower marked followsCard,
        // that card's buy button for the others.
        var upgradeFollower = upgradeAnchor.gameObject.AddComponent<ShopTutorialPointer>();
        upgradeFollower.Configure(Vector3.Zero, matchSize: true);
        var cardAnchor = AnchoredRect.At(canvas, "Tutorial_ShopUpgradeCard", AnchoredRect.Centre, Vector2.Zero, new Vector2(340f, 690f));
        var cardFollower = cardAnchor.gameObject.AddComponent<ShopTutorialPointer>();
        cardFollower.Configure(Vector3.Zero, matchSize: true, followsCard: true);
        // The follower sits on a holder and not on the finger itself, so the finger can be
        // switched on and off while the holder keeps its place by the button.
        var fingerHolder = AnchoredRect.At(canvas, "UpgradeFingerHolder", AnchoredRect.Centre, Vector2.Zero, new Vector2(10f, 10f));
        var fingerFollower = fingerHolder.gameObject.AddComponent<ShopTutorialPointer>();
        fingerFollower.Configure(new Vector3(-40f, -40f, 0f), matchSize: false);
        var upgradeFinger = Finger(fingerHolder, "Tutorial_Finger_Upgrade", new Vector2(18f, 18f));
        var exitRect = exit.GetComponent<RectTransform>()!;
        var exitFinger = Finger(exitRect, "Tutorial_Finger_CloseShop", new Vector2(18f, 18f));
        // Overrides the centred position given by Finger, moving it down and left of the exit
        // button. That button is not rebuilt with the strip, so this finger is simply its child
        // and needs no follower.
        exitFinger.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-80f, -80f);
        shop.ConfigureTutorialPointers(upgradeFollower, cardFollower, fingerFollower);

        // The template is listed twice because Shop takes the second entry for its cards; a list
        // of one would work only through its fallback, with a warning for each category shown.
        shop.Configure(assets.Categories, assets.PanelSettings, ui, assets.Goods, content, [template, template], service);
        go.SetActive(true);
        return new Parts(shop, ui, template, service, sound,
            new TutorialTargets(upgradeAnchor.transform, cardAnchor.transform, upgradeFinger, AnchoredRect.Fill(exitRect, "Tutorial_ShopExitButton").transform, exitFinger));
    }

    /// <summary>
    /// Offsets from a top anchor are negative and run down from the card's upper edge, those from a
    /// bottom anchor run up. Later siblings are drawn over earlier ones, so the order of creation
    /// matters.
    /// </summary>
    private static ShopUpgradePanel BuildCard(Canvas canvas, ShopAssets assets, Vector2 size)
    {
        var rect = AnchoredRect.At(canvas, "Card template", new Vector2(0f, 0.5f), Vector2.Zero, size);
        // Off from the start, so that the template is neither shown nor enabled; Shop switches on
        // each clone before initialising it.
        rect.gameObject.SetActive(false);
        var background = ShellWidgets.Panel(rect, Color.white);
        var raritySprites = RarityColors.Select((c, i) => (Sprite?)ShellWidgets.MakeRounded(48, 12f, c, "ShopCard" + (Rarity)i)).ToArray();
        background.sprite = raritySprites[0];

        var name = ShellWidgets.Label(rect, "Name", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(size.X - 30f, 50f), 32,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);

        var iconBackRect = AnchoredRect.At(rect, "IconBack", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(150f, 150f));
        var iconBack = iconBackRect.gameObject.AddComponent<Image>();
        iconBack.sprite = JoystickBuilder.DiscSprite;
        iconBack.raycastTarget = false;
        var iconRect = AnchoredRect.At(iconBackRect, "Icon", AnchoredRect.Centre, Vector2.Zero, new Vector2(120f, 120f));
        var icon = iconRect.gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        icon.sprite = ShopIcons.Axe;

        var (recommended, recommendedText) = Badge(rect, "Recommended", new Vector2(0f, 1f), new Vector2(95f, -100f), new Color(0.85f, 0.45f, 0.15f, 1f));
        var (profit, profitText) = Badge(rect, "Profit", new Vector2(1f, 1f), new Vector2(-95f, -100f), new Color(0.2f, 0.55f, 0.3f, 1f));

        // The level bar with its counter.
        var levelRect = AnchoredRect.At(rect, "Level", new Vector2(0.5f, 1f), new Vector2(0f, -262f), new Vector2(size.X - 50f, 56f));
        var levelCounter = ShellWidgets.Label(levelRect, "Counter", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(size.X - 50f, 34f), 22,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var levelFill = Bar(levelRect, new Vector2(0f, 8f), new Vector2(size.X - 50f, 14f), LevelFill);

        // The stats: one bar per row.
        var stats = AnchoredRect.At(rect, "Stats", new Vector2(0.5f, 1f), new Vector2(0f, -425f), new Vector2(size.X - 40f, 250f));
        var views = new List<ToolStatPanelUI>();
        // On the 690 high card the stats area is centred 425 below the top and is 250 high, so it
        // starts at 300. Five rows of 46 end at 530, just above the chosen mark, whose upper edge
        // is at 690 - 128 - 22 = 540. Rows of 50 would end at 550 and run into it.
        for (var i = 0; i < StatRows; i++)
        {
            views.Add(StatBar(stats, i, size.X - 40f, rowHeight: CardStatRowHeight));
        }

        var arrowRect = AnchoredRect.At(stats, "UpgradeArrow", new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(24f, 34f));
        var arrow = arrowRect.gameObject.AddComponent<Image>();
        arrow.sprite = ShopIcons.Arrow;
        arrow.color = new Color(0f, 1f, 0.03529412f, 1f);
        arrow.raycastTarget = false;
        arrowRect.gameObject.SetActive(false);

        // Chosen mark or choose button, then the buy button.
        var markRect = AnchoredRect.At(rect, "ChosenMark", new Vector2(0.5f, 0f), new Vector2(0f, 128f), new Vector2(size.X - 80f, 44f));
        ShellWidgets.Panel(markRect, new Color(0.2f, 0.45f, 0.25f, 1f), raycast: false);
        var markText = ShellWidgets.Label(AnchoredRect.Fill(markRect, "Text"), 26, TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        // Has the mark's exact place and size, so the two would cover each other if a card showed
        // both at once.
        var (choose, chooseCaption) = ShellWidgets.Button(rect, "ChooseButton", new Vector2(0.5f, 0f), new Vector2(0f, 128f), new Vector2(size.X - 80f, 44f),
            new Color(0.3f, 0.32f, 0.3f, 1f), 26);
        chooseCaption.text = Localization.Get(ShopFeature.ChooseKey);

        var buyButton = BuyButtonOn(rect, size);

        // Made after the buy button, so that when shown it covers the whole card, that button
        // included. The amount label created next is drawn above it.
        var lockRect = AnchoredRect.Fill(rect, "Lock");
        ShellWidgets.Panel(lockRect, new Color(0f, 0f, 0f, 0.6f));
        var lockText = ShellWidgets.Label(AnchoredRect.Fill(lockRect, "Text"), 30, TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        lockRect.gameObject.SetActive(false);

        var youHave = ShellWidgets.Label(rect, "YouHave", new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(size.X, 24f), 18,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);

        var panel = rect.gameObject.AddComponent<ShopUpgradePanel>();
        panel.Configure(new ShopUpgradePanel.CardParts
        {
            Lock = lockRect.gameObject, LockText = lockText, Name = name, Background = background, BackgroundRaritySprites = raritySprites, Icon = icon,
            IconRarityBg = iconBack, RaritySettings = assets.RarityColors, YouHaveAmount = youHave, ChoosenButton = choose, ChoosenMark = markRect.gameObject,
            ChoosenText = markText, UpgradePanel = levelRect.gameObject, UpgradeFiller = levelFill, UpgradeCounter = levelCounter,
            ParametersPanel = stats.gameObject, Ranges = assets.Ranges, StatViews = views, Arrow = arrow, BuyButton = buyButton,
            RecommendedPanel = recommended, RecommendedText = recommendedText, ProfitPanel = profit, ProfitText = profitText,
        });
        return panel;
    }

    /// <summary>A tutorial finger, hidden until its stage shows it: a dark disc with a pointing hand that taps.</summary>
    private static Transform Finger(RectTransform parent, string name, Vector2 swipe)
    {
        var rect = AnchoredRect.At(parent, name, AnchoredRect.Centre, Vector2.Zero, new Vector2(90f, 90f));
        rect.gameObject.SetActive(false);
        var circle = rect.gameObject.AddComponent<Image>();
        circle.sprite = JoystickBuilder.DiscSprite;
        circle.color = new Color(0f, 0f, 0f, 0.35f);
        circle.raycastTarget = false;
        var hand = ShellWidgets.Label(AnchoredRect.Fill(rect, "Hand"), 64, TextAnchor.MiddleCenter, new Color(1f, 0.86f, 0.45f));
        hand.text = "☝";
        rect.gameObject.AddComponent<Tutorial.TutorialFinger>().Swipe = swipe;
        return rect.transform;
    }

    private static (GameObject Panel, Text Text) Badge(RectTransform card, string name, Vector2 anchor, Vector2 position, Color color)
    {
        var rect = AnchoredRect.At(card, name, anchor, position, new Vector2(170f, 40f));
        ShellWidgets.Panel(rect, color, raycast: false);
        var text = ShellWidgets.Label(AnchoredRect.Fill(rect, "Text"), 20, TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        rect.gameObject.SetActive(false);
        return (rect.gameObject, text);
    }

    /// <summary>
    /// Returns only the fill, the part that changes with a value. It spans the whole track and is
    /// cut horizontally by its fill amount: 0.5 shows half the bar, with no resizing of its
    /// rectangle.
    /// </summary>
    private static Image Bar(RectTransform parent, Vector2 position, Vector2 size, Color fillColor)
    {
        var back = AnchoredRect.At(parent, "Bar", new Vector2(0.5f, 0f), position, size);
        ShellWidgets.Panel(back, BarBack, raycast: false);
        var fill = AnchoredRect.Fill(back, "Fill").gameObject.AddComponent<Image>();
        fill.sprite = ShellWidgets.RoundedSprite;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.color = fillColor;
        fill.raycastTarget = false;
        return fill;
    }

    /// <summary>One stat bar: title on the left, value on the right, the bar under them.</summary>
    public static ToolStatPanelUI StatBar(RectTransform parent, int row, float width, int fontSize = 22, float rowHeight = 50f)
    {
        // Rows stack downwards from the parent's top and are placed by their centres: with a row
        // height of 46, row 0 is at -23, row 1 at -69 and row 4 at -207.
        var rect = AnchoredRect.At(parent, "Stat " + row, new Vector2(0.5f, 1f), new Vector2(0f, -rowHeight * 0.5f - (row * rowHeight)),
            new Vector2(width, rowHeight));
        // The title takes the left 60 percent and the value the right 40, so they meet without
        // overlapping: at a width of 300 the title covers 0 to 180 and the value 180 to 300.
        var title = ShellWidgets.Label(rect, "Title", new Vector2(0f, 1f), new Vector2(width * 0.3f, -16f), new Vector2(width * 0.6f, fontSize * 1.5f), fontSize,
            TextAnchor.MiddleLeft, Color.white);
        var value = ShellWidgets.Label(rect, "Value", new Vector2(1f, 1f), new Vector2(-width * 0.2f, -16f), new Vector2(width * 0.4f, fontSize * 1.5f), fontSize,
            TextAnchor.MiddleRight, Color.white);
        var fill = Bar(rect, new Vector2(0f, 4f), new Vector2(width, 12f), BarFill);
        var view = rect.gameObject.AddComponent<ToolStatPanelUI>();
        view.Configure(title, value, fill);
        return view;
    }

    private static BuyButton BuyButtonOn(RectTransform card, Vector2 size)
    {
        var rect = AnchoredRect.At(card, "BuyButton", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(size.X - 60f, 88f));
        var background = ShellWidgets.Panel(rect, new Color(0.28f, 0.55f, 0.3f, 1f));
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = background;
        var caption = ShellWidgets.Label(rect, "Caption", new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(size.X - 80f, 44f), 30,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var price = ShellWidgets.Label(rect, "Price", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(size.X - 80f, 40f), 28,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        // Same spot as the price label, so the two are alternatives: shown together they would
        // overlap.
        var marks = AnchoredRect.At(rect, "Marks", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(200f, 30f));
        var layout = marks.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 6f;
        layout.childAlignment = TextAnchor.MiddleCenter;
        // The pattern for the marks stays off and outside the row, so that it takes no place in
        // the layout.
        var markTemplate = AnchoredRect.At(rect, "Mark", AnchoredRect.Centre, Vector2.Zero, new Vector2(28f, 28f)).gameObject.AddComponent<Image>();
        markTemplate.sprite = JoystickBuilder.DiscSprite;
        markTemplate.color = new Color(1f, 0.85f, 0.3f, 1f);
        markTemplate.gameObject.SetActive(false);
        var blockerRect = AnchoredRect.Fill(rect, "Blocker");
        var blocker = ShellWidgets.Panel(blockerRect, new Color(0.1f, 0.1f, 0.1f, 0.7f));
        blockerRect.gameObject.SetActive(false);
        var buy = rect.gameObject.AddComponent<BuyButton>();
        buy.Configure(button, background, blocker, price, caption, marks.transform, markTemplate, null, new RewardedAdIcons { AdIcon = JoystickBuilder.DiscSprite }, null);
        return buy;
    }
}

/// <summary>Everything the shop's window is built from.</summary>
public sealed class ShopAssets
{
    /// <summary>
    /// Each entry gives one button, in list order. When the list is absent, Shop reports the
    /// missing category on opening from the HUD and keeps to the one it has, axes at first.
    /// </summary>
    public ShopCategoriesList? Categories { get; init; }
    public ShopPanelSettings? PanelSettings { get; init; }
    /// <summary>
    /// In the order in which the cards appear. Null entries are allowed: Shop skips them when it
    /// picks the goods of a category.
    /// </summary>
    public IReadOnlyList<GoodData?> Goods { get; init; } = Array.Empty<GoodData?>();
    public ToolStatRangeConfig? Ranges { get; init; }
    public CollectableRarityColorsSO? RarityColors { get; init; }
}
