using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Player;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Stamina;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;

namespace Calderwynfield.UI;

/// <summary>
/// The HUD's world pointers: at most one <see cref="Pointer"/> per <see cref="PointerTypes"/>, taken from the object
/// pool under this object and given back when cleared or when its target is gone. It shows and clears them on the
/// requests of the tutorial stages, the stamina station, the grindstone, the special orders and the house tutorial.
/// One thing asks for attention at a time: while a tutorial stage leads with its pointer, the other pointers keep out
/// of sight; and after the pointers have placed themselves each frame, a marker with its distance label that would lie
/// over a HUD button, the tutorial's text panel or another marker is moved clear of it.
/// </summary>
[ExecutionOrder(100)]
public sealed class PointerCanvas : Behaviour
{
    /// <summary>Space kept between a marker and what it is moved clear of, screen pixels.</summary>
    public const float ClearanceGap = 4f;

    /// <summary>How often the list of HUD buttons to keep clear of is gathered again, seconds of real time.</summary>
    public const float ButtonsRefreshInterval = 1f;


    [SerializeField] private Transform? _playerTransform;
    [SerializeField] private Pointer? _pointerTemplate;

    private readonly List<Pointer> _pointers = new();
    private readonly List<RectTransform> _buttons = new();
    private readonly List<Rect> _keepOut = new();
    private readonly List<Rect> _placed = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private PointerTypes? _stagePointer;
    private float _buttonsGatheredAt = float.NegativeInfinity;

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

    /// <summary>The kind of pointer the running tutorial stage leads with, or null.</summary>
    public PointerTypes? StagePointer => _stagePointer;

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
        _stagePointer = config.UseWorldPointer ? config.PointerType : null;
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

