/*
 * Decides when and where the money case stands, and pays out when it is taken. Configure must come
 * before Start, because Start and a loaded save both go through Initialize, which checks the links
 * and derives the state from the remaining cooldown. Update then counts the cooldown down and, at
 * intervals, calls RefreshState, which shows the case, moves it or waits according to _state.
 * Showing and moving both end in SpawnCaseAt, which hands the case its payout handler,
 * OnCaseRewardSuccessfullyReceived; that handler starts the next cooldown.
 */
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;

namespace Calderwynfield.Monetization;

/// <summary>
/// The money case's state machine. After the first-play tutorial it shows the one case object at the spawn point
/// nearest the player within the allowed distances; the first case of a save is free, every later one needs a
/// rewarded advertisement and pays more (up to the maximum). A standing case follows a player who has walked away,
/// at most once per relocation cooldown. After a payout no case shows for the reward cooldown, counted in real
/// time (also while paused) and saved as the remaining seconds; the case's place is never saved.
/// </summary>
public class NativeRewardedMoneyPlacementController : Behaviour
{
    private const string Prefix = "[NativeRewardedMoneyPlacement] ";

    [SerializeField] private NativeRewardedMoneyPlacementConfig? _config;
    [SerializeField] private NativeRewardedMoneyInteractable? _caseInteractable;
    [SerializeField] private NativeRewardedMoneyPlacementPresentation? _presentation;
    [SerializeField] private Transform? _player;
    /// <summary>
    /// Entries may be null or no longer alive; the search and the count skip those.
    /// </summary>
    [SerializeField] private Transform?[] _spawnPoints = [];
    [SerializeField] private bool _enableDebugLogs = true;
    [SerializeField] private bool _logRejectedSpawnPoints;

    /// <summary>
    /// After Initialize with a document this is the same object the document holds, so counting
    /// down here changes what the next save writes.
    /// </summary>
    private NativeRewardedMoneyPlacementSaveData? _saveData;
    private NativeRewardedMoneyPlacementState _state = NativeRewardedMoneyPlacementState.WaitingForAvailability;
    private Transform? _currentSpawnPoint;
    /// <summary>
    /// Real time of the last Update or load; the cooldown loses the difference to the present.
    /// </summary>
    private float _lastRealtime;
    /// <summary>
    /// Starts at 0, so the first Update after initialisation checks the state at once instead of
    /// waiting an interval.
    /// </summary>
    private float _nextStateRefreshTime;
    /// <summary>
    /// Set by SpawnCaseAt on a first showing too, so a new case also has to stand for the
    /// relocation cooldown before it can move.
    /// </summary>
    private float _lastRelocationTime;
    private bool _isInitialized;
    private bool _isCaseActive;
    /// <summary>
    /// True only while a payout is being processed. The running advertisement is tracked by the
    /// case's own flag, and IsAnyRequestInProgress joins the two.
    /// </summary>
    private bool _isRewardRequestInProgress;
    private bool _hasStarted;
    private string? _lastDecision;

    public NativeRewardedMoneyPlacementState State => _state;

    public bool IsInitialized => _isInitialized;

    /// <summary>A case is standing in the world.</summary>
    public bool IsCaseActive => _isCaseActive;

    /// <summary>The point the case stands at, or none.</summary>
    public Transform? CurrentSpawnPoint => _currentSpawnPoint;

    public NativeRewardedMoneyInteractable? Case => _caseInteractable;

    public NativeRewardedMoneyPlacementPresentation? Presentation => _presentation;

    public NativeRewardedMoneyPlacementConfig? Config => _config;

    public IReadOnlyList<Transform?> SpawnPoints => _spawnPoints;

    /// <summary>The controller's record (the live document's, once loaded).</summary>
    public NativeRewardedMoneyPlacementSaveData? SaveData => _saveData;

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>Whether each spawn point turned down for its distance is logged too.</summary>
    public bool LogRejectedSpawnPoints
    {
        get => _logRejectedSpawnPoints;
        set => _logRejectedSpawnPoints = value;
    }

    /// <summary>Links the configuration, the case, its presentation, the player and the spawn points (the builder does this before the object wakes).</summary>
    public void Configure(NativeRewardedMoneyPlacementConfig? config, NativeRewardedMoneyInteractable? caseInteractable,
        NativeRewardedMoneyPlacementPresentation? presentation, Transform? player, Transform?[] spawnPoints)
    {
        _config = config;
        _caseInteractable = caseInteractable;
        _presentation = presentation;
        _player = player;
        // A null array becomes an empty one, so the loops and the length check need no null test.
        _spawnPoints = spawnPoints ?? [];
    }

