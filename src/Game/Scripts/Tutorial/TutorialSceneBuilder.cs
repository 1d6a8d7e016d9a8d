using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.UI;
using Calderwynfield.World;

namespace Calderwynfield.Tutorial;

/// <summary>
/// Builds what the first-play tutorial shows and uses in the game scene: the text panel, the popup, the two dimming
/// masks and the fingers on the HUD, the approach zone at the grove and the restriction border on the map.
/// </summary>
public static class TutorialSceneBuilder
{
    private static readonly Color PanelColor = new(0.09f, 0.11f, 0.1f, 0.9f);
    private static readonly Color TextColor = new(0.97f, 0.95f, 0.88f);
    private static readonly Color MarkColor = new(0.36f, 0.72f, 0.32f);
    private static readonly Color OkColor = new(0.3f, 0.58f, 0.3f);
    private static readonly Color DimColor = new(0f, 0f, 0f, 0.62f);
    private static readonly Color FingerColor = new(1f, 0.86f, 0.45f);

    /// <summary>Height of the border walls (metres); they stand on the ground and reach well above the player.</summary>
    public const float BorderHeight = 12f;

    /// <summary>Thickness of the border walls (metres).</summary>
    public const float BorderThickness = 0.6f;

    /// <summary>The presentation's pieces, built on the HUD canvas.</summary>
    public sealed record Presentation(TutorialWindowHole Hole, TutorialWindowRect Rect, TutorialInfoPanel Panel, TutorialPopup Popup,
        Transform RotateFinger, Transform MoveFinger);

    /// <summary>The masks (under everything else of the tutorial), then the panel, the popup and the fingers.</summary>
    public static Presentation BuildPresentation(HudCanvas hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        var root = AnchoredRect.Fill(hud, "Tutorial");
        var hole = Mask<TutorialWindowHole>(root, "TutorialWindowHole", UiShaders.HoleMask, (m, i) => m.Configure(i));
        var rect = Mask<TutorialWindowRect>(root, "TutorialWindowRect", UiShaders.RectMask, (m, i) => m.Configure(i));

        var panelRoot = AnchoredRect.At(root, "TutorialInfoPanel", new Vector2(0.5f, 0.88f), Vector2.Zero, new Vector2(760f, 84f));
        panelRoot.gameObject.SetActive(false);
        var panelGroup = Group(panelRoot.gameObject);
        Background(panelRoot.gameObject, PanelColor);
        var markRect = AnchoredRect.At(panelRoot, "TutorialMark", new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(44f, 44f));
        var mark = markRect.gameObject.AddComponent<Image>();
        mark.color = MarkColor;
        mark.raycastTarget = false;
        mark.enabled = false;
        var check = Label(markRect, "Check", 30, Vector2.Zero);
        check.text = "✓";
        check.enabled = false;
        var panelText = Label(panelRoot, "Text", 26, new Vector2(-150f, -12f));
        var panel = panelRoot.gameObject.AddComponent<TutorialInfoPanel>();
        panel.Configure(panelGroup, mark, panelText);
        panelRoot.gameObject.SetActive(true);

        var popupRoot = AnchoredRect.At(root, "TutorialPopup", AnchoredRect.Centre, Vector2.Zero, new Vector2(440f, 170f));
        popupRoot.gameObject.SetActive(false);
        var popupGroup = Group(popupRoot.gameObject);
        Background(popupRoot.gameObject, PanelColor);
        var infoRect = AnchoredRect.Between(popupRoot, "Info", new Vector2(0f, 0.38f), Vector2.One, Vector2.Zero, new Vector2(-28f, -12f));
        var info = infoRect.gameObject.AddComponent<Text>();
        info.fontSize = 22;
        info.alignment = TextAnchor.MiddleCenter;
        info.color = TextColor;
        info.raycastTarget = false;
        var okRect = AnchoredRect.At(popupRoot, "OkButton", new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(170f, 48f));
        var okImage = okRect.gameObject.AddComponent<Image>();
        okImage.color = OkColor;
        var ok = okRect.gameObject.AddComponent<Button>();
        ok.targetGraphic = okImage;
        var okText = Label(okRect, "Text", 24, Vector2.Zero);
        var popup = popupRoot.gameObject.AddComponent<TutorialPopup>();
        popup.Configure(popupGroup, info, ok, okText);
        popupRoot.gameObject.SetActive(true);

        // The look area is the right half of the screen, the move stick the lower left.
        var rotateFinger = Finger(root, TutorialBindingIds.RotateFinger, new Vector2(0.72f, 0.42f), new Vector2(140f, 0f));
        var moveFinger = Finger(root, TutorialBindingIds.MoveFinger, new Vector2(0.16f, 0.24f), new Vector2(0f, 70f));
        return new Presentation(hole, rect, panel, popup, rotateFinger, moveFinger);
    }

