using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Tutorial;

/// <summary>
/// The object bound as the branch the branch stage points at: it follows a branch of the tree the player felled
/// last that is still on the trunk (the one nearest the player), so the pointer moves on when the landing snaps the
/// first one off. When the felled trunk has lain a while without any branch left to break (the landing took them all),
/// the branch stage counts as done: there is nothing left for the player to remove.
/// </summary>
public sealed class TutorialBranchMarker : Behaviour
{
    /// <summary>How long a felled trunk without branches waits before the branch stage lets the player go on.</summary>
    public const float BareTrunkGrace = 4f;

    private TreeBranchController? _tree;
    private float _bareFor;

    /// <summary>The scene's one tutorial stage.</summary>
    public TutorialStage? Stage { get; set; }

    /// <summary>The branch followed now, or none.</summary>
    public TreeBranch? Target { get; private set; }

    protected override void OnEnable() => TreeFellingController.OnAnyFelled += HandleFelled;

    protected override void OnDisable() => TreeFellingController.OnAnyFelled -= HandleFelled;

    private void HandleFelled(TreeFellingController tree, TreeFellingEvaluationResult _)
    {
        _tree = tree.GetComponent<TreeBranchController>();
        _bareFor = 0f;
        Follow();
    }

    protected override void LateUpdate()
    {
        Follow();
        if (_tree is null || !Alive(_tree) || Target is not null || !IsBranchStageActive())
        {
            _bareFor = 0f;
            return;
        }

        _bareFor += Time.deltaTime;
        if (_bareFor >= BareTrunkGrace)
        {
            _bareFor = 0f;
            TutorialEvents.RaiseRemoveBranch();
        }
    }

    /// <summary>The middle of the part the player looks at to break the branch.</summary>
    private static Vector3 Centre(TreeBranch branch) =>
        (branch.InteractionCollider ?? branch.SolidCollider ?? branch.TriggerCollider) is { } collider && Alive(collider)
            ? collider.bounds.center
            : branch.transform.position;

    private bool IsBranchStageActive() =>
        Stage is not null && Alive(Stage) && Stage is { IsActive: true, Config.ExpectedAction: TutorialActionTypes.RemoveBranch };

    private void Follow()
    {
        Target = null;
        if (_tree is null || !Alive(_tree))
        {
            return;
        }

        var from = Player.PlayerManager.Instance is { } player && Alive(player) ? player.CharacterPosition : transform.position;
        var best = float.MaxValue;
        foreach (var branch in _tree.Branches)
        {
            if (branch is null || !Alive(branch) || branch.IsBroken || !branch.gameObject.activeInHierarchy)
            {
                continue;
            }

            var distance = Vector3.DistanceSquared(Centre(branch), from);
            if (distance < best)
            {
                best = distance;
                Target = branch;
            }
        }

        if (Target is not null)
        {
            transform.position = Centre(Target);
        }
    }
}
