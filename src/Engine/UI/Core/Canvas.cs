using System.Numerics;

namespace Calderwynfield.Engine;

using Calderwynfield.Engine.UI;

/// <summary>
/// The root of a UI tree. A screen-space canvas fills the screen: its rectangle is the screen size divided by
/// <see cref="scaleFactor"/>, centred at the screen centre and scaled by the factor, so its children are laid out
/// in canvas units and their world positions are screen pixels. Root canvases draw in ascending
/// <see cref="sortingOrder"/> (overlays after camera canvases); within a canvas later siblings draw on top.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> Enabled = new();
    [SerializeField] private float _scaleFactor = 1f;

    static Canvas() => EngineReset.Register(static () => Enabled.Clear());

    [field: SerializeField]

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Draw order among root canvases; higher is on top (windows over the HUD).</summary>
    [field: SerializeField]
    public int sortingOrder { get; set; }

    /// <summary>The camera of a world-space canvas (null: the main camera), or the camera a camera canvas is drawn through.</summary>
    [field: SerializeField]
    public Camera? worldCamera { get; set; }

    /// <summary>Distance in front of the camera for camera canvases (kept for builders).</summary>
    [field: SerializeField]
    public float planeDistance { get; set; } = 100f;

    /// <summary>Canvas units per screen pixel inverse: a screen-space canvas is screen size / factor units wide.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 1e-4f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Sprite pixels per canvas unit at pixels-per-unit 100.</summary>
    [field: SerializeField]
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The camera that projects this canvas: a world-space canvas's camera (or the main camera); null for screen-space canvases.</summary>
    public Camera? EffectiveCamera => renderMode == RenderMode.WorldSpace ? (Alive(worldCamera) ? worldCamera : Camera.main) : null;

    public RectTransform rectTransform => gameObject.AttachedRect!;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>(true) is null;

    /// <summary>The top-most canvas above (or this one).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Canvas>() is { } up)
                {
                    c = up;
                }
            }

            return c;
        }
    }

    /// <summary>Lays out every enabled canvas now (screen placement, layout groups, rectangles), as the frame does before drawing.</summary>
    public static void ForceUpdateCanvases() => UiFrame.UpdateCanvases();

    /// <summary>Enabled root canvases in draw order (bottom first).</summary>
    public static List<Canvas> GetRootCanvasesInDrawOrder(List<Canvas>? into = null)
    {
        into ??= new List<Canvas>();
        into.Clear();
        foreach (var c in Enabled)
        {
            if (c.isActiveAndEnabled && c.isRootCanvas)
            {
                into.Add(c);
            }
        }

        into.Sort(static (a, b) =>
        {
            var o = (a.renderMode == RenderMode.ScreenSpaceOverlay).CompareTo(b.renderMode == RenderMode.ScreenSpaceOverlay);
            if (o != 0)
            {
                return o;
            }

            o = a.sortingOrder.CompareTo(b.sortingOrder);
            return o != 0 ? o : Transform.CompareHierarchyOrder(a.transform, b.transform);
        });
        return into;
    }

    /// <summary>Places a screen-space root canvas over the screen with the current scale factor.</summary>
    internal void ApplyScreenLayout()
    {
        if (renderMode == RenderMode.WorldSpace || !isRootCanvas)
        {
            return;
        }

        if (GetComponent<CanvasScaler>() is { enabled: true } scaler)
        {
            scaleFactor = scaler.ComputeScaleFactor(new Vector2(Screen.width, Screen.height));
        }

        var rt = rectTransform;
        var screen = new Vector2(Screen.width, Screen.height);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = screen / _scaleFactor;
        var t = transform;
        if (t.parent is null)
        {
            // Written only when changed, so an unchanged screen leaves the UI's transforms clean.
            var scale = new Vector3(_scaleFactor, _scaleFactor, _scaleFactor);
            var centre = new Vector3(screen * 0.5f, 0f);
            if (t.localRotation != Quaternion.Identity)
            {
                t.localRotation = Quaternion.Identity;
            }

            if (t.localScale != scale)
            {
                t.localScale = scale;
            }

            if (t.localPosition != centre)
            {
                t.localPosition = centre;
            }
        }
    }

    protected internal override void OnEnable()
    {
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }

        UiFrame.EnsureHooked();
        ApplyScreenLayout();
    }

    protected internal override void OnDisable() => Enabled.Remove(this);
}
