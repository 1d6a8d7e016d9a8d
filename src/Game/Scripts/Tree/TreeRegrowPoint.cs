using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Tutorial;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Tree;

/// <summary>
/// The regrow offer at a tree's stump. While the tree is taken apart with every log released, the first-play
/// tutorial is done, no regrow of it runs, its forest is not ready to respawn and the player is near, the point shows
/// its glow and particles and its collider offers the regrow. It re-checks on a timer and on the tree's, forest's,
/// service's and tutorial's events.
/// </summary>
public class TreeRegrowPoint : Behaviour
{
    private const string Prefix = "[TreeRegrowPoint] ";

    /// <summary>The shortest period of the distance check, seconds.</summary>
    public const float MinRefreshInterval = 0.1f;

    [SerializeField] private TreeSaveStateProvider? _treeSaveStateProvider;
    [SerializeField] private TreeRegrowInteractable? _interactable;
    [SerializeField] private TreeFellingController? _treeFellingController;
    [SerializeField] private ParticleSystem? _availableParticle;
    [SerializeField] private GameObject? _availabilityView;
    [SerializeField] private Collider? _interactionCollider;
    [SerializeField] private float _activationDistance = TreeConfigAssets.AutomaticRegrowFile.Asset.RegrowOfferDistance;
    [SerializeField] private float _distanceRefreshInterval = 0.5f;
    [SerializeField] private bool _logWarnings = true;

    private Transform? _playerTransform;
    private bool _isAvailable;
    private bool _hasAppliedAvailability;
    private Coroutine? _refreshRoutine;

    public TreeSaveStateProvider? TreeSaveStateProvider => _treeSaveStateProvider;
    public TreeRegrowInteractable? Interactable => _interactable;
    public bool IsAvailable => _isAvailable;
    public GameObject? AvailabilityView => _availabilityView;
    public ParticleSystem? AvailableParticle => _availableParticle;
    public Collider? InteractionCollider => _interactionCollider;

    public float ActivationDistance
    {
        get => _activationDistance;
        set => _activationDistance = value;
    }

    public float DistanceRefreshInterval
    {
        get => _distanceRefreshInterval;
        set => _distanceRefreshInterval = value;
    }

    /// <summary>The period the check actually runs at: the interval, but at least 0.1 s.</summary>
    public float EffectiveRefreshInterval => MathF.Max(MinRefreshInterval, _distanceRefreshInterval);

    /// <summary>Sets the view and the effect (a point built in code, before it wakes); the rest is found around it.</summary>
    public void Setup(GameObject? availabilityView, ParticleSystem? availableParticle)
    {
        _availabilityView = availabilityView;
        _availableParticle = availableParticle;
    }

    protected override void Awake()
    {
        FillReferences();
        _interactable?.Initialize(this);
        RefreshAvailability();
    }

    protected override void OnValidate() => FillReferences();

    protected override void Start() => RefreshAvailability();

    protected override void OnEnable()
    {
        TreeSaveStateProvider.OnAnyTreeFullyHarvested += OnTreeEvent;
        TreeSaveStateProvider.OnAnyTreeResetToHealthy += OnTreeEvent;
        TreeSaveStateProvider.OnAnyTreeSaveDataRestored += OnTreeRestored;
        ForestTreesManager.OnGroupAllTreesFullyHarvested += OnGroupEvent;
        ForestTreesManager.OnGroupReadyToRespawn += OnGroupEvent;
        ForestTreesManager.OnGroupStateChanged += OnGroupEvent;
        TreeRegrowService.OnRegrowOperationStateChanged += OnRegrowStateChanged;
        TutorialController.OnFinishTutorial += RefreshAvailability;
        _refreshRoutine = StartCoroutine(RefreshLoop());
    }

    protected override void OnDisable()
    {
        TreeSaveStateProvider.OnAnyTreeFullyHarvested -= OnTreeEvent;
        TreeSaveStateProvider.OnAnyTreeResetToHealthy -= OnTreeEvent;
        TreeSaveStateProvider.OnAnyTreeSaveDataRestored -= OnTreeRestored;
        ForestTreesManager.OnGroupAllTreesFullyHarvested -= OnGroupEvent;
        ForestTreesManager.OnGroupReadyToRespawn -= OnGroupEvent;
        ForestTreesManager.OnGroupStateChanged -= OnGroupEvent;
        TreeRegrowService.OnRegrowOperationStateChanged -= OnRegrowStateChanged;
        TutorialController.OnFinishTutorial -= RefreshAvailability;
        if (_refreshRoutine is not null)
        {
            StopCoroutine(_refreshRoutine);
            _refreshRoutine = null;
        }
    }

