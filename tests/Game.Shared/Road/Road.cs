using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Player;
using Calderwynfield.River;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Road;

/// <summary>The steps of the typical road, played by a <see cref="RoadPlayer"/>: fell, free a log, shoulder it, carry and throw it.</summary>
public sealed class Road(RoadPlayer player)
{
    public RoadPlayer Player { get; } = player;

    private static readonly float[] JointAim = [0f, 0.2f, -0.2f, 0.1f, -0.1f];

    /// <summary>How far from the trunk's axis the player stands to chop: the axe reaches the foot of the trunk from there, downhill too.</summary>
    private const float ChopStand = 1.7f;

    /// <summary>How far the axe reaches from the eye (the look ray starts a little behind it).</summary>
    private static readonly float AxeReach = PlayerFeature.ActionsFile.Asset.ReachDistance - Vision.RayBackOffset - 0.1f;

    /// <summary>
    /// How many swings and quarter turns round a trunk the road tries before it leaves the tree: a thick oak takes
    /// about ninety swings from eleven sides, the axe reaching only a narrow face of it each time.
    /// </summary>
    private const int MaxSwings = 240;

    private const int MaxSides = 24;

    private static readonly float[] Sweep = [0f, 20f, -20f, 40f, -40f, 10f, -10f, 30f, -30f, 50f, -50f];

    /// <summary>Told what happens along the road (a swing's progress, a throw's outcome), for a failure's story.</summary>
    public Action<string>? Notes { get; set; }

    public int Wallet => SaveSystem.Instance?.Resources.Get(CurrencyType.Soft) ?? 0;

    /// <summary>
    /// The nearest standing tree of the forests (the tutorial grove's pines stand beside the spawn); a thick trunk
    /// counts as further off by its girth, as a woodcutter with a hatchet would rather walk on to a slimmer tree.
    /// </summary>
    public TreeChopController NearestStandingTree(IReadOnlySet<EngineObject>? except = null)
    {
        var from = Player.Position;
        return EngineObject.FindObjectsOfType<TreeChopController>()
            .Where(t => t.ChopConfig is { IsMiniChopMode: false } && t.FellingController is { IsFelled: false } && t.gameObject.activeInHierarchy
                && except?.Contains(t) != true)
            .OrderBy(t => Vector3.Distance(t.transform.position, from) * MathF.Max(1f, (t.TreeConfig?.TreeBottomRadius ?? 0.3f) * t.transform.lossyScale.X / 0.3f))
            .FirstOrDefault(t => !IsFootCrowded(t))
            ?? throw new RoadStepFailed("walk to a tree", "no standing tree in the game scene");
    }

