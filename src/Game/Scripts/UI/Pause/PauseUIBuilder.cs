/*
 * Creates one inactive root object, hangs the canvas, the widgets and a PauseUI component on it,
 * and activates it once the references are wired. Build lays out the shared frame and the left
 * column itself, then has BuildSettings and BuildAbout fill the two right-hand areas, which occupy
 * the same rectangle and are meant to be shown one at a time. Every localised text goes to
 * ConfigureText with its index into PauseUI.TextKeys, so an index here and the order of that list
 * must change together. What the menu's own buttons do is decided in PauseUI, which adds the
 * listeners after it has started.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>
/// Builds the pause menu on its own canvas above the HUD: the menu's buttons in a column on the left, the settings
/// or the about panel on the right, the game services and rate-us buttons along the bottom, and the yes/no
/// question window on top.
/// </summary>
public static class PauseUIBuilder
{
    /// <summary>Draw order of the pause menu: above the HUD (20), below the loading screen (500).</summary>
    public const int SortingOrder = 40;

    /// <summary>
    /// Sets Exit apart from the other buttons of the column.
    /// </summary>
    private static readonly Color ExitColor = new(0.55f, 0.25f, 0.21f);
    /// <summary>
    /// Shared by the buttons that lead to a panel, a page or a service, as opposed to those that
    /// act on the game.
    /// </summary>
    private static readonly Color TabColor = new(0.2f, 0.27f, 0.33f);

    /// <summary>The addresses the menu opens: <c>Data/Config/UI/PauseMenuLinks.json</c>.</summary>
    public static readonly Managers.ConfigFile<PauseMenuLinks> LinksFile = Managers.ConfigFile.Of<PauseMenuLinks>("UI/PauseMenuLinks");

    /// <summary>
    /// Builds the menu; the shared yes/no window moves onto the menu's canvas, on top, since the HUD canvas it was
    /// built on is switched off while the menu is open.
    /// </summary>
    public static PauseUI Build(ConfirmationWindow? confirmation)
    {
        // The root stays inactive until the end of Build. DiscordButton and FeedBackButton add
        // their click listeners in OnEnable and skip a null button, so on an active object they
        // would be enabled before their button is assigned and would never react.
        var go = new GameObject("PauseUI", typeof(RectTransform));
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // Positions and sizes below are in units of a 1280 by 720 screen. The match of 0.5 weighs
        // width and height equally when the canvas is scaled to another screen shape.
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        var raycaster = go.AddComponent<GraphicRaycaster>();
        var group = go.AddComponent<CanvasGroup>();
        // A freshly built menu is transparent and takes no input, so it cannot cover the HUD
        // before it is opened.
        group.alpha = 0f;
        group.blocksRaycasts = false;
        group.interactable = false;
        var links = LinksFile.Asset;
        var ui = go.AddComponent<PauseUI>();

        // Created before the panel, so it is drawn beneath it and darkens only the game behind.
        var dim = AnchoredRect.Fill(canvas, "Dim").gameObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.55f);
        var panel = AnchoredRect.At(canvas, "Panel", AnchoredRect.Centre, Vector2.Zero, new Vector2(900f, 600f));
        ShellWidgets.Panel(panel, ShellWidgets.PanelColor);
        var header = ShellWidgets.Label(panel, "Header", new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(600f, 56f), 40,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        ui.ConfigureText(0, header);
        // A second continue button in the panel's corner. Its caption is a plain sign, so it has
        // no entry in TextKeys and localisation leaves it alone.
        var (close, closeCaption) = ShellWidgets.Button(panel, "ContinueShort", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(52f, 52f),
            ShellWidgets.ButtonColor, 30);
        closeCaption.text = "×";

        // The menu's column.
        Button Column(string name, int row, int textIndex, Color color)
        {
            // Rows are 72 units apart and 60 high, which leaves 12 between them: row 0 lies at
            // -118, row 1 at -190 and row 5 at -478 from the panel's top.
            var (button, caption) = ShellWidgets.Button(panel, name, new Vector2(0f, 1f), new Vector2(190f, -118f - row * 72f), new Vector2(300f, 60f), color);
            ui.ConfigureText(textIndex, caption);
            return button;
        }

        var cont = Column("ContinueButton", 0, 8, ShellWidgets.OnColor);
        var save = Column("SaveButton", 1, 7, ShellWidgets.ButtonColor);
        var stuck = Column("StuckButton", 2, 9, ShellWidgets.ButtonColor);
        var settings = Column("SettingsButton", 3, 13, TabColor);
        var about = Column("AboutButton", 4, 23, TabColor);
        var exit = Column("ExitButton", 5, 10, ExitColor);
        // Takes exactly the place of row 1, the save button: -118 - 72 = -190. PauseUI hides that
        // button when it shows this message, so the two must be moved together.
        var saveDone = AnchoredRect.At(panel, "SaveDoneMessage", new Vector2(0f, 1f), new Vector2(190f, -118f - 72f), new Vector2(300f, 60f));
        ShellWidgets.Panel(saveDone, new Color(0.16f, 0.3f, 0.18f, 1f), raycast: false);
        ui.ConfigureText(1, ShellWidgets.Label(AnchoredRect.Fill(saveDone, "Text"), 24, TextAnchor.MiddleCenter, ShellWidgets.TextColor));
        saveDone.gameObject.SetActive(false);

        // The bottom row: game services and rate us.
        var (signIn, signInCaption) = ShellWidgets.Button(panel, "SignInButton", new Vector2(0f, 0f), new Vector2(140f, 44f), new Vector2(220f, 52f), TabColor, 22);
        ui.ConfigureText(11, signInCaption);
        var (achievements, achievementsCaption) = ShellWidgets.Button(panel, "AchievementsButton", new Vector2(0f, 0f), new Vector2(370f, 44f), new Vector2(220f, 52f), TabColor, 22);
        ui.ConfigureText(12, achievementsCaption);
        var (rate, rateCaption) = ShellWidgets.Button(panel, "RateButton", new Vector2(0f, 0f), new Vector2(560f, 44f), new Vector2(140f, 52f), TabColor, 26);
        // The stars are the same in every language, so this caption is given to PauseUI through
        // ConfigurePanels and not as an indexed text.
        rateCaption.text = "★★★★★";
        rateCaption.color = ShellWidgets.AccentColor;

        var settingsWindow = BuildSettings(panel, ui, out var sound, out var music, out var vibrate, out var joystick, out var slider,
            out var valueText, out var filler, out var privacy, out var terms);
        // The links are read without a null check in BuildAbout, so the asset must exist here,
        // although PauseUI itself accepts null links.
        var aboutWindow = BuildAbout(panel, ui, links);

        ui.ConfigureButtons(save, cont, close, stuck, exit, signIn, achievements, settings, about, privacy, terms, rate);
        ui.ConfigurePanels(settingsWindow, sound, music, vibrate, joystick, slider, valueText, filler, aboutWindow, saveDone.gameObject, rateCaption);
        // Without a window the menu still builds, but PauseUI can then ask no question, so Stuck
        // and Exit go no further than their click feedback.
        if (confirmation is not null)
        {
            // Passing false keeps the window's local placement, so it is laid out against its new
            // parent. As the last sibling it is drawn over the dim layer and the panel.
            confirmation.transform.SetParent(go.transform, false);
            confirmation.transform.SetAsLastSibling();
        }

        ui.ConfigureWindow(canvas, raycaster, confirmation, links);
        // Activation comes after the last Configure call, because PauseUI reads its references
        // when it is enabled and started.
        go.SetActive(true);
        return ui;
    }

    /// <summary>
    /// Both panels use this one rectangle at the right edge, so opening one must close the other;
    /// PauseUI.OpenPanel does that.
    /// </summary>
    private static RectTransform RightArea(RectTransform panel, string name) =>
        AnchoredRect.At(panel, name, new Vector2(1f, 0.5f), new Vector2(-250f, 10f), new Vector2(440f, 440f));

    private static GameObject BuildSettings(RectTransform panel, PauseUI ui, out SwitchButton sound, out SwitchButton music,
        out SwitchButton vibrate, out SwitchButton joystick, out Slider slider, out Text valueText, out Image filler, out Button privacy, out Button terms)
    {
        var area = RightArea(panel, "SettingsWindow");
        ShellWidgets.Panel(area, new Color(1f, 1f, 1f, 0.05f), raycast: false);
        SwitchButton Row(int row, int textIndex)
        {
            // Rows are 62 units apart, from -40 for row 0 to -226 for row 3, which leaves the
            // space from -290 down for the sensitivity controls.
            var y = -40f - row * 62f;
            ui.ConfigureText(textIndex, ShellWidgets.Label(area, "Label" + textIndex, new Vector2(0f, 1f), new Vector2(150f, y), new Vector2(270f, 44f),
                24, TextAnchor.MiddleLeft, ShellWidgets.TextColor));
            return BuildSwitch(area, "Switch" + textIndex, new Vector2(-70f, y));
        }

        // The second argument is the index into TextKeys and does not follow the row order:
        // vibration is the third row with index 6, the joystick the fourth with index 5.
        sound = Row(0, 3);
        music = Row(1, 4);
        vibrate = Row(2, 6);
        joystick = Row(3, 5);

        ui.ConfigureText(2, ShellWidgets.Label(area, "SensitivityLabel", new Vector2(0f, 1f), new Vector2(150f, -290f), new Vector2(270f, 40f),
            24, TextAnchor.MiddleLeft, ShellWidgets.TextColor));
        valueText = ShellWidgets.Label(area, "SensitivityValue", new Vector2(1f, 1f), new Vector2(-50f, -290f), new Vector2(60f, 40f),
            26, TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var sliderRect = AnchoredRect.At(area, "SensitivitySlider", new Vector2(0.5f, 1f), new Vector2(0f, -336f), new Vector2(380f, 30f));
        var back = ShellWidgets.Panel(sliderRect, ShellWidgets.OffColor);
        // The filler is not handed to the slider; PauseUI.ShowSensitivity sets its fill amount
        // from the slider's value. It ignores raycasts so that presses reach the slider's
        // background.
        var fillRect = AnchoredRect.Fill(sliderRect, "Filler");
        filler = fillRect.gameObject.AddComponent<Image>();
        filler.sprite = ShellWidgets.RoundedSprite;
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Horizontal;
        filler.color = ShellWidgets.OnColor;
        filler.raycastTarget = false;
        slider = sliderRect.gameObject.AddComponent<Slider>();
        slider.targetGraphic = back;
        // The range of 1 to 9 is tied to ShowSensitivity, which divides the eight steps evenly: 1
        // gives an empty bar, 5 half and 9 a full one. Changing either limit means changing that
        // formula. The limits are set before the value so that 5 already lies within them.
        slider.minValue = 1f;
        slider.maxValue = 9f;
        slider.wholeNumbers = true;
        slider.value = 5f;

        var (privacyButton, privacyCaption) = ShellWidgets.Button(area, "PrivacyButton", new Vector2(0f, 0f), new Vector2(112f, 34f), new Vector2(204f, 48f), TabColor, 17);
        ui.ConfigureText(21, privacyCaption);
        var (termsButton, termsCaption) = ShellWidgets.Button(area, "TermsButton", new Vector2(1f, 0f), new Vector2(-112f, 34f), new Vector2(204f, 48f), TabColor, 17);
        ui.ConfigureText(22, termsCaption);
        // The out parameters are assigned from locals because each button arrives in a tuple
        // together with its caption.
        privacy = privacyButton;
        terms = termsButton;
        return area.gameObject;
    }

    private static SwitchButton BuildSwitch(RectTransform parent, string name, Vector2 position)
    {
        // One object carries the background image, the Toggle and the SwitchButton, and the handle
        // is its child. The handle takes no raycasts, so a press on it counts for the background.
        var rect = AnchoredRect.At(parent, name, new Vector2(1f, 1f), position, new Vector2(92f, 44f));
        var background = rect.gameObject.AddComponent<Image>();
        background.sprite = ShellWidgets.PillOffSprite;
        background.type = ImageType.Sliced;
        var handle = AnchoredRect.At(rect, "Handle", AnchoredRect.Centre, new Vector2(-48f, 0f), new Vector2(36f, 36f));
        var handleImage = handle.gameObject.AddComponent<Image>();
        handleImage.sprite = ShellWidgets.KnobSprite;
        handleImage.raycastTarget = false;
        var toggle = rect.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        var button = rect.gameObject.AddComponent<SwitchButton>();
        // The pill has separate sprites for off and on, while the same knob sprite fills both knob
        // slots.
        button.Configure(toggle, handle, background, ShellWidgets.PillOffSprite, ShellWidgets.PillOnSprite, handleImage,
            ShellWidgets.KnobSprite, ShellWidgets.KnobSprite);
        return button;
    }

    private static GameObject BuildAbout(RectTransform panel, PauseUI ui, PauseMenuLinks links)
    {
        var area = RightArea(panel, "AboutWindow");
        ShellWidgets.Panel(area, new Color(1f, 1f, 1f, 0.05f), raycast: false);
        ui.ConfigureText(14, ShellWidgets.Label(area, "AboutHeader", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(400f, 40f),
            28, TextAnchor.MiddleCenter, ShellWidgets.AccentColor));
        var desc = ShellWidgets.Label(area, "AboutDesc", new Vector2(0.5f, 1f), new Vector2(0f, -104f), new Vector2(400f, 100f),
            18, TextAnchor.UpperCenter, ShellWidgets.TextColor);
        // The description is the one text of this panel set to wrap, since it has to fit several
        // lines into an area 400 wide and 100 high.
        desc.horizontalOverflow = HorizontalWrapMode.Wrap;
        ui.ConfigureText(15, desc);
        // The credits: entries 16 and 19 are headings, larger and in the accent colour, and the
        // entries after each are the lines under it. The heights are set by hand, with a wider gap
        // of 34 before the second heading.
        var lines = new (int Index, float Y, int Size, Color Color)[]
        {
            (16, -176f, 20, ShellWidgets.AccentColor),
            (17, -204f, 18, ShellWidgets.TextColor),
            (18, -228f, 18, ShellWidgets.TextColor),
            (19, -262f, 20, ShellWidgets.AccentColor),
            (20, -290f, 18, ShellWidgets.TextColor),
        };
        foreach (var (index, y, size, color) in lines)
        {
            ui.ConfigureText(index, ShellWidgets.Label(area, "Credits" + index, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(400f, 26f),
                size, TextAnchor.MiddleCenter, color));
        }

        var (discord, discordCaption) = ShellWidgets.Button(area, "DiscordButton", new Vector2(0f, 0f), new Vector2(122f, 34f), new Vector2(220f, 48f), TabColor, 20);
        // This button writes its own caption in Start and handles its own click, so it gets no
        // text index and is not passed to ConfigureButtons.
        var discordButton = discord.gameObject.AddComponent<DiscordButton>();
        discordButton.Configure(discord, discordCaption);
        discordButton.DiscordInviteUrl = links.DiscordInviteUrl;
        var (feedback, feedbackCaption) = ShellWidgets.Button(area, "FeedBackButton", new Vector2(1f, 0f), new Vector2(-102f, 34f), new Vector2(180f, 48f), TabColor, 28);
        feedbackCaption.text = "✉";
        var feedbackButton = feedback.gameObject.AddComponent<FeedBackButton>();
        // The button is assigned while the root is still inactive, so the component finds it when
        // OnEnable adds the click listener.
        feedbackButton.Button = feedback;
        feedbackButton.DeveloperEmail = links.FeedbackEmail;
        return area.gameObject;
    }
}