    /// <summary>
    /// A child of <paramref name="target"/> named <paramref name="id"/>, which the bindings name (their entries follow
    /// their objects' names): for a UI object a rectangle over it, else a point at <paramref name="localOffset"/>.
    /// </summary>
    public static Transform Anchor(Transform target, string id, Vector3 localOffset)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetComponent<RectTransform>() is { } rect)
        {
            return AnchoredRect.Fill(rect, id).transform;
        }

        var anchor = new GameObject(id);
        anchor.transform.SetParent(target, false);
        anchor.transform.localPosition = localOffset;
        return anchor.transform;
    }

    /// <summary>A finger on the tutorial's layer that points at <paramref name="target"/> from below and left, tapping towards it.</summary>
    public static Transform BuildFingerAt(Presentation presentation, Transform target)
    {
        var root = presentation.Panel.transform.parent!.GetComponent<RectTransform>()!;
        var finger = Finger(root, TutorialBindingIds.ShopFinger, AnchoredRect.Centre, new Vector2(18f, 18f));
        finger.position = target.position + new Vector3(-44f, -52f, 0f);
        return finger;
    }

    /// <summary>The approach zone: a trigger over the grove that reports the approach stage; inactive until that stage starts.</summary>
    public static TutorialTrigger BuildApproachZone(WorldLayout layout, Transform? parent, TutorialStageConfig approachStage)
    {
        var site = layout.Get(WorldSiteNames.TutorialApproachZone);
        var zone = new GameObject(TutorialBindingIds.ApproachZone);
        zone.SetActive(false);
        zone.transform.SetParent(parent, false);
        zone.transform.SetPositionAndRotation(site.Position + new Vector3(0f, 2f, 0f), site.Rotation);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(site.HalfSize.X * 2f, 6f, site.HalfSize.Y * 2f);
        box.isTrigger = true;
        var trigger = zone.AddComponent<TutorialTrigger>();
        trigger.States = [approachStage];
        return trigger;
    }

    /// <summary>The restriction border: one unseen wall along each side of the map's tutorial border; active only while the tutorial runs.</summary>
    public static GameObject BuildBorder(WorldLayout layout, Transform? parent)
    {
        var border = new GameObject("TutorialRestrictionBorder");
        border.SetActive(false);
        border.transform.SetParent(parent, false);
        var corners = layout.TutorialBorder;
        for (var i = 0; i < corners.Count; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Count];
            var mid = (a + b) * 0.5f;
            var length = Vector2.Distance(a, b);
            var ground = MathF.Min(layout.Terrain.SampleHeight(a.X, a.Y), layout.Terrain.SampleHeight(b.X, b.Y));
            var wall = new GameObject("Wall_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            wall.transform.SetParent(border.transform, false);
            var yaw = MathF.Atan2(b.X - a.X, b.Y - a.Y) * (180f / MathF.PI);
            wall.transform.SetPositionAndRotation(new Vector3(mid.X, ground + (BorderHeight * 0.5f) - 2f, mid.Y), Quaternion.Euler(0f, yaw, 0f));
            var box = wall.AddComponent<BoxCollider>();
            box.size = new Vector3(BorderThickness, BorderHeight, length + BorderThickness);
        }

        return border;
    }

    private static T Mask<T>(RectTransform parent, string name, Shader shader, Action<T, Image> configure)
        where T : Behaviour, new()
    {
        var rect = AnchoredRect.Fill(parent, name);
        rect.gameObject.SetActive(false);
        var image = rect.gameObject.AddComponent<Image>();
        image.color = DimColor;
        image.raycastTarget = false;
        image.material = new Material(shader) { name = name };
        image.enabled = false;
        var mask = rect.gameObject.AddComponent<T>();
        configure(mask, image);
        rect.gameObject.SetActive(true);
        return mask;
    }

    private static Transform Finger(RectTransform parent, string id, Vector2 anchor, Vector2 swipe)
    {
        var rect = AnchoredRect.At(parent, id, anchor, Vector2.Zero, new Vector2(90f, 90f));
        rect.gameObject.SetActive(false);
        var circle = rect.gameObject.AddComponent<Image>();
        circle.color = new Color(0f, 0f, 0f, 0.35f);
        circle.raycastTarget = false;
        var hand = Label(rect, "Hand", 64, Vector2.Zero);
        hand.text = "☝";
        hand.color = FingerColor;
        rect.gameObject.AddComponent<TutorialFinger>().Swipe = swipe;
        return rect.transform;
    }

    private static CanvasGroup Group(GameObject go)
    {
        var group = go.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;
        return group;
    }

    private static void Background(GameObject go, Color color)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
    }

    private static Text Label(RectTransform parent, string name, int size, Vector2 inset)
    {
        var rect = AnchoredRect.Between(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, inset);
        var text = rect.gameObject.AddComponent<Text>();
        text.fontSize = size;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = TextColor;
        text.raycastTarget = false;
        return text;
    }
}
