using Calderwynfield.Engine;

namespace Calderwynfield.ImageEffects;

/// <summary>
/// Switches a camera's image effects by the graphics quality level: each effect runs from the level it was added
/// with upwards and is switched off below it, again whenever the level changes.
/// </summary>
public sealed class QualityEffectSwitch : Behaviour
{
    private readonly List<(Behaviour Effect, GraphicsQualityLevel From)> _effects = new();
    private int _applied = -1;

    /// <summary>The effects switched, with the lowest level each runs at.</summary>
    public IReadOnlyList<(Behaviour Effect, GraphicsQualityLevel From)> Effects => _effects;

    /// <summary>Adds an effect that runs at <paramref name="from"/> and above, and switches it for the current level at once.</summary>
    public void Add(Behaviour effect, GraphicsQualityLevel from)
    {
        ArgumentNullException.ThrowIfNull(effect);
        _effects.Add((effect, from));
        effect.enabled = QualitySettings.level >= from;
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate()
    {
        if (_applied != QualitySettings.Version)
        {
            Apply();
        }
    }

    private void Apply()
    {
        _applied = QualitySettings.Version;
        var level = QualitySettings.level;
        foreach (var (effect, from) in _effects)
        {
            if (Alive(effect))
            {
                effect.enabled = level >= from;
            }
        }
    }
}
