using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Joystick;
using Calderwynfield.Managers;
using Calderwynfield.Player;

namespace Calderwynfield.UI;

/// <summary>
/// The world pointers on the HUD canvas, behind the other HUD pieces: the pooled <see cref="PointerCanvas"/> with
/// its marker template (a round icon, the direction arrow, the distance above and the tip below), following the
/// player's eyes (shared as its <see cref="PointerCanvas"/>).
/// </summary>
public sealed class PointerCanvasFeature : IGameFeature
{
    /// <summary>Size of a marker icon, canvas units.</summary>
    public const float IconSize = 44f;

    private static readonly Color IconColor = new(1f, 0.86f, 0.45f, 0.95f);

    public void BuildGameScene(SceneBuild build)
    {
        var player = build.Require<PlayerManager>(this);
        var hud = HudCanvas.For(build);
        // The rays start at the eyes, the apex of the view: a target in view is then reached inside the view's sides.
        build.Share(Build(hud.Canvas!, player.CameraPoint ?? player.transform));
    }

    /// <summary>Builds the pointer canvas under <paramref name="canvas"/>, leading from <paramref name="player"/>.</summary>
    public static PointerCanvas Build(Canvas canvas, Transform? player)
    {
        var root = AnchoredRect.Fill(canvas, "PointerCanvas");
        root.transform.SetSiblingIndex(0);
        root.gameObject.SetActive(false);

        var template = AnchoredRect.Fill(root, "Pointer");
        var group = template.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;
        var icon = AnchoredRect.At(template, "Icon", AnchoredRect.Centre, Vector2.Zero, new Vector2(IconSize, IconSize));
        var iconImage = icon.gameObject.AddComponent<Image>();
        iconImage.color = IconColor;
        iconImage.raycastTarget = false;
        var mark = AnchoredRect.Fill(icon, "Mark");
        var markText = mark.gameObject.AddComponent<Text>();
        markText.text = "!";
        markText.fontSize = 30;
        markText.alignment = TextAnchor.MiddleCenter;
        markText.color = new Color(0.1f, 0.12f, 0.1f, 1f);
        markText.raycastTarget = false;

        var arrow = AnchoredRect.At(icon, "Arrow", AnchoredRect.Centre, Vector2.Zero, new Vector2(IconSize * 2f, IconSize * 2f));
        var tip = AnchoredRect.At(arrow, "Tip", new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(24f, 16f));
        var tipImage = tip.gameObject.AddComponent<Image>();
        tipImage.sprite = JoystickBuilder.DiscSprite;
        tipImage.color = IconColor;
        tipImage.raycastTarget = false;
        arrow.gameObject.SetActive(false);

        var distance = ShellWidgets.Label(icon, "Distance", new Vector2(0.5f, 1f), new Vector2(0f, 14f), new Vector2(160f, 24f),
            20, TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var tipText = ShellWidgets.Label(icon, "TipText", new Vector2(0.5f, 0f), new Vector2(0f, -16f), new Vector2(260f, 26f),
            18, TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        tipText.enabled = false;

        var settings = new PointerSettingsSO { Id = "PointerSettings" };
        settings.Pointers = Enum.GetValues<PointerTypes>().Select(t => new Pointers { Type = t, Icon = JoystickBuilder.DiscSprite }).ToArray();
        var pointer = template.gameObject.AddComponent<Pointer>();
        pointer.Configure(settings, icon, iconImage, arrow, group, distance, tipText);
        template.gameObject.SetActive(false);

        var canvasPart = root.gameObject.AddComponent<PointerCanvas>();
        canvasPart.PlayerTransform = player;
        canvasPart.PointerTemplate = pointer;
        root.gameObject.SetActive(true);
        return canvasPart;
    }
}
