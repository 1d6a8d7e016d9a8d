using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;
using Calderwynfield.Joystick;
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.Tree;

/// <summary>
/// Builds the push button on the HUD, above the action button in the lower right: a rounded plate with its label.
/// On a desktop the push key (F) presses it.
/// </summary>
public static class PushButtonBuilder
{
    /// <summary>The key that presses the push button on a desktop.</summary>
    public const KeyCode PushKey = KeyCode.F;

    /// <summary>The button's size, canvas units.</summary>
    public static readonly Vector2 Size = new(220f, 76f);

    /// <summary>The button's centre from the lower right corner, canvas units (above the action button).</summary>
    public static readonly Vector2 FromCorner = new(-210f, 400f);

    /// <summary>Builds the (hidden) button on <paramref name="hud"/>.</summary>
    public static PushButton Create(Transform hud)
    {
        var root = AnchoredRect.At(hud, "PushButton", new Vector2(1f, 0f), FromCorner, Size);
        root.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        var image = root.gameObject.AddComponent<Image>();
        image.color = new Color(0.55f, 0.33f, 0.12f, 0.92f);
        var button = root.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var labelRect = AnchoredRect.At(root, "Text", AnchoredRect.Centre, Vector2.Zero, Size - new Vector2(16f, 8f));
        var label = labelRect.gameObject.AddComponent<Text>();
        label.fontSize = 30;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = new Color(1f, 0.97f, 0.9f);
        label.raycastTarget = false;
        var push = root.gameObject.AddComponent<PushButton>();
        push.Setup(group, button, image, label);
        root.gameObject.SetActive(true);
        return push;
    }

    /// <summary>The push key of the scene's desktop pointer adapters presses <paramref name="button"/>.</summary>
    public static void BindPushKey(Scene scene, PushButton button)
    {
        KeyHint.Bind(scene, PushKey, button.GetComponent<RectTransform>()!, "F", KeyHint.UpperLeft);
    }
}

/// <summary>The push button on the HUD (shared as its <see cref="PushButton"/>).</summary>
public sealed class PushButtonFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build)
    {
        // On the HUD root beside the money panel and the pause button; on the bare HUD canvas in scenes without it.
        var parent = build.Find<GameUI>()?.transform ?? HudCanvas.For(build).transform;
        var button = build.Share(PushButtonBuilder.Create(parent));
        PushButtonBuilder.BindPushKey(build.Scene, button);
    }
}
