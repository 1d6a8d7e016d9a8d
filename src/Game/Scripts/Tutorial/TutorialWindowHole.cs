using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Tutorial;

/// <summary>The dimming mask with a round hole over one UI object of the running stage.</summary>
public sealed class TutorialWindowHole : Behaviour
{
    [SerializeField] private Image? _image;
    private Material? _mat;

    /// <summary>Sets the full-screen image (before the component wakes).</summary>
    public void Configure(Image image) => _image = image;

    public Image? Image => _image;

    public Material? Material => _mat;

    /// <summary>Writes the hole's centre (screen pixels), its radius and its softness (none at radius 0) to the material.</summary>
    public void SetHole(float screenX, float screenY, float radius)
    {
        if (_mat is null)
        {
            return;
        }

        _mat.SetVector("_HolePos", TutorialMasks.Normalised(screenX, screenY));
        _mat.SetFloat("_Radius", radius);
        _mat.SetFloat("_Softness", radius == 0f ? 0f : 20f);
    }

    protected override void Awake() => _mat = _image?.material;

    protected override void OnEnable() => TutorialStage.OnLaunchTutorialStage += OnLaunch;

    protected override void OnDisable() => TutorialStage.OnLaunchTutorialStage -= OnLaunch;

    private void OnLaunch(TutorialStageConfig config)
    {
        if (_image is null)
        {
            return;
        }

        var target = config.UseUIHole ? TutorialPresentation.Resolve(config.HoleCenterObjectId, this) : null;
        _image.enabled = target is not null;
        if (target is not null)
        {
            var p = TutorialMasks.ScreenPosition(target);
            SetHole(p.X, p.Y, config.UIHoleRadius);
        }
    }
}

/// <summary>The dimming mask with a rectangular hole over one UI object of the running stage.</summary>
public sealed class TutorialWindowRect : Behaviour
{
    [SerializeField] private Image? _image;
    private Material? _mat;

    /// <summary>Sets the full-screen image (before the component wakes).</summary>
    public void Configure(Image image) => _image = image;

    public Image? Image => _image;

    public Material? Material => _mat;

    /// <summary>Writes the rectangle's centre (screen pixels) and half size to the material.</summary>
    public void SetRect(float screenX, float screenY, float sizeX, float sizeY)
    {
        if (_mat is null)
        {
            return;
        }

        _mat.SetVector("_HolePos", TutorialMasks.Normalised(screenX, screenY));
        _mat.SetVector("_HalfSize", new Vector4(sizeX, sizeY, 0f, 0f));
    }

    protected override void Awake() => _mat = _image?.material;

    protected override void OnEnable() => TutorialStage.OnLaunchTutorialStage += OnLaunch;

    protected override void OnDisable() => TutorialStage.OnLaunchTutorialStage -= OnLaunch;

    private void OnLaunch(TutorialStageConfig config)
    {
        if (_image is null)
        {
            return;
        }

        var target = config.UseUIRect ? TutorialPresentation.Resolve(config.RectCenterObjectId, this) : null;
        _image.enabled = target is not null;
        if (target is not null)
        {
            var p = TutorialMasks.ScreenPosition(target);
            SetRect(p.X + config.UIRectOffset.X, p.Y + config.UIRectOffset.Y, config.UIRectSize.X, config.UIRectSize.Y);
        }
    }
}

/// <summary>Screen conversions of the two masks.</summary>
internal static class TutorialMasks
{
    /// <summary>(x / screen width, y / screen height, 0, 0).</summary>
    public static Vector4 Normalised(float screenX, float screenY) =>
        new(Screen.width > 0 ? screenX / Screen.width : 0f, Screen.height > 0 ? screenY / Screen.height : 0f, 0f, 0f);

    /// <summary>A bound object's position in screen pixels: its rectangle's centre, or its position on the screen-space canvas.</summary>
    public static Vector2 ScreenPosition(Transform target) =>
        target.GetComponent<RectTransform>() is { } rect ? RectTransformUtility.GetScreenCenter(rect) : new Vector2(target.position.X, target.position.Y);
}