    /// <summary>
    /// These getters repeat the configuration's defaults for when none is linked, and clamp its
    /// values on each read. The floor of 0.1 s keeps a zero or negative interval from running a
    /// check every frame.
    /// </summary>
    public float StateRefreshInterval => MathF.Max(0.1f, _config?.StateRefreshInterval ?? 5f);

    public float MinSpawnDistance => MathF.Max(0f, _config?.MinSpawnDistance ?? 8f);

    /// <summary>
    /// Never below the least distance: with a least of 30 and a greatest of 20 this gives 30, so
    /// the range cannot turn inside out.
    /// </summary>
    public float MaxSpawnDistance => MathF.Max(MinSpawnDistance, _config?.MaxSpawnDistance ?? 20f);

    public float RelocationDistance => MathF.Max(0f, _config?.RelocationDistance ?? 35f);

    public float RelocationCooldown => MathF.Max(0f, _config?.RelocationCooldown ?? 30f);

    public float RewardCooldown => MathF.Max(0f, _config?.RewardCooldown ?? 600f);

    /// <summary>Every case after the first needs an advertisement.</summary>
    public bool IsRewardedRequiredForCurrentCase => (_saveData?.CollectedCasesCount ?? 0) > 0;

    /// <summary>min(first payout + cases taken × increase, greatest payout); 0 without a configuration.</summary>
    public int CalculateCurrentRewardAmount()
    {
        if (_config is null)
        {
            return 0;
        }

        // A negative count from a save is treated as no cases taken.
        var count = Math.Max(0, _saveData?.CollectedCasesCount ?? 0);
        // Worked in long so a large count cannot overflow. With 200 first, 20 more per case and a
        // maximum of 1000: no cases taken gives 200, three give 260, and 41 give 1020, which the
        // next line cuts to 1000.
        var amount = (long)_config.BaseRewardAmount + (long)count * _config.RewardIncreasePerCollectedCase;
        return (int)Math.Clamp(Math.Min(amount, _config.MaxRewardAmount), 0, int.MaxValue);
    }

    public float GetCooldownRemaining() => MathF.Max(0f, _saveData?.CooldownRemaining ?? 0f);

    public int GetSpawnPointsCount() => _spawnPoints.Count(p => p is not null && Alive(p));

    /// <summary>A case may show: tutorial done, none showing, no request, no cooldown; a later case also needs an advertisement that can start.</summary>
    public bool CanShowCase()
    {
        // The cooldown is tested here as well as through the state, because RefreshState can leave
        // the Cooldown state while seconds remain, when the tutorial is not completed.
        if (!IsTutorialCompleted || _isCaseActive || IsAnyRequestInProgress || GetCooldownRemaining() > 0f)
        {
            return false;
        }

        if (!IsRewardedRequiredForCurrentCase)
        {
            Decide("the first case is free");
            return true;
        }

        // Asked only before a case is shown. A case already standing stays up if advertisements
        // run out later.
        if (AdsSystem.Instance is { } ads && Alive(ads) && ads.CanShowRewarded())
        {
            return true;
        }

        Decide("no rewarded advertisement can start; the case waits");
        return false;
    }

    /// <summary>Shows the case at the nearest valid spawn point, when it may show and one exists.</summary>
    public void TryShowCase()
    {
        if (CanShowCase() && TryFindNearestValidSpawnPoint(out var point))
        {
            SpawnCaseAt(point);
        }
    }

    /// <summary>Moves a standing case to the player once the player is far enough and the relocation cooldown has passed.</summary>
    public void TryRelocateActiveCase()
    {
        if (!_isCaseActive || IsAnyRequestInProgress || _caseInteractable is null || _player is null)
        {
            return;
        }

        // Straight-line distance, so a difference in height counts too.
        var distance = Vector3.Distance(_player.position, _caseInteractable.transform.position);
        if (distance < RelocationDistance)
        {
            Decide("the player is near the case; it stays");
            return;
        }

        if (Now - _lastRelocationTime < RelocationCooldown)
        {
            Decide("the case was placed too recently to move");
            return;
        }

        // The search measures from the player, not from the case. The state must go back to
        // waiting after hiding, since HideCase leaves _state alone and a later check could not
        // show the case otherwise.
        if (!TryFindNearestValidSpawnPoint(out var point))
        {
            Log($"No spawn point near the player for the case {distance.ToString("F1", CultureInfo.InvariantCulture)} away; it hides.");
            HideCase();
            _state = NativeRewardedMoneyPlacementState.WaitingForAvailability;
            return;
        }

        // Matters when the relocation distance is within the greatest spawn distance. With 35 and
        // 20 the current point is already out of range and cannot be found again.
        if (ReferenceEquals(point, _currentSpawnPoint))
        {
            return;
        }

        Log($"The case moves from {_currentSpawnPoint?.name} to {point.name}.");
        SpawnCaseAt(point);
    }