    /// <summary>
    /// Whether wood felled before (a lying trunk, a log) lies about the tree's foot, where the player stands to
    /// chop: a woodcutter picks a tree with room round it rather than cut at one over a trunk in the way.
    /// </summary>
    private static bool IsFootCrowded(TreeChopController tree)
    {
        foreach (var collider in Physics.OverlapSphere(tree.transform.position + Vector3.UnitY * 0.6f, ChopStand - 0.2f,
                     ~GameLayers.Mask(GameLayers.Player), QueryTriggerInteraction.Ignore))
        {
            if (collider.GetComponentInParent<TreeChopController>() != tree
                && (collider.GetComponentInParent<TreeFallingTrunk>() is not null || collider.GetComponentInParent<Carryable>() is not null))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Walks to the tree, looks at the foot of its trunk and swings the axe with E until it falls and lies still. The
    /// axe reaches only the face turned to the player: when the cut there stops deepening, the player steps a quarter
    /// of the way round the trunk and cuts on, as a woodcutter works round a thick tree.
    /// </summary>
    public TreeFallingTrunk Fell(TreeChopController tree)
    {
        Notes?.Invoke($"fell {tree.name} at {tree.transform.position} from {Player.Position}");
        TakeAxe();
        var foot = tree.transform.position;
        var away = Player.Position - foot;
        away.Y = 0f;
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitZ;
        // The way to the player's side may be blocked (a trunk felled before lies there): then a quarter round.
        for (var approach = 0; ; approach++)
        {
            try
            {
                Player.WalkTo("walk to a tree", 0.25f, approach == 0 ? 40f : 15f, foot + away * ChopStand);
                break;
            }
            catch (RoadStepFailed) when (approach < 3)
            {
                away = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
            }
        }

        // The axe fells where it strikes the foot of the trunk.
        var radius = (tree.TreeConfig?.TreeBottomRadius ?? 0.27f) * tree.transform.lossyScale.X;
        // Every cut goes in at one height, so that the notches from each side meet in one ring round the trunk: the
        // lowest the axe reaches from the first side, but above the ground all round the trunk, which on a slope
        // covers the foot on the uphill side (a cut begun under it there would climb the trunk side by side).
        var first = TryLowestVisibleBark(tree, away, radius, 0.02f);
        var height = MathF.Max(first is { } p ? MathF.Max(p.Y - foot.Y - 0.03f, 0.02f) : 0.2f, GroundRoundTrunk(tree, radius) + CutAboveGround);
        Notes?.Invoke($"the cut goes in {height:F2} m above the foot");
        var builder = tree.GetComponent<TreeFelledStateBuilder>() ?? throw new RoadStepFailed("chop the tree", "the tree has no felled state");
        var felling = tree.FellingController!;
        var swings = 0;
        var misses = 0;
        var sides = 0;
        var stalled = 0;
        var pushes = 0;
        var breaks = 0;
        var best = 0f;
        while (!felling.IsFelled)
        {
            if (swings > MaxSwings)
            {
                throw new RoadStepFailed("chop the tree", $"it stands after {swings} swings from {sides + 1} sides (progress {felling.CurrentEvaluationResult.ProgressToFell:F2}, offer {Player.Offer})");
            }

            if (felling is { IsPushAvailable: true, CanPushSuccessfully: true })
            {
                if (++pushes > 3)
                {
                    throw new RoadStepFailed("push the tree over", $"{PushButtonBuilder.PushKey} did not push it over {pushes - 1} times (progress {felling.CurrentEvaluationResult.ProgressToFell:F2}, from {Player.Position}, looking at {Player.LookTarget}, stamina {StaminaSystem.Instance?.CurrentStamina}, {PushButtonState()})");
                }

                // The push button shows while the player looks at the tree.
                Rest();
                var chest = Player.Position - foot;
                chest.Y = 0f;
                chest = chest.LengthSquared() > 0.01f ? Vector3.Normalize(chest) : away;
                Player.LookAt("push the tree over", foot + chest * radius * 0.8f + Vector3.UnitY * 1f);
                Player.WaitFor(() => Player.Offer == InteractionTypes.Hit, 1f);
                Player.Press(PushButtonBuilder.PushKey);
                Player.Run(0.5f);
                continue;
            }

            // A face cut as deep as it goes, or one the axe cannot reach: a quarter round the trunk.
            if (stalled >= 4 || misses > Sweep.Length)
            {
                if (++sides > MaxSides)
                {
                    throw new RoadStepFailed("chop the tree", $"the cut does not deepen from any side (progress {felling.CurrentEvaluationResult.ProgressToFell:F2}, offer {Player.Offer}, looking at {Player.LookTarget}, from {Player.Position}, {WhatHidesBark(tree, radius, height)})");
                }

                Notes?.Invoke($"progress {felling.CurrentEvaluationResult.ProgressToFell:F2} after {swings} swings, offer {Player.Offer}: a quarter round the trunk");
                away = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
                misses = 0;
                stalled = 0;
                try
                {
                    Player.WalkTo("chop the tree", 0.4f, 15f, foot + away * ChopStand);
                }
                catch (RoadStepFailed)
                {
                    // Blocked on the way: aim from where the player got to.
                }
            }

            // The blade is narrow: the aim sweeps across the trunk's face so that the notch widens.
            var angle = Sweep[swings % Sweep.Length] * MathF.PI / 180f;
            var toPlayer = Player.Position - foot;
            toPlayer.Y = 0f;
            toPlayer = toPlayer.LengthSquared() > 0.01f ? Vector3.Normalize(toPlayer) : away;
            var face = toPlayer * MathF.Cos(angle) + Vector3.Cross(Vector3.UnitY, toPlayer) * MathF.Sin(angle);
            // Where the notch on this face is cut to the axe's reach, the wood left inside it, else the bark just above.
            var seen = TryLowestVisibleBark(tree, face, radius, height, height + CutBand)
                ?? TryLowestVisibleBark(tree, face, radius, height + CutBand, 0.6f);
            var aim = seen ?? Vector3.Zero;
            if (seen is not null)
            {
                Player.LookAt("chop the tree", aim, 1f);
            }

            swings++;
            if (seen is null)
            {
                // Something lies before the trunk's foot (the crown of a tree felled before): the player looks
                // there and breaks its branches off with E.
                Player.LookAt("chop the tree", foot + toPlayer * radius + Vector3.UnitY * height, 1.5f);
            }

            if (Player.Offer == InteractionTypes.Break && ++breaks <= 30)
            {
                Player.Press(KeyCode.E);
                Player.Run(0.4f);
                continue;
            }

            if (seen is null || !Player.WaitFor(() => Player.Offer == InteractionTypes.Hit, 2f))
            {
                misses++;
                continue;
            }

            misses = 0;
            if (Rest())
            {
                // Got the breath back: aim again, the view may have drifted.
                Player.LookAt("chop the tree", aim, 1f);
            }

            Player.Press(KeyCode.E);
            Player.Run(0.3f);
            var progress = felling.CurrentEvaluationResult.ProgressToFell;
            stalled = progress > best + 0.005f ? 0 : stalled + 1;
            best = MathF.Max(best, progress);
        }

        Notes?.Invoke($"felled after {swings} swings from {sides + 1} sides");
        var trunk = builder.UpperTrunkRoot?.GetComponent<TreeFallingTrunk>() ?? throw new RoadStepFailed("chop the tree", "the felled tree has no falling trunk");
        Player.Idle("the tree falls", () => trunk.IsFallen, 45f,
            $"the trunk of {tree.name} does not come to rest (at {trunk.transform.position}, {trunk.CurrentAngleToHorizontal:F1}° from level, moving {trunk.CurrentLinearSpeed:F2} m/s, turning {trunk.CurrentAngularSpeed:F2} rad/s)");
        return trunk;
    }

    /// <summary>
    /// With another tool in hand (a chainsaw the wheel lent), switches tools with <see cref="PlayerFactory.ToolSwitchKey"/>
    /// until the axe is in hand: the road fells with the axe.
    /// </summary>
    public void TakeAxe()
    {
        if (EngineObject.FindObjectsOfType<ToolsController>().FirstOrDefault() is not { } tools)
        {
            return;
        }

        if (tools.ActiveToolCategory != ToolCategory.Axe)
        {
            // A window that explains the new tool may stand over the switch: read, and got-it.
            DismissTutorialWindows();
        }

        for (var presses = 0; tools.ActiveToolCategory != ToolCategory.Axe; presses++)
        {
            if (presses == 3)
            {
                throw new RoadStepFailed("take the axe", $"{PlayerFactory.ToolSwitchKey} leaves the {tools.ActiveToolCategory} in hand");
            }

            Notes?.Invoke($"the {tools.ActiveToolCategory} is in hand: {PlayerFactory.ToolSwitchKey} for the axe");
            Player.Press(PlayerFactory.ToolSwitchKey);
            Player.Run(0.5f);
        }
    }

    /// <summary>
    /// Clicks got-it in every one-time window that explains a feature and stands on the screen now (its button takes
    /// presses a second after it appeared), as a player reads it and goes on. Returns how many there were.
    /// </summary>
    public int DismissTutorialWindows()
    {
        var dismissed = 0;
        for (var i = 0; i < 6; i++)
        {
            var shown = EngineObject.FindObjectsOfType<TutorialWindow>().Where(w => w.CanvasGroup is { alpha: > 0.99f, blocksRaycasts: true } && w.GotItButton is not null).ToList();
            if (shown.Count == 0)
            {
                break;
            }

            // Two may stand one over the other: the one on top first.
            var window = shown.FirstOrDefault(w => IsOnTop(w.GotItButton!.GetComponent<RectTransform>()!)) ?? shown[0];

            Player.Until("read a tutorial window", () => window.GotItButton is { interactable: true }, TutorialWindow.ButtonDelay + 1f, $"the got-it button of {window.GetType().Name} takes no press");
            Notes?.Invoke($"{window.GetType().Name}: {window.TutorialText?.text}");
            Player.Click("read a tutorial window", window.GotItButton!.GetComponent<RectTransform>()!);
            Player.Until("read a tutorial window", () => window.CanvasGroup is not { alpha: > 0.99f, blocksRaycasts: true }, 2f, $"got-it did not close {window.GetType().Name}");
            dismissed++;
        }

        return dismissed;
    }

    /// <summary>Whether a click at the middle of <paramref name="target"/> reaches it (nothing lies over it).</summary>
    public static bool IsOnTop(RectTransform target)
    {
        if (EventSystem.current is not { } events)
        {
            return false;
        }

        var hits = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { position = RectTransformUtility.GetScreenCenter(target) }, hits);
        return hits.Count > 0 && hits[0].gameObject?.transform.IsChildOf(target.transform) == true;
    }

    /// <summary>
    /// When the stamina bar runs low, stands still until it has filled again (an axe swing or a push is refused
    /// without the stamina it costs); true when the player rested.
    /// </summary>
    public bool Rest()
    {
        if (StaminaSystem.Instance is not { } stamina || stamina.CurrentStaminaNormalized >= 0.3f)
        {
            return false;
        }

        Player.Idle("catch the breath", () => stamina.CurrentStaminaNormalized >= 0.95f, 30f, $"the stamina stays at {stamina.CurrentStaminaNormalized:F2}");
        return true;
    }

    /// <summary>What a refused take comes from, for a failure's message.</summary>
    private string WhyNotTaken(Carryable log) =>
        $"held by branches {log.IsPickupBlockedByBranches}, carriable {log.AllowCarrying}, the shoulder ready for it {Player.Shoulder.IsReadyToAdd(log)}, " +
        $"{Player.Shoulder.Count} on the shoulder, stamina {StaminaSystem.Instance?.CurrentStamina:F2}, {log.name} in {log.ContainerId ?? "the world"}";

    private static string PushButtonState() =>
        EngineObject.FindObjectsOfType<PushButton>().FirstOrDefault()?.GetComponent<RectTransform>() is { } push
            ? RoadPlayer.WhatCovers(push, "the push button")
            : "no push button";

    /// <summary>
    /// How high the ground stands above the trunk's foot just outside its bark, the highest of eight sides round it
    /// (0 on level ground; the uphill side's on a slope).
    /// </summary>
    private static float GroundRoundTrunk(TreeChopController tree, float radius)
    {
        var foot = tree.transform.position;
        var highest = 0f;
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            var from = foot + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (radius + 0.08f) + Vector3.UnitY * 1.5f;
            if (Physics.Raycast(from, -Vector3.UnitY, out var hit, 3f, GameLayers.Mask(GameLayers.Default), QueryTriggerInteraction.Ignore))
            {
                highest = MathF.Max(highest, hit.point.Y - foot.Y);
            }
        }

        return highest;
    }

