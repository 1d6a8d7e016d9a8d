using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The crown at the top of the trunk. Falling, contacts and burial leave it on; only the player's Break takes it
/// off. Its trigger stays on while it is unbroken, so the look rays find it.
/// </summary>
public class TreePeakBranch : TreeBranch
{
    /// <summary>The cursor text of the crown.</summary>
    public const string CursorKey = "Cursor_PeakBranch";

    public override string GetCursorText() => Localization.Get(CursorKey);

    public override void ArmForFallBreak() => UpdateTriggerState();

    public override void DisarmFallBreak() => UpdateTriggerState();

    public override bool TryBreakByPostFallTerrainOverlap() => false;

    protected override void HandleTriggerContact(Collider other)
    {
    }

    public override void UpdateTriggerState() => SetTriggerEnabled(!IsBroken);
}