    /// <summary>The set spawn point nearest the player within the allowed distances (the first among equals); false when none.</summary>
    public bool TryFindNearestValidSpawnPoint(out Transform point)
    {
        // Stays null until a candidate fits; the test after the loop relies on this. Callers may
        // use the point only when the result is true.
        point = null!;
        if (_spawnPoints.Length == 0 || _player is null || !Alive(_player))
        {
            return false;
        }

        var min = MinSpawnDistance;
        var max = MaxSpawnDistance;
        var best = float.MaxValue;
        foreach (var candidate in _spawnPoints)
        {
            if (candidate is null || !Alive(candidate))
            {
                continue;
            }

            var d = Vector3.Distance(candidate.position, _player.position);
            // Both bounds are allowed. With 8 to 20, points at 6, 12 and 18 give the one at 12:
            // the first is too close and the last is farther than the best so far.
            if (d < min || d > max)
            {
                if (_logRejectedSpawnPoints)
                {
                    Log($"Spawn point {candidate.name} rejected: {F(d)} away, allowed {F(min)} to {F(max)}.");
                }

                continue;
            }

            if (d < best)
            {
                best = d;
                point = candidate;
            }
        }

        if (point is null)
        {
            Decide($"no spawn point within {F(min)} to {F(max)} of the player");
            return false;
        }

        return true;
    }

    /// <summary>Places the case at the point, configured with the current payout and advertisement need, and shows it.</summary>
    public void SpawnCaseAt(Transform point)
    {
        if (_caseInteractable is null)
        {
            return;
        }

        // Read once, so the case's handler setup, its preparation and the log line agree on the
        // payout and on the need for an advertisement.
        var amount = CalculateCurrentRewardAmount();
        var rewarded = IsRewardedRequiredForCurrentCase;
        _currentSpawnPoint = point;
        // Interaction stays off while the case is moved and set up; PrepareForSpawn turns it back
        // on. PrepareForSpawn also clears the granted flag of the previous case, without which the
        // reused object could not be taken again.
        _caseInteractable.SetInteractionAllowed(false);
        _caseInteractable.transform.SetPositionAndRotation(point.position, point.rotation);
        ConfigureCase(amount, rewarded);
        _caseInteractable.PrepareForSpawn(amount, rewarded);
        if (_presentation is not null && Alive(_presentation))
        {
            _presentation.Show();
        }
        else
        {
            _caseInteractable.gameObject.SetActive(true);
        }

        _isCaseActive = true;
        _state = NativeRewardedMoneyPlacementState.Active;
        _lastRelocationTime = Now;
        // Forgets the last logged decision, so the same reason is logged again for the newly
        // placed case.
        _lastDecision = null;
        var distance = _player is not null ? Vector3.Distance(_player.position, point.position) : 0f;
        Log($"The case is placed at {point.name} {V(point.position)}, {F(distance)} from the player at {V(_player?.position ?? Vector3.Zero)}, paying {amount} ({(rewarded ? "rewarded" : "free")}).");
    }

    /// <summary>Puts the case away: no request, no interaction, no outline, the visual hidden.</summary>
    public void HideCase()
    {
        // The case is put away even when none is active, which Start uses to bring it to a hidden
        // state. _state is left for the caller to set.
        if (_caseInteractable is not null && Alive(_caseInteractable))
        {
            _caseInteractable.HideCase();
            if (_presentation is not null && Alive(_presentation))
            {
                _presentation.Hide();
            }
            else
            {
                _caseInteractable.gameObject.SetActive(false);
            }
        }

        if (_isCaseActive)
        {
            Log("The case is hidden.");
        }

        _isCaseActive = false;
        _currentSpawnPoint = null;
    }

