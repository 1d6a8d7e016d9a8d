namespace Calderwynfield.Engine.Platform;

/// <summary>
/// The desktop stand-in for the advertisement SDK. It sends nothing anywhere. Loads succeed after
/// <see cref="LoadDelay"/> unless scripted otherwise; a shown rewarded advertisement opens an overlay with the
/// buttons "Watch to end", "Close early" and "Fail" (or, in <see cref="Instant"/> mode, ends as watched at once).
/// Queued outcomes (<see cref="ScriptLoads"/>, <see cref="ScriptShows"/>) take precedence, one per call.
/// </summary>
public sealed class AdsStandIn : IAdsSdk
{
    /// <summary>Label of the overlay button that watches to the end.</summary>
    public const string WatchButton = "Watch to end";

    /// <summary>Label of the overlay button that closes early.</summary>
    public const string CloseButton = "Close early";

    /// <summary>Label of the overlay button that fails the display.</summary>
    public const string FailButton = "Fail";

    private readonly Queue<AdLoadOutcome> _loads = new();
    private readonly Queue<AdShowOutcome> _shows = new();
    private readonly HashSet<string> _readyRewarded = new();
    private readonly HashSet<string> _readyInterstitial = new();
    private readonly HashSet<string> _loading = new();
    private bool _initializing;

    /// <summary>Real seconds from Initialize to its completion.</summary>
    public double InitializeDelay { get; set; } = 0.5;

    /// <summary>Real seconds a load takes when no outcome is queued.</summary>
    public double LoadDelay { get; set; } = 0.5;

    /// <summary>When true, shows end as watched after <see cref="InstantShowDelay"/> without an overlay.</summary>
    public bool Instant { get; set; }

    /// <summary>Real seconds an instant show takes.</summary>
    public double InstantShowDelay { get; set; }

    /// <summary>What the stand-in was asked, in order.</summary>
    public CallLog Calls { get; } = new();

    /// <summary>Every callback raised, in order, as "Loaded(unit)", "Received(unit)", "Hidden(unit)"...</summary>
    public CallLog Callbacks { get; } = new();

    /// <summary>The consent flag last set, or null when never set.</summary>
    public bool? HasUserConsent { get; private set; }

    /// <summary>The do-not-sell flag last set, or null when never set.</summary>
    public bool? DoNotSell { get; private set; }

    /// <inheritdoc />
    public bool IsInitialized { get; private set; }

    /// <summary>The overlay of the advertisement on screen, or null.</summary>
    public PlatformOverlay? Overlay { get; private set; }

    /// <inheritdoc />
    public event Action<string>? RewardedLoaded;

    /// <inheritdoc />
    public event Action<string, AdError>? RewardedLoadFailed;

    /// <inheritdoc />
    public event Action<string, AdError>? RewardedDisplayFailed;

    /// <inheritdoc />
    public event Action<string>? RewardedHidden;

    /// <inheritdoc />
    public event Action<string>? RewardedReceived;

    /// <inheritdoc />
    public event Action<string>? InterstitialHidden;

    /// <inheritdoc />
    public event Action<string, AdError>? InterstitialDisplayFailed;

    /// <summary>Queues outcomes for the next rewarded loads, in order.</summary>
    public void ScriptLoads(params AdLoadOutcome[] outcomes)
    {
        foreach (var o in outcomes)
        {
            _loads.Enqueue(o);
        }
    }

    /// <summary>Queues outcomes for the next rewarded shows, in order.</summary>
    public void ScriptShows(params AdShowOutcome[] outcomes)
    {
        foreach (var o in outcomes)
        {
            _shows.Enqueue(o);
        }
    }

    /// <inheritdoc />
    public void Initialize(Action? onComplete)
    {
        Calls.Add("Initialize");
        if (IsInitialized)
        {
            Deliver(0, "Initialized", () => onComplete?.Invoke());
            return;
        }

        _initializing = true;
        Deliver(InitializeDelay, "Initialized", () =>
        {
            IsInitialized = true;
            _initializing = false;
            onComplete?.Invoke();
        });
    }

    /// <inheritdoc />
    public void SetHasUserConsent(bool consent)
    {
        Calls.Add($"SetHasUserConsent({consent})");
        HasUserConsent = consent;
    }

    /// <inheritdoc />
    public void SetDoNotSell(bool doNotSell)
    {
        Calls.Add($"SetDoNotSell({doNotSell})");
        DoNotSell = doNotSell;
    }

