/*
 * Builds two separate trees under the HUD: the reward window first, then the task strip, which
 * receives the window so that its button can open it. In each tree the parts are made first, then
 * the component is added and given them through Configure, and the object is switched on last. The
 * strip stacks three full-size looks, Active, Completed and NoTasks, and TaskPanelUI picks between
 * them at run time.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.UI;

namespace Calderwynfield.Tasks;

/// <summary>Builds the HUD's task panel on the left, a strip between the money notices and the move stick, and its reward window in the middle of the screen.</summary>
public static class TaskPanelBuilder
{
    private static readonly Color Back = new(0.09f, 0.11f, 0.1f, 0.85f);
    private static readonly Color Cream = new(0.97f, 0.95f, 0.88f);
    private static readonly Color Gold = new(1f, 0.86f, 0.45f);
    private static readonly Color Green = new(0.3f, 0.62f, 0.32f);

    public static TaskPanelUI Create(HudCanvas hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        var window = CreateWindow(hud);
        var root = AnchoredRect.At(hud, "TaskPanelUI", new Vector2(0f, 1f), new Vector2(168f, -358f), new Vector2(288f, 36f));
        // Stays off until the end: TaskPanelUI.OnEnable adds the click listener and sets the looks
        // through fields that are null before Configure, so enabling it earlier would leave the
        // button without its listener.
        root.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<CanvasGroup>();

        var active = AnchoredRect.Fill(root, "Active");
        active.gameObject.AddComponent<Image>().color = Back;
        // The title's 210 and the counter's 60 take 270 of the strip's 288 units, so widening one
        // means narrowing or moving the other.
        var title = Label(active, "Title", new Vector2(-34f, 2f), new Vector2(210f, 26f), 18, Cream);
        title.alignment = TextAnchor.MiddleLeft;
        var bar = AnchoredRect.At(active, "ProgressBar", new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(276f, 5f));
        var barBack = bar.gameObject.AddComponent<Image>();
        barBack.color = new Color(0.2f, 0.22f, 0.2f);
        barBack.raycastTarget = false;
        var fillRect = AnchoredRect.Fill(bar, "ProgressFill");
        var fill = fillRect.gameObject.AddComponent<Image>();
        fill.color = Green;
        // With the Filled type TaskPanelUI draws progress by writing fillAmount from 0 to 1, while
        // the rectangle keeps its full size.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        var progress = Label(active, "Progress", new Vector2(108f, 2f), new Vector2(60f, 26f), 19, Gold);

        var completed = AnchoredRect.Fill(root, "Completed");
        // This image covers the whole strip and is the button's target graphic. The caption stays
        // empty here because TaskPanelUI.Start writes it.
        var buttonImage = completed.gameObject.AddComponent<Image>();
        buttonImage.color = Green;
        var button = completed.gameObject.AddComponent<Button>();
        button.targetGraphic = buttonImage;
        var buttonText = Label(completed, "Text", Vector2.Zero, new Vector2(272f, 34f), 20, Color.white);

        var none = AnchoredRect.Fill(root, "NoTasks");
        none.gameObject.AddComponent<Image>().color = Back;
        Label(none, "Text", Vector2.Zero, new Vector2(272f, 34f), 18, Cream).text = Localization.Get("Task_NoTasks");

        var panel = root.gameObject.AddComponent<TaskPanelUI>();
        panel.Configure(group, active.gameObject, completed.gameObject, none.gameObject, title, progress, fill, button, buttonText, window);
        root.gameObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Splits the window into a holder, which carries the TaskRewardWindow component and stays on,
    /// and a Root inside it, which is what opening and closing switches. With the component on
    /// Root, closing the window would disable it and drop its listeners.
    /// </summary>
    private static TaskRewardWindow CreateWindow(HudCanvas hud)
    {
        var holder = AnchoredRect.Fill(hud, "TaskRewardWindow");
        holder.gameObject.SetActive(false);
        var root = AnchoredRect.Fill(holder, "Root");
        root.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.5f);
        var panel = AnchoredRect.At(root, "Panel", AnchoredRect.Centre, Vector2.Zero, new Vector2(560f, 360f));
        panel.gameObject.AddComponent<Image>().color = Back;
        Label(panel, "Header", new Vector2(0f, 130f), new Vector2(520f, 50f), 32, Gold).text = Localization.Get("Task_Reward");
        var amount = Label(panel, "Amount", new Vector2(0f, 60f), new Vector2(520f, 60f), 44, Cream);
        var claimRect = AnchoredRect.At(panel, "ClaimButton", AnchoredRect.Centre, new Vector2(0f, -25f), new Vector2(300f, 64f));
        var claimImage = claimRect.gameObject.AddComponent<Image>();
        claimImage.color = new Color(0.5f, 0.42f, 0.25f);
        var claim = claimRect.gameObject.AddComponent<Button>();
        claim.targetGraphic = claimImage;
        var claimText = Label(claimRect, "Text", Vector2.Zero, new Vector2(280f, 56f), 26, Color.white);
        var multiplier = RewardedButtonPanelBuilder.Create(panel.transform, RewardedPlacementTypes.TaskReward, new Vector2(0f, -110f));
        var window = holder.gameObject.AddComponent<TaskRewardWindow>();
        window.Configure(root.gameObject, amount, claim, claimText, multiplier);
        // Root goes off before the holder goes on, so the window starts closed with its listeners
        // already in place.
        root.gameObject.SetActive(false);
        holder.gameObject.SetActive(true);
        return window;
    }

    private static Text Label(RectTransform parent, string name, Vector2 position, Vector2 size, int fontSize, Color color)
    {
        var rect = AnchoredRect.At(parent, name, AnchoredRect.Centre, position, size);
        var text = rect.gameObject.AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = color;
        // Text lets pointer hits through, so a caption lying over a button does not take its
        // clicks.
        text.raycastTarget = false;
        return text;
    }
}