    /// <summary>Where on the way from the bark to the axis the aim looks for wood, as parts of the trunk's radius.</summary>
    private static readonly float[] BarkDepths = [0.9f, 0.6f, 0.3f];

    /// <summary>How far above the highest ground round the trunk the cut goes in (m).</summary>
    private const float CutAboveGround = 0.08f;

    /// <summary>How far above the cut's height the aim may go where the bark there is hidden (m): about a layer of the zone.</summary>
    private const float CutBand = 0.05f;

    /// <summary>The lowest point of the trunk's face, from <paramref name="from"/> to <paramref name="upTo"/> metres above its foot, that the player sees.</summary>
    private static Vector3? TryLowestVisibleBark(TreeChopController tree, Vector3 face, float radius, float from, float upTo = 0.6f)
    {
        var eye = Camera.main!.transform.position;
        var foot = tree.transform.position;
        for (var h = from; h < upTo; h += 0.02f)
        {
            // The bark, then deeper into a notch cut there: the wood left at its back.
            foreach (var depth in BarkDepths)
            {
                var point = foot + face * radius * depth + Vector3.UnitY * h;
                var to = point - eye;
                // Seen on the trunk itself (what the axe strikes) and within the axe's reach. A trigger volume (the
                // crown of a tree felled before, which the player may stand in) hides nothing.
                if (Physics.Raycast(eye, to, out var hit, to.Length() + 0.3f, ~GameLayers.Mask(GameLayers.Player), QueryTriggerInteraction.Ignore)
                    && hit.collider.GetComponent<TreeChopController>() == tree && hit.distance <= AxeReach)
                {
                    return point + Vector3.UnitY * 0.03f;
                }
            }
        }

        return null;
    }

    /// <summary>What the eye's ray to the trunk's foot on the player's side meets first, for a failure's message.</summary>
    private string WhatHidesBark(TreeChopController tree, float radius, float height)
    {
        var eye = Camera.main!.transform.position;
        var foot = tree.transform.position;
        var toPlayer = Player.Position - foot;
        toPlayer.Y = 0f;
        toPlayer = toPlayer.LengthSquared() > 0.01f ? Vector3.Normalize(toPlayer) : Vector3.UnitZ;
        var point = foot + toPlayer * radius * 0.9f + Vector3.UnitY * height;
        var to = point - eye;
        return Physics.Raycast(eye, to, out var hit, to.Length() + 0.3f, ~GameLayers.Mask(GameLayers.Player), QueryTriggerInteraction.Ignore)
            ? $"the ray to the bark meets {hit.collider.name} at {hit.distance:F2} m (reach {AxeReach:F2} m)"
            : "the ray to the bark meets nothing";
    }

