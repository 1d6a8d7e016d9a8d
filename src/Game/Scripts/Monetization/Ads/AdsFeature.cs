using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;

namespace Calderwynfield.Monetization;

/// <summary>
/// The advertisement service in the boot scene, with the template of its "not ready" popup. The popup appears on
/// the HUD canvas when there is one, else on the service's own canvas (which survives with the service).
/// </summary>
public sealed class AdsFeature : IGameFeature
{
    /// <summary>Draw order of the service's own popup canvas: above the HUD, below the loading screen.</summary>
    public const int PopupSortingOrder = 40;

    public bool IsService => true;

    public void BuildBootScene(SceneBuild build) => Create();

    /// <summary>Builds the service object with its popup canvas and popup template.</summary>
    public static AdsSystem Create()
    {
        var go = new GameObject(nameof(AdsSystem));
        go.SetActive(false);
        var canvasRoot = new GameObject("AdsPopupCanvas", typeof(RectTransform));
        canvasRoot.transform.SetParent(go.transform, false);
        var canvas = canvasRoot.AddComponent<Canvas>();
        canvas.sortingOrder = PopupSortingOrder;
        var scaler = canvasRoot.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;

        var service = go.AddComponent<AdsSystem>();
        service.AdsNotReadyUI = CreateNotReadyTemplate(canvasRoot.transform);
        go.SetActive(true);
        return service;
    }

    /// <summary>The "not ready" popup: a dark rounded band in the upper middle of the screen with one line of text.</summary>
    public static GameObject CreateNotReadyTemplate(Transform parent)
    {
        var panel = AnchoredRect.At(parent, "AdsNotReadyUI", new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(580f, 100f));
        panel.gameObject.SetActive(false);
        var background = panel.gameObject.AddComponent<Image>();
        background.color = new Color(0.08f, 0.1f, 0.12f, 0.88f);
        background.raycastTarget = false;
        var textRect = AnchoredRect.Between(panel, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-32f, -16f));
        var text = textRect.gameObject.AddComponent<Text>();
        text.fontSize = 28;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = new Color(1f, 0.95f, 0.85f);
        text.raycastTarget = false;
        return panel.gameObject;
    }
}
