using Calderwynfield.Collectables;
using Calderwynfield.Engine;
using Calderwynfield.Functions;
using Calderwynfield.Systems;

namespace Calderwynfield.Player;

/// <summary>
/// The player's outline ring: a trigger sphere around the player that lights the outlines of the usable things it
/// reaches (ready collectables, mini-game stations, interactables) and puts them out when they leave it. The ring
/// starts with radius 0 and grows to its size only once the save document has been loaded.
/// </summary>
public class OutlinesHandler : Behaviour
{
    /// <summary>The wait after the load before the ring starts growing, seconds.</summary>
    public const float InitializeDelay = 0.5f;

    /// <summary>How long the ring takes to grow to its size, seconds.</summary>
    public const float GrowDuration = 0.5f;

    [SerializeField] private SphereCollider? _collider;
    [SerializeField] private float _targetRadius = 4f;

    private readonly List<MiniGame> _miniGameList = new();
    private readonly List<Collectable> _collectableList = new();
    private readonly List<Interactable> _interactableList = new();
    private Coroutine? _colliderScaleCoroutine;

    /// <summary>The trigger sphere.</summary>
    public SphereCollider? Collider
    {
        get => _collider;
        set => _collider = value;
    }

    /// <summary>The radius the ring grows to.</summary>
    public float TargetRadius
    {
        get => _targetRadius;
        set => _targetRadius = value;
    }

    public IReadOnlyList<MiniGame> MiniGames => _miniGameList;

    public IReadOnlyList<Collectable> Collectables => _collectableList;

    public IReadOnlyList<Interactable> Interactables => _interactableList;

    protected override void Awake()
    {
        if (_collider is not null)
        {
            _collider.radius = 0f;
        }
    }

    protected override void OnEnable() => SaveSystem.OnLoadSave += OnLoadSave;

    protected override void OnDisable()
    {
        if (_colliderScaleCoroutine is not null)
        {
            StopCoroutine(_colliderScaleCoroutine);
            _colliderScaleCoroutine = null;
        }

        SaveSystem.OnLoadSave -= OnLoadSave;
    }

    private void OnLoadSave(SaveData data) => Invoke(InitializeCollider, InitializeDelay);

    /// <summary>Radius 0, the collider on, then the radius grows to its target.</summary>
    private void InitializeCollider()
    {
        if (_collider is null || !Alive(_collider))
        {
            return;
        }

        var sphere = _collider;
        sphere.radius = 0f;
        sphere.enabled = true;
        if (_colliderScaleCoroutine is not null)
        {
            StopCoroutine(_colliderScaleCoroutine);
        }

        _colliderScaleCoroutine = StartCoroutine(CWFLibrary.Float(0f, _targetRadius, GrowDuration, r =>
        {
            if (Alive(sphere))
            {
                sphere.radius = r;
            }
        }));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.GetComponent<Collectable>() is { } collectable)
        {
            if (collectable.IsReadyToCollect && !_collectableList.Contains(collectable))
            {
                _collectableList.Add(collectable);
                collectable.EnableOutline();
            }
        }
        else if (go.GetComponent<MiniGame>() is { } miniGame)
        {
            if (!_miniGameList.Contains(miniGame))
            {
                _miniGameList.Add(miniGame);
                miniGame.EnableOutline();
            }
        }
        else if (go.GetComponent<Interactable>() is { } interactable && !_interactableList.Contains(interactable))
        {
            _interactableList.Add(interactable);
            interactable.EnableOutline();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.gameObject;
        if (go.GetComponent<Collectable>() is { } collectable)
        {
            if (collectable.IsReadyToCollect && _collectableList.Remove(collectable))
            {
                collectable.DisableOutline();
            }
        }
        else if (go.GetComponent<MiniGame>() is { } miniGame)
        {
            if (_miniGameList.Remove(miniGame))
            {
                miniGame.DisableOutline();
            }
        }
        else if (go.GetComponent<Interactable>() is { } interactable && _interactableList.Remove(interactable))
        {
            interactable.DisableOutline();
        }
    }
}