    /// <summary>Stands beside the lying trunk's end joint, swings the axe at it until it breaks, and returns the freed log.</summary>
    public Carryable FreeLog(TreeFallingTrunk trunk)
    {
        Notes?.Invoke($"free a log of {trunk.name} at {trunk.transform.position}");
        TakeAxe();
        var chain = trunk.FallenTrunkController ?? throw new RoadStepFailed("cut a log free", "the lying trunk has no chain");
        var joint = chain.Joints.FirstOrDefault(j => j is { IsIntact: true }) ?? throw new RoadStepFailed("cut a log free", "no intact joint");
        var config = joint.MiniFellingController?.TreeChopController?.TreeConfig ?? throw new RoadStepFailed("cut a log free", "the joint cannot be chopped");
        var centre = joint.transform.TransformPoint(new Vector3(0f, config.ChoppableHeight / 2f, 0f));
        var axis = Vector3.Normalize(joint.transform.TransformDirection(Vector3.UnitY));
        var side = Vector3.Cross(axis, Vector3.UnitY);
        side = side.LengthSquared() > 1e-4f ? Vector3.Normalize(side) : Vector3.UnitX;
        if (Vector3.Dot(side, Player.Position - centre) < 0f)
        {
            side = -side;
        }

        WalkBeside("cut a log free", centre, side, 1.5f);
        var top = centre + Vector3.UnitY * (config.TreeBottomRadius * 0.8f);
        var misses = 0;
        var crossed = false;
        for (var swings = 0; joint.IsIntact; swings++)
        {
            if (swings > 40)
            {
                throw new RoadStepFailed("cut a log free", $"the joint holds after {swings} swings (offer {Player.Offer}, from {Player.Position}, looking at {Player.LookTarget})");
            }

            // The joint out of the axe's reach from this side (the trunk lies across a slope, or against something):
            // round to the other side, as a player steps over.
            if (misses >= 2 * JointAim.Length && !crossed)
            {
                Notes?.Invoke($"the axe offers no hit at the joint from {Player.Position}: the other side");
                crossed = true;
                misses = 0;
                side = -side;
                try
                {
                    WalkBeside("cut a log free", centre, side, 1.5f);
                }
                catch (RoadStepFailed)
                {
                    // Blocked on the way: aim from where the player got to.
                }
            }

            // Aim along the cut marks, a little to one side and then the other, until the axe offers its hit.
            var aim = top + axis * (JointAim[swings % JointAim.Length] * FallenTrunkChain.JointLength);
            Rest();
            Player.LookAt("cut a log free", aim, 1.5f);
            if (!Player.WaitFor(() => Player.Offer == InteractionTypes.Hit, 1.5f))
            {
                misses++;
                continue;
            }

            misses = 0;
            Player.Press(KeyCode.E);
            Player.Run(0.6f);
        }

        var index = chain.Joints.ToList().IndexOf(joint);
        var freed = new[] { chain.LogSegments[index], chain.LogSegments[index + 1] }.FirstOrDefault(l => l is { IsTransferred: true })
            ?? throw new RoadStepFailed("cut a log free", "the joint broke but no log came free");
        var log = freed.Carryable!;
        Player.Until("cut a log free", () => !log.IsSettling, 10f, "the freed log does not come to rest");
        return log;
    }

    /// <summary>Walks to a point beside <paramref name="centre"/>; where the lying trunk or a tree blocks the way, the other side.</summary>
    private void WalkBeside(string step, Vector3 centre, Vector3 side, float distance)
    {
        try
        {
            // Twelve seconds from close by; more from further off (a road that begins across the map).
            var far = Vector2.Distance(new Vector2(Player.Position.X, Player.Position.Z), new Vector2(centre.X, centre.Z));
            Player.WalkTo(step, 0.6f, 12f + far / 3f, centre + side * distance);
        }
        catch (RoadStepFailed first)
        {
            var round = centre + Vector3.Normalize(Vector3.Cross(side, Vector3.UnitY)) * 3f;
            try
            {
                Player.WalkTo(step, 0.6f, 20f, round + side * 2f, round - side * 2f, centre - side * distance);
            }
            catch (RoadStepFailed second)
            {
                throw new RoadStepFailed(step, $"neither side can be reached: {first.Message}; {second.Message}");
            }
        }
    }

    /// <summary>Breaks, with E, every branch that still holds the log (a held log cannot be taken).</summary>
    public void BreakBranches(Carryable log)
    {
        var blocker = log.GetComponent<CarryableBranchPickupBlocker>();
        for (var broken = 0; blocker is not null && blocker.HasAnyBranches(); broken++)
        {
            var branch = blocker.Branches.First(b => blocker.IsBlockingBranch(b))!;
            if (broken > 12)
            {
                throw new RoadStepFailed("break the branches", $"{branch.name} still holds the log after {broken} breaks");
            }

            var at = branch.TriggerCollider?.bounds.center ?? branch.transform.position;
            var away = Player.Position - at;
            away.Y = 0f;
            away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitX;
            // Within the hand's reach of the eye (a branch on the downhill side is further than it looks from the feet).
            if (Vector3.Distance(Camera.main!.transform.position, at) > AxeReach)
            {
                WalkBeside("break the branches", at, away, 1.4f);
            }

            Player.LookAt("break the branches", at);
            if (!Player.WaitFor(() => Player.Offer == InteractionTypes.Break, 2f))
            {
                // Out of reach or hidden from here: from close beside it on the other side.
                WalkBeside("break the branches", at, -away, 1f);
                Player.LookAt("break the branches", at);
                Player.Until("break the branches", () => Player.Offer == InteractionTypes.Break || !blocker.IsBlockingBranch(branch), 2f,
                    $"the action button offers {Player.Offer}, not Break (looking at {Player.LookTarget}; {branch.name} at {at}, " +
                    $"{Vector3.Distance(Camera.main!.transform.position, at):F2} m from the eye at {Camera.main.transform.position}, {branch.State})");
            }

            if (!blocker.IsBlockingBranch(branch))
            {
                // It came off on the way (knocked by the walk round): the next one.
                continue;
            }

            // The press breaks the branch the view is on when the key comes up: this one, or another beside it.
            var holding = blocker.Branches.Count(b => blocker.IsBlockingBranch(b));
            Player.Press(KeyCode.E);
            if (!Player.WaitFor(() => branch.IsBroken || blocker.Branches.Count(b => blocker.IsBlockingBranch(b)) < holding || Player.Shoulder.Contains(log), 3f))
            {
                // A branch of something else broke, or none: the loop looks again (a dozen breaks at most).
                Notes?.Invoke($"E did not break {branch.name} (the button offers {Player.Offer}, looking at {Player.LookTarget})");
            }

            if (Player.Shoulder.Contains(log))
            {
                // The button read Take when the key came up: the log is up already.
                Notes?.Invoke($"{log.name} came onto the shoulder with a press at {branch.name}");
                return;
            }
        }
    }

