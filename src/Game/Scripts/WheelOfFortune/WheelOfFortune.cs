/*
 * Runs one prize transaction at a time, from interaction to collection, and keeps it in the save
 * record as None, PendingReward, SpawnedReward and None again. Start checks the links, arranges
 * the sectors and restores whatever the record holds. After that a spin passes through
 * TryStartSpinInteraction, perhaps an advertisement, and StartApprovedSpin, which hands over to
 * the spin routine; Spawn then turns the pending prize into an object, and OnCollectableCollected
 * closes the transaction. The runtime state lives in memory and gates interaction, while the
 * record decides which prize is owed, so a step that changes one has to bring the other along.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tools;

namespace Calderwynfield.FortuneWheel;

/// <summary>
/// The wheel of fortune standing in the world. The first spin of a save is free, every later one costs a rewarded
/// advertisement. The prize is drawn and saved as pending before the face turns; the face lands on its sector, the
/// doors open and the prize is thrown out; taking it grants the reward and frees the wheel. At most one prize is
/// outstanding, and a reload at any moment neither loses nor re-draws it.
/// </summary>
public sealed partial class WheelOfFortune : Interactable
{
    [SerializeField] private WheelOfFortunePrizesListSO? _prizesList;
    [SerializeField] private WheelOfFortuneSettingsSO? _settings;
    [SerializeField] private WheelOfFortunePrizeView? _prizeViewTemplate;
    [SerializeField] private WheelOfFortunePrizeCollectable? _prizeCollectable;
    [SerializeField] private ToolsInventoryService? _toolsInventoryService;
    [SerializeField] private ToolsController? _toolsController;
    [SerializeField] private Animator? _doorsAnimator;
    [SerializeField] private string _doorsAnimationName = "Open";
    [SerializeField] private ParticleSystem? _prizeFx;
    [SerializeField] private Transform? _pointerPart;
    [SerializeField] private Transform? _rotatedPart;
    [SerializeField] private Transform? _spawnPoint;
    [SerializeField] private Transform? _pushPoint;
    [SerializeField] private Transform? _lever;
    /// <summary>
    /// Y is the distance of a sector view from the face's centre, and Z its shift along the face's
    /// axis.
    /// </summary>
    [SerializeField] private Vector3 _prizeViewOffset = new(0f, 0.6f, 0.02f);
    [SerializeField] private AudioClip? _audioClipLever;
    [SerializeField] private AudioClip? _audioClipWin;
    [SerializeField] private AudioClip? _audioClipWoosh;
    [SerializeField] private List<AudioClip> _audioClipPointer = [];

    /// <summary>
    /// The index is the sector number, and _prizeViews runs parallel to it. The spin works out its
    /// stop angle and the view to punch from this index, so both lists must be filled and cleared
    /// together.
    /// </summary>
    private readonly List<WheelOfFortunePrizeSO> _prizes = [];
    private readonly List<WheelOfFortunePrizeView> _prizeViews = [];
    private readonly WheelOfFortuneRewardService _rewardService = new();
    /// <summary>
    /// May still point at a destroyed object; read it through Collectable where that matters.
    /// </summary>
    private WheelOfFortunePrizeCollectable? _collectable;
    /// <summary>
    /// In-memory copy for the spin and its events. Spawn and the restore steps take the prize from
    /// the record instead, because this field is empty after a reload.
    /// </summary>
    private WheelOfFortunePrizeSO? _currentPrize;
    private WheelOfFortuneRuntimeState _runtimeState;
    private bool _isInitialized;
    /// <summary>
    /// Set by the first restore of an activation and cleared in HandleDeactivated; while it is set,
    /// unforced restores do nothing.
    /// </summary>
    private bool _hasRestoredSaveState;
    /// <summary>
    /// Lets HandleActivated tell a later activation from one that comes before Start, when nothing
    /// is set up yet.
    /// </summary>
    private bool _hasStarted;

    /// <summary>
    /// Static events outlive a single wheel, so the registered reset drops their listeners;
    /// otherwise handlers from an earlier run would still be called.
    /// </summary>
    static WheelOfFortune() => EngineReset.Register(static () =>
    {
        OnHaveSpawnedPrize = null;
        OnAnyPrizeCollected = null;
    });

    /// <summary>Raised when the player tries to spin while the won prize still lies in the world.</summary>
    public static event Action? OnHaveSpawnedPrize;

    /// <summary>Raised after a prize was taken and granted and the wheel is free again.</summary>
    public static event Action<WheelOfFortunePrizeSO>? OnAnyPrizeCollected;

    /// <summary>Raises <see cref="OnAnyPrizeCollected"/> on its own, for listeners' tests.</summary>
    internal static void RaiseAnyPrizeCollectedForTests(WheelOfFortunePrizeSO prize) => OnAnyPrizeCollected?.Invoke(prize);

    /// <summary>The face starts to turn, with the drawn prize.</summary>
    public event Action<WheelOfFortunePrizeSO>? OnSpinStarted;

    /// <summary>The prize object has been placed in the world (thrown out, or restored).</summary>
    public event Action<WheelOfFortunePrizeSO>? OnPrizeSpawned;

    /// <summary>Right after <see cref="OnAnyPrizeCollected"/>.</summary>
    public event Action<WheelOfFortunePrizeSO>? OnPrizeCollected;

    public bool IsInitialized => _isInitialized;

    public WheelOfFortuneRuntimeState RuntimeState => _runtimeState;

    /// <summary>The prize of each sector, in sector order.</summary>
    public IReadOnlyList<WheelOfFortunePrizeSO> Prizes => _prizes;

    public IReadOnlyList<WheelOfFortunePrizeView> PrizeViews => _prizeViews;

    /// <summary>The prize object in the world, or none.</summary>
    public WheelOfFortunePrizeCollectable? Collectable => _collectable is not null && Alive(_collectable) ? _collectable : null;

    public WheelOfFortunePrizeSO? CurrentPrize => _currentPrize;

    public WheelOfFortuneSettingsSO? Settings => _settings;

    public WheelOfFortunePrizesListSO? PrizesList => _prizesList;

    public WheelOfFortuneRewardService RewardService => _rewardService;

    public Transform? RotatedPart => _rotatedPart;

    public Transform? PointerPart => _pointerPart;

    public Transform? Lever => _lever;

    public Transform? SpawnPoint => _spawnPoint;

    public Transform? PushPoint => _pushPoint;

    public override bool AllowInteractionWithStackedCarryables => true;

    public override bool ShouldRefreshLookContext => true;

    /// <summary>A spin costs an advertisement: the save has spun before.</summary>
    public bool IsAdSpin => GetWheelSaveData() is { Spins: > 0 };

    /// <summary>Links the configuration and the scene's parts (the builder does this before the wheel wakes).</summary>
    public void ConfigureAssets(WheelOfFortunePrizesListSO? prizes, WheelOfFortuneSettingsSO? settings, WheelOfFortunePrizeView? viewTemplate,
        WheelOfFortunePrizeCollectable? prizeTemplate)
    {
        _prizesList = prizes;
        _settings = settings;
        _prizeViewTemplate = viewTemplate;
        _prizeCollectable = prizeTemplate;
    }

    /// <summary>Links the machine's moving parts and points.</summary>
    public void ConfigureParts(Transform? face, Transform? pointer, Transform? lever, Transform? spawnPoint, Transform? pushPoint, Vector3 prizeViewOffset,
        Animator? doors, string doorsAnimationName, ParticleSystem? prizeFx)
    {
        _rotatedPart = face;
        _pointerPart = pointer;
        _lever = lever;
        _spawnPoint = spawnPoint;
        _pushPoint = pushPoint;
        _prizeViewOffset = prizeViewOffset;
        _doorsAnimator = doors;
        _doorsAnimationName = doorsAnimationName;
        _prizeFx = prizeFx;
    }

    /// <summary>Links the machine's sounds.</summary>
    public void ConfigureSounds(AudioClip? lever, AudioClip? win, AudioClip? woosh, IEnumerable<AudioClip> pointer)
    {
        _audioClipLever = lever;
        _audioClipWin = win;
        _audioClipWoosh = woosh;
        // Copies the sequence into a list of its own, so later changes to the caller's collection
        // do not reach the wheel.
        _audioClipPointer = [.. pointer];
    }

    /// <summary>Links the tools the reward service uses; either one left unset is found in the scene.</summary>
    public void ConfigureTools(ToolsController? controller, ToolsInventoryService? inventory)
    {
        _toolsController = controller;
        _toolsInventoryService = inventory;
    }

    /// <summary>The wheel's record in the live document, created when missing; none without a save system.</summary>
    public static WheelOfFortuneSaveData? GetWheelSaveData()
    {
        if (SaveSystem.Instance is not { } save || !Alive(save) || save.Data is not { } data)
        {
            // Callers read null as "no transaction and no spins", so the wheel still offers a free
            // spin here.
            return null;
        }

        // Even a plain read, such as IsAdSpin, adds the record to the live document. Callers can
        // therefore change the returned object directly and then request a save.
        return data.WheelOfFortune ??= new WheelOfFortuneSaveData();
    }

    /// <summary>A prize is drawn and not yet taken.</summary>
    public static bool HasActiveRewardTransaction(WheelOfFortuneSaveData? record) => record is not null && record.RewardState != WheelOfFortuneRewardState.None;

    /// <summary>
    /// Offers the spin when the runtime state and the record agree that nothing is going on.
    /// Checking the record too covers an idle wheel whose document already holds a prize.
    /// </summary>
    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        var can = _isInitialized && _runtimeState == WheelOfFortuneRuntimeState.Idle && !HasActiveRewardTransaction(GetWheelSaveData());
        interactionType = can ? InteractionTypes.SpinWheel : InteractionTypes.Empty;
        return can;
    }

    public override bool TryGetInteractionPrice(InteractionTypes interactionType, out Price? price)
    {
        if (interactionType == InteractionTypes.SpinWheel && IsAdSpin)
        {
            price = new Price { Type = PriceType.Rewarded, Amount = 0 };
            return true;
        }

        // The first spin has no price: with Spins at 0 this gives null and false, and from Spins
        // at 1 the rewarded price above applies.
        price = null;
        return false;
    }

    public override CursorIconTypes GetCursorIconType(InteractionTypes interactionType) =>
        interactionType == InteractionTypes.SpinWheel ? IsAdSpin ? CursorIconTypes.Ad : CursorIconTypes.Active : base.GetCursorIconType(interactionType);

    public override bool TryHandleInteraction(InteractionTypes interactionType)
    {
        if (interactionType != InteractionTypes.SpinWheel)
        {
            return false;
        }

        // The result is true even if the spin is refused, because the interaction type was the
        // wheel's own and has been dealt with.
        TryStartSpinInteraction();
        return true;
    }

    /// <summary>Sets the state; the wheel can be looked at and is outlined only while idle.</summary>
    public void SetRuntimeState(WheelOfFortuneRuntimeState state)
    {
        // The state is stored before the collider and the outline follow it, so code that runs
        // from those calls already reads the new value.
        _runtimeState = state;
        if (state == WheelOfFortuneRuntimeState.Idle)
        {
            EnableInteraction();
        }
        else
        {
            DisableInteraction();
        }
    }

    public void EnableInteraction()
    {
        if (InteractionCollider is { } collider && Alive(collider))
        {
            collider.enabled = true;
        }

        EnableOutline();
    }

    public void DisableInteraction()
    {
        if (InteractionCollider is { } collider && Alive(collider))
        {
            collider.enabled = false;
        }

        DisableOutline();
    }

    /// <summary>
    /// A collider that is already linked is kept; otherwise the one on this object is looked up.
    /// </summary>
    protected override void Awake() => Configure(InteractableTypes.WheelOfFortune, InteractionCollider ?? GetComponent<Collider>(), OutlineComponent);

    protected override void Start()
    {
        _hasStarted = true;
        Configure(InteractableTypes.WheelOfFortune, InteractionCollider, OutlineComponent);
        // A failed check ends the setup before anything is built or restored, so the later steps
        // can use the linked references without testing them again.
        if (!ValidateSetup())
        {
            _isInitialized = false;
            DisableInteraction();
            return;
        }

        // Taken while the pointer is at rest. Each flick starts from this angle and returns to it,
        // so reading it during a flick would shift the rest position for good.
        _startPointerAngle = _pointerPart!.localEulerAngles.Z;
        // Linked tools win over a scene search. This comes before the restore, because a restored
        // prize is handed this reward service.
        _rewardService.Initialize(
            _toolsController is not null && Alive(_toolsController) ? _toolsController : FindObjectOfType<ToolsController>(),
            _toolsInventoryService is not null && Alive(_toolsInventoryService) ? _toolsInventoryService : FindObjectOfType<ToolsInventoryService>());
        // Set before SetupPrizes, which reports an empty arrangement by clearing it again; that is
        // why the flag is tested a second time below.
        _isInitialized = true;
        SetupPrizes();
        if (!_isInitialized)
        {
            DisableInteraction();
            return;
        }

        // Without a live document there is nothing to restore and the wheel starts idle;
        // OnLoadSave can still bring a record later.
        if (GetWheelSaveData() is { } record)
        {
            RestoreRewardTransaction(record, false);
        }
        else
        {
            SetRuntimeState(WheelOfFortuneRuntimeState.Idle);
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        // These events belong to other systems, so each subscription needs its match in
        // HandleDeactivated; a missing one would keep calling a wheel that is switched off, or
        // call it twice after the next activation.
        SaveSystem.OnPrepareSave += OnPrepareSave;
        SaveSystem.OnLoadSave += OnLoadSave;
        AdsSystem.OnRewardClosed += OnRewardStopped;
        AdsSystem.OnRewardShowFailed += OnRewardStopped;
        // On the first activation Start does the restore. On later ones it is forced, so a spin
        // cut short by deactivation, whose record still says PendingReward, ends with its prize
        // placed in the world instead of a wheel stuck in Spinning.
        if (_hasStarted && _isInitialized && GetWheelSaveData() is { } record)
        {
            RestoreRewardTransaction(record, true);
        }
    }

    protected override void HandleDeactivated()
    {
        // Stops the spin routine and its tweens while leaving the record alone; the record is what
        // the next activation resumes from.
        StopSpinPresentation();
        SaveSystem.OnPrepareSave -= OnPrepareSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
        AdsSystem.OnRewardClosed -= OnRewardStopped;
        AdsSystem.OnRewardShowFailed -= OnRewardStopped;
        _hasRestoredSaveState = false;
        base.HandleDeactivated();
    }

    /// <summary>Every reference and the catalogue; each fault is logged, and any fault leaves the wheel unusable.</summary>
    private bool ValidateSetup()
    {
        // The checks go on after a fault, so one run reports all the missing links and not just
        // the first.
        var valid = true;
        if (_prizesList is null)
        {
            Debug.LogError("Wheel Of Fortune prizes list is not assigned.");
            valid = false;
        }

        if (_settings is null)
        {
            Debug.LogError("Wheel Of Fortune settings are not assigned.");
            valid = false;
        }

        if (_prizeCollectable is null || !Alive(_prizeCollectable))
        {
            Debug.LogError("Wheel Of Fortune prize collectable is not assigned.");
            valid = false;
        }

        if (!AllAlive(_prizeViewTemplate, _rotatedPart, _pointerPart, _spawnPoint, _pushPoint))
        {
            Debug.LogError("Wheel Of Fortune required presentation references are not assigned.");
            valid = false;
        }

        if (!AllAlive(_doorsAnimator, _prizeFx, _lever))
        {
            Debug.LogError("Wheel Of Fortune required animation references are not assigned.");
            valid = false;
        }

        // Needs both assets; if either is missing, the result is already false from the checks
        // above.
        if (_prizesList is not null && _settings is not null && !_prizesList.ValidatePrizes(_settings.PrizesAmount))
        {
            valid = false;
        }

        return valid;
    }

    /// <summary>
    /// A destroyed object counts as missing, just like a null reference.
    /// </summary>
    private static bool AllAlive(params EngineObject?[] parts) => parts.All(p => p is not null && Alive(p));

    /// <summary>A new random arrangement of the prizes over the sectors, each sector view made from the template.</summary>
    private void SetupPrizes()
    {
        // Views of an earlier arrangement are destroyed first; clearing the list alone would leave
        // them hanging on the face.
        foreach (var view in _prizeViews)
        {
            if (view is not null && Alive(view))
            {
                Destroy(view.gameObject);
            }
        }

        _prizes.Clear();
        _prizeViews.Clear();
        _prizes.AddRange(_prizesList!.GetRandomPrizeList(_settings!.PrizesAmount));
        if (_prizes.Count == 0)
        {
            Debug.LogError("Wheel Of Fortune has no valid prizes for sectors.");
            _isInitialized = false;
            return;
        }

        var sector = _settings.SectorAngle;
        for (var i = 0; i < _prizes.Count; i++)
        {
            // Sector 0 sits at the top (90 degrees) and the numbers run counter-clockwise. With
            // 45-degree sectors, i = 2 gives 180 degrees, up = (-1, 0) and, with the default
            // offset, the position (-0.6, 0, 0.02). The spin stops around -k * sector, which
            // brings sector k back to the top, so a change to this angle or its direction must be
            // matched there.
            var theta = (i * sector + 90f) * (MathF.PI / 180f);
            var up = new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0f);
            var view = Instantiate(_prizeViewTemplate!, _rotatedPart!, false);
            // A clone takes over the template's active flag, so an inactive template would
            // otherwise give hidden sectors.
            view.gameObject.SetActive(true);
            view.transform.localPosition = new Vector3(_prizeViewOffset.Y * up.X, _prizeViewOffset.Y * up.Y, _prizeViewOffset.Z);
            // Turns each view so that its top points away from the centre; the won view therefore
            // stands upright when its sector reaches the top.
            view.transform.localRotation = Quaternion.LookRotation(Vector3.UnitZ, up);
            view.Initialize(_prizes[i]);
            view.gameObject.name = _prizes[i].DisplayName + " View";
            _prizeViews.Add(view);
        }
    }

    /// <summary>The player's spin: free the first time, after an advertisement later; refused while a prize is outstanding.</summary>
    public void TryStartSpinInteraction()
    {
        if (!CanStartSpin())
        {
            return;
        }

        if (!IsAdSpin)
        {
            StartApprovedSpin();
            return;
        }

        RequestRewardedSpin();
    }

    /// <summary>
    /// More than a query: with a prize outstanding it may raise OnHaveSpawnedPrize and asks for a
    /// restore, so do not call it every frame or merely to refresh a display.
    /// </summary>
    public bool CanStartSpin()
    {
        if (!_isInitialized)
        {
            Debug.LogWarning("Wheel Of Fortune is not initialized.");
            return false;
        }

        if (_runtimeState != WheelOfFortuneRuntimeState.Idle)
        {
            return false;
        }

        var record = GetWheelSaveData();
        // A missing record counts as no outstanding prize.
        if (record is null || record.RewardState == WheelOfFortuneRewardState.None)
        {
            return true;
        }

        // Reached with an idle runtime state but a record that still owes a prize. The event is
        // for a prize lying in the world; a pending one has no object to point the player to yet.
        if (record.RewardState == WheelOfFortuneRewardState.SpawnedReward)
        {
            OnHaveSpawnedPrize?.Invoke();
        }

        RestoreRewardTransaction(record, false);
        return false;
    }

    public void RequestRewardedSpin()
    {
        if (AdsSystem.Instance is not { } ads || !Alive(ads))
        {
            Debug.LogWarning("Wheel Of Fortune cannot request rewarded ad: AdsSystem is not available.");
            // The state is still Idle here, so the player can try again.
            return;
        }

        if (ads.CanShowRewarded())
        {
            // Must be set before the advertisement is requested, because OnRewardedSpinApproved
            // and OnRewardStopped act in this state alone; an answer arriving during the call
            // would otherwise be dropped. When no advertisement can be shown, the wheel stays idle
            // and usable.
            _runtimeState = WheelOfFortuneRuntimeState.WaitingForRewarded;
            DisableInteraction();
        }

        ads.TryToShowRewarded(RewardedPlacementTypes.WheelOfFortune, OnRewardedSpinApproved);
    }

    public void OnRewardedSpinApproved()
    {
        // An approval that arrives in another state, for instance after the wait was ended by
        // OnRewardStopped, starts nothing.
        if (_runtimeState == WheelOfFortuneRuntimeState.WaitingForRewarded)
        {
            StartApprovedSpin();
        }
    }

    private void OnRewardStopped(RewardedPlacementTypes placement)
    {
        // Frees the wheel when the advertisement ends without an approval. Once an approved spin
        // has moved the state on, a close event that follows must not set the wheel back to Idle,
        // and the state test prevents that. Other placements are ignored.
        if (placement == RewardedPlacementTypes.WheelOfFortune && _runtimeState == WheelOfFortuneRuntimeState.WaitingForRewarded)
        {
            SetRuntimeState(WheelOfFortuneRuntimeState.Idle);
        }
    }

    /// <summary>Draws the prize, writes it to the save as pending and saves, then turns the face.</summary>
    public void StartApprovedSpin()
    {
        // Without a live document the values go into a temporary record that is not kept.
        var record = GetWheelSaveData() ?? new WheelOfFortuneSaveData();
        // Checked again here, because the method is public and an advertisement may lie between
        // CanStartSpin and this point; drawing now would overwrite the prize already owed.
        if (record.RewardState != WheelOfFortuneRewardState.None)
        {
            RestoreRewardTransaction(record, false);
            return;
        }

        var prize = ChoosePrize();
        // The id is what the record keeps, so a prize without one could not be found again after a
        // reload. Nothing has been written yet, so the wheel simply becomes idle.
        if (prize is null || string.IsNullOrWhiteSpace(prize.PrizeId))
        {
            Debug.LogError("Wheel Of Fortune cannot start spin: selected prize is invalid.");
            SetRuntimeState(WheelOfFortuneRuntimeState.Idle);
            return;
        }

        _currentPrize = prize;
        record.RewardState = WheelOfFortuneRewardState.PendingReward;
        record.PendingPrizeId = prize.PrizeId;
        record.SpawnedPrizePosition = null;
        record.SpawnedPrizeRotation = null;
        record.HasSpawnedPrize = false;
        record.SpawnedPrizeNumber = 0;
        // Counted at the start and not on collection, so an interrupted spin has used up the free
        // one: Spins goes from 0 to 1 and IsAdSpin is true from here on.
        record.Spins++;
        // The save has to come before the animation. If the game ends while the face turns, the
        // record already names the prize, and RestorePending hands it out without a new draw.
        RequestSave();
        StartSpinPresentation(prize);
    }

    /// <summary>A rarity by weight, then a sector of that rarity (any sector when it has none).</summary>
    public WheelOfFortunePrizeSO? ChoosePrize()
    {
        if (_prizes.Count == 0)
        {
            Debug.LogError("Wheel Of Fortune cannot choose prize: wheel prizes are empty.");
            return null;
        }

        var rarity = GetRandomRarity();
        // Drawing the rarity first keeps its chance independent of how many sectors carry it, as
        // long as there is at least one; the sectors of that rarity then share it evenly.
        var candidates = _prizes.Where(p => p.Rarity == rarity).ToList();
        if (candidates.Count == 0)
        {
            candidates = [.. _prizes];
        }

        return candidates[Rng.Range(0, candidates.Count)];
    }

    /// <summary>
    /// The index of a weight is the numeric value of its rarity, so the order of RarityChances must
    /// follow the enum. Negative weights count as 0, and the weights need not add up to 1 or 100.
    /// </summary>
    public Collectables.Rarity GetRandomRarity()
    {
        var weights = _settings?.RarityChances ?? [];
        var total = weights.Sum(w => MathF.Max(w, 0f));
        if (total <= 0f)
        {
            Debug.LogWarning("Wheel Of Fortune rarity chances sum is zero. Default rarity will be used.");
            return Collectables.Rarity.Default;
        }

        // Walks the running sum up to a random point. With weights 70, 25 and 5 and a random value
        // of 0.8, the threshold is 80; the sums are 70 and then 95, so index 1 is returned.
        var threshold = total * Rng.value;
        var sum = 0f;
        for (var i = 0; i < weights.Length; i++)
        {
            sum += MathF.Max(weights[i], 0f);
            if (sum >= threshold)
            {
                return (Collectables.Rarity)i;
            }
        }

        // Reached if rounding leaves the sum just below the threshold.
        return Collectables.Rarity.Default;
    }

    /// <summary>The doors are open: the drawn prize is thrown out of the chute toward the push point.</summary>
    public void Spawn()
    {
        var record = GetWheelSaveData();
        // A prize can be thrown out once per draw: the record leaves PendingReward further down,
        // so a repeated call ends here.
        if (record is null || record.RewardState != WheelOfFortuneRewardState.PendingReward)
        {
            Debug.LogWarning($"Wheel Of Fortune spawn ignored. Expected PendingReward, current state: {record?.RewardState ?? WheelOfFortuneRewardState.None}.");
            return;
        }

        if (Collectable is not null)
        {
            Debug.LogWarning("Wheel Of Fortune spawn ignored because prize collectable already exists.");
            return;
        }

        // The prize comes from the record and not from _currentPrize, so what appears is what was
        // saved.
        if (ResolveSavedPrize(record) is not { } prize)
        {
            Debug.LogError($"Wheel Of Fortune cannot spawn saved prize '{record.PendingPrizeId}'.");
            return;
        }

        var euler = new Vector3(Rng.Range(0, 360), Rng.Range(0, 360), Rng.Range(0, 360));
        var collectable = CreatePrize(prize, _spawnPoint!.position, euler);
        // Starts at a tenth of its size and grows to full size in half a second, overriding the
        // full scale CreatePrize has just set.
        collectable.transform.localScale = new Vector3(0.1f);
        collectable.transform.DOScale(1f, 0.5f);
        // False goes with a prize that is to be thrown, so it precedes the force and the torque;
        // PlaceFrozen passes true for one that is to lie still.
        collectable.EnablePhysic(false);
        var to = _pushPoint!.position - collectable.transform.position;
        // Normalising a vector of length zero gives NaN, so two points that practically coincide
        // give no push at all.
        var direction = to.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(to);
        // The random factor varies the throw: a push force of 10 gives an impulse between 7 and
        // 15.
        var impulse = direction * _settings!.PrizePushForce * Rng.Range(0.7f, 1.5f);
        collectable.AddForce(impulse);
        collectable.AddTorque(impulse);
        _currentPrize = prize;
        // The resolved prize may be the fallback; writing its id back makes later restores find
        // the same prize directly.
        record.PendingPrizeId = prize.PrizeId;
        record.RewardState = WheelOfFortuneRewardState.SpawnedReward;
        // This pose is only the start of the throw; OnCollectableSettled and OnPrepareSave replace
        // it with later ones.
        CopyPose(record, collectable);
        RequestSave();
        SetRuntimeState(WheelOfFortuneRuntimeState.PrizeSpawned);
        OnPrizeSpawned?.Invoke(prize);
        PlaySound(_audioClipWoosh, 1f);
    }

    /// <summary>
    /// Shared by the throw and the restores. The object is placed under the wheel's parent, so it
    /// does not move or switch off with the wheel. _collectable is set here, and the callbacks
    /// compare against it to ignore any other prize.
    /// </summary>
    private WheelOfFortunePrizeCollectable CreatePrize(WheelOfFortunePrizeSO prize, Vector3 position, Vector3 euler)
    {
        var collectable = Instantiate(_prizeCollectable!, position, Quaternion.Euler(euler), transform.parent);
        collectable.gameObject.SetActive(true);
        collectable.transform.localScale = Vector3.One;
        collectable.Initialize(prize, _rewardService, OnCollectableCollected);
        collectable.OnPhysicsSettled += OnCollectableSettled;
        _collectable = collectable;
        return collectable;
    }

    private static void CopyPose(WheelOfFortuneSaveData record, WheelOfFortunePrizeCollectable collectable)
    {
        record.SpawnedPrizePosition = new LightVector3(collectable.transform.position);
        record.SpawnedPrizeRotation = new LightVector3(collectable.transform.eulerAngles);
    }

    private void OnCollectableSettled(WheelOfFortunePrizeCollectable collectable)
    {
        // Ignores a prize that is no longer the current one, and a record that no longer holds a
        // spawned prize, so a late callback cannot write a pose into a cleared record.
        if (!ReferenceEquals(collectable, _collectable) || GetWheelSaveData() is not { RewardState: WheelOfFortuneRewardState.SpawnedReward } record)
        {
            return;
        }

        CopyPose(record, collectable);
        RequestSave();
    }

    /// <summary>
    /// Picks up the position of a prize that is still moving or has been shifted since it settled.
    /// It changes the record without requesting a save, since one is already being prepared.
    /// </summary>
    private void OnPrepareSave()
    {
        if (Collectable is { } collectable && GetWheelSaveData() is { RewardState: WheelOfFortuneRewardState.SpawnedReward } record)
        {
            CopyPose(record, collectable);
        }
    }

    /// <summary>
    /// Covers a document that arrives after Start found none. If the wheel is not set up yet, the
    /// restore returns at once and Start does it later.
    /// </summary>
    private void OnLoadSave(SaveData document)
    {
        if (document?.WheelOfFortune is { } record)
        {
            RestoreRewardTransaction(record, false);
        }
    }

    /// <summary>The prize was taken and granted: the record is cleared and saved and the wheel is free.</summary>
    private void OnCollectableCollected(WheelOfFortunePrizeCollectable collectable, WheelOfFortunePrizeSO prize)
    {
        if (!ReferenceEquals(collectable, _collectable))
        {
            return;
        }

        collectable.OnPhysicsSettled -= OnCollectableSettled;
        if (GetWheelSaveData() is { } record)
        {
            /// <summary>
            /// Cleared before the save, while _collectable is still set: should OnPrepareSave run
            /// during it, the record is no longer SpawnedReward and no pose is written back.
            /// </summary>
            ClearRecord(record);
        }

        RequestSave();
        _collectable = null;
        _currentPrize = null;
        // Fields, record and state are all settled before the events go out, so a listener finds a
        // wheel that can be spun again at once.
        SetRuntimeState(WheelOfFortuneRuntimeState.Idle);
        OnAnyPrizeCollected?.Invoke(prize);
        OnPrizeCollected?.Invoke(prize);
    }

    /// <summary>
    /// Spins is left untouched, so the next spin keeps its price. HasSpawnedPrize has to go
    /// together with RewardState, because None with that flag still set is read as an older record
    /// and would be migrated into a new prize.
    /// </summary>
    private static void ClearRecord(WheelOfFortuneSaveData record)
    {
        record.RewardState = WheelOfFortuneRewardState.None;
        record.PendingPrizeId = string.Empty;
        record.SpawnedPrizePosition = null;
        record.SpawnedPrizeRotation = null;
        record.HasSpawnedPrize = false;
        record.SpawnedPrizeNumber = 0;
    }

    /// <summary>The saved prize by id over the whole catalogue, else the fallback (when it has an id).</summary>
    private WheelOfFortunePrizeSO? ResolveSavedPrize(WheelOfFortuneSaveData record)
    {
        // Searches the catalogue and not the sectors: the arrangement is drawn anew at each Start,
        // so the saved prize may not be on the wheel now.
        if (_prizesList!.TryGetPrizeById(record.PendingPrizeId) is { } prize)
        {
            return prize;
        }

        Debug.LogWarning($"Wheel Of Fortune saved PrizeId '{record.PendingPrizeId}' was not found. Fallback reward will be used.");
        return _prizesList.GetFallbackPrize() is { } fallback && !string.IsNullOrWhiteSpace(fallback.PrizeId) ? fallback : null;
    }

    /// <summary>Brings the world in line with the saved transaction: an idle wheel, or the prize placed frozen where it belongs.</summary>
    public void RestoreRewardTransaction(WheelOfFortuneSaveData record, bool force)
    {
        ArgumentNullException.ThrowIfNull(record);
        // With force false this acts once per activation. Before the setup is complete it does
        // nothing and leaves the flag unset, so a later call can still restore.
        if (!_isInitialized || (!force && _hasRestoredSaveState))
        {
            return;
        }

        if (record.RewardState == WheelOfFortuneRewardState.None && record.HasSpawnedPrize)
        {
            // Runs before the switch, so a migrated record continues as SpawnedReward in the same
            // call. If no prize could be found, it stays None and the wheel becomes idle.
            MigrateOlderRecord(record);
        }

        // Set before the restore steps, because they save and raise events; an unforced call
        // coming back from there must not start a second restore.
        _hasRestoredSaveState = true;
        switch (record.RewardState)
        {
            case WheelOfFortuneRewardState.PendingReward:
                RestorePending(record);
                break;
            case WheelOfFortuneRewardState.SpawnedReward:
                RestoreSpawned(record);
                break;
            default:
                SetRuntimeState(WheelOfFortuneRuntimeState.Idle);
                break;
        }
    }

    private void MigrateOlderRecord(WheelOfFortuneSaveData record)
    {
        var prizes = _prizesList!.Prizes ?? [];
        // An index inside the catalogue whose prize has an id is used; otherwise the fallback is.
        // With five prizes, 3 picks the fourth entry, while 5 or -1 leads to the fallback.
        var prize = record.SpawnedPrizeNumber >= 0 && record.SpawnedPrizeNumber < prizes.Length
            && prizes[record.SpawnedPrizeNumber] is { } listed && !string.IsNullOrWhiteSpace(listed.PrizeId)
            ? listed
            : _prizesList.GetFallbackPrize();
        if (prize is null)
        {
            Debug.LogError("Wheel Of Fortune legacy save migration failed: fallback prize is not configured.");
            return;
        }

        // Position and rotation are left as they are; where they are empty, RestoreSpawned uses
        // the spawn point and no rotation.
        record.PendingPrizeId = prize.PrizeId;
        record.RewardState = WheelOfFortuneRewardState.SpawnedReward;
        record.HasSpawnedPrize = false;
        record.SpawnedPrizeNumber = 0;
        RequestSave();
    }

    private void RestorePending(WheelOfFortuneSaveData record)
    {
        if (ResolveSavedPrize(record) is not { } prize)
        {
            Debug.LogError($"Wheel Of Fortune cannot restore pending prize '{record.PendingPrizeId}'.");
            // The record is not cleared, so the prize is still owed and a later restore can try
            // again.
            DisableInteraction();
            return;
        }

        // A routine still running would go on to change the state and open the doors after the
        // prize has been placed.
        StopSpinPresentation();
        // A living prize object is kept, so that one transaction does not put two prizes in the
        // world.
        if (Collectable is null)
        {
            PlaceFrozen(prize, _spawnPoint!.position, Vector3.Zero);
        }

        record.PendingPrizeId = prize.PrizeId;
        record.RewardState = WheelOfFortuneRewardState.SpawnedReward;
        // Not null here: either a living prize was found, or PlaceFrozen has just set the field
        // through CreatePrize.
        CopyPose(record, _collectable!);
        RequestSave();
        _currentPrize = prize;
        SetRuntimeState(WheelOfFortuneRuntimeState.PrizeSpawned);
        OnPrizeSpawned?.Invoke(prize);
    }

    private void RestoreSpawned(WheelOfFortuneSaveData record)
    {
        if (ResolveSavedPrize(record) is not { } prize)
        {
            Debug.LogError($"Wheel Of Fortune cannot restore spawned prize '{record.PendingPrizeId}'.");
            DisableInteraction();
            return;
        }

        _currentPrize = prize;
        if (Collectable is { } existing)
        {
            // Removing first makes sure the handler is attached exactly once; removing one that is
            // not attached does nothing. OnPrizeSpawned is not raised, since no new object
            // appears.
            existing.OnPhysicsSettled -= OnCollectableSettled;
            existing.OnPhysicsSettled += OnCollectableSettled;
            SetRuntimeState(WheelOfFortuneRuntimeState.PrizeSpawned);
            return;
        }

        // A record without a pose, such as a migrated one, falls back to the spawn point with zero
        // rotation.
        var position = record.SpawnedPrizePosition?.ToVector3() ?? _spawnPoint!.position;
        var euler = record.SpawnedPrizeRotation?.ToVector3() ?? Vector3.Zero;
        PlaceFrozen(prize, position, euler);
        record.PendingPrizeId = prize.PrizeId;
        RequestSave();
        SetRuntimeState(WheelOfFortuneRuntimeState.PrizeSpawned);
        OnPrizeSpawned?.Invoke(prize);
    }

    private void PlaceFrozen(WheelOfFortunePrizeSO prize, Vector3 position, Vector3 euler)
    {
        var collectable = CreatePrize(prize, position, euler);
        // A restored prize stays at its saved pose and is not thrown a second time.
        collectable.EnablePhysic(true);
    }

    private static void RequestSave()
    {
        // Without a live save system the request is dropped silently, and changes stay in memory.
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }
    }

    private static void PlaySound(AudioClip? clip, float volume)
    {
        // A missing clip or sound system means silence and does not hold up the spin.
        if (clip is not null && SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(clip, volume);
        }
    }
}
