/*
 * Holds the tree the player looks at and offers its push while the felling controller says one is
 * available. Vision events set or clear that target, felling events repeat the test for the same
 * tree, and Check then chooses Show or Hide. Hiding changes just the canvas group, so the object
 * stays enabled and keeps its subscriptions. A click tests the target, pays the stamina and leaves
 * the outcome to the felling controller. When built in code, Setup has to run before the object is
 * enabled, because OnEnable attaches the click listener.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Tree;

/// <summary>
/// The HUD button that pushes over the tree the player looks at, shown once the tutorial is done while that tree is
/// nearly cut through. A push costs stamina before it is tried, also when the tree does not give yet; then the
/// player thinks it cannot be pushed yet.
/// </summary>
public class PushButton : Behaviour
{
    private const string TextKey = "PushButtonText";
    private const float ShowPunch = 0.15f;
    private const float ShowPunchTime = 1.5f;
    private const float ClickPunch = 0.1f;
    private const float ClickPunchTime = 0.2f;

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Button? _button;
    [SerializeField] private Image? _image;
    [SerializeField] private Text? _pushText;

    /// <summary>
    /// The current target, kept even while it cannot be pushed, so that a later felling event can
    /// still bring the button up.
    /// </summary>
    private TreeChopController? _lastChopController;
    /// <summary>
    /// Tells a first appearance from a refresh, so the punch plays once per showing.
    /// </summary>
    private bool _isVisible;

    public bool IsVisible => _isVisible;
    public TreeChopController? LookedAtTree => _lastChopController;
    public Button? Button => _button;
    public Text? Label => _pushText;

    /// <summary>Wires a button built in code.</summary>
    public void Setup(CanvasGroup canvasGroup, Button button, Image image, Text pushText)
    {
        // Only stores the references; a button handed over after OnEnable would get no click
        // listener until the next enable.
        _canvasGroup = canvasGroup;
        _button = button;
        _image = image;
        _pushText = pushText;
    }

    protected override void OnEnable()
    {
        // The target survives a disable, so the button starts hidden and waits for the next look
        // or felling event.
        Hide();
        Vision.OnStartLookAtHittable += OnStartLook;
        Vision.OnStopLookAtHittable += OnStopLook;
        Vision.OnLookContextChanged += OnLookContextChanged;
        TreeFellingController.OnAnyBecamePushable += OnBecamePushable;
        // Gaining and losing the push share one handler, because it reads the current state again
        // instead of relying on which event came.
        TreeFellingController.OnAnyStoppedBeingPushable += OnBecamePushable;
        TreeFellingController.OnAnyFelled += OnFelled;
        _button?.onClick.AddListener(OnClick);
    }

    protected override void OnDisable()
    {
        // These events are static and would go on calling a disabled button, so each subscription
        // made in OnEnable is undone here.
        Vision.OnStartLookAtHittable -= OnStartLook;
        Vision.OnStopLookAtHittable -= OnStopLook;
        Vision.OnLookContextChanged -= OnLookContextChanged;
        TreeFellingController.OnAnyBecamePushable -= OnBecamePushable;
        TreeFellingController.OnAnyStoppedBeingPushable -= OnBecamePushable;
        TreeFellingController.OnAnyFelled -= OnFelled;
        _button?.onClick.RemoveListener(OnClick);
    }

    /// <summary>A chop controller of a standing tree (not a fallen trunk's joint section) with a felling controller.</summary>
    public static bool IsUsable(TreeChopController? tree) =>
        tree is not null && Alive(tree) && tree.ChopConfig is not { IsMiniChopMode: true } && tree.FellingController is { } f && Alive(f);

    internal void OnStartLook(TreeChopController tree)
    {
        _lastChopController = tree;
        Check();
    }

    internal void OnStopLook()
    {
        _lastChopController = null;
        Hide();
    }

    internal void OnLookContextChanged(LookContextData context)
    {
        // The controller must sit on the target object itself. An empty context, another vision
        // type or an object without a controller clears the target.
        if (context.HasValue && context.VisionType == VisionTypes.Hittable && context.TargetObject?.GetComponent<TreeChopController>() is { } tree)
        {
            _lastChopController = tree;
            Check();
        }
        else if (_lastChopController is not null)
        {
            _lastChopController = null;
            Hide();
        }
    }

    private void OnBecamePushable(TreeFellingController felling)
    {
        // The event comes from any tree in the scene; only the looked-at tree's own controller
        // matters.
        if (_lastChopController is not null && ReferenceEquals(_lastChopController.FellingController, felling))
        {
            Check();
        }
    }

    // A tree felled by the hit that offered its push stops being pushable without telling: the button goes with it.
    private void OnFelled(TreeFellingController felling, TreeFellingEvaluationResult result) => OnBecamePushable(felling);

    private void Check()
    {
        // IsUsable runs first and rules out null, which is what makes the two null-forgiving
        // accesses after it valid.
        if (IsUsable(_lastChopController) && _lastChopController!.FellingController!.IsPushAvailable)
        {
            Show();
        }
        else
        {
            Hide();
        }
    }

    private void Show()
    {
        // Before the tutorial is done this leaves the button as it was. Finishing the tutorial
        // does not call Check, so the button appears on the next look or felling event.
        if (SaveSystem.Instance is not { } save || !Alive(save) || !save.IsTutorialCompleted)
        {
            return;
        }

        SetShown(true);
        if (_pushText is not null)
        {
            _pushText.text = Localization.Get(TextKey);
        }

        if (!_isVisible)
        {
            // Completing a running punch first brings the scale back to rest, so the new one does
            // not build on a half-finished scale.
            transform.DOKill(true);
            transform.DOPunchScale(new Vector3(ShowPunch, ShowPunch, ShowPunch), ShowPunchTime, 4, 1f);
            _isVisible = true;
        }
    }

    private void Hide()
    {
        SetShown(false);
        _isVisible = false;
    }

    private void SetShown(bool shown)
    {
        if (_canvasGroup is null)
        {
            return;
        }

        // Alpha alone would leave an invisible button that still catches clicks, so input and
        // raycasts are switched along with it.
        _canvasGroup.alpha = shown ? 1f : 0f;
        _canvasGroup.interactable = shown;
        _canvasGroup.blocksRaycasts = shown;
    }

    internal void OnClick()
    {
        var tree = _lastChopController;
        // TryConsume stands last in the chain, so a missing or unusable tree costs no stamina.
        if (!IsUsable(tree) || StaminaSystem.Instance is not { } stamina || !Alive(stamina) || !stamina.TryConsume(StaminaAction.Push))
        {
            return;
        }

        var felling = tree!.FellingController!;
        // Read before the attempt, since a push can change the tree's state. A prompt that may
        // show on a tree not ready to give, followed by a failed push, leads to the thought.
        var notYet = felling.CanShowPushPrompt && !felling.CanPushSuccessfully;
        // Without a player the push comes from the trunk's axis: the tree falls along its cut.
        var from = PlayerManager.Instance is { } player && Alive(player) && player.CameraPoint is { } point ? point.position : tree.transform.position;
        var pushed = felling.TryPushTree(from);
        if (notYet && !pushed)
        {
            GlobalEventsManager.Thought(ThoughtTypes.OnCantPushTreeYet);
        }

        // Reached after every paid push, whether or not the tree gave way.
        VibrateSystem.Instance?.TryToTaptic(TapticTypes.Light);
        transform.DOKill(true);
        transform.DOPunchScale(new Vector3(ClickPunch, ClickPunch, ClickPunch), ClickPunchTime, 10, 1f);
    }
}