    /// <summary>Walks beside a lying log, looks down at it and takes it onto the shoulder with E.</summary>
    public void Shoulder(Carryable log)
    {
        Notes?.Invoke($"shoulder {log.name} at {log.transform.position}");
        BreakBranches(log);
        TakeUp("take the log on the shoulder", log);
    }

    /// <summary>
    /// Looks at where a throw should go and waits until the shouldered load has swung round after the view (it
    /// follows with a lag, and a throw leaves the way the load points).
    /// </summary>
    public void Face(string step, Vector3 target)
    {
        // A throw costs stamina too.
        Rest();
        Player.LookAt(step, target);
        Player.Run(0.6f);
        Player.LookAt(step, target);
    }

    /// <summary>
    /// Takes a log lying somewhere onto the shoulder: walks up beside it from the player's side (then from its other
    /// sides where the way or the view is blocked), looks at it and presses E when the button offers the take. A
    /// log that comes onto the shoulder on the way (a press meant for a branch beside it takes it: the button acts
    /// as it reads when the key comes up) is taken: the player carries on with it.
    /// </summary>
    public void TakeUp(string step, Carryable log)
    {
        if (Player.Shoulder.Contains(log))
        {
            return;
        }

        var lying = log.transform.position;
        var toPlayer = Player.Position - lying;
        toPlayer.Y = 0f;
        toPlayer = toPlayer.LengthSquared() > 0.01f ? Vector3.Normalize(toPlayer) : Vector3.UnitX;
        var across = Vector3.Cross(log.transform.forward, Vector3.UnitY);
        across = across.LengthSquared() > 1e-4f ? Vector3.Normalize(across) : Vector3.UnitZ;
        if (Vector3.Dot(across, toPlayer) < 0f)
        {
            across = -across;
        }

        var tried = new List<string>();
        foreach (var from in new[] { toPlayer, across, -across, Vector3.Normalize(toPlayer + across), Vector3.Normalize(toPlayer - across) })
        {
            try
            {
                Player.WalkTo(step, 0.5f, 15f, lying + from * 1.5f);
            }
            catch (RoadStepFailed e)
            {
                tried.Add(e.Message);
                continue;
            }

            if (Rest())
            {
                Player.Run(0.2f);
            }

            ClearShoulder(step, log);
            var point = LookForTake(step, log);
            if (Player.Shoulder.Contains(log))
            {
                Notes?.Invoke($"{log.name} came onto the shoulder with a press at a branch");
                return;
            }

            if (point is not null)
            {
                // Pressed again when the first press did not take it, then from another side.
                for (var press = 0; press < 2; press++)
                {
                    Player.Press(KeyCode.E);
                    if (Player.WaitFor(() => Player.Shoulder.Contains(log), 1.5f))
                    {
                        return;
                    }

                    Player.LookAt(step, point.Value);
                }

                tried.Add($"from {Player.Position} E did not put the log on the shoulder (looking at {Player.LookTarget}, {WhyNotTaken(log)})");
                continue;
            }

            tried.Add($"from {Player.Position} the button offers {Player.Offer} (looking at {Player.LookTarget})");
        }

        throw new RoadStepFailed(step, $"the log at {lying} cannot be taken: {string.Join("; ", tried)}");
    }

    /// <summary>Throws whatever is on the shoulder down in front of the player (a road given up).</summary>
    public void ThrowOffShoulder() => ClearShoulder("throw the load off", null);

    /// <summary>
    /// Something else on the shoulder (a branch or another piece taken by a press meant for the log) is thrown down
    /// away from the log with a short E, as a player would get rid of it; the log itself, once up, stays.
    /// </summary>
    private void ClearShoulder(string step, Carryable? log)
    {
        for (var throws = 0; Player.Shoulder.Count > 0; throws++)
        {
            var top = Player.Shoulder.GetOrderedItems()[^1];
            if (top == log)
            {
                // The log to be taken is already up: nothing to get rid of.
                return;
            }

            if (throws > 4)
            {
                throw new RoadStepFailed(step, $"{top.name} stays on the shoulder");
            }

            var away = log is null ? Camera.main!.transform.forward : Player.Position - log.transform.position;
            away.Y = 0f;
            away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitX;
            Notes?.Invoke($"throw {top.name} off the shoulder");
            Face(step, Player.Position + away * 4f + Vector3.UnitY * 1.5f);
            if (Player.WaitFor(() => Player.Offer == InteractionTypes.Throw, 1f))
            {
                Player.Press(KeyCode.E);
                Player.WaitFor(() => !Player.Shoulder.Contains(top), 2f);
                Player.Run(1f);
            }
        }
    }

    /// <summary>
    /// Looks along a lying log (its middle, then a third of the way to either end) until the action button offers
    /// the take; a branch in the way is broken off with E first. The point looked at, or null.
    /// </summary>
    private Vector3? LookForTake(string step, Carryable log)
    {
        var bounds = log.GetComponentInChildren<Collider>()?.bounds;
        var centre = bounds?.center ?? log.transform.position;
        var extents = bounds?.extents ?? Vector3.Zero;
        var along = extents.X > extents.Z ? new Vector3(extents.X, 0f, 0f) : new Vector3(0f, 0f, extents.Z);
        foreach (var point in new[] { centre, centre + along * 0.6f, centre - along * 0.6f })
        {
            Player.LookAt(step, point);
            if (Player.WaitFor(() => Player.Offer is InteractionTypes.Take or InteractionTypes.Break, 0.6f) && Player.Offer == InteractionTypes.Break)
            {
                Player.Press(KeyCode.E);
                Player.Run(0.5f);
                Player.LookAt(step, point);
            }

            if (Player.WaitFor(() => Player.Offer == InteractionTypes.Take, 0.6f))
            {
                return point;
            }
        }

        return null;
    }