        _stagePointer = null;
    }

    protected override void LateUpdate()
    {
        var stageLeads = _stagePointer is { } lead && Find(lead) is not null;
        foreach (var pointer in _pointers)
        {
            pointer.SetHiddenForFocus(stageLeads && pointer.Type != _stagePointer);
        }

        KeepMarkersClear();
    }

    /// <summary>
    /// Moves every shown marker (with its distance label) clear of the shown HUD buttons and of the markers placed
    /// before it, up or down by the least that clears.
    /// </summary>
    private void KeepMarkersClear()
    {
        if (_pointers.Count == 0)
        {
            return;
        }

        GatherKeepOut();
        _placed.Clear();
        var height = Screen.height;
        foreach (var pointer in _pointers)
        {
            if (pointer.IsHiddenForFocus || pointer.Icon is not { } icon || !icon.gameObject.activeInHierarchy)
            {
                continue;
            }

            var area = MarkerArea(pointer, icon);
            var shift = ClearShift(area, height);
            if (shift != 0f)
            {
                var scale = icon.transform.parent?.lossyScale.Y is { } s && s > 0f ? s : 1f;
                icon.anchoredPosition += new Vector2(0f, shift / scale);
                area.y += shift;
            }

            _placed.Add(area);
        }
    }

    /// <summary>
    /// The least vertical move that puts <paramref name="area"/> clear of every button and placed marker while it stays
    /// on the screen: 0 when it is clear already; else the smallest of the moves just above or just below an obstacle.
    /// </summary>
    private float ClearShift(Rect area, float height)
    {
        if (IsClear(area, 0f, height))
        {
            return 0f;
        }

        var best = float.PositiveInfinity;
        Consider(_keepOut, area, height, ref best);
        Consider(_placed, area, height, ref best);
        return float.IsPositiveInfinity(best) ? 0f : best;
    }

    private void Consider(List<Rect> obstacles, Rect area, float height, ref float best)
    {
        foreach (var r in obstacles)
        {
            foreach (var shift in (ReadOnlySpan<float>)[r.yMax + ClearanceGap - area.yMin, r.yMin - ClearanceGap - area.yMax])
            {
                if (MathF.Abs(shift) < MathF.Abs(best) && IsClear(area, shift, height))
                {
                    best = shift;
                }
            }
        }
    }

    private bool IsClear(Rect area, float shift, float height)
    {
        area.y += shift;
        if (area.yMin < 0f || area.yMax > height)
        {
            return false;
        }

        foreach (var r in _keepOut)
        {
            if (r.Overlaps(area))
            {
                return false;
            }
        }

        foreach (var r in _placed)
        {
            if (r.Overlaps(area))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The marker's screen area: its icon, and its distance label above it while the label says something.</summary>
    private Rect MarkerArea(Pointer pointer, RectTransform icon)
    {
        var area = ScreenRect(icon);
        if (pointer.DistanceText is { } label && !string.IsNullOrEmpty(label.text) && label.enabled)
        {
            var text = ScreenRect(label.rectTransform);
            var width = MathF.Min(text.width, label.preferredWidth * MathF.Abs(label.rectTransform.transform.lossyScale.X) + 8f);
            text = new Rect(text.center.X - width / 2f, text.y, width, text.height);
            area = Rect.MinMaxRect(MathF.Min(area.xMin, text.xMin), MathF.Min(area.yMin, text.yMin),
                MathF.Max(area.xMax, text.xMax), MathF.Max(area.yMax, text.yMax));
        }

        return area;
    }

    /// <summary>The screen areas of the HUD's buttons (and of the tutorial's text panel) that are shown now.</summary>
    private void GatherKeepOut()
    {
        if (Time.unscaledTime - _buttonsGatheredAt >= ButtonsRefreshInterval)
        {
            _buttonsGatheredAt = Time.unscaledTime;
            _buttons.Clear();
            foreach (var button in FindObjectsOfType<Button>(true))
            {
                AddButton(button);
            }

            foreach (var view in FindObjectsOfType<InteractionView>(true))
            {
                AddButton(view);
            }

            // The tutorial's text panel: a marker under it could not be seen.
            foreach (var panel in FindObjectsOfType<TutorialInfoPanel>(true))
            {
                if (panel.GetComponent<RectTransform>() is { } rect)
                {
                    _buttons.Add(rect);
                }
            }
        }

        _keepOut.Clear();
        foreach (var button in _buttons)
        {
            if (Alive(button) && button.gameObject.activeInHierarchy && button.GetComponentInParent<Canvas>() is { enabled: true } canvas
                && canvas.rootCanvas.enabled && CanvasGroup.Evaluate(button.gameObject).Alpha > 0.05f)
            {
                _keepOut.Add(ScreenRect(button));
            }
        }
    }

    /// <summary>A button of the HUD or of the controls (not of a window or of these pointers) to keep the markers off.</summary>
    private void AddButton(Component button)
    {
        if (button.GetComponent<RectTransform>() is not { } rect || rect.transform.IsChildOf(transform))
        {
            return;
        }

        var canvas = button.GetComponentInParent<Canvas>(true)?.rootCanvas;
        var hud = GetComponentInParent<Canvas>(true)?.rootCanvas;
        var controls = PlayerManager.Instance?.ControlUI?.GetComponentInParent<Canvas>(true)?.rootCanvas;
        if (canvas is not null && (ReferenceEquals(canvas, hud) || ReferenceEquals(canvas, controls)) && !InWindow(rect))
        {
            _buttons.Add(rect);
        }
    }

    /// <summary>True for a control inside a window (the pause menu, the shop, a feature window): not a HUD button.</summary>
    private static bool InWindow(RectTransform rect)
    {
        for (var t = rect.transform; t is not null; t = t.parent)
        {
            if (t.GetComponent<Window>() is not null || t.GetComponent<TutorialWindow>() is not null || t.GetComponent<Tools.ShopUI>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private Rect ScreenRect(RectTransform rect)
    {
        rect.GetWorldCorners(_corners);
        var min = new Vector2(MathF.Min(_corners[0].X, _corners[2].X), MathF.Min(_corners[0].Y, _corners[2].Y));
        var max = new Vector2(MathF.Max(_corners[0].X, _corners[2].X), MathF.Max(_corners[0].Y, _corners[2].Y));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    private void OnShowStaminaPointer(Transform station) => SetTarget(PointerTypes.StaminaRefill, station, 0f, 0f, string.Empty);

    private void OnClearStaminaPointer() => ClearTarget(PointerTypes.StaminaRefill);

    private void OnShowSharpenPointer(Transform? grindstone) => SetTarget(PointerTypes.AxeSharpen, grindstone, 0f, 0f, string.Empty);

    private void OnClearSharpenPointer() => ClearTarget(PointerTypes.AxeSharpen);
}
