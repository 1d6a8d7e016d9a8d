using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>
/// Builds the shell's common pop-up pieces on the HUD canvas: the message panel, the player's thought bubble, the
/// description bubble and the yes/no confirmation window (on top of the others).
/// </summary>
public static class HudWindows
{
    private static readonly Color PanelColor = new(0.09f, 0.11f, 0.1f, 0.9f);
    private static readonly Color TextColor = new(0.97f, 0.95f, 0.88f);
    private static readonly Color YesColor = new(0.3f, 0.58f, 0.3f);
    private static readonly Color NoColor = new(0.62f, 0.27f, 0.22f);

    /// <summary>
    /// Width of the thought bubble: it stands in the middle between the HUD's left column (money, stamina, the axe)
    /// and its right one (the chainsaw's fuel, the offers), also in a 4:3 window.
    /// </summary>
    public const float ThoughtWidth = 460f;

    /// <summary>The message panel in the upper third, hidden; a notice drawn over the rest of the HUD.</summary>
    public static MainMessage CreateMessagePanel(HudCanvas hud)
    {
        var message = CreateFadingPanel<MainMessage>(hud, "MainMessage", new Vector2(0f, 200f), new Vector2(720f, 90f), 30);
        message.DrawOverHud = true;
        return message;
    }

    /// <summary>
    /// The thought bubble above the look cursor, clear of the controls below it (in a 4:3 window the action
    /// button's rent button stands higher than the cursor), hidden.
    /// </summary>
    public static Thought CreateThought(HudCanvas hud)
    {
        var thought = CreateFadingPanel<Thought>(hud, "Thought", new Vector2(0f, 110f), new Vector2(ThoughtWidth, 80f), 26);
        thought.HideTime = 0.5f;
        thought.PanelScaleTime = 0.2f;
        thought.DelayPerSymbol = 0.06f;
        return thought;
    }

    /// <summary>The description bubble, inactive until a feature shows it.</summary>
    public static DescriptionPanelUI CreateDescriptionPanel(HudCanvas hud)
    {
        var root = AnchoredRect.At(hud, "DescriptionPanelUI", AnchoredRect.Centre, Vector2.Zero, new Vector2(420f, 110f));
        root.gameObject.SetActive(false);
        var bubble = AnchoredRect.Fill(root, "Bubble");
        var image = bubble.gameObject.AddComponent<Image>();
        image.color = PanelColor;
        image.raycastTarget = false;
        var text = AddText(bubble, "Text", 22, new Vector2(-24f, -16f));
        bubble.gameObject.SetActive(false);
        var panel = root.gameObject.AddComponent<DescriptionPanelUI>();
        panel.Configure(bubble.gameObject, text);
        root.gameObject.SetActive(true);
        return panel;
    }

    /// <summary>The confirmation window: a half-black full-screen background and the dialog with its two buttons, hidden.</summary>
    public static ConfirmationWindow CreateConfirmationWindow(HudCanvas hud)
    {
        var root = AnchoredRect.Fill(hud, "ConfirmationWindow");
        root.gameObject.SetActive(false);
        var background = root.gameObject.AddComponent<Image>();
        background.color = new Color(0f, 0f, 0f, 0f);
        background.enabled = false;

        var panel = AnchoredRect.At(root, "Panel", AnchoredRect.Centre, Vector2.Zero, new Vector2(620f, 320f));
        panel.gameObject.AddComponent<Image>().color = PanelColor;
        var header = AnchoredRect.At(panel, "Header", new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(560f, 56f));
        var headerText = header.gameObject.AddComponent<Text>();
        headerText.fontSize = 34;
        headerText.alignment = TextAnchor.MiddleCenter;
        headerText.color = new Color(1f, 0.86f, 0.45f);
        headerText.raycastTarget = false;
        var question = AnchoredRect.At(panel, "Question", AnchoredRect.Centre, new Vector2(0f, 20f), new Vector2(560f, 110f));
        var questionText = question.gameObject.AddComponent<Text>();
        questionText.fontSize = 26;
        questionText.alignment = TextAnchor.MiddleCenter;
        questionText.color = TextColor;
        questionText.raycastTarget = false;

        var (yes, yesText) = CreateButton(panel, "YesButton", new Vector2(-140f, 60f), YesColor);
        var rv = AnchoredRect.At(yes, "RVImage", new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(24f, 24f));
        var rvImage = rv.gameObject.AddComponent<Image>();
        rvImage.enabled = false;
        var (no, noText) = CreateButton(panel, "NoButton", new Vector2(140f, 60f), NoColor);
        panel.gameObject.SetActive(false);

        var window = root.gameObject.AddComponent<ConfirmationWindow>();
        window.Configure(background, panel.transform, headerText, questionText, yes, yesText, rvImage, no, noText);
        root.gameObject.SetActive(true);
        return window;
    }

    private static (Button Button, Text Caption) CreateButton(RectTransform panel, string name, Vector2 fromBottom, Color color)
    {
        var rect = AnchoredRect.At(panel, name, new Vector2(0.5f, 0f), fromBottom, new Vector2(220f, 64f));
        var image = rect.gameObject.AddComponent<Image>();
        image.color = color;
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var caption = AddText(rect, "Text", 28, Vector2.Zero);
        return (button, caption);
    }

    private static T CreateFadingPanel<T>(HudCanvas hud, string name, Vector2 fromCentre, Vector2 size, int fontSize)
        where T : MainMessage, new()
    {
        var root = AnchoredRect.At(hud, name, AnchoredRect.Centre, fromCentre, size);
        root.gameObject.SetActive(false);
        var panelRect = AnchoredRect.Fill(root, "Panel");
        var group = panelRect.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        group.interactable = false;
        var image = panelRect.gameObject.AddComponent<Image>();
        image.color = PanelColor;
        image.raycastTarget = false;
        var text = AddText(panelRect, "Text", fontSize, new Vector2(-32f, -12f));
        var message = root.gameObject.AddComponent<T>();
        message.Configure(text, group);
        root.gameObject.SetActive(true);
        return message;
    }

    private static Text AddText(RectTransform parent, string name, int fontSize, Vector2 inset)
    {
        var rect = AnchoredRect.Between(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, inset);
        var text = rect.gameObject.AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = TextColor;
        text.raycastTarget = false;
        return text;
    }
}