    /// <summary>Carries the shouldered log to the timber truck and throws it into the bed with a short E.</summary>
    public void SellToTruck(Carryable log)
    {
        var truck = ContainerManager.Get(TimberTruckBuilder.ContainerId) as TimberTruckContainer
            ?? throw new RoadStepFailed("carry the log to the timber truck", "no timber truck in the game scene");
        var t = truck.transform;
        var bed = t.TransformPoint(new Vector3(0f, TimberTruckBuilder.Bed.FloorHeight + 0.5f, TimberTruckBuilder.Bed.CentreZ));
        // The lid stands open above the right wall: the log goes in over the left one, thrown from about its flight's
        // length away (a throw carries a log about four metres), reached round the back of the truck.
        var side = -t.right;
        var stand = bed + side * 3.6f;
        var rear = bed - t.forward * 5.5f;
        var from = Player.Position;
        Vector3[] way = from.X < 20f ? [new Vector3(0f, 0f, -36f), rear + t.right * 3f, rear + side * 3.6f, stand] : [rear + t.right * 3f, rear + side * 3.6f, stand];
        Player.WalkTo("carry the log to the timber truck", 0.3f, 90f, way);
        // A throw that falls short is picked up and thrown again, as a player would.
        for (var attempt = 1; ; attempt++)
        {
            // A full truck closes and drives its load away: the player waits for it to stand open again.
            Player.Idle("wait for the timber truck", () => truck.IsReadyForReceiving, 300f, $"the truck stays {truck.State}");
            // After a miss the throw goes at another stretch of the bed, where the load lies lower or the log flies
            // clear of what turned it back.
            var aim = bed + t.forward * ThrowAlong[(attempt - 1) % ThrowAlong.Length];
            Face("throw the log into the truck", aim + Vector3.UnitY * 1.5f);
            Player.ExpectOffer("throw the log into the truck", InteractionTypes.Throw);
            var thrownFrom = Player.Position;
            Player.Press(KeyCode.E);
            Player.Until("throw the log into the truck", () => !Player.Shoulder.Contains(log), 2f, "a short E did not throw the log");
            if (Player.WaitFor(() => !EngineObject.Alive(log) || log.IsInContainer, 6f))
            {
                Notes?.Invoke($"sold on attempt {attempt}");
                // Round the back of the truck, from where every way out (to the forests, the grove) is clear of it.
                Player.WalkTo("walk away from the truck", 0.8f, 20f, rear + side * 3.6f, rear - t.forward * 1.5f);
                return;
            }

            // The throw's spread and the load in the bed turn back about one throw in two: a player throws again
            // and again, as long as it takes.
            if (attempt == 12)
            {
                throw new RoadStepFailed("the truck takes the log", $"after {attempt} throws the log lies at {log.transform.position}, not in the truck's bed at {bed} ({TruckState(truck)}; {BedView(truck, log)})");
            }

            // The throw's spread carries a log between about two and five and a half metres: it may hit the near wall
            // or fly over the far one.
            Player.Until("take the log up again", () => !log.IsSettling, 6f, "the thrown log does not come to rest");
            var lying = log.transform.position;
            Notes?.Invoke($"throw {attempt} from {thrownFrom} at {aim} left {log.name} at {lying}");
            var beyond = Vector3.Dot(lying - bed, side) < 0f;
            if (beyond)
            {
                Player.WalkTo("take the log up again", 0.5f, 30f, rear + side * 3.6f, rear - side * 3.6f);
            }

            try
            {
                TakeUp("take the log up again", log);
            }
            catch (RoadStepFailed e)
            {
                throw new RoadStepFailed("take the log up again", $"{e.Message} ({TruckState(truck)}; {BedView(truck, log)})");
            }

            if (beyond)
            {
                Player.WalkTo("carry the log to the timber truck", 0.5f, 30f, rear - side * 3.6f, rear + side * 3.6f);
            }

            // Every other throw from half a metre nearer: most misses fall short of the near wall.
            var next = bed + t.forward * ThrowAlong[attempt % ThrowAlong.Length];
            Player.WalkTo("carry the log to the timber truck", 0.3f, 10f, next + side * (attempt % 2 == 0 ? 3.6f : 3.1f));
        }
    }

    /// <summary>Where along the truck's bed (from its middle, in metres) each throw of a log goes.</summary>
    private static readonly float[] ThrowAlong = [0f, -1.4f, 1.4f, -0.7f, 0.7f];

    private static string TruckState(TimberTruckContainer truck) => $"the truck {truck.State} with {truck.CurrentLoadUnits} of {truck.MaxLoadUnits} load units, {truck.Count} logs";

    /// <summary>What the truck's bed makes of a log lying in or by it, for a failure's message.</summary>
    private static string BedView(TimberTruckContainer truck, Carryable log)
    {
        var zone = truck.GetComponentInChildren<TimberTruckReceiverZone>();
        if (zone is null)
        {
            return "the truck has no receiver zone";
        }

        var candidate = zone.Candidates.TryGetValue(log.UniqueId ?? "", out var c)
            ? $"a candidate for {Time.time - c.EnterTime:F1} s, still for {c.StableTime:F2} s, {c.OverlapCount} overlaps"
            : "no candidate";
        var speed = log.Rigidbody is { } rb ? $"speed {rb.velocity.Length():F2} m/s, spin {rb.angularVelocity.Length():F2}, {(rb.isKinematic ? "kinematic" : "dynamic")}{(rb.IsSleeping() ? ", asleep" : "")}" : "no body";
        return $"the log is {candidate}, {(zone.IsInsideStorageVolume(log) ? "inside" : "outside")} the storage volume, {(zone.IsCalm(log) ? "calm" : "not calm")} ({speed}), "
            + $"{(log.CanBeAcceptedByPhysicalReceiver ? "free" : "not free")} for the bed, the truck says {truck.GetCanAcceptItemRejectReason(log) ?? "it can take it"}";
    }