    /// <summary>One state check (every refresh interval).</summary>
    public void RefreshState()
    {
        if (!IsTutorialCompleted)
        {
            Decide("the first-play tutorial is not completed");
            if (_isCaseActive)
            {
                HideCase();
            }

            _state = NativeRewardedMoneyPlacementState.WaitingForAvailability;
            return;
        }

        if (IsAnyRequestInProgress)
        {
            Decide("an advertisement for the case is running");
            _state = NativeRewardedMoneyPlacementState.RewardRequestInProgress;
            return;
        }

        // The request has ended without a payout, since a payout sets Cooldown itself. A case
        // still standing becomes Active again, and the switch below handles it in this same check.
        if (_state == NativeRewardedMoneyPlacementState.RewardRequestInProgress)
        {
            _state = _isCaseActive ? NativeRewardedMoneyPlacementState.Active : NativeRewardedMoneyPlacementState.WaitingForAvailability;
        }

        switch (_state)
        {
            case NativeRewardedMoneyPlacementState.Active:
                TryRelocateActiveCase();
                break;
            case NativeRewardedMoneyPlacementState.WaitingForAvailability:
                TryShowCase();
                break;
            case NativeRewardedMoneyPlacementState.Cooldown:
                // Update normally leaves this state when the seconds run out. This covers a reward
                // cooldown of 0, where there is nothing to count down and Update's branch does not
                // run.
                if (GetCooldownRemaining() <= 0f)
                {
                    _state = NativeRewardedMoneyPlacementState.WaitingForAvailability;
                }
                else
                {
                    Decide($"cooldown: {F(GetCooldownRemaining())} s left");
                }

                break;
        }
    }

    /// <summary>The case's reward was earned: pay, count, start the cooldown, save and put the case away.</summary>
    public void OnCaseRewardSuccessfullyReceived()
    {
        // Stops a second payout if something called below, such as a handler of the earning or the
        // save, comes back here before the first has finished.
        if (_isRewardRequestInProgress)
        {
            return;
        }

        _isRewardRequestInProgress = true;
        _state = NativeRewardedMoneyPlacementState.RewardRequestInProgress;
        // Must be read before the count goes up, or the player would be paid the next case's
        // amount: the first case pays 200, and only after it does the calculation give 220.
        var amount = CalculateCurrentRewardAmount();
        _caseInteractable?.SetInteractionAllowed(false);
        GlobalEventsManager.Earn(ProfitTypes.NativeRewardedMoney, new CurrencyData(CurrencyType.Soft, amount));
        _saveData ??= new NativeRewardedMoneyPlacementSaveData();
        _saveData.CollectedCasesCount++;
        _saveData.CooldownRemaining = RewardCooldown;
        // Saves after the count and the cooldown are set, so the record holds both.
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }

        // The presentation takes over the visual here instead of HideCase, so the active flag and
        // the point are cleared by hand below.
        if (_presentation is not null && Alive(_presentation))
        {
            _presentation.PlayCollectPresentation();
        }
        else if (_caseInteractable is not null && Alive(_caseInteractable))
        {
            _caseInteractable.HideCase();
            _caseInteractable.gameObject.SetActive(false);
        }

