using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tutorial;

/// <summary>
/// The hub through which gameplay reports the player actions that tutorial stages wait for. Gameplay raises these
/// unconditionally: outside a running stage they are ignored. Each raise calls the listeners attached when it began.
/// </summary>
public static class TutorialEvents
{
    /// <summary>A look delta (after the sensitivity factor) counts as turning the view when its squared length is above this.</summary>
    public const float MinRotateMagnitude = 5f;

    /// <summary>A move input counts as moving when its squared length is at least this.</summary>
    public const float MinMovementMagnitude = 1f;

    static TutorialEvents() => EngineReset.Register(Reset);

    /// <summary>The look input turned the view this frame.</summary>
    public static event Action? RotateInput;

    /// <summary>The move input moved the player this frame.</summary>
    public static event Action? MoveInput;

    /// <summary>The player entered a tutorial zone; the argument lists the stages for which that counts.</summary>
    public static event Action<IReadOnlyList<TutorialStageConfig?>?>? Approach;

    /// <summary>An axe hit has been applied to a tree.</summary>
    public static event Action? Chop;

    /// <summary>A tree was marked felled and its trunk launched.</summary>
    public static event Action? Fell;

    /// <summary>A fallen trunk's joint broke.</summary>
    public static event Action? Split;

    /// <summary>The player took an item onto the shoulder.</summary>
    public static event Action? Carry;

    /// <summary>A timber truck's container accepted an item.</summary>
    public static event Action? Throw;

    /// <summary>The debarking station captured a log through its manual receiver.</summary>
    public static event Action? ThrowLogToDebarking;

    /// <summary>The player's command is breaking a branch off.</summary>
    public static event Action? RemoveBranch;

    /// <summary>The HUD shop button was pressed.</summary>
    public static event Action? OpenShop;

    /// <summary>A tool upgrade bought in the shop succeeded.</summary>
    public static event Action? UpgradeAxe;

    /// <summary>The shop was closed with its exit button.</summary>
    public static event Action? CloseShop;

    /// <summary>Raises <see cref="RotateInput"/>.</summary>
    public static void RaiseRotateInput() => RotateInput?.Invoke();

    /// <summary>Raises <see cref="MoveInput"/>.</summary>
    public static void RaiseMoveInput() => MoveInput?.Invoke();

    /// <summary>Raises <see cref="Approach"/> with the zone's stage list.</summary>
    public static void RaiseApproach(IReadOnlyList<TutorialStageConfig?>? configs) => Approach?.Invoke(configs);

    /// <summary>Raises <see cref="Chop"/>.</summary>
    public static void RaiseChop() => Chop?.Invoke();

    /// <summary>Raises <see cref="Fell"/>.</summary>
    public static void RaiseFell() => Fell?.Invoke();

    /// <summary>Raises <see cref="Split"/>.</summary>
    public static void RaiseSplit() => Split?.Invoke();

    /// <summary>Raises <see cref="Carry"/>.</summary>
    public static void RaiseCarry() => Carry?.Invoke();

    /// <summary>Raises <see cref="Throw"/>.</summary>
    public static void RaiseThrow() => Throw?.Invoke();

    /// <summary>Raises <see cref="ThrowLogToDebarking"/>.</summary>
    public static void RaiseThrowLogToDebarking() => ThrowLogToDebarking?.Invoke();

    /// <summary>Raises <see cref="RemoveBranch"/>.</summary>
    public static void RaiseRemoveBranch() => RemoveBranch?.Invoke();

    /// <summary>Raises <see cref="OpenShop"/>.</summary>
    public static void RaiseOpenShop() => OpenShop?.Invoke();

    /// <summary>Raises <see cref="UpgradeAxe"/>.</summary>
    public static void RaiseUpgradeAxe() => UpgradeAxe?.Invoke();

    /// <summary>Raises <see cref="CloseShop"/>.</summary>
    public static void RaiseCloseShop() => CloseShop?.Invoke();

    /// <summary>
    /// The look input's per-frame report: raises <see cref="RotateInput"/> when the scaled look delta's squared
    /// length is above <see cref="MinRotateMagnitude"/>. Returns whether it raised.
    /// </summary>
    public static bool ReportLook(Vector2 scaledLookDelta)
    {
        if (scaledLookDelta.LengthSquared() > MinRotateMagnitude)
        {
            RaiseRotateInput();
            return true;
        }

        return false;
    }

    /// <summary>
    /// The move input's per-frame report: raises <see cref="MoveInput"/> when the move vector's squared length is
    /// at least <see cref="MinMovementMagnitude"/>. Returns whether it raised.
    /// </summary>
    public static bool ReportMove(Vector2 moveInput)
    {
        if (moveInput.LengthSquared() >= MinMovementMagnitude)
        {
            RaiseMoveInput();
            return true;
        }

        return false;
    }

    private static void Reset()
    {
        RotateInput = null;
        MoveInput = null;
        Approach = null;
        Chop = null;
        Fell = null;
        Split = null;
        Carry = null;
        Throw = null;
        ThrowLogToDebarking = null;
        RemoveBranch = null;
        OpenShop = null;
        UpgradeAxe = null;
        CloseShop = null;
    }
}
