using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// The bridge as the world shows it: while it is being built its preview, the pieces laid so far, its panel and
/// the colliders that close the passage; at completion the finished bridge with its effect and sound, the passage
/// opening after the configured delay. A bridge loaded complete is simply open.
/// </summary>
public sealed class BridgeConstructionPresentation : Behaviour
{
    [SerializeField] private BridgeConstructionService? _service;
    [SerializeField] private GameObject? _previewRoot;
    [SerializeField] private List<GameObject?> _visualCells = new();
    [SerializeField] private GameObject? _finalMeshRoot;
    [SerializeField] private List<Collider?> _blockerColliders = new();
    [SerializeField] private BridgeConstructionWorldView? _worldView;
    [SerializeField] private GameObject? _worldSpaceUiRootFallback;
    [SerializeField] private ParticleSystem? _completionFx;
    [SerializeField] private AudioClip? _completionAudioClip;
    private Coroutine? _completionRoutine;
    private bool _isAttached;

    /// <summary>Wires the parts (the builder does this before the presentation wakes).</summary>
    public void Configure(GameObject? previewRoot, IEnumerable<GameObject?> cells, GameObject? finalMeshRoot, IEnumerable<Collider?> blockers,
        BridgeConstructionWorldView? worldView, ParticleSystem? completionFx, AudioClip? completionClip)
    {
        _previewRoot = previewRoot;
        _visualCells = [.. cells];
        _finalMeshRoot = finalMeshRoot;
        _blockerColliders = [.. blockers];
        _worldView = worldView;
        _completionFx = completionFx;
        _completionAudioClip = completionClip;
    }

    /// <summary>The service; when unset, <see cref="BridgeConstructionService.Instance"/>.</summary>
    public BridgeConstructionService? Service
    {
        get => _service is not null && Alive(_service) ? _service : BridgeConstructionService.Instance;
        set => _service = value;
    }

    public GameObject? PreviewRoot => _previewRoot;

    public IReadOnlyList<GameObject?> VisualCells => _visualCells;

    public GameObject? FinalMeshRoot => _finalMeshRoot;

    public IReadOnlyList<Collider?> BlockerColliders => _blockerColliders;

    /// <summary>Shown and hidden in place of the panel when there is none.</summary>
    public GameObject? WorldSpaceUiRootFallback
    {
        get => _worldSpaceUiRootFallback;
        set => _worldSpaceUiRootFallback = value;
    }

    /// <summary>The pieces shown now.</summary>
    public int VisiblePieceCount => _visualCells.Count(c => c is not null && Alive(c) && c.activeSelf);

    /// <summary>True while every blocker collider is on.</summary>
    public bool IsPassageBlocked => _blockerColliders.All(c => c is null || !Alive(c) || c.enabled);

    /// <summary>
    /// Pieces shown for <paramref name="progress"/> of <paramref name="pieceCount"/>: floor(p × n) with p in 0..1,
    /// at most n − 1 before completion, so the last piece gives way to the finished bridge.
    /// </summary>
    public static int PiecesFor(float progress, int pieceCount)
    {
        var n = Math.Max(0, pieceCount);
        var p = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
        var k = (int)MathF.Floor(p * n);
        if (p < 1f)
        {
            k = Math.Min(k, n - 1);
        }

        return Math.Clamp(k, 0, n);
    }

    /// <summary>Shows the bridge as its service stands: complete (passage open), or being built at its progress.</summary>
    public void Refresh(bool playCompletionFeedback)
    {
        var service = Service;
        var worldView = WorldView;
        worldView?.Initialize(service);
        if (service is { HasConfig: true, IsCompleted: true } && Alive(service))
        {
            ApplyCompleted(playCompletionFeedback, keepBlockers: false);
            return;
        }

        ApplyActive(service is { HasConfig: true } && Alive(service) ? service.ProgressNormalized : 0f);
    }

    protected override void OnEnable()
    {
        if (!_isAttached)
        {
            BridgeConstructionService.OnStateLoaded += HandleChanged;
            BridgeConstructionService.OnProgressChanged += HandleChanged;
            BridgeConstructionService.OnBridgeCompleted += HandleCompleted;
            _isAttached = true;
        }

        Refresh(false);
    }

    protected override void OnDisable()
    {
        if (_isAttached)
        {
            BridgeConstructionService.OnStateLoaded -= HandleChanged;
            BridgeConstructionService.OnProgressChanged -= HandleChanged;
            BridgeConstructionService.OnBridgeCompleted -= HandleCompleted;
            _isAttached = false;
        }

        StopCoroutine(_completionRoutine);
        _completionRoutine = null;
    }

    /// <summary>The assigned panel, else the first one below the presentation (inactive ones included).</summary>
    private BridgeConstructionWorldView? WorldView =>
        _worldView is not null && Alive(_worldView) ? _worldView : _worldView = GetComponentInChildren<BridgeConstructionWorldView>(true);

    private void ApplyActive(float progress)
    {
        SetActive(_previewRoot, true);
        SetActive(_finalMeshRoot, false);
        SetPanelVisible(true);
        SetBlockers(true);
        var shown = PiecesFor(progress, _visualCells.Count);
        for (var i = 0; i < _visualCells.Count; i++)
        {
            SetActive(_visualCells[i], i < shown);
        }
    }

    private void ApplyCompleted(bool playFeedback, bool keepBlockers)
    {
        SetActive(_previewRoot, false);
        SetActive(_finalMeshRoot, true);
        SetPanelVisible(false);
        SetBlockers(keepBlockers);
        foreach (var cell in _visualCells)
        {
            SetActive(cell, false);
        }

        if (!playFeedback)
        {
            return;
        }

        if (_completionFx is not null && Alive(_completionFx))
        {
            _completionFx.Play();
        }

        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(_completionAudioClip, 1f);
        }
    }

    private void SetPanelVisible(bool visible)
    {
        if (WorldView is { } view)
        {
            if (visible)
            {
                view.Refresh(); // shown while the service has a configuration and is building
            }
            else
            {
                view.SetVisible(false);
            }
        }
        else
        {
            SetActive(_worldSpaceUiRootFallback, visible);
        }
    }

    private void SetBlockers(bool on)
    {
        foreach (var blocker in _blockerColliders)
        {
            if (blocker is not null && Alive(blocker))
            {
                blocker.enabled = on;
            }
        }
    }

    private void HandleChanged(BridgeConstructionService service) => Refresh(false);

    private void HandleCompleted(BridgeConstructionService service)
    {
        ApplyCompleted(playFeedback: true, keepBlockers: true);
        StopCoroutine(_completionRoutine);
        _completionRoutine = isActiveAndEnabled ? StartCoroutine(OpenPassageRoutine()) : null;
    }

    /// <summary>The passage stays closed for the configured delay after completion (none: at once), then opens.</summary>
    private IEnumerator OpenPassageRoutine()
    {
        if (Service is { Config: { PassageOpenDelay: > 0f } config } && Alive(Service))
        {
            yield return new WaitForSeconds(config.PassageOpenDelay);
        }

        SetBlockers(false);
        _completionRoutine = null;
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && Alive(go) && go.activeSelf != active)
        {
            go.SetActive(active);
        }
    }
}
