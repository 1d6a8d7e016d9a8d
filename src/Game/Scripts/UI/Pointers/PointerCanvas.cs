using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Stamina;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;

namespace Calderwynfield.UI;

/// <summary>
/// The HUD's world pointers: at most one <see cref="Pointer"/> per <see cref="PointerTypes"/>, taken from the object
/// pool under this object and given back when cleared or when its target is gone. It shows and clears them on the
/// requests of the tutorial stages, the stamina station, the grindstone, the special orders and the house tutorial.
/// </summary>
public sealed class PointerCanvas : Behaviour
{
    [SerializeField] private Transform? _playerTransform;
    [SerializeField] private Pointer? _pointerTemplate;

    private readonly List<Pointer> _pointers = new();

    public Transform? PlayerTransform
    {
        get => _playerTransform;
        set => _playerTransform = value;
    }

    public Pointer? PointerTemplate
    {
        get => _pointerTemplate;
        set => _pointerTemplate = value;
    }

    /// <summary>The live pointers.</summary>
    public IReadOnlyList<Pointer> Pointers => _pointers;

    protected override void OnEnable()
    {
        TutorialStage.OnLaunchTutorialStage += OnLaunchTutorialStage;
        TutorialStage.OnStageCompleted += OnStageCompleted;
        StaminaStation.OnShowPointer += OnShowStaminaPointer;
        StaminaStation.OnClearPointer += OnClearStaminaPointer;
        AxeSharpeningMiniGame.OnShowPointer += OnShowSharpenPointer;
        AxeSharpeningMiniGame.OnClearPointer += OnClearSharpenPointer;
        SpecialOrderPointerEvents.OnShowPointer += OnShowPointerRequested;
        SpecialOrderPointerEvents.OnClearPointer += ClearTarget;
        HouseConstructionPointerEvents.OnShowPointer += OnShowPointerRequested;
        HouseConstructionPointerEvents.OnClearPointer += ClearTarget;
        Pointer.OnLostTarget += OnLostTarget;
    }

    protected override void OnDisable()
    {
        TutorialStage.OnLaunchTutorialStage -= OnLaunchTutorialStage;
        TutorialStage.OnStageCompleted -= OnStageCompleted;
        StaminaStation.OnShowPointer -= OnShowStaminaPointer;
        StaminaStation.OnClearPointer -= OnClearStaminaPointer;
        AxeSharpeningMiniGame.OnShowPointer -= OnShowSharpenPointer;
        AxeSharpeningMiniGame.OnClearPointer -= OnClearSharpenPointer;
        SpecialOrderPointerEvents.OnShowPointer -= OnShowPointerRequested;
        SpecialOrderPointerEvents.OnClearPointer -= ClearTarget;
        HouseConstructionPointerEvents.OnShowPointer -= OnShowPointerRequested;
        HouseConstructionPointerEvents.OnClearPointer -= ClearTarget;
        Pointer.OnLostTarget -= OnLostTarget;
    }

    /// <summary>Shows a pointer of that kind at <paramref name="target"/>; a kind already shown keeps its first target.</summary>
    public void SetTarget(PointerTypes type, Transform? target, float xOffset, float yOffset, string? tip)
    {
        if (Find(type) is not null || _pointerTemplate is null)
        {
            return;
        }

        var pointer = ObjectPool.Get(_pointerTemplate, transform);
        if (pointer is null)
        {
            return;
        }

        pointer.Initialize(type, target, _playerTransform, xOffset, yOffset, tip);
        _pointers.Add(pointer);
    }

    /// <summary>Takes the pointer of that kind back to the pool; nothing when there is none.</summary>
    public void ClearTarget(PointerTypes type)
    {
        if (Find(type) is { } pointer)
        {
            Release(pointer);
        }
    }

    private Pointer? Find(PointerTypes type)
    {
        foreach (var p in _pointers)
        {
            if (p.Type == type)
            {
                return p;
            }
        }

        return null;
    }

    private void Release(Pointer pointer)
    {
        _pointers.Remove(pointer);
        pointer.ClearTarget();
        ObjectPool.Return(pointer);
    }

    /// <summary>A feature's request for a pointer of a kind at a target.</summary>
    private void OnShowPointerRequested(PointerTypes type, Transform? target) => SetTarget(type, target, 0f, 0f, string.Empty);

    private void OnLostTarget(Pointer pointer)
    {
        if (_pointers.Contains(pointer))
        {
            Release(pointer);
        }
    }

    private void OnLaunchTutorialStage(TutorialStageConfig config)
    {
        if (config.UseWorldPointer)
        {
            SetTarget(config.PointerType, SceneTutorialBindings.Get(config.PointerTargetId), 0f, 0f, string.Empty);
        }
    }

    private void OnStageCompleted(TutorialStageConfig config)
    {
        if (config.UseWorldPointer)
        {
            ClearTarget(config.PointerType);
        }
    }

    private void OnShowStaminaPointer(Transform station) => SetTarget(PointerTypes.StaminaRefill, station, 0f, 0f, string.Empty);

    private void OnClearStaminaPointer() => ClearTarget(PointerTypes.StaminaRefill);

    private void OnShowSharpenPointer(Transform? grindstone) => SetTarget(PointerTypes.AxeSharpen, grindstone, 0f, 0f, string.Empty);

    private void OnClearSharpenPointer() => ClearTarget(PointerTypes.AxeSharpen);
}
