using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The objects of one house stage at the plot: the translucent preview of the whole stage and the pieces that
/// appear one by one while it is current, the finished model once it is complete, its floating panel and its
/// completion effect. Its stage names the receiver group that gathers the stage's zones.
/// </summary>
public sealed class HouseConstructionStageVisual : Behaviour
{
    public static readonly Vector3 DefaultPunchScale = new(0.12f, 0.12f, 0.12f);
    public const float DefaultPunchDuration = 0.25f;
    public const int DefaultPunchVibrato = 4;
    public const float DefaultPunchElasticity = 0.5f;

    [SerializeField] private HouseConstructionStageConfig? _stageConfig;
    [SerializeField] private GameObject? _stageRoot;
    [SerializeField] private List<GameObject?> _progressObjects = new();
    [SerializeField] private GameObject? _activeStagePreviewObject;
    [SerializeField] private GameObject? _finalMeshObject;
    [SerializeField] private HouseConstructionStageWorldView? _worldView;
    [SerializeField] private ParticleSystem? _completionFx;
    [SerializeField] private bool _useProgressObjectPopAnimation = true;
    [SerializeField] private Vector3 _progressObjectPunchScale = DefaultPunchScale;
    [SerializeField] private float _progressObjectPunchDuration = DefaultPunchDuration;
    [SerializeField] private int _progressObjectPunchVibrato = DefaultPunchVibrato;
    [SerializeField] private float _progressObjectPunchElasticity = DefaultPunchElasticity;

    /// <summary>Wires the stage's objects (the builder does this before the visual wakes).</summary>
    public void Configure(IEnumerable<GameObject?> progressObjects, GameObject? preview, GameObject? finalMesh, HouseConstructionStageWorldView? worldView,
        ParticleSystem? completionFx)
    {
        _progressObjects = [.. progressObjects];
        (_activeStagePreviewObject, _finalMeshObject, _worldView, _completionFx) = (preview, finalMesh, worldView, completionFx);
    }

    /// <summary>The stage shown here.</summary>
    public HouseConstructionStageConfig? StageConfig
    {
        get => _stageConfig;
        set => _stageConfig = value;
    }

    /// <summary>The stage's id; empty without a configuration.</summary>
    public string StageId => _stageConfig?.StageId ?? string.Empty;

    /// <summary>The stage's root; the visual's own object when unset.</summary>
    public GameObject StageRoot
    {
        get => _stageRoot is not null && Alive(_stageRoot) ? _stageRoot : gameObject;
        set => _stageRoot = value;
    }

    /// <summary>The temporary pieces, shown in list order.</summary>
    public IReadOnlyList<GameObject?> ProgressObjects => _progressObjects;

    public GameObject? ActiveStagePreviewObject => _activeStagePreviewObject;

    public GameObject? FinalMeshObject => _finalMeshObject;

    /// <summary>The stage's panel: the assigned one, else the first below the visual (inactive ones included).</summary>
    public HouseConstructionStageWorldView? WorldView =>
        _worldView is not null && Alive(_worldView) ? _worldView : _worldView = GetComponentInChildren<HouseConstructionStageWorldView>(true);

    /// <summary>The completion effect: the assigned one, else the first below the visual.</summary>
    public ParticleSystem? CompletionFx =>
        _completionFx is not null && Alive(_completionFx) ? _completionFx : _completionFx = GetComponentInChildren<ParticleSystem>(true);

    public bool UseProgressObjectPopAnimation
    {
        get => _useProgressObjectPopAnimation;
        set => _useProgressObjectPopAnimation = value;
    }

    /// <summary>The pieces shown now.</summary>
    public int VisibleProgressObjectCount => _progressObjects.Count(o => o is not null && Alive(o) && o.activeSelf);

    /// <summary>The visual has a stage with a non-blank id.</summary>
    public bool IsValid() => !string.IsNullOrWhiteSpace(StageId);

    /// <summary>
    /// Pieces shown at <paramref name="progress"/> of <paramref name="count"/>: floor(p × n) within 0..n − 1 before
    /// the stage is full, all of them at 1.
    /// </summary>
    public static int VisibleCountFor(float progress, int count) => BridgeConstructionPresentation.PiecesFor(progress, count);

    public void SetFinalMeshVisible(bool visible) => SetActive(_finalMeshObject, visible);

    public void SetActiveStagePreviewVisible(bool visible) => SetActive(_activeStagePreviewObject, visible);

    /// <summary>Entry i is on exactly when i &lt; <paramref name="visibleCount"/>; a piece switched on pops.</summary>
    public void SetVisibleProgressObjects(int visibleCount)
    {
        for (var i = 0; i < _progressObjects.Count; i++)
        {
            if (_progressObjects[i] is not { } piece || !Alive(piece))
            {
                continue;
            }

            var on = i < visibleCount;
            var wasOn = piece.activeSelf;
            if (wasOn == on)
            {
                continue;
            }

            piece.SetActive(on);
            if (on && _useProgressObjectPopAnimation && _progressObjectPunchDuration > 0f)
            {
                piece.transform.DOKill(complete: false);
                piece.transform.DOPunchScale(_progressObjectPunchScale, _progressObjectPunchDuration, Math.Max(0, _progressObjectPunchVibrato),
                    Math.Clamp(_progressObjectPunchElasticity, 0f, 1f));
            }
        }
    }

    public void HideAllProgressObjects() => SetVisibleProgressObjects(0);

    public void SetWorldViewVisible(bool visible) => WorldView?.SetVisible(visible);

    public void InitializeWorldView(HouseConstructionService? service) => WorldView?.Initialize(service, StageId);

    /// <summary>Plays the completion effect from its start: activated, stopped and cleared, then played.</summary>
    public void PlayCompletionFx()
    {
        if (CompletionFx is not { } fx)
        {
            return;
        }

        if (!fx.gameObject.activeSelf)
        {
            fx.gameObject.SetActive(true);
        }

        fx.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        fx.Clear(true);
        fx.Play(true);
    }

    /// <summary>Nothing of the stage shown: no final model, preview, pieces or panel.</summary>
    public void ResetVisual()
    {
        SetFinalMeshVisible(false);
        SetActiveStagePreviewVisible(false);
        HideAllProgressObjects();
        SetWorldViewVisible(false);
    }

    protected override void Reset() => FillReferences();

    protected override void OnValidate()
    {
        FillReferences();
        _progressObjectPunchDuration = Math.Max(0f, _progressObjectPunchDuration);
        _progressObjectPunchVibrato = Math.Max(0, _progressObjectPunchVibrato);
        _progressObjectPunchElasticity = Math.Clamp(_progressObjectPunchElasticity, 0f, 1f);
    }

    private void FillReferences()
    {
        _stageRoot ??= gameObject;
        _worldView ??= GetComponentInChildren<HouseConstructionStageWorldView>(true);
        _completionFx ??= GetComponentInChildren<ParticleSystem>(true);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && Alive(go) && go.activeSelf != active)
        {
            go.SetActive(active);
        }
    }
}
