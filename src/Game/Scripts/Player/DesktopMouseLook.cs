using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.UI;

namespace Calderwynfield.Player;

/// <summary>
/// The mouse look of a desktop. While the player walks about with nothing else on the screen, the mouse cursor is
/// held in the window and every movement of the mouse turns the view by an angle proportional to it (the look
/// input's <see cref="FirstPersonCharacterLookInput.MouseInput"/>). The cursor is let go, and the look stops, while
/// the pause menu, the shop, a mini-game or the vehicle takes the screen, while a platform overlay is up (the look
/// stops then too), while a window with buttons is open and while Alt is held (to click an on-screen button). With the
/// cursor free, a right-mouse drag turns the view the same way.
/// </summary>
public sealed class DesktopMouseLook : Behaviour
{
    /// <summary>Held, it lets the cursor go so that on-screen buttons can be clicked.</summary>
    public const KeyCode FreeCursorKey = KeyCode.LeftAlt;

    /// <summary>The other key that does the same.</summary>
    public const KeyCode FreeCursorAlternateKey = KeyCode.RightAlt;

    [SerializeField] private MobileController? _controller;
    [SerializeField] private bool _capturesCursor = true;

    private bool _holdsCursor;

    /// <summary>The player's bridge from the controls to the character (its look input and whether it is active).</summary>
    public MobileController? Controller
    {
        get => _controller;
        set => _controller = value;
    }

    /// <summary>False: the cursor is never held; the view turns only with a right-mouse drag.</summary>
    public bool CapturesCursor
    {
        get => _capturesCursor;
        set => _capturesCursor = value;
    }

    /// <summary>True while this look holds the cursor.</summary>
    public bool HoldsCursor => _holdsCursor;

    /// <summary>True while the player walks about and the mouse may turn the view.</summary>
    public bool InPlay =>
        _controller is { IsInitialized: true, IsActive: true, LookInput: { IsActive: true } }
        && Time.timeScale != 0f
        && !MiniGame.HasActiveMiniGame
        && PlatformOverlay.current is null;

    protected override void Update()
    {
        var inPlay = InPlay;
        var freed = Input.GetKey(FreeCursorKey) || Input.GetKey(FreeCursorAlternateKey);
        // An open window keeps the cursor free for its buttons; a right-mouse drag still turns the view meanwhile.
        SetHold(_capturesCursor && inPlay && !freed && !CursorDemand.Any);
        if (inPlay && !freed && (_holdsCursor || Input.GetMouseButton(1)))
        {
            _controller!.LookInput!.MouseInput(Input.mouseDelta);
        }
    }

    protected override void OnDisable() => SetHold(false);

    private void SetHold(bool hold)
    {
        if (hold == _holdsCursor)
        {
            return;
        }

        _holdsCursor = hold;
        Cursor.lockState = hold ? CursorLockMode.Locked : CursorLockMode.None;
    }
}
