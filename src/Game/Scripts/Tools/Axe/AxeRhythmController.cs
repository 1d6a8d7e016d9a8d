using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// The axe's rhythm: after a tapped swing a short perfect window opens, and a tap inside it is a perfect swing,
/// stronger and faster, that adds momentum; momentum gives every later tapped swing a bonus and decays with time.
/// Hit input is locked from the start of every swing until the window opens (or the recovery ends), and a release
/// during a swing's impact or return forfeits the next window. Held swings get no bonus and clear the momentum.
/// </summary>
public partial class AxeRhythmController : Behaviour
{
    [SerializeField] private AxeRhythmConfig? _config;

    private bool _isWaitingForPerfectWindow;
    private bool _isPerfectWindowOpen;
    private bool _isHitInputLocked;
    private float _perfectWindowDelayTimer;
    private float _perfectWindowDurationTimer;
    private float _currentMomentum;
    private bool _prematureInputDetected;

    public AxeRhythmConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    public bool IsPerfectWindowOpen => _isPerfectWindowOpen;

    public bool IsHitInputLocked => _isHitInputLocked;

    public float CurrentMomentum => _currentMomentum;

    public bool IsWaitingForPerfectWindow => _isWaitingForPerfectWindow;

    public bool IsPrematureInputDetected => _prematureInputDetected;

    /// <summary>clamp01(momentum / maximum); 0 without a configuration or a positive maximum.</summary>
    public float GetMomentumNormalized() =>
        _config is null || _config.MaxMomentum <= float.Epsilon ? 0f : Mathf.Clamp01(_currentMomentum / _config.MaxMomentum);

    /// <summary>The multipliers of a swing started by a tap; a tap in the open window is perfect and adds momentum.</summary>
    public AxeRhythmResult EvaluateInputForNextSwing()
    {
        if (_config is null)
        {
            return AxeRhythmResult.Normal(1f, 1f, _currentMomentum);
        }

        if (_isPerfectWindowOpen)
        {
            _currentMomentum = Math.Clamp(_currentMomentum + _config.PerfectMomentumGain, 0f, _config.MaxMomentum);
            var gained = GetMomentumNormalized();
            RaisePerfectHit();
            return AxeRhythmResult.Perfect(_config.PerfectPowerMultiplier * (1f + gained * _config.MaxMomentumPowerBonus),
                _config.PerfectSpeedMultiplier * (1f + gained * _config.MaxMomentumSpeedBonus), _currentMomentum);
        }

        var n = GetMomentumNormalized();
        return AxeRhythmResult.Normal(_config.NormalPowerMultiplier * (1f + n * _config.MaxMomentumPowerBonus),
            _config.NormalSpeedMultiplier * (1f + n * _config.MaxMomentumSpeedBonus), _currentMomentum);
    }

    /// <summary>A held swing: no bonus, and the rhythm starts over from no momentum.</summary>
    public AxeRhythmResult EvaluateAutoHoldInputForNextSwing()
    {
        ClearRhythm();
        return AxeRhythmResult.Normal(1f, 1f, 0f);
    }

    /// <summary>A swing started: the window closes and hit input is locked.</summary>
    public void NotifySwingStarted()
    {
        ClosePerfectWindow();
        _isWaitingForPerfectWindow = false;
        _prematureInputDetected = false;
        BlockHitInput();
    }

    /// <summary>
    /// A tapped swing finished: the perfect window is scheduled, unless a release during the swing forfeited it.
    /// With the window set not to unlock hit input, the input unlocks here, at the start of the recovery, so the
    /// axe can always swing again.
    /// </summary>
    public void NotifyRecoveryStarted()
    {
        ClosePerfectWindow();
        if (_config is null || _prematureInputDetected)
        {
            _isWaitingForPerfectWindow = false;
            _perfectWindowDelayTimer = 0f;
            _perfectWindowDurationTimer = 0f;
            _prematureInputDetected = false;
            UnlockHitInput();
            return;
        }

        if (!_config.UnlockHitOnPerfectWindowStart)
        {
            UnlockHitInput();
        }

        _isWaitingForPerfectWindow = true;
        _perfectWindowDurationTimer = 0f;
        _perfectWindowDelayTimer = MathF.Max(0f, _config.PerfectWindowDelay);
        if (_perfectWindowDelayTimer <= float.Epsilon)
        {
            OpenPerfectWindow();
        }
    }

    /// <summary>A held swing finished: the rhythm starts over and hit input unlocks.</summary>
    public void NotifyAutoHoldRecoveryStarted()
    {
        ClearRhythm();
        UnlockHitInput();
    }

    /// <summary>A release came too early: the next window is skipped.</summary>
    public void RegisterPrematureInputAttempt() => _prematureInputDetected = true;

    public void ForceUnlockHitInput() => UnlockHitInput();

    /// <summary>Clears the rhythm and locks hit input.</summary>
    public void ResetRhythm()
    {
        _isWaitingForPerfectWindow = false;
        _perfectWindowDelayTimer = 0f;
        _perfectWindowDurationTimer = 0f;
        _currentMomentum = 0f;
        _prematureInputDetected = false;
        ClosePerfectWindow();
        BlockHitInput();
    }

    /// <summary>Closes the window, stops waiting, zeroes the timers and the momentum and clears the premature flag.</summary>
    internal void ClearRhythm()
    {
        ClosePerfectWindow();
        _isWaitingForPerfectWindow = false;
        _perfectWindowDelayTimer = 0f;
        _perfectWindowDurationTimer = 0f;
        _currentMomentum = 0f;
        _prematureInputDetected = false;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (_config is null)
        {
            return;
        }

        if (_currentMomentum > 0f)
        {
            _currentMomentum = MathF.Max(0f, _currentMomentum - _config.MomentumDecayPerSecond * dt);
        }

        if (_isWaitingForPerfectWindow)
        {
            _perfectWindowDelayTimer -= dt;
            if (_perfectWindowDelayTimer <= 0f)
            {
                OpenPerfectWindow();
            }
        }

        if (_isPerfectWindowOpen)
        {
            _perfectWindowDurationTimer -= dt;
            if (_perfectWindowDurationTimer <= 0f)
            {
                ClosePerfectWindow();
            }
        }
    }

    private void OpenPerfectWindow()
    {
        if (_config is null)
        {
            return;
        }

        _isWaitingForPerfectWindow = false;
        _isPerfectWindowOpen = true;
        _perfectWindowDurationTimer = MathF.Max(0f, _config.PerfectWindowDuration);
        if (_config.UnlockHitOnPerfectWindowStart)
        {
            UnlockHitInput();
        }

        RaisePerfectWindowStarted();
    }

    private void ClosePerfectWindow()
    {
        if (!_isPerfectWindowOpen)
        {
            return;
        }

        _isPerfectWindowOpen = false;
        _perfectWindowDurationTimer = 0f;
        RaisePerfectWindowEnded();
    }

    private void BlockHitInput()
    {
        if (_isHitInputLocked)
        {
            return;
        }

        _isHitInputLocked = true;
        RaiseBlockHitRequested();
    }

    private void UnlockHitInput()
    {
        if (!_isHitInputLocked)
        {
            return;
        }

        _isHitInputLocked = false;
        RaiseUnlockHitRequested();
    }
}
