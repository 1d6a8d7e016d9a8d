using Calderwynfield.Player;

namespace Calderwynfield.Tools;

/// <summary>
/// The chainsaw's cut input as the action button drives it: the target the look rays offer, the held cut and its
/// stop. While a cut is held the saw counts as in progress; a cut without fuel or on no tree does not start.
/// </summary>
public partial class Chainsaw
{
    private ChainsawTargetData _cutTarget;
    private bool _isCutInputHeld;
    private bool _isCuttingInProgress;
    private ChainsawCutStopReason? _lastCutStopReason;

    /// <summary>The saw is moving to, cutting or leaving the tree.</summary>
    public bool IsCuttingInProgress => _isCuttingInProgress;

    /// <summary>The cut input is held.</summary>
    public bool IsCutInputHeld => _isCutInputHeld;

    /// <summary>Why the last cut was stopped; none before the first stop.</summary>
    public ChainsawCutStopReason? LastCutStopReason => _lastCutStopReason;

    /// <summary>The target of the running cut.</summary>
    public ChainsawTargetData CutTarget => _cutTarget;

    /// <summary>The target the saw would cut now, from the player's look rays; false when they see no tree.</summary>
    public bool TryGetCurrentTargetData(out ChainsawTargetData target)
    {
        target = ChainsawTargetData.Invalid;
        if (PlayerManager.Instance is not { } player || !Alive(player) || player.Vision is not { } vision || !Alive(vision))
        {
            return false;
        }

        if (vision.GetHittableTree() is not { } tree || !Alive(tree))
        {
            return false;
        }

        target = new ChainsawTargetData(tree, vision.Position, vision.Normal, vision.HitAngle);
        return true;
    }

    /// <summary>
    /// Holds the cut input on the target: false (with the no-fuel notice) when the tank is empty, false when the
    /// saw cannot be used now or the target names no tree; true when the saw starts for the tree.
    /// </summary>
    public bool TryBeginCutting(ChainsawTargetData target)
    {
        if (!HasFuel)
        {
            NotifyNoFuelTried();
            return false;
        }

        if (!target.IsValid || !TryBeginUse())
        {
            return false;
        }

        _isCutInputHeld = true;
        _cutTarget = target;
        _isCuttingInProgress = true;
        return true;
    }

    /// <summary>Stores the new target; a running cut whose target names no tree stops.</summary>
    public void UpdateCutTarget(ChainsawTargetData target)
    {
        _cutTarget = target;
        if (_isCuttingInProgress && !target.IsValid)
        {
            StopCutting(ChainsawCutStopReason.InvalidTarget);
        }
    }

    /// <summary>Releases the cut input and forgets the target; a running cut ends.</summary>
    public void StopCutting(ChainsawCutStopReason reason)
    {
        _isCutInputHeld = false;
        _cutTarget = ChainsawTargetData.Invalid;
        _isCuttingInProgress = false;
        _lastCutStopReason = reason;
        if (reason == ChainsawCutStopReason.NoFuel)
        {
            NotifyNoFuelTried();
        }
    }

    private void NotifyNoFuelTried()
    {
        ResolveController();
        if (_toolsController is not null && !string.IsNullOrWhiteSpace(ToolId))
        {
            _toolsController.NotifyRuntimeToolNoFuelTried(ToolId);
        }
    }
}
