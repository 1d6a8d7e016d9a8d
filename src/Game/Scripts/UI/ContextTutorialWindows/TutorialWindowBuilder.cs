/*
 * Assembles a tutorial window in code: a root panel with canvas group and background, the message,
 * the button with its caption, and last the window component that is handed these parts. The
 * result is active but transparent, so it already listens for its trigger. The two add methods
 * work on a finished window: each moves one anchor of the message to free a band of the panel, and
 * returns the new text empty for the caller to fill.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>Builds a feature tutorial window on the HUD: a centred panel with its message and got-it button, hidden and listening.</summary>
public static class TutorialWindowBuilder
{
    private static readonly Color PanelColor = new(0.09f, 0.11f, 0.1f, 0.94f);
    private static readonly Color TextColor = new(0.97f, 0.95f, 0.88f);
    private static readonly Color ButtonColor = new(0.3f, 0.58f, 0.3f);

    /// <summary>A window of type <typeparamref name="T"/> with the message <paramref name="messageCode"/> and the button's caption <paramref name="gotItCode"/>.</summary>
    public static T Create<T>(HudCanvas hud, string messageCode, string gotItCode = "GotIt") where T : TutorialWindow, new()
    {
        ArgumentNullException.ThrowIfNull(hud);
        var root = AnchoredRect.At(hud, typeof(T).Name, AnchoredRect.Centre, Vector2.Zero, new Vector2(620f, 300f));
        // The root stays off while it is built, because adding the window component to an active
        // object would run OnEnable before Configure, and the null button would get no click
        // listener.
        root.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        // A hidden window stays active over the HUD, so it must neither show nor catch touches;
        // Initialize turns both flags on and fades alpha to 1.
        group.alpha = 0f;
        group.blocksRaycasts = false;
        group.interactable = false;
        var back = root.gameObject.AddComponent<Image>();
        back.color = PanelColor;
        // The message starts at 0.3 of the panel's height, which leaves the lowest 90 of 300 units
        // to the button.
        var messageRect = AnchoredRect.Between(root, "Text", new Vector2(0f, 0.3f), Vector2.One, Vector2.Zero, new Vector2(-48f, -24f));
        var message = messageRect.gameObject.AddComponent<Text>();
        message.fontSize = 26;
        message.alignment = TextAnchor.MiddleCenter;
        message.color = TextColor;
        message.raycastTarget = false;
        var buttonRect = AnchoredRect.At(root, "GotItButton", new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(220f, 60f));
        var buttonImage = buttonRect.gameObject.AddComponent<Image>();
        buttonImage.color = ButtonColor;
        var button = buttonRect.gameObject.AddComponent<Button>();
        button.targetGraphic = buttonImage;
        var captionRect = AnchoredRect.Fill(buttonRect, "Text");
        var caption = captionRect.gameObject.AddComponent<Text>();
        caption.fontSize = 26;
        caption.alignment = TextAnchor.MiddleCenter;
        caption.color = TextColor;
        caption.raycastTarget = false;
        var window = root.gameObject.AddComponent<T>();
        window.Configure(group, button, caption, message, messageCode, gotItCode);
        // Activation runs HandleActivated, which wires the button and the window's trigger, so
        // this has to follow Configure.
        root.gameObject.SetActive(true);
        return window;
    }

    /// <summary>A smaller second text under the window's message; the message moves up to make room.</summary>
    public static Text AddDescription(TutorialWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        var root = window.GetComponent<RectTransform>()!;
        if (window.TutorialText?.GetComponent<RectTransform>() is { } message)
        {
            // The message now starts at 0.62 and the description takes 0.3 to 0.62, or 96 of 300
            // units. With a header as well, the message keeps 0.62 to 0.74, just 36 units.
            message.anchorMin = new Vector2(0f, 0.62f);
        }

        var rect = AnchoredRect.Between(root, "Description", new Vector2(0f, 0.3f), new Vector2(1f, 0.62f), Vector2.Zero, new Vector2(-48f, -8f));
        var text = rect.gameObject.AddComponent<Text>();
        text.fontSize = 22;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = TextColor;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>A larger header over the window's message; the message moves down to make room.</summary>
    public static Text AddHeader(TutorialWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        var root = window.GetComponent<RectTransform>()!;
        if (window.TutorialText?.GetComponent<RectTransform>() is { } message)
        {
            // Only the top anchor moves, so this combines with AddDescription in either order.
            message.anchorMax = new Vector2(1f, 0.74f);
        }

        var rect = AnchoredRect.Between(root, "Header", new Vector2(0f, 0.74f), Vector2.One, Vector2.Zero, new Vector2(-48f, -16f));
        var text = rect.gameObject.AddComponent<Text>();
        text.fontSize = 32;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = TextColor;
        text.raycastTarget = false;
        return text;
    }
}
