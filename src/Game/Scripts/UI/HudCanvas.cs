using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;

namespace Calderwynfield.UI;

/// <summary>
/// The HUD canvas of the game scene: drawn above the controls canvas and below the loading screen. The shell's
/// windows, messages and popups stand on it. While enabled it is the <see cref="Current"/> one.
/// </summary>
public sealed class HudCanvas : Behaviour
{
    /// <summary>Draw order of the HUD canvas: above the controls (10), below the loading screen (500).</summary>
    public const int SortingOrder = 20;

    private static HudCanvas? _current;

    static HudCanvas() => EngineReset.Register(static () => _current = null);

    /// <summary>The enabled HUD canvas, or null.</summary>
    public static HudCanvas? Current => _current is not null && Alive(_current) ? _current : null;

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>The HUD canvas shared in the scene being built, made and shared the first time a feature asks.</summary>
    public static HudCanvas For(SceneBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return build.Find<HudCanvas>() ?? build.Share(Create());
    }

    /// <summary>Builds a HUD canvas (scaled for 1280×720) in the scene being built.</summary>
    public static HudCanvas Create(string name = "HUD")
    {
        var root = new GameObject(name, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        return root.AddComponent<HudCanvas>();
    }

    protected override void OnEnable() => _current = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }
}
