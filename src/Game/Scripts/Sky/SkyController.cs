using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Sky;

/// <summary>
/// The older sky script: every colour comes from a gradient sampled at the sun's height (0 with the light going
/// straight up, 1 straight down). Its switches choose what it drives: the sky material's three bands, the sun disc,
/// the sun light, the ambient light and the clouds. A scene uses it or <see cref="SkyboxSunControllerV2"/>.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Authored component settings keep their established names")]
public sealed class SkyController : Behaviour
{
    public static readonly int ColorTopId = Shader.PropertyToID("_ColorTop");
    public static readonly int ColorMiddleId = Shader.PropertyToID("_ColorMiddle");
    public static readonly int ColorBottomId = Shader.PropertyToID("_ColorBottom");
    public static readonly int SunColorId = Shader.PropertyToID("_SunColor");
    public static readonly int CloudsColorId = Shader.PropertyToID("_CloudsColor");

    public bool overrideSkyColors;
    public Gradient topColor = new();
    public Gradient middleColor = new();
    public Gradient bottomColor = new();
    public bool overrideSunColor;
    public Gradient sunColor = new();
    public bool overrideLightColor;
    public Gradient lightColor = new();
    public bool overrideAmbientSkyColor;
    public Gradient ambientSkyColor = new();
    public bool overrideCloudsColor;
    public Gradient cloudsColor = new();

    /// <summary>Debug scrub: while set, the frame update stands still and edits apply <see cref="scrub"/>.</summary>
    public bool useSrub;

    public float scrub;

    private Light? _sun;
    private Material? _skyMaterial;

    /// <summary>The sun light on this object (looked up on first use).</summary>
    public Light? Sun => _sun ??= GetComponent<Light>();

    /// <summary>The environment's sky material (taken on first use).</summary>
    public Material? SkyMaterial => _skyMaterial ??= RenderSettings.skybox;

    protected override void Update()
    {
        // A transform's change flag is never cleared by this component, so once the sun has moved it updates every frame.
        if (useSrub || Sun is null)
        {
            return;
        }

        UpdateGradients(GradientPosition(Sun.transform.forward));
    }

    protected override void OnValidate()
    {
        if (useSrub)
        {
            UpdateGradients(scrub);
        }
    }

    /// <summary>0.5 × (forward · up) + 0.5 for the sun's normalised forward direction; a near-zero direction gives 0.5.</summary>
    public static float GradientPosition(Vector3 forward)
    {
        var n = forward.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(forward);
        return 0.5f * Vector3.Dot(n, Vector3.UnitY) + 0.5f;
    }

    /// <summary>Samples every switched-on gradient at <paramref name="pos"/> and writes it where it belongs.</summary>
    public void UpdateGradients(float pos)
    {
        var sky = SkyMaterial;
        if (overrideSkyColors && sky is not null)
        {
            sky.SetColor(ColorTopId, topColor.Evaluate(pos));
            sky.SetColor(ColorMiddleId, middleColor.Evaluate(pos));
            sky.SetColor(ColorBottomId, bottomColor.Evaluate(pos));
        }

        if (overrideSunColor && sky is not null)
        {
            sky.SetColor(SunColorId, sunColor.Evaluate(pos));
        }

        if (overrideLightColor && Sun is { } light)
        {
            light.color = lightColor.Evaluate(pos);
        }

        if (overrideAmbientSkyColor)
        {
            if (RenderSettings.ambientMode == AmbientMode.Trilight)
            {
                RenderSettings.ambientSkyColor = topColor.Evaluate(pos);
                RenderSettings.ambientEquatorColor = middleColor.Evaluate(pos);
                RenderSettings.ambientGroundColor = bottomColor.Evaluate(pos);
            }
            else if (RenderSettings.ambientMode == AmbientMode.Flat)
            {
                RenderSettings.ambientLight = ambientSkyColor.Evaluate(pos);
            }
        }

        if (overrideCloudsColor && sky is not null)
        {
            sky.SetColor(CloudsColorId, cloudsColor.Evaluate(pos));
        }
    }
}
