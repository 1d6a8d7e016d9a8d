using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>
/// On a desktop, Esc presses the HUD's pause button, and while the menu is open its continue button (through the
/// desktop pointer adapter, so a hidden or covered button is not pressed).
/// </summary>
public sealed class PauseKeyBinding : Behaviour
{
    [SerializeField] private RectTransform? _pauseButton;
    [SerializeField] private RectTransform? _continueButton;

    public void Configure(RectTransform? pauseButton, RectTransform? continueButton)
    {
        _pauseButton = pauseButton;
        _continueButton = continueButton;
    }

    protected override void OnEnable()
    {
        PauseUI.OnEnterPauseUI += OnEnter;
        PauseUI.OnExitPauseUI += OnExit;
        Bind(_pauseButton);
    }

    /// <summary>Binds again once every object of the scene is awake (the event system may wake after this).</summary>
    protected override void Start() => Bind(_pauseButton);

    protected override void OnDisable()
    {
        PauseUI.OnEnterPauseUI -= OnEnter;
        PauseUI.OnExitPauseUI -= OnExit;
    }

    private void OnEnter() => Bind(_continueButton);

    private void OnExit() => Bind(_pauseButton);

    private static void Bind(RectTransform? target)
    {
        if (EventSystem.current is { } es && Alive(es) && es.GetComponent<DesktopPointerAdapter>() is { } adapter)
        {
            adapter.BindKey(KeyCode.Escape, target);
        }
    }
}