    /// <inheritdoc />
    public void LoadRewarded(string unitId)
    {
        Calls.Add($"LoadRewarded({unitId})");
        if (!IsInitialized)
        {
            var error = new AdError(-1, _initializing ? "SDK is still initialising" : "SDK not initialised");
            Deliver(0, $"LoadFailed({unitId})", () => RewardedLoadFailed?.Invoke(unitId, error));
            return;
        }

        if (_readyRewarded.Contains(unitId) || !_loading.Add(unitId))
        {
            return;
        }

        var outcome = _loads.Count > 0 ? _loads.Dequeue() : AdLoadOutcome.Loaded(LoadDelay);
        if (outcome.Succeeds)
        {
            Deliver(outcome.Delay, $"Loaded({unitId})", () =>
            {
                _loading.Remove(unitId);
                _readyRewarded.Add(unitId);
                RewardedLoaded?.Invoke(unitId);
            });
        }
        else
        {
            Deliver(outcome.Delay, $"LoadFailed({unitId})", () =>
            {
                _loading.Remove(unitId);
                RewardedLoadFailed?.Invoke(unitId, new AdError(204, "No fill"));
            });
        }
    }

    /// <inheritdoc />
    public bool IsRewardedReady(string unitId) => _readyRewarded.Contains(unitId);

    /// <inheritdoc />
    public void ShowRewarded(string unitId, string placement)
    {
        Calls.Add($"ShowRewarded({unitId}, {placement})");
        if (!_readyRewarded.Remove(unitId))
        {
            var error = new AdError(-2, "No advertisement loaded");
            Deliver(0, $"DisplayFailed({unitId})", () => RewardedDisplayFailed?.Invoke(unitId, error));
            return;
        }

        if (_shows.Count > 0)
        {
            var o = _shows.Dequeue();
            PlatformScheduler.After(o.Delay, () => Finish(unitId, o.Result));
            return;
        }

        if (Instant)
        {
            PlatformScheduler.After(InstantShowDelay, () => Finish(unitId, AdShowResult.WatchedToEnd));
            return;
        }

        Overlay = PlatformOverlay.Open("Advertisement", [$"Placement: {placement}", "(stand-in: nothing is shown)"],
            new PlatformOverlayButton(WatchButton, () => Choose(unitId, AdShowResult.WatchedToEnd)),
            new PlatformOverlayButton(CloseButton, () => Choose(unitId, AdShowResult.ClosedEarly)),
            new PlatformOverlayButton(FailButton, () => Choose(unitId, AdShowResult.DisplayFailed)));
    }

    /// <summary>Ends the advertisement on screen as if its button had been pressed; false when none is open.</summary>
    public bool Press(AdShowResult result) => Overlay is { IsOpen: true } o && o.Click(result switch
    {
        AdShowResult.WatchedToEnd => WatchButton,
        AdShowResult.ClosedEarly => CloseButton,
        _ => FailButton,
    });

    /// <summary>A button of the overlay: the overlay goes at once, the callbacks follow at the next frame start.</summary>
    private void Choose(string unitId, AdShowResult result)
    {
        Overlay?.Close();
        Overlay = null;
        PlatformScheduler.After(0, () => Finish(unitId, result));
    }

    private void Finish(string unitId, AdShowResult result)
    {
        switch (result)
        {
            case AdShowResult.WatchedToEnd:
                Raise($"Received({unitId})", () => RewardedReceived?.Invoke(unitId));
                Raise($"Hidden({unitId})", () => RewardedHidden?.Invoke(unitId));
                break;
            case AdShowResult.ClosedEarly:
                Raise($"Hidden({unitId})", () => RewardedHidden?.Invoke(unitId));
                break;
            default:
                Raise($"DisplayFailed({unitId})", () => RewardedDisplayFailed?.Invoke(unitId, new AdError(-3, "Display failed")));
                break;
        }
    }

    /// <inheritdoc />
    public void LoadInterstitial(string unitId)
    {
        Calls.Add($"LoadInterstitial({unitId})");
        if (IsInitialized)
        {
            Deliver(LoadDelay, $"InterstitialLoaded({unitId})", () => _readyInterstitial.Add(unitId));
        }
    }

    /// <inheritdoc />
    public bool IsInterstitialReady(string unitId) => _readyInterstitial.Contains(unitId);

    /// <inheritdoc />
    public void ShowInterstitial(string unitId, string placement)
    {
        Calls.Add($"ShowInterstitial({unitId}, {placement})");
        if (_readyInterstitial.Remove(unitId))
        {
            Deliver(0, $"InterstitialHidden({unitId})", () => InterstitialHidden?.Invoke(unitId));
        }
        else
        {
            var error = new AdError(-2, "No advertisement loaded");
            Deliver(0, $"InterstitialDisplayFailed({unitId})", () => InterstitialDisplayFailed?.Invoke(unitId, error));
        }
    }

    private void Deliver(double delay, string entry, Action raise) =>
        PlatformScheduler.After(delay, () => Raise(entry, raise));

    private void Raise(string entry, Action raise)
    {
        Callbacks.Add(entry);
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
