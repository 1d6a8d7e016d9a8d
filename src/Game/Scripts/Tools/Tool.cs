using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// A tool the player holds in first-person view. It keeps its configuration, upgrade level and five state flags
/// (initialised, equipped, blocked, shown, busy) and shows and hides its model by sliding the animation root along
/// its local Y axis into and out of view. The tools controller drives it; the concrete tools react in the hooks.
/// A tool should be visible exactly when it is equipped and not blocked, and it counts as shown only once a
/// slide-in has completed.
/// </summary>
public abstract class Tool : Behaviour
{
    [SerializeField] private ToolConfig? _config;
    [SerializeField] private GameObject? _visualRoot;
    [SerializeField] private Transform? _animationRoot;
    [SerializeField] private bool _useAnimatedVisibility = true;
    [SerializeField] private float _shownLocalY;
    [SerializeField] private float _hiddenLocalY = -0.6f;
    [SerializeField] private float _showDuration = 0.2f;
    [SerializeField] private float _hideDuration = 0.2f;
    [SerializeField] private AnimationCurve? _showCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    [SerializeField] private AnimationCurve? _hideCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    private int _upgradeLevel;
    private bool _isInitialized;
    private bool _isEquipped;
    private bool _isBlocked;
    private bool _isShown;
    private bool _isBusy;
    private Coroutine? _visibilityRoutine;
    private bool _sliding;
    private Vector3 _initialAnimationLocalPosition;

    /// <summary>The tool's configuration; without one the tool never initialises.</summary>
    public ToolConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    /// <summary>The object switched on and off with visibility; the tool's own object when unset.</summary>
    public GameObject? VisualRoot
    {
        get => _visualRoot;
        set => _visualRoot = value;
    }

    /// <summary>The transform that slides; the tool's own transform when unset at initialisation.</summary>
    public Transform? AnimationRoot
    {
        get => _animationRoot;
        set => _animationRoot = value;
    }

    /// <summary>Non-immediate visibility changes slide the model; when false every change is immediate.</summary>
    public bool UseAnimatedVisibility
    {
        get => _useAnimatedVisibility;
        set => _useAnimatedVisibility = value;
    }

    /// <summary>Local Y of the animation root while shown.</summary>
    public float ShownLocalY
    {
        get => _shownLocalY;
        set => _shownLocalY = value;
    }

    /// <summary>Local Y of the animation root while hidden.</summary>
    public float HiddenLocalY
    {
        get => _hiddenLocalY;
        set => _hiddenLocalY = value;
    }

    /// <summary>Slide-in time, seconds.</summary>
    public float ShowDuration
    {
        get => _showDuration;
        set => _showDuration = value;
    }

    /// <summary>Slide-out time, seconds.</summary>
    public float HideDuration
    {
        get => _hideDuration;
        set => _hideDuration = value;
    }

    /// <summary>The configuration's id, or the empty string.</summary>
    public string ToolId => _config?.Id ?? string.Empty;

    /// <summary>The internal upgrade level.</summary>
    public int UpgradeLevel => _upgradeLevel;

    /// <summary>The tool has been initialised with a configuration.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>The tool is the one its category puts in the player's hands.</summary>
    public bool IsEquipped => _isEquipped;

    /// <summary>The tools are put away.</summary>
    public bool IsBlocked => _isBlocked;

    /// <summary>The model is fully in view (a running slide-in has not completed yet).</summary>
    public bool IsShown => _isShown;

    /// <summary>The tool is performing an action.</summary>
    public bool IsBusy => _isBusy;

    /// <summary>The configuration's category, or <see cref="ToolCategory.Axe"/> without one.</summary>
    public ToolCategory Category => _config?.Category ?? ToolCategory.Axe;

    /// <summary>Initialised, equipped, not blocked, shown and not busy.</summary>
    public bool IsReadyForUse => _isInitialized && _isEquipped && !_isBlocked && _isShown && !_isBusy;

    /// <summary>True while a show or hide slide runs.</summary>
    public bool IsSliding => _visibilityRoutine is not null;

    private GameObject VisualObject => _visualRoot is not null && Alive(_visualRoot) ? _visualRoot : gameObject;

    /// <summary>Initialises the tool at a level: stats applied, model hidden at once. Equipped and blocked stay as they were.</summary>
    public virtual void Initialize(int upgradeLevel)
    {
        if (_config is null || !Alive(_config))
        {
            Debug.LogError("Tool " + name + " не имеет ToolConfig.", this);
            return;
        }

        _isInitialized = true;
        _upgradeLevel = _config.ClampUpgradeLevel(upgradeLevel);
        if (_animationRoot is null || !Alive(_animationRoot))
        {
            _animationRoot = transform;
        }

        _initialAnimationLocalPosition = _animationRoot.localPosition;
        ApplyUpgradeLevel();
        HideImmediate();
    }

    /// <summary>Marks the tool equipped and refreshes its visibility.</summary>
    public virtual void Equip(bool immediate)
    {
        _isEquipped = true;
        RefreshVisibility(immediate);
        OnEquipped();
    }

