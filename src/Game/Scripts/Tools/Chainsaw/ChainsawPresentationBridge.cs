using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>How loud the chainsaw's motor runs.</summary>
public enum ChainsawAudioMode
{
    Silent = 0,
    Idle = 1,
    Cutting = 2,
}

/// <summary>
/// The one entry point through which the chainsaw drives its sound and visuals. It keeps what was last asked for
/// (motor mode, chain, cutting visual, exhaust smoke) so the sound and effect modules read it when they come in;
/// each request that needs a module does nothing while the module is not there.
/// </summary>
public sealed class ChainsawPresentationBridge : Behaviour
{
    public ChainsawAudioMode AudioMode { get; private set; } = ChainsawAudioMode.Silent;
    public bool IsChainActive { get; private set; }
    public bool IsCuttingVisualActive { get; private set; }
    public bool IsExhaustSmokeActive { get; private set; }

    /// <summary>How often the no-fuel sound and feedback were asked for.</summary>
    public int NoFuelSoundRequests { get; private set; }
    public int NoFuelFeedbackRequests { get; private set; }

    /// <summary>The last strong cut feedback handed on, if any.</summary>
    public ChainsawCutFeedbackData? LastCutFeedback { get; private set; }

    /// <summary>Raised with each no-fuel sound request; the audio module plays the one-shot.</summary>
    public event Action? OnNoFuelSoundRequested;

    /// <summary>Raised with each strong cut feedback; the effect module shows it.</summary>
    public event Action<ChainsawCutFeedbackData>? OnCutFeedback;

    public void PlayIdle() => AudioMode = ChainsawAudioMode.Idle;
    public void PlayCutPrepare() => AudioMode = ChainsawAudioMode.Idle;
    public void StopCutting() => AudioMode = ChainsawAudioMode.Idle;
    public void PlayCutting() => AudioMode = ChainsawAudioMode.Cutting;

    public void PlayNoFuel()
    {
        NoFuelSoundRequests++;
        OnNoFuelSoundRequested?.Invoke();
    }

    public void PlayNoFuelFeedback() => NoFuelFeedbackRequests++;
    public void EnableChain() => SetChainActive(true);
    public void DisableChain() => SetChainActive(false);
    public void SetChainActive(bool active) => IsChainActive = active;
    public void EnterCutMode() => SetCuttingVisualActive(true);
    public void ExitCutMode() => SetCuttingVisualActive(false);
    public void SetCuttingVisualActive(bool active) => IsCuttingVisualActive = active;
    public void SetSmokeEnabled(bool enabled) => SetExhaustSmokeActive(enabled);
    public void SetExhaustSmokeActive(bool active) => IsExhaustSmokeActive = active;

    public void StopAll()
    {
        AudioMode = ChainsawAudioMode.Silent;
        IsChainActive = false;
        IsCuttingVisualActive = false;
        IsExhaustSmokeActive = false;
    }

    public void HandleSuccessfulCutFeedback(ChainsawCutFeedbackData data)
    {
        LastCutFeedback = data;
        OnCutFeedback?.Invoke(data);
    }
}