    private void FillReferences()
    {
        _treeSaveStateProvider ??= GetComponentInParent<TreeSaveStateProvider>();
        _interactable ??= GetComponentInChildren<TreeRegrowInteractable>(true);
        _treeFellingController ??= GetComponentInParent<TreeFellingController>();
        _availableParticle ??= GetComponentInChildren<ParticleSystem>(true);
        _interactionCollider ??= GetComponentInChildren<Collider>(true);
    }

    private IEnumerator RefreshLoop()
    {
        // One wait for the whole loop, set to the interval of each round: every stump runs this loop.
        var wait = new WaitForSeconds(EffectiveRefreshInterval);
        while (true)
        {
            RefreshAvailability();
            wait.seconds = EffectiveRefreshInterval;
            yield return wait;
        }
    }

    /// <summary>The tree's wood; <see cref="WoodType.None"/> without a felling controller.</summary>
    public WoodType GetWoodType() => _treeFellingController is { } felling && Alive(felling) ? felling.GetWoodType() : WoodType.None;

    /// <summary>Re-evaluates and applies the availability.</summary>
    public void RefreshAvailability() => SetAvailable(CanBeAvailable());

    /// <summary>Tree ready, tutorial done, no regrow of it running, its forest not ready, and the player near.</summary>
    public bool CanBeAvailable()
    {
        if (_treeSaveStateProvider is not { } tree || !Alive(tree) || !tree.HasValidTreeId())
        {
            return false;
        }

        if (!IsTreeReadyForRegrow() || !IsTutorialCompleted())
        {
            return false;
        }

        if (TreeRegrowService.Instance is not { } service || !Alive(service) || service.IsTreeRegrowInProgress(tree.TreeId)
            || service.IsTreeGroupRespawnAvailable(tree))
        {
            return false;
        }

        return IsPlayerInsideActivationDistance();
    }

    public bool IsTreeReadyForRegrow() => TreeRegrowService.IsTreeReadyForRegrow(_treeSaveStateProvider);

    public bool IsTutorialCompleted() => TreeRegrowService.IsTutorialCompleted();

    /// <summary>The player stands within the activation distance; never with a distance of 0 or less, or without a player.</summary>
    public bool IsPlayerInsideActivationDistance()
    {
        if (_activationDistance <= 0f)
        {
            return false;
        }

        if (_playerTransform is null || !Alive(_playerTransform))
        {
            _playerTransform = PlayerManager.Instance is { } player && Alive(player) ? player.transform : null;
        }

        if (_playerTransform is null)
        {
            return false;
        }

        return Vector3.DistanceSquared(_playerTransform.position, transform.position) <= _activationDistance * _activationDistance;
    }

    /// <summary>Applies a value when it changed or was never applied: the collider, the view and the effect follow it.</summary>
    public void SetAvailable(bool isAvailable)
    {
        if (_hasAppliedAvailability && isAvailable == _isAvailable)
        {
            return;
        }

        _hasAppliedAvailability = true;
        _isAvailable = isAvailable;
        if (_interactionCollider is not null && Alive(_interactionCollider))
        {
            _interactionCollider.enabled = isAvailable;
        }

        if (_availabilityView is not null && Alive(_availabilityView))
        {
            _availabilityView.SetActive(isAvailable);
        }

        if (_availableParticle is not null && Alive(_availableParticle))
        {
            if (isAvailable)
            {
                _availableParticle.Play();
            }
            else
            {
                _availableParticle.Stop();
                _availableParticle.Clear();
            }
        }
    }

    /// <summary>The player's request: false when unavailable; otherwise the service decides.</summary>
    public bool TryRequestRegrow()
    {
        if (!_isAvailable)
        {
            return false;
        }

        if (_treeSaveStateProvider is not { } tree || !Alive(tree) || !tree.HasValidTreeId())
        {
            Warn("Regrow request skipped: TreeSaveStateProvider or TreeId is missing.");
            RefreshAvailability();
            return false;
        }

        if (TreeRegrowService.Instance is not { } service || !Alive(service))
        {
            Warn("Regrow request skipped: TreeRegrowService scene instance is missing.");
            return false;
        }

        return service.TryRequestRegrow(tree);
    }

    private void OnTreeEvent(TreeSaveStateProvider tree)
    {
        if (ReferenceEquals(tree, _treeSaveStateProvider))
        {
            RefreshAvailability();
        }
    }

    private void OnTreeRestored(TreeSaveStateProvider tree, TreeSaveData record) => OnTreeEvent(tree);

    private void OnGroupEvent(ForestRespawnGroup group)
    {
        if (group is not null && Alive(group) && group.ContainsTree(_treeSaveStateProvider))
        {
            RefreshAvailability();
        }
    }

    private void OnRegrowStateChanged(string treeId)
    {
        if (_treeSaveStateProvider is { } tree && Alive(tree) && string.Equals(tree.TreeId, treeId, StringComparison.Ordinal))
        {
            RefreshAvailability();
        }
    }

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message, this);
        }
    }
}
