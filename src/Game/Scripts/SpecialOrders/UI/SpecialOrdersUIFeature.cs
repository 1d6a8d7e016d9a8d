/*
 * Builds the special-order screens of the game scene in code and wires them to the order runtime
 * and the truck. BuildGameScene looks up the runtime service, the truck and the HUD, passes them
 * to Create, shares the result, then binds the desktop key and adds two tutorial windows. Create
 * makes the views first, because the controller is configured with them, and then the panel for
 * the truck and the object with the bridges. The builders keep one order: switch the object off,
 * add and configure its components, switch it on, so that no component goes live half-wired. The
 * runtime and the truck may be null and are passed on as they are.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>The parts of the built special-order screens.</summary>
public sealed record BuiltSpecialOrdersUI(
    SpecialOrdersUIController Controller,
    SpecialOrderUIButton Button,
    SpecialOrderOverlayPanel Overlay,
    SpecialOrderSuccessWindow SuccessWindow,
    SpecialOrderExpiredWindow ExpiredWindow,
    SpecialOrderWorldSpaceUI WorldSpaceUI,
    SpecialOrdersAudioController Audio);

/// <summary>
/// The special-order screens of the game scene: the HUD button and the overlay in the HUD's root, the success and
/// expired windows on the HUD canvas, and the panel floating over the order truck (shared as <see cref="BuiltSpecialOrdersUI"/>).
/// </summary>
public sealed class SpecialOrdersUIFeature : IGameFeature
{
    /// <summary>The key that presses the order button on a desktop.</summary>
    public const KeyCode OrderKey = KeyCode.Tab;

    /// <summary>
    /// The background of the button, the overlay, both windows and the truck panel, so a change
    /// here shows on all of them.
    /// </summary>
    private static readonly Color Back = new(0.09f, 0.11f, 0.1f, 0.9f);
    private static readonly Color ClaimColor = new(0.3f, 0.58f, 0.3f);
    private static readonly Color FinishColor = new(0.45f, 0.4f, 0.3f);

    /// <summary>
    /// Works only from what the build can already find: a missing runtime service or truck goes on
    /// as null, and the screens are built all the same.
    /// </summary>
    public void BuildGameScene(SceneBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var runtime = build.Find<SpecialOrdersRuntimeService>();
        var truck = build.Find<BuiltSpecialOrderTruck>()?.Truck;
        var hud = HudCanvas.For(build);
        // The button and the overlay hang under GameUI when there is one, otherwise directly under
        // the HUD canvas. The windows and the controller use the canvas in either case.
        Component hudRoot = build.Find<GameUI>() is { } gameUi ? gameUi : hud;
        var built = build.Share(Create(hud, hudRoot, runtime, truck));
        // The clickable Button is a child of the view's object, and passing true also finds it
        // while it is inactive, which matters because the view has just been told to hide. Without
        // a Button no key is bound.
        if (built.Button.GetComponentInChildren<Button>(true)?.GetComponent<RectTransform>() is { } button)
        {
            KeyHint.Bind(build.Scene, OrderKey, button, "Tab", new Vector2(0.5f, 0f));
        }

        // Each tutorial window is shared under its own type, which is why the builder is generic.
        build.Share(CreateTutorialWindow<SpecialOrderFirstAvailableTutorialWindow>(hud, runtime, "SpecialOrderFirstAvailableTutorial_Text"));
        build.Share(CreateTutorialWindow<SpecialOrderFirstAcceptedTutorialWindow>(hud, runtime, "SpecialOrderFirstAcceptedTutorial_Text"));
    }

    /// <summary>A tutorial window of orders on the HUD, listening to <paramref name="runtime"/>.</summary>
    public static T CreateTutorialWindow<T>(HudCanvas hud, SpecialOrdersRuntimeService? runtime, string messageCode)
        where T : SpecialOrderFlagTutorialWindow, new()
    {
        // The builder returns a finished window, so it is switched off while the service is
        // assigned and then on again. Its enabling code thus runs with RuntimeService already set.
        var window = TutorialWindowBuilder.Create<T>(hud, messageCode);
        window.gameObject.SetActive(false);
        window.RuntimeService = runtime;
        window.gameObject.SetActive(true);
        return window;
    }

    /// <summary>
    /// Both HUD arguments are required, while the runtime and the truck may be null. The four views
    /// must exist before the controller, which receives them in Configure; the truck panel and the
    /// bridges depend on none of them and come last.
    /// </summary>
    public static BuiltSpecialOrdersUI Create(Component hud, Component hudRoot, SpecialOrdersRuntimeService? runtime, SpecialOrderTruckInteractable? truck)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(hudRoot);
        var button = CreateButton(hudRoot);
        var overlay = CreateOverlay(hudRoot);
        var success = CreateSuccessWindow(hud, runtime);
        var expired = CreateExpiredWindow(hud, runtime);

        // The controller has an object of its own, kept off until Configure has handed over the
        // runtime and the views.
        var go = new GameObject("SpecialOrdersUIController");
        go.transform.SetParent(hud.transform, false);
        go.SetActive(false);
        var controller = go.AddComponent<SpecialOrdersUIController>();
        controller.Configure(runtime, button, overlay, success, expired);
        go.SetActive(true);
        // These two get no HUD parent: the panel belongs to the world and the bridges draw
        // nothing.
        var world = CreateWorldSpaceUI(runtime, truck);
        var bridges = CreateBridges(runtime, truck);
        return new BuiltSpecialOrdersUI(controller, button, overlay, success, expired, world, bridges);
    }

    /// <summary>
    /// The outer object carries the canvas group and the view, and the inner Button has the same 76
    /// by 76 size, so it covers the whole of it.
    /// </summary>
    private static SpecialOrderUIButton CreateButton(Component root)
    {
        // Right of the axe's bar, under the stamina bar's infinite-stamina timer: clear of the left column's panels.
        var rect = AnchoredRect.At(root, "SpecialOrderUIButton", new Vector2(0f, 1f), new Vector2(368f, -179f), new Vector2(76f, 76f));
        rect.gameObject.SetActive(false);
        var group = rect.gameObject.AddComponent<CanvasGroup>();
        var (button, caption) = ShellWidgets.Button(rect, "Button", AnchoredRect.Centre, Vector2.Zero, new Vector2(76f, 76f), Back, 40);
        caption.text = "!";
        caption.color = ShellWidgets.AccentColor;
        var view = rect.gameObject.AddComponent<SpecialOrderUIButton>();
        view.Configure(group, button);
        // Comes after Configure, which supplies the group and the button, and before activation,
        // so the view is told to hide before it first goes live.
        view.SetVisible(false);
        rect.gameObject.SetActive(true);
        return view;
    }

    /// <summary>
    /// The overlay is assembled while its object is off, so the list and the timer inside it are
    /// also wired before they go live.
    /// </summary>
    private static SpecialOrderOverlayPanel CreateOverlay(Component root)
    {
        var rect = AnchoredRect.At(root, "SpecialOrderOverlayPanel", new Vector2(0f, 1f), new Vector2(224f, -290f), new Vector2(400f, 280f));
        rect.gameObject.SetActive(false);
        var group = rect.gameObject.AddComponent<CanvasGroup>();
        // The background takes raycasts, so a click on the panel does not fall through to what
        // lies behind it.
        ShellWidgets.Panel(rect, Back, raycast: true);
        // Shifted 20 to the left to leave room for the close button. In the 400 wide panel the
        // title ends 140 right of the middle and the button begins at 150.
        var title = ShellWidgets.Label(rect, "Title", new Vector2(0.5f, 1f), new Vector2(-20f, -28f), new Vector2(320f, 40f), 28,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var (close, closeCaption) = ShellWidgets.Button(rect, "CloseButton", new Vector2(1f, 1f), new Vector2(-28f, -28f), new Vector2(44f, 44f),
            ShellWidgets.ButtonColor, 26);
        closeCaption.text = "X";
        // Rows are fontSize + 10 high with a gap of 4, so at size 24 four rows need 4 * 34 + 3 * 4
        // = 148 of the 150 available. More rows or a larger font need a taller list.
        var lines = CreateLinesList(rect, new Vector2(0f, 14f), new Vector2(370f, 150f), 24);
        var timer = CreateTimer(rect, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(360f, 40f), 26);
        var panel = rect.gameObject.AddComponent<SpecialOrderOverlayPanel>();
        panel.Configure(group, title, close, lines, timer);
        rect.gameObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Returns the frame still switched off. The caller must add its window component, configure it
    /// and then activate the object, or the window stays invisible.
    /// </summary>
    private static (RectTransform Rect, CanvasGroup Group, Text Title) CreateWindowFrame(Component hud, string name, Vector2 size)
    {
        var rect = AnchoredRect.At(hud, name, AnchoredRect.Centre, Vector2.Zero, size);
        rect.gameObject.SetActive(false);
        var group = rect.gameObject.AddComponent<CanvasGroup>();
        ShellWidgets.Panel(rect, Back, raycast: true);
        var title = ShellWidgets.Label(rect, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(size.X - 40f, 50f), 34,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        return (rect, group, title);
    }

    private static SpecialOrderSuccessWindow CreateSuccessWindow(Component hud, SpecialOrdersRuntimeService? runtime)
    {
        var (rect, group, title) = CreateWindowFrame(hud, "SpecialOrderSuccessWindow", new Vector2(600f, 440f));
        var breakdown = CreateBreakdown(rect, new Vector2(0f, 40f));
        // Anchored to the bottom edge, 56 up, while the rewarded panel beside it is placed at
        // -164. For a height of 440 both are the same level, -220 + 56 = -164, so changing the
        // height means changing that number too.
        var (claim, claimText) = ShellWidgets.Button(rect, "ClaimButton", new Vector2(0.5f, 0f), new Vector2(-160f, 56f), new Vector2(260f, 64f),
            ClaimColor, 26);
        var rewarded = RewardedButtonPanelBuilder.Create(rect.transform, RewardedPlacementTypes.SpecialOrderRewardMultiplier, new Vector2(140f, -164f));
        var window = rect.gameObject.AddComponent<SpecialOrderSuccessWindow>();
        window.Configure(runtime, group, title, claim, claimText, rewarded, breakdown);
        rect.gameObject.SetActive(true);
        return window;
    }

    private static SpecialOrderExpiredWindow CreateExpiredWindow(Component hud, SpecialOrdersRuntimeService? runtime)
    {
        var (rect, group, title) = CreateWindowFrame(hud, "SpecialOrderExpiredWindow", new Vector2(600f, 500f));
        var lines = CreateLinesList(rect, new Vector2(0f, 120f), new Vector2(540f, 110f), 22);
        var breakdown = CreateBreakdown(rect, new Vector2(0f, -20f));
        // Level with the rewarded panel as in the success window: for a height of 500, -250 + 56 =
        // -194.
        var (finish, finishText) = ShellWidgets.Button(rect, "FinishAsIsButton", new Vector2(0.5f, 0f), new Vector2(-160f, 56f),
            new Vector2(260f, 64f), FinishColor, 26);
        var rewarded = RewardedButtonPanelBuilder.Create(rect.transform, RewardedPlacementTypes.SpecialOrderTimeExtension, new Vector2(140f, -194f));
        var window = rect.gameObject.AddComponent<SpecialOrderExpiredWindow>();
        window.Configure(runtime, group, title, lines, breakdown, finish, finishText, rewarded);
        rect.gameObject.SetActive(true);
        return window;
    }

    /// <summary>
    /// Makes four rows of a label and a value. The parent must still be switched off, as it is in
    /// both windows, because the view is configured only after it has been added.
    /// </summary>
    private static SpecialOrderRewardBreakdownView CreateBreakdown(RectTransform parent, Vector2 position)
    {
        var rect = AnchoredRect.At(parent, "RewardBreakdown", AnchoredRect.Centre, position, new Vector2(520f, 176f));
        var texts = new Text[8];
        for (var row = 0; row < 4; row++)
        {
            // Rows are 44 apart and centred on the rect: 66, 22, -22 and -66, which fills the
            // height of 176. The last row takes the accent colour.
            var y = 66f - row * 44f;
            var color = row == 3 ? ShellWidgets.AccentColor : ShellWidgets.TextColor;
            // A row's label goes to the even index and its value to the odd one after it, so row 2
            // fills texts[4] and texts[5].
            texts[row * 2] = ShellWidgets.Label(rect, "Label" + row, AnchoredRect.Centre, new Vector2(-110f, y), new Vector2(300f, 40f), 26,
                TextAnchor.MiddleLeft, color);
            texts[row * 2 + 1] = ShellWidgets.Label(rect, "Value" + row, AnchoredRect.Centre, new Vector2(170f, y), new Vector2(180f, 40f), 26,
                TextAnchor.MiddleRight, color);
        }

        var view = rect.gameObject.AddComponent<SpecialOrderRewardBreakdownView>();
        // Configure takes the texts as label and value pairs from the top row down, the order in
        // which the loop filled the array.
        view.Configure(texts[0], texts[1], texts[2], texts[3], texts[4], texts[5], texts[6], texts[7]);
        return view;
    }

    /// <summary>
    /// Builds an empty list and the row it uses as a template. Callers pass a parent that is
    /// switched off, so both are wired before they go live.
    /// </summary>
    private static SpecialOrderLinesListView CreateLinesList(RectTransform parent, Vector2 position, Vector2 size, int fontSize)
    {
        var rect = AnchoredRect.At(parent, "LinesList", AnchoredRect.Centre, position, size);
        var items = rect.gameObject.AddComponent<VerticalLayoutGroup>();
        items.spacing = 4f;
        // With both height options off, rows keep the height of the template instead of being
        // stretched to fill the list.
        items.childControlHeight = false;
        items.childForceExpandHeight = false;

        // The template is a sibling of the list, not a child, so the layout group does not count
        // it as a row, and it is switched off so it is not drawn.
        var template = AnchoredRect.At(parent, "LineTemplate", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X, fontSize + 10f));
        template.gameObject.SetActive(false);
        // The two labels split the row without overlap: three quarters for the resource, centred
        // at 0.375, and one quarter for the progress. A width of 370 gives 277.5 and 92.5.
        var resource = ShellWidgets.Label(template, "Resource", new Vector2(0f, 0.5f), new Vector2(size.X * 0.375f, 0f),
            new Vector2(size.X * 0.75f, fontSize + 8f), fontSize, TextAnchor.MiddleLeft, ShellWidgets.TextColor);
        var progress = ShellWidgets.Label(template, "Progress", new Vector2(1f, 0.5f), new Vector2(-size.X * 0.125f, 0f),
            new Vector2(size.X * 0.25f, fontSize + 8f), fontSize, TextAnchor.MiddleRight, ShellWidgets.AccentColor);
        var row = template.gameObject.AddComponent<SpecialOrderLineItemView>();
        row.ResourceText = resource;
        row.ProgressText = progress;

        var list = rect.gameObject.AddComponent<SpecialOrderLinesListView>();
        list.ItemsRoot = rect.transform;
        list.ItemTemplate = row;
        return list;
    }

    /// <summary>
    /// The view sits on the text's own object. TimerText is set after the component is added, so
    /// the parent has to be inactive at this point, as it is in both callers.
    /// </summary>
    private static SpecialOrderTimerView CreateTimer(Component parent, Vector2 anchor, Vector2 position, Vector2 size, int fontSize)
    {
        var text = ShellWidgets.Label(parent, "Timer", anchor, position, size, fontSize, TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var timer = text.gameObject.AddComponent<SpecialOrderTimerView>();
        timer.TimerText = text;
        return timer;
    }

    /// <summary>The pointers, thoughts, analytics and sounds of orders, on one object.</summary>
    private static SpecialOrdersAudioController CreateBridges(SpecialOrdersRuntimeService? runtime, SpecialOrderTruckInteractable? truck)
    {
        // Without a truck the zone is null as well, and the bridges below receive that null.
        var zone = truck?.ReceiverZone;
        var go = new GameObject("Special order bridges");
        // One object holds all the bridges, so switching it on at the end starts them together,
        // each already configured.
        go.SetActive(false);
        go.AddComponent<SpecialOrderRequesterPointerBridge>().Configure(runtime, truck);
        go.AddComponent<SpecialOrderCarryableHintsBridge>().Configure(runtime, truck);
        go.AddComponent<SpecialOrderReceiverThoughtsBridge>().ReceiverZone = zone;
        go.AddComponent<SpecialOrdersAnalyticsBridge>().Configure(runtime, zone);
        // The timer sound gets a source of its own at half volume, which the audio controller
        // receives; the other sounds are handed over as bare clips.
        var loop = go.AddComponent<AudioSource>();
        loop.clip = SoundLibrary.Get(SpecialOrderSounds.TimerLoop);
        loop.volume = 0.5f;
        var audio = go.AddComponent<SpecialOrdersAudioController>();
        // The five clips have the same type, so a swapped pair would compile and play the wrong
        // sound. The order is accepted order, accepted carryable, rejected carryable, expired,
        // completed.
        audio.Configure(runtime, zone, loop, SoundLibrary.Get(SpecialOrderSounds.OrderAccepted), SoundLibrary.Get(SpecialOrderSounds.CarryableAccepted),
            SoundLibrary.Get(SpecialOrderSounds.CarryableRejected), SoundLibrary.Get(SpecialOrderSounds.OrderExpired),
            SoundLibrary.Get(SpecialOrderSounds.OrderCompleted));
        go.SetActive(true);
        return audio;
    }

    /// <summary>
    /// Uses two objects: the outer one carries the view and stays on, and the inner Panel holds
    /// everything visible. The view can therefore hide the panel without switching itself off.
    /// </summary>
    private static SpecialOrderWorldSpaceUI CreateWorldSpaceUI(SpecialOrdersRuntimeService? runtime, SpecialOrderTruckInteractable? truck)
    {
        var go = new GameObject("SpecialOrderWorldSpaceUI", typeof(RectTransform));
        go.SetActive(false);
        var panelRoot = new GameObject("Panel", typeof(RectTransform));
        panelRoot.transform.SetParent(go.transform, false);
        // Brings canvas units down to world size: 420 by 260 becomes about 2.52 by 1.56 world
        // units.
        panelRoot.transform.localScale = new Vector3(0.006f);
        var canvas = panelRoot.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        panelRoot.GetComponent<RectTransform>()!.sizeDelta = new Vector2(420f, 260f);
        ShellWidgets.Panel(AnchoredRect.Fill(canvas, "Back"), Back, raycast: false);
        var status = ShellWidgets.Label(canvas, "Status", new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(400f, 40f), 28,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var lines = CreateLinesList(canvas.GetComponent<RectTransform>()!, new Vector2(0f, 6f), new Vector2(390f, 140f), 24);
        var timer = CreateTimer(canvas, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(400f, 40f), 26);
        var view = go.AddComponent<SpecialOrderWorldSpaceUI>();
        view.Configure(runtime, truck, panelRoot, lines, timer, status);
        // The panel is switched off before the outer object goes on, so nothing is drawn until the
        // view shows it.
        panelRoot.SetActive(false);
        go.SetActive(true);
        return view;
    }
}
