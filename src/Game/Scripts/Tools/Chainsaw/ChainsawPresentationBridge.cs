/*
 * Relays the saw's requests to a sound module and a visual module, so callers need not hold either
 * one. Each request goes through the private Audio or Vfx property, which reuses its stored
 * reference while that is alive and otherwise searches this object again. A module added or
 * replaced later is therefore picked up by the next request, with no setup call needed first.
 * Requests report nothing back; just the two no-fuel counters record that a call was made.
 */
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
/// The one entry point through which the chainsaw drives its sound (<see cref="ChainsawAudioController"/>) and
/// visuals (<see cref="ChainsawVfxController"/>), both on the same object; each request does nothing while the
/// module it goes to is missing.
/// </summary>
public sealed class ChainsawPresentationBridge : Behaviour
{
    [SerializeField] private ChainsawAudioController? _audioController;
    [SerializeField] private ChainsawVfxController? _vfxController;

    /// <summary>How often the no-fuel sound and the no-fuel feedback were asked for.</summary>
    public int NoFuelSoundRequests { get; private set; }
    public int NoFuelFeedbackRequests { get; private set; }

    public ChainsawAudioController? AudioController => Audio;
    public ChainsawVfxController? VfxController => Vfx;

    /// <summary>
    /// Fills the references early; requests would still find the modules on demand without it.
    /// </summary>
    protected override void Awake() => FindModules();

    protected override void Reset() => FindModules();

    protected override void OnValidate() => FindModules();

    public void PlayIdle() => Audio?.PlayIdle();
    public void PlayCutPrepare() => Audio?.PlayCutPrepare();
    public void StopCutting() => Audio?.StopCutting();
    public void PlayCutting() => Audio?.PlayCutting();
    public void PlayNoFuel()
    {
        // Counted before the module is looked up, so a request with no audio module still adds
        // one.
        NoFuelSoundRequests++;
        Audio?.PlayNoFuel();
    }

    public void PlayNoFuelFeedback()
    {
        NoFuelFeedbackRequests++;
        Vfx?.PlayNoFuelFeedback();
    }

    public void EnableChain() => SetChainActive(true);
    public void DisableChain() => SetChainActive(false);
    public void SetChainActive(bool active) => Vfx?.SetChainActive(active);
    /// <summary>
    /// Switches the visuals alone; the cutting sound needs its own PlayCutting call.
    /// </summary>
    public void EnterCutMode() => SetCuttingVisualActive(true);
    public void ExitCutMode() => SetCuttingVisualActive(false);
    public void SetCuttingVisualActive(bool active) => Vfx?.SetCuttingVisualActive(active);
    public void SetSmokeEnabled(bool enabled) => SetExhaustSmokeActive(enabled);
    public void SetExhaustSmokeActive(bool active) => Vfx?.SetExhaustSmokeActive(active);

    public void StopAll()
    {
        // The no-fuel counters keep their values here.
        Audio?.StopAll();
        Vfx?.StopAll();
    }

    public void HandleSuccessfulCutFeedback(ChainsawCutFeedbackData data) => Vfx?.HandleSuccessfulCutFeedback(data);

    private ChainsawAudioController? Audio
    {
        get
        {
            // A stored reference can be non-null yet no longer alive, so both are tested before it
            // is reused.
            if (_audioController is null || !Alive(_audioController))
            {
                _audioController = GetComponent<ChainsawAudioController>();
            }

            return _audioController;
        }
    }

    private ChainsawVfxController? Vfx
    {
        get
        {
            if (_vfxController is null || !Alive(_vfxController))
            {
                _vfxController = GetComponent<ChainsawVfxController>();
            }

            return _vfxController;
        }
    }

    private void FindModules()
    {
        // Reading the property is what runs the search and stores the result; the value itself is
        // not needed.
        _ = Audio;
        _ = Vfx;
    }
}
