using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Tools;

/// <summary>
/// A rack of tools for sale: it finds its slots (ordered by the number in each slot's name), gives slot i good i
/// and shows the slots' info canvases while the player is near (checked a few times a second, not every frame).
/// It redraws on every unlock, selection and upgrade of a tool and after every load.
/// </summary>
public sealed class AxeStand : Behaviour
{
    /// <summary>The shortest time between two distance checks, seconds.</summary>
    public const float MinDistanceCheckInterval = 0.05f;

    [SerializeField] private AudioClip? _takeOwnedToolSound;
    [SerializeField] private GoodData?[] _goods = Array.Empty<GoodData?>();
    [SerializeField] private ToolStatRangeConfig? _toolStatRangeConfig;
    [SerializeField] private StandToolInteractable[] _standTools = Array.Empty<StandToolInteractable>();
    [SerializeField] private float _infoCanvasVisibleDistance = 4f;
    [SerializeField] private float _distanceCheckInterval = 0.2f;

    private Transform? _player;
    private float _nextDistanceCheckTime;
    private bool _infoCanvasesVisible;

    /// <summary>The slots in slot-index order.</summary>
    public IReadOnlyList<StandToolInteractable> StandTools => _standTools;

    public bool InfoCanvasesVisible => _infoCanvasesVisible;

    public float InfoCanvasVisibleDistance
    {
        get => _infoCanvasVisibleDistance;
        set => _infoCanvasVisibleDistance = value;
    }

    public float DistanceCheckInterval
    {
        get => _distanceCheckInterval;
        set => _distanceCheckInterval = value;
    }

    /// <summary>Sets the goods, ranges and take sound (the builder does this before the stand wakes).</summary>
    public void Configure(IEnumerable<GoodData?> goods, ToolStatRangeConfig? ranges, AudioClip? takeOwnedToolSound)
    {
        _goods = goods?.ToArray() ?? Array.Empty<GoodData?>();
        _toolStatRangeConfig = ranges;
        _takeOwnedToolSound = takeOwnedToolSound;
    }

    /// <summary>The player the distance is measured to (else the player manager's).</summary>
    public Transform? Player
    {
        get => _player;
        set => _player = value;
    }

    protected override void Awake() => CollectSlots();

    protected override void Start()
    {
        for (var i = 0; i < _standTools.Length; i++)
        {
            _standTools[i].Initialize(this, i < _goods.Length ? _goods[i] : null, _toolStatRangeConfig);
        }

        RefreshStand();
        ForceUpdateCanvasVisibility();
    }

    protected override void OnEnable()
    {
        ToolsController.OnToolUnlocked += OnToolChanged;
        ToolsController.OnToolSelected += OnToolChanged;
        ToolsController.OnToolUpgradeLevelChanged += OnToolUpgradeLevelChanged;
        SaveSystem.OnLoadSave += OnLoadSave;
    }

    protected override void OnDisable()
    {
        ToolsController.OnToolUnlocked -= OnToolChanged;
        ToolsController.OnToolSelected -= OnToolChanged;
        ToolsController.OnToolUpgradeLevelChanged -= OnToolUpgradeLevelChanged;
        SaveSystem.OnLoadSave -= OnLoadSave;
    }

    protected override void Update()
    {
        if (Time.time >= _nextDistanceCheckTime)
        {
            ForceUpdateCanvasVisibility();
        }
    }

    /// <summary>
    /// The stand's slots: its direct children with a slot component, by the first number in their names (names
    /// without one last).
    /// </summary>
    public void CollectSlots()
    {
        var slots = new List<StandToolInteractable>();
        for (var i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i).GetComponent<StandToolInteractable>() is { } slot)
            {
                slots.Add(slot);
            }
        }

        _standTools = slots.OrderBy(s => s.SlotIndex).ToArray();
    }

    /// <summary>Redraws every slot and gives it the stand's info canvas visibility.</summary>
    public void RefreshStand()
    {
        foreach (var slot in _standTools)
        {
            if (slot is null || !Alive(slot))
            {
                continue;
            }

            slot.RefreshView();
            slot.SetInfoCanvasVisible(_infoCanvasesVisible);
        }
    }

    /// <summary>Runs a distance check now: the info canvases show while the player is within the distance.</summary>
    public void ForceUpdateCanvasVisibility()
    {
        _nextDistanceCheckTime = Time.time + MathF.Max(_distanceCheckInterval, MinDistanceCheckInterval);
        if (_player is null || !Alive(_player))
        {
            _player = PlayerManager.Instance is { } manager && Alive(manager) ? manager.transform : null;
            if (_player is not null)
            {
                RefreshStand();
            }
        }

        var visible = _player is not null
            && System.Numerics.Vector3.DistanceSquared(_player.position, transform.position) <= _infoCanvasVisibleDistance * _infoCanvasVisibleDistance;
        if (visible == _infoCanvasesVisible)
        {
            return;
        }

        _infoCanvasesVisible = visible;
        foreach (var slot in _standTools)
        {
            if (slot is not null && Alive(slot))
            {
                slot.SetInfoCanvasVisible(visible);
            }
        }
    }

    /// <summary>Plays the purchase sound through the sound system, when there is one.</summary>
    public void PlayBuySound()
    {
        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToBuy();
        }
    }

    /// <summary>The sound of taking an owned tool.</summary>
    public void PlayTakeOwnedToolSound()
    {
        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(_takeOwnedToolSound, 1f);
        }
    }

    private void OnToolChanged(ToolConfig config) => RefreshStand();

    private void OnToolUpgradeLevelChanged(ToolConfig config, int level) => RefreshStand();

    private void OnLoadSave(SaveData data)
    {
        RefreshStand();
        ForceUpdateCanvasVisibility();
    }
}
