using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// The chainsaw's visuals: the chain runs (the "_ScrollEnabled" property of the saw's chain material) and the
/// cutting particles fly while the cutting visual is on; the chain, exhaust smoke and no-fuel flags and the last cut
/// feedback are kept for observers. Stopping the particles stops their emission and lets the live ones finish.
/// </summary>
public sealed class ChainsawVfxController : Behaviour
{
    /// <summary>The prefix of the chain material's name.</summary>
    public const string SawMaterialName = "Chainsaw_Saw_m";

    /// <summary>The chain material's switch: 1 scrolls the chain.</summary>
    public static readonly int ScrollEnabledPropertyId = Shader.PropertyToID("_ScrollEnabled");

    [SerializeField] private ParticleSystem? _cuttingParticleSystem;
    [SerializeField] private Renderer? _chainsawMeshRenderer;

    private Material? _sawMaterial;
    private bool _isChainActive;
    private bool _isCuttingVisualActive;
    private bool _isExhaustSmokeActive;
    private bool _lastNoFuelFeedbackPlayed;
    private Vector3 _lastSuccessfulCutPosition;
    private float _lastSuccessfulCutDamage;

    public ParticleSystem? CuttingParticleSystem
    {
        get => _cuttingParticleSystem;
        set => _cuttingParticleSystem = value;
    }

    public Renderer? ChainsawMeshRenderer
    {
        get => _chainsawMeshRenderer;
        set
        {
            _chainsawMeshRenderer = value;
            _sawMaterial = null;
        }
    }

    /// <summary>The chain material found on the renderer, if any.</summary>
    public Material? SawMaterial => _sawMaterial;

    public bool IsChainActive => _isChainActive;
    public bool IsCuttingVisualActive => _isCuttingVisualActive;
    public bool IsExhaustSmokeActive => _isExhaustSmokeActive;
    public bool LastNoFuelFeedbackPlayed => _lastNoFuelFeedbackPlayed;
    public Vector3 LastSuccessfulCutPosition => _lastSuccessfulCutPosition;
    public float LastSuccessfulCutDamage => _lastSuccessfulCutDamage;

    protected override void Awake()
    {
        CacheSawMaterial();
        ApplyIdleVisualState();
    }

    protected override void OnEnable() => ApplyIdleVisualState();

    public void SetChainActive(bool active) => _isChainActive = active;

    public void SetExhaustSmokeActive(bool active) => _isExhaustSmokeActive = active;

    public void PlayNoFuelFeedback() => _lastNoFuelFeedbackPlayed = true;

    /// <summary>The chain runs and the chips fly while <paramref name="active"/>; off, the emission stops and live chips finish.</summary>
    public void SetCuttingVisualActive(bool active)
    {
        _isCuttingVisualActive = active;
        SetSawScrollEnabled(active);
        if (_cuttingParticleSystem is null || !Alive(_cuttingParticleSystem))
        {
            return;
        }

        if (active)
        {
            if (!_cuttingParticleSystem.isPlaying)
            {
                _cuttingParticleSystem.Play(true);
            }
        }
        else if (_cuttingParticleSystem.isPlaying)
        {
            _cuttingParticleSystem.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        }
    }

    /// <summary>Remembers where and how much the last strong cut took.</summary>
    public void HandleSuccessfulCutFeedback(ChainsawCutFeedbackData data)
    {
        _lastSuccessfulCutPosition = data.WorldPosition;
        _lastSuccessfulCutDamage = data.AppliedDamageAmount;
    }

    /// <summary>Every flag off, the chain still and the particles stopped.</summary>
    public void StopAll()
    {
        _isChainActive = false;
        _isCuttingVisualActive = false;
        _isExhaustSmokeActive = false;
        SetSawScrollEnabled(false);
        StopParticles();
    }

    /// <summary>The resting look: no cutting visual, the chain still, the particles stopped.</summary>
    public void ApplyIdleVisualState()
    {
        _isCuttingVisualActive = false;
        SetSawScrollEnabled(false);
        StopParticles();
    }

    /// <summary>Finds the chain material among the renderer's own materials by its name's prefix.</summary>
    public void CacheSawMaterial()
    {
        _sawMaterial = null;
        if (_chainsawMeshRenderer is null || !Alive(_chainsawMeshRenderer))
        {
            return;
        }

        foreach (var material in _chainsawMeshRenderer.materials)
        {
            if (material is not null && material.name.StartsWith(SawMaterialName, StringComparison.Ordinal))
            {
                _sawMaterial = material;
                return;
            }
        }
    }

    /// <summary>Sets "_ScrollEnabled" to 1 or 0 on the chain material; a material without it is left alone.</summary>
    public void SetSawScrollEnabled(bool enabled)
    {
        if (_sawMaterial is null || !Alive(_sawMaterial))
        {
            CacheSawMaterial();
        }

        if (_sawMaterial is { } material && material.HasProperty(ScrollEnabledPropertyId))
        {
            material.SetFloat(ScrollEnabledPropertyId, enabled ? 1f : 0f);
        }
    }

    private void StopParticles()
    {
        if (_cuttingParticleSystem is not null && Alive(_cuttingParticleSystem) && _cuttingParticleSystem.isPlaying)
        {
            _cuttingParticleSystem.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        }
    }
}