        Log($"Paid {amount}; cases taken {_saveData.CollectedCasesCount}, next case in {F(_saveData.CooldownRemaining)} s.");
        _isCaseActive = false;
        _currentSpawnPoint = null;
        _isRewardRequestInProgress = false;
        _state = NativeRewardedMoneyPlacementState.Cooldown;
        _lastDecision = null;
    }

    protected override void OnEnable()
    {
        // These events are static, so OnDisable has to remove the same handlers; otherwise a
        // disabled controller would still react to saves and loads.
        SaveSystem.OnPrepareSave += OnPrepareSave;
        SaveSystem.OnLoadSave += OnLoadSave;
    }

    protected override void OnDisable()
    {
        SaveSystem.OnPrepareSave -= OnPrepareSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
    }

    protected override void Start()
    {
        // Set before Initialize, which writes its summary to the log only once this is true.
        _hasStarted = true;
        _lastRealtime = Now;
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            Initialize(save.Data);
        }

        HideCase();
    }

    protected override void Update()
    {
        var now = Now;
        var elapsed = MathF.Max(0f, now - _lastRealtime);
        // Moved on even before initialisation, so the time spent waiting is not taken off the
        // cooldown later in one step.
        _lastRealtime = now;
        if (!_isInitialized || _saveData is null)
        {
            return;
        }

        if (_saveData.CooldownRemaining > 0f)
        {
            // With 0.3 s left and a frame of 0.5 s this gives 0, not a negative rest, and the
            // state can change in the same frame.
            _saveData.CooldownRemaining = MathF.Max(0f, _saveData.CooldownRemaining - elapsed);
            if (_saveData.CooldownRemaining <= 0f && _state == NativeRewardedMoneyPlacementState.Cooldown)
            {
                _state = NativeRewardedMoneyPlacementState.WaitingForAvailability;
            }
        }

        if (now >= _nextStateRefreshTime)
        {
            _nextStateRefreshTime = now + StateRefreshInterval;
            RefreshState();
        }
    }

    /// <summary>
    /// Counts from the start of the game, so a value means nothing in another session; this is why
    /// the save keeps remaining seconds and not a time.
    /// </summary>
    private static float Now => Time.realtimeSinceStartup;

    /// <summary>
    /// False without a living save system, so no case shows then.
    /// </summary>
    private static bool IsTutorialCompleted => SaveSystem.Instance is { } save && Alive(save) && save.IsTutorialCompleted;

    private bool IsAnyRequestInProgress => _isRewardRequestInProgress || _caseInteractable is { IsRewardRequestInProgress: true };

    private void OnPrepareSave()
    {
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            // Puts the controller's record into the document, which matters when the record was
            // made without one.
            save.Data.NativeRewardedMoneyPlacement = _saveData ??= new NativeRewardedMoneyPlacementSaveData();
        }
    }

    private void OnLoadSave(SaveData data)
    {
        _isRewardRequestInProgress = false;
        // Clears the case of the earlier game before the new record is read. Initialize comes
        // after it and sets the state.
        HideCase();
        Initialize(data);
        // The loaded cooldown counts from this moment, without the time that passed before the
        // load.
        _lastRealtime = Now;
    }

    /// <summary>Takes the document's record (made when missing), the state from its cooldown, and configures the case.</summary>
    private void Initialize(SaveData? data)
    {
        if (data is null)
        {
            _saveData = new NativeRewardedMoneyPlacementSaveData();
        }
        else
        {
            _saveData = data.NativeRewardedMoneyPlacement ??= new NativeRewardedMoneyPlacementSaveData();
        }

        _state = _saveData.CooldownRemaining > 0f ? NativeRewardedMoneyPlacementState.Cooldown : NativeRewardedMoneyPlacementState.WaitingForAvailability;
        // With any of the three missing, Update does no state checks. Missing spawn points do not
        // count here; the search just finds none.
        _isInitialized = _config is not null && _caseInteractable is not null && _player is not null;
        _lastDecision = null;
        if (_caseInteractable is not null)
        {
            ConfigureCase(CalculateCurrentRewardAmount(), IsRewardedRequiredForCurrentCase);
        }

        // A load that arrives before Start stays out of the log.
        if (!_hasStarted)
        {
            return;
        }

        Log(_isInitialized
            ? $"Ready: state {_state}, cooldown {GetCooldownRemaining().ToString("F1", CultureInfo.InvariantCulture)} s, {GetSpawnPointsCount()} spawn points, payout {CalculateCurrentRewardAmount()}."
            : $"Not initialised: configuration {(_config is null ? "missing" : "set")}, case {(_caseInteractable is null ? "missing" : "set")}, player {(_player is null ? "missing" : "set")}.");
    }

    /// <summary>
    /// Callers check the case for null first. This only sets the values and the handler; it does
    /// not allow interaction.
    /// </summary>
    private void ConfigureCase(int amount, bool rewarded) =>
        _caseInteractable!.Initialize(Math.Max(0, amount), OnCaseRewardSuccessfullyReceived, rewarded, RewardedPlacementTypes.NativeRewardedMoney);

    /// <summary>Logs a refresh decision once, until a different one is taken.</summary>
    private void Decide(string decision)
    {
        // Compares the whole text, so a cooldown message with a new number of seconds counts as a
        // different decision.
        if (decision == _lastDecision)
        {
            return;
        }

        _lastDecision = decision;
        // Needs a text that is not empty: "the first case is free" is logged as "The first case is
        // free."
        Log(char.ToUpperInvariant(decision[0]) + decision[1..] + ".");
    }

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log(Prefix + message, this);
        }
    }

    private static string F(float value) => value.ToString("F1", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";
}