    /// <summary>Marks the tool unequipped and refreshes its visibility.</summary>
    public virtual void Unequip(bool immediate)
    {
        _isEquipped = false;
        RefreshVisibility(immediate);
        OnUnequipped();
    }

    /// <summary>Blocks or frees the tool; a call with the current value does nothing.</summary>
    public virtual void SetBlocked(bool isBlocked, bool immediate)
    {
        if (_isBlocked == isBlocked)
        {
            return;
        }

        _isBlocked = isBlocked;
        RefreshVisibility(immediate);
        OnBlockStateChanged(isBlocked);
    }

    /// <summary>Stores the busy flag and always tells the concrete tool.</summary>
    public virtual void SetBusy(bool isBusy)
    {
        _isBusy = isBusy;
        OnBusyStateChanged(isBusy);
    }

    /// <summary>Stores the level clamped to the configuration's range and re-reads the stats; nothing without a configuration.</summary>
    public virtual void SetUpgradeLevel(int level)
    {
        if (_config is null || !Alive(_config))
        {
            return;
        }

        _upgradeLevel = _config.ClampUpgradeLevel(level);
        ApplyUpgradeLevel();
    }

    /// <summary>Whether a use may start now: <see cref="IsReadyForUse"/>.</summary>
    public virtual bool TryBeginUse() => IsReadyForUse;

    /// <summary>The concrete tool reads its stats for <see cref="UpgradeLevel"/>.</summary>
    protected abstract void ApplyUpgradeLevel();

    protected virtual void OnEquipped()
    {
    }

    protected virtual void OnUnequipped()
    {
    }

    protected virtual void OnBlockStateChanged(bool isBlocked)
    {
    }

    protected virtual void OnBusyStateChanged(bool isBusy)
    {
    }

    protected virtual void OnShown()
    {
    }

    protected virtual void OnHidden()
    {
    }

    /// <summary>Equipped and not blocked.</summary>
    public bool ShouldBeVisible() => _isEquipped && !_isBlocked;

    /// <summary>Stops any slide and puts the model in view at once.</summary>
    public void ShowImmediate()
    {
        StopSlide();
        VisualObject.SetActive(true);
        SetLocalY(_shownLocalY);
        _isShown = true;
        OnShown();
    }

    /// <summary>Stops any slide and puts the model out of view at once.</summary>
    public void HideImmediate()
    {
        StopSlide();
        VisualObject.SetActive(true);
        SetLocalY(_hiddenLocalY);
        VisualObject.SetActive(false);
        _isShown = false;
        OnHidden();
    }

    private void RefreshVisibility(bool immediate)
    {
        var visible = ShouldBeVisible();
        if (_visibilityRoutine is null && _animationRoot is not null && Alive(_animationRoot))
        {
            if (visible && _isShown && VisualObject.activeSelf)
            {
                return;
            }

            if (!visible && !_isShown && !VisualObject.activeSelf && Mathf.Approximately(_animationRoot.localPosition.Y, _hiddenLocalY))
            {
                return;
            }
        }

        if (!immediate && _useAnimatedVisibility && isActiveAndEnabled)
        {
            StartSlide(visible);
        }
        else if (visible)
        {
            ShowImmediate();
        }
        else
        {
            HideImmediate();
        }
    }

    private void StartSlide(bool show)
    {
        StopSlide();
        if (!show)
        {
            _isShown = false;
        }

        // The routine's first step runs inside StartCoroutine, so the handle is stored only once it yields.
        var routine = StartCoroutine(Slide(show));
        if (routine is not null && _sliding)
        {
            _visibilityRoutine = routine;
        }
    }

    private IEnumerator Slide(bool show)
    {
        _sliding = true;
        VisualObject.SetActive(true);
        var root = _animationRoot ?? transform;
        var start = root.localPosition.Y;
        var target = show ? _shownLocalY : _hiddenLocalY;
        var duration = show ? _showDuration : _hideDuration;
        var curve = show ? _showCurve : _hideCurve;
        if (duration > 0f)
        {
            var elapsed = 0f;
            while (elapsed < duration)
            {
                elapsed += Time.deltaTime;
                var x = Math.Clamp(elapsed / duration, 0f, 1f);
                var p = Math.Clamp(curve?.Evaluate(x) ?? x, 0f, 1f);
                SetLocalY(start + (p * (target - start)));
                yield return null;
            }
        }

        _sliding = false;
        _visibilityRoutine = null;
        SetLocalY(target);
        if (show)
        {
            _isShown = true;
            OnShown();
        }
        else
        {
            VisualObject.SetActive(false);
            _isShown = false;
            OnHidden();
        }
    }

    private void StopSlide()
    {
        _sliding = false;
        if (_visibilityRoutine is not null)
        {
            StopCoroutine(_visibilityRoutine);
            _visibilityRoutine = null;
        }
    }

    private void SetLocalY(float y)
    {
        var root = _animationRoot is not null && Alive(_animationRoot) ? _animationRoot : transform;
        root.localPosition = new Vector3(_initialAnimationLocalPosition.X, y, _initialAnimationLocalPosition.Z);
    }
}