    /// <summary>The lowest price of an upgrade the shop showed when last opened (none yet: 0).</summary>
    private int _cheapestUpgrade;

    /// <summary>
    /// When the wallet covers the cheapest upgrade the shop showed last time (or the shop was not opened yet), opens
    /// the shop with the HUD's shop button, clicks the buy button of the cheapest tool offer whose price in money the
    /// wallet covers, and closes the shop with its exit button. Returns the price paid, or 0 when nothing was bought.
    /// </summary>
    public int TryBuyUpgrade()
    {
        if (_cheapestUpgrade > 0 && Wallet < _cheapestUpgrade)
        {
            return 0;
        }

        var shopButton = EngineObject.FindObjectsOfType<GameUI>().FirstOrDefault()?.ShopButton?.GetComponent<RectTransform>()
            ?? throw new RoadStepFailed("open the shop", "the HUD has no shop button");
        var shop = EngineObject.FindObjectsOfType<ShopUI>(true).FirstOrDefault() ?? throw new RoadStepFailed("open the shop", "the game scene has no shop");
        Player.Click("open the shop", shopButton);
        Player.Until("open the shop", () => shop.CanvasGroup is { alpha: > 0.99f, interactable: true }, 3f, "a click on the shop button did not open the shop");
        Player.Run(0.3f);
        var offers = EngineObject.FindObjectsOfType<BuyButton>()
            .Where(b => b.gameObject.activeInHierarchy && b.IsActive && b.Button is { interactable: true } && SoftPrice(b) > 0)
            .OrderBy(SoftPrice).ToList();
        var paid = 0;
        if (offers.FirstOrDefault(b => SoftPrice(b) <= Wallet) is { } offer)
        {
            var before = Wallet;
            var price = SoftPrice(offer);
            Notes?.Invoke($"buy {offer.ActionText?.text} for {price} with {before} in the wallet");
            Player.Click("buy an upgrade", offer.Button!.GetComponent<RectTransform>()!);
            Player.Until("buy an upgrade", () => Wallet == before - price, 2f, $"a click on the buy button for {price} left the wallet at {Wallet} (was {before})");
            paid = price;
            Player.Run(0.3f);
            offers = EngineObject.FindObjectsOfType<BuyButton>()
                .Where(b => b.gameObject.activeInHierarchy && b.IsActive && b.Button is { interactable: true } && SoftPrice(b) > 0)
                .OrderBy(SoftPrice).ToList();
        }

        _cheapestUpgrade = offers.Count > 0 ? SoftPrice(offers[0]) : int.MaxValue;
        Player.Click("close the shop", shop.ExitButton?.GetComponent<RectTransform>() ?? throw new RoadStepFailed("close the shop", "the shop has no exit button"));
        Player.Until("close the shop", () => shop.CanvasGroup is not { interactable: true }, 3f, "a click on the exit button did not close the shop");
        Player.Run(0.5f);
        return paid;
    }

