using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools.FellingTour;

/// <summary>
/// Developer keys for the branches of a felled tree: F7 breaks every joint of the felled tree nearest the player (as
/// chopping each through would), F9 stands beside a freed log that a branch still holds and looks at the log, F10 looks
/// at the branch on that log. Branch breaks, refused pickups and the restored trees are logged.
/// </summary>
public sealed class BranchTourKeys : Behaviour
{
    private FallenTrunkLogSegment? _held;
    private Transform? _lookPoint;

    public ChoppableForests? Forests { get; set; }

    protected override void OnEnable()
    {
        TreeBranch.OnBreakBranch += b => Debug.Log($"[BranchTour] branch {b.BranchId} broken ({b.State})");
        TreeSaveManager.OnSceneTreeSaveDataRestored += (m, s) => Debug.Log(
            $"[BranchTour] trees restored: {s?.TreeCount ?? 0} records, felled {string.Join(",", m.TreeProviders.Where(p => p!.IsFelled).Select(p => p!.TreeId))}");
        GlobalEventsManager.OnThought += t => Debug.Log($"[BranchTour] thought {t}");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F7) && NearestFelled() is { } trunk)
        {
            foreach (var joint in trunk.Joints)
            {
                joint?.BreakJoint();
            }

            Debug.Log($"[BranchTour] joints broken on {trunk.GetComponentInParent<TreeSaveStateProvider>(true)?.TreeId}: released " +
                      $"{trunk.LogSegments.Count(l => l is { IsTransferred: true })} of {trunk.LogSegments.Count}, held " +
                      $"{trunk.LogSegments.Count(l => l?.GetComponent<CarryableBranchPickupBlocker>() is { } b && b.HasAnyBranches())}");
        }

        if (Input.GetKeyDown(KeyCode.F9) && NearestFelled() is { } felled)
        {
            _held = felled.LogSegments.FirstOrDefault(l => l is { IsTransferred: true } && l.GetComponent<CarryableBranchPickupBlocker>() is { } b
                && b.Branches.Any(x => x is not TreePeakBranch && b.IsBlockingBranch(x)));
            if (_held is not null)
            {
                LookFromBeside(_held.transform.position, _held.transform.position);
                Debug.Log($"[BranchTour] beside held log {_held.LogId} blocked={_held.Carryable?.IsPickupBlockedByBranches}");
            }
        }

        if (Input.GetKeyDown(KeyCode.F10) && _held is not null && Alive(_held)
            && _held.GetComponent<CarryableBranchPickupBlocker>() is { } blocker
            && blocker.Branches.FirstOrDefault(b => b is not TreePeakBranch && blocker.IsBlockingBranch(b)) is { } branch)
        {
            LookFromBeside(_held.transform.position, branch.TriggerCollider!.bounds.center);
            Debug.Log($"[BranchTour] looking at branch {branch.BranchId}");
        }
    }

    private FallenTrunkController? NearestFelled()
    {
        if (Forests is null || PlayerManager.Instance is not { } player)
        {
            return null;
        }

        var from = player.CharacterPosition;
        return Forests.Trees.Where(t => t.FellingController is { IsFelled: true })
            .Select(t => t.GetComponentInChildren<FallenTrunkController>(true))
            .Where(c => c is not null)
            .OrderBy(c => Vector3.DistanceSquared(c!.transform.position, from)).FirstOrDefault();
    }

    private void LookFromBeside(Vector3 target, Vector3 look)
    {
        if (PlayerManager.Instance is not { } player)
        {
            return;
        }

        var away = player.CharacterPosition - target;
        away.Y = 0f;
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitX;
        var stand = target + away * 1.8f;
        stand.Y = target.Y + 0.2f;
        player.PlaceCharacter(stand, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-away.X, -away.Z)));
        _lookPoint ??= new GameObject("BranchTourLookPoint").transform;
        _lookPoint.position = look;
        player.Controller?.LookAt(_lookPoint, 0.2f);
    }
}