    /// <summary>The price in money a buy button shows ("100 $"), or 0 for another kind of price.</summary>
    private static int SoftPrice(BuyButton button)
    {
        var text = button.PriceText?.text ?? "";
        return text.EndsWith(" $", StringComparison.Ordinal)
            && int.TryParse(text[..^2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var price)
            ? price
            : 0;
    }

    /// <summary>
    /// Walks to a closed station's for-sale point, looks at it and, when the action button offers to open it, presses
    /// E: the station opens (paid from the wallet at its opening price).
    /// </summary>
    public void OpenStation(WoodProcessingStationBase station)
    {
        const string step = "open the station";
        var zone = station.GetComponentsInChildren<WoodProccessingStationOpenZone>(true).FirstOrDefault(z => z.Station == station && z.gameObject.activeInHierarchy)
            ?? throw new RoadStepFailed(step, $"{station.StationId} shows no for-sale point");
        var at = zone.GetComponent<Collider>()?.bounds.center ?? zone.transform.position;
        var toPlayer = Player.Position - at;
        toPlayer.Y = 0f;
        toPlayer = toPlayer.LengthSquared() > 0.01f ? Vector3.Normalize(toPlayer) : Vector3.UnitX;
        var tried = new List<string>();
        foreach (var turn in new[] { 0f, 45f, -45f, 90f, -90f })
        {
            var from = Vector3.Transform(toPlayer, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
            try
            {
                Player.WalkTo(step, 0.5f, turn == 0f ? 90f : 15f, at + from * 2.2f);
            }
            catch (RoadStepFailed e)
            {
                tried.Add(e.Message);
                continue;
            }

            Player.LookAt(step, at);
            if (Player.WaitFor(() => Player.Offer == InteractionTypes.Open, 1f))
            {
                Player.Press(KeyCode.E);
                Player.Until(step, () => station.IsOpened, 3f, $"E on the for-sale point did not open {station.StationId} (wallet {Wallet})");
                Notes?.Invoke($"opened {station.StationId}");
                return;
            }

            tried.Add($"from {Player.Position} the button offers {Player.Offer} (looking at {Player.LookTarget})");
        }

        throw new RoadStepFailed(step, $"the for-sale point of {station.StationId} at {at} cannot be used: {string.Join("; ", tried)}");
    }

    /// <summary>Carries the shouldered log to the station and throws it into its receiver zone (again after a miss); the station takes it in.</summary>
    public void ThrowIntoStation(Carryable log, WoodProcessingStationBase station)
    {
        var zone = station.ReceiverZone?.transform ?? throw new RoadStepFailed("carry the log to the station", $"{station.StationId} has no receiver zone");
        var target = zone.GetComponent<Collider>()?.bounds.center ?? zone.position;
        var front = zone.position - station.transform.position;
        front.Y = 0f;
        front = front.LengthSquared() > 0.01f ? Vector3.Normalize(front) : -station.transform.forward;
        // A throw carries a log about four metres: the player stands that far in front of the zone, straight or a
        // little to a side where something stands in the way.
        Vector3? reached = null;
        var misses = new List<string>();
        foreach (var turn in new[] { 0f, 25f, -25f })
        {
            var dir = Vector3.Transform(front, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
            var stand = target + dir * 3.6f;
            try
            {
                Player.WalkTo("carry the log to the station", 0.3f, turn == 0f ? 60f : 15f, stand + dir * 3f, stand);
                reached = stand;
                break;
            }
            catch (RoadStepFailed e)
            {
                misses.Add(e.Message);
            }
        }

        if (reached is not { } from)
        {
            throw new RoadStepFailed("carry the log to the station", string.Join("; ", misses));
        }

        // The throw's spread (about two to five and a half metres) can leave the log short of the intake or on the
        // station's frame: it is picked up and thrown again, as a player would.
        var landed = new List<Vector3>();
        for (var attempt = 1; ; attempt++)
        {
            Face("throw the log into the station", target + Vector3.UnitY * 1f);
            Player.ExpectOffer("throw the log into the station", InteractionTypes.Throw);
            Player.Press(KeyCode.E);
            Player.Until("throw the log into the station", () => !Player.Shoulder.Contains(log), 2f, "a short E did not throw the log");
            if (Player.WaitFor(() => !EngineObject.Alive(log) || !log.IsInWorld, 10f))
            {
                Notes?.Invoke($"{station.StationId} took the log on throw {attempt}");
                return;
            }

            landed.Add(log.transform.position);
            if (attempt == 4)
            {
                throw new RoadStepFailed("the station takes the log",
                    $"after {attempt} throws the log lay at {string.Join(", ", landed)}, not in the zone at {target}");
            }

            Player.Until("take the log up again", () => !log.IsSettling, 6f, "the thrown log does not come to rest");
            TakeUp("take the log up again", log);
            Player.WalkTo("carry the log to the station", 0.3f, 15f, from);
        }
    }

    /// <summary>Waits for the station's product in its storage and takes it onto the shoulder.</summary>
    public Carryable TakeProduct(WoodProcessingStationBase station)
    {
        var storage = station.StorageContainer ?? throw new RoadStepFailed("take the product", $"{station.StationId} has no storage");
        Player.Idle("the station processes the log", () => storage.GetFirstStoredItem() is not null, 60f, "no product reached the storage");
        var product = storage.GetFirstStoredItem()!;
        Notes?.Invoke($"{station.StationId} put out {product.name}");
        // It flies from the machine's exit to its slot along the back.
        Player.Run(2f);
        var lying = product.transform.position;
        var t = station.transform;
        var back = -t.forward;
        var right = t.right;
        if (Vector3.Dot(right, Player.Position - t.position) < 0f)
        {
            right = -right;
        }

        Player.WalkTo("take the product", 0.4f, 30f, t.position + right * 3.2f - back * 2f, t.position + right * 3.2f + back * 3f, lying + back * 1.5f);
        Rest();
        Player.LookAt("take the product", lying);
        Player.ExpectOffer("take the product", InteractionTypes.Take);
        Player.Press(KeyCode.E);
        Player.Until("take the product", () => Player.Shoulder.Contains(product), 2f, "E did not put the product on the shoulder");
        return product;
    }

    /// <summary>
    /// Carries the shouldered log to the bank of the river's last receiver zone and throws it into the water; the
    /// current carries it down to the storage yard.
    /// </summary>
    public void ThrowIntoRiver(Carryable log)
    {
        var layout = WorldLayout.Default;
        var zone = layout.OfKind(WorldSiteKind.RiverReceiverZone).OrderByDescending(z => z.Position.X).FirstOrDefault()
            ?? throw new RoadStepFailed("carry the log to the river", "the map has no river zone");
        var centre = new Vector3(zone.Position.X, layout.Terrain.WaterLevel(zone.Position.X, zone.Position.Z, out _), zone.Position.Z);
        var flow = Vector2.Normalize(WorldLayout.RiverMouth - WorldLayout.RiverSource);
        var bank = new Vector3(flow.Y, 0f, -flow.X);
        if (Vector3.Dot(bank, Player.Position - centre) < 0f)
        {
            bank = -bank;
        }

        // A throw carries a log about four metres: from just off the water's edge it lands in mid-stream.
        var stand = centre + bank * (TerrainShape.RiverHalfWidth + 0.6f);
        var from = Player.Position;
        Vector3[] way = from.X < 20f ? [new Vector3(from.X, 0f, -20f), new Vector3(20f, 0f, 12f), stand + bank * 4f, stand] : [stand + bank * 4f, stand];
        Player.WalkTo("carry the log to the river", 0.4f, 90f, way);
        Face("throw the log into the river", centre + Vector3.UnitY * 2f);
        Player.ExpectOffer("throw the log into the river", InteractionTypes.Throw);
        Player.Press(KeyCode.E);
        Player.Until("throw the log into the river", () => !Player.Shoulder.Contains(log), 2f, "a short E did not throw the log");
        var river = EngineObject.FindObjectsOfType<RiverFlowController>().FirstOrDefault()
            ?? throw new RoadStepFailed("throw the log into the river", "no river in the game scene");
        Player.Until("the river takes the log", () => river.IsFlowing(log) || log.ContainerId == RiverBuilder.StorageContainerId, 6f,
            $"the log lies at {log.transform.position}, not in the water at {centre}");
        Notes?.Invoke("the river takes the log");
        Player.Idle("the log drifts to the storage yard", () => log.ContainerId == RiverBuilder.StorageContainerId, 150f,
            $"the log is at {log.transform.position}, not in the storage yard");
    }

    /// <summary>Walks to a log lying in the river's storage yard and takes it onto the shoulder with E.</summary>
    public void TakeFromRiverStorage(Carryable log)
    {
        Player.Run(1f);
        var lying = log.transform.position;
        var yard = WorldLayout.Default.Get(WorldSiteNames.RiverStorageYard).Position;
        var away = yard - lying;
        away.Y = 0f;
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitX;
        Player.WalkTo("walk to the storage yard", 0.4f, 60f, yard + away * 3f, lying + away * 1.6f);
        Rest();
        Player.LookAt("take the log at the storage yard", lying);
        Player.ExpectOffer("take the log at the storage yard", InteractionTypes.Take);
        Player.Press(KeyCode.E);
        Player.Until("take the log at the storage yard", () => Player.Shoulder.Contains(log), 2f, "E did not put the log on the shoulder");
    }
}
