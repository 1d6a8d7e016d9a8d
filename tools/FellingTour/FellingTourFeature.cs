using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools.FellingTour;

/// <summary>Adds the felling key helper to the game scene.</summary>
public sealed class FellingTourFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build)
    {
        var go = new GameObject(nameof(FellingTourKeys));
        go.SetActive(false);
        var keys = go.AddComponent<FellingTourKeys>();
        keys.Forests = build.Find<ChoppableForests>();
        keys.Terrain = build.Find<Calderwynfield.World.BuiltWorld>()?.Terrain;
        keys.Grindstone = build.Find<AxeSharpeningMiniGame>();
        keys.Shavings = build.Find<TreeShavingsSystem>();
        go.AddComponent<BranchTourKeys>().Forests = keys.Forests;
        var forest = go.AddComponent<ForestTourKeys>();
        forest.Forests = keys.Forests;
        forest.Manager = build.Find<ForestTreesManager>();
        go.SetActive(true);
    }
}

/// <summary>
/// F5 places the player 2.6 m from the nearest tree, looking at its trunk (F4: at its foot, where the axe fells it; F2: 1.3 m
/// from it, within the chainsaw's reach, looking at the foot of the trunk, 0.2 m above the ground); F3 stands in front of
/// the grindstone looking at its wheel; F6 hits that tree once as an axe would,
/// a line across the bark on the player's side at 0.15 m, where the felling cut goes; F8 marks the first-play tutorial as done. On a lying trunk,
/// F7 places the player beside the nearest intact joint, looking at its cut marks (the axe chops it), and F9 beside the nearest log freed from its
/// trunk, looking down at it (E takes it); F10 writes what the player looks at, F11 the held chainsaw's state and target. Felling, joint and log events are logged.
/// </summary>
public sealed class FellingTourKeys : Behaviour
{
    private TreeChopController? _tree;
    private Transform? _lookPoint;
    private int _loggedProgressStep;
    private Chainsaw? _watchedSaw;

    /// <summary>Height on the trunk the player looks at after F5: 1.1 m, or with F4 at the foot where the axe cuts to fell.</summary>
    public float LookHeight { get; set; } = 1.1f;

    /// <summary>How far from the tree's axis the player stands: 2.6 m, or 1.3 m with F2.</summary>
    public float StandDistance { get; set; } = 2.6f;

    /// <summary>Look at the bark facing the player (F2) rather than at the trunk's axis, so the view meets the trunk at <see cref="LookHeight"/>.</summary>
    public bool LookAtBark { get; set; }

    public ChoppableForests? Forests { get; set; }

    /// <summary>The ground, for where the bark meets it (F2).</summary>
    public TerrainCollider? Terrain { get; set; }

    public AxeSharpeningMiniGame? Grindstone { get; set; }

    /// <summary>Height above the trunk base of an F6 hit: 0.15 m, where the felling cut goes (TOUR_HIT_HEIGHT overrides it until F4).</summary>
    public float HitHeight { get; set; } =
        float.TryParse(Environment.GetEnvironmentVariable("TOUR_HIT_HEIGHT"), System.Globalization.CultureInfo.InvariantCulture, out var h) ? h : 0.15f;

    /// <summary>The scene's wood shavings, counted after each F6 hit.</summary>
    public TreeShavingsSystem? Shavings { get; set; }

    private float _nextSawLog;

    protected override void OnEnable()
    {
        TreeFellingController.OnAnyBecamePushable += c => Debug.Log($"[FellingTour] pushable {c.gameObject.name}");
        TreeFellingController.OnAnyEvaluationUpdated += (c, r) =>
        {
            // One line for every tenth of the way to the fall.
            var step = (int)(r.ProgressToFell * 10f);
            if (step > _loggedProgressStep)
            {
                _loggedProgressStep = step;
                Debug.Log($"[FellingTour] progress {c.gameObject.name}: {r.ProgressToFell:F2} at layer {r.BreakLayerIndex}");
            }
        };
        TreeFellingController.OnAnyPushed += (c, d) => Debug.Log($"[FellingTour] pushed {c.gameObject.name} towards {d}");
        TreeFellingController.OnAnyFelled += (c, r) => Debug.Log($"[FellingTour] felled {c.gameObject.name} towards {r.WorldFallDirection}");
        TreeFallingTrunk.OnAnyGroundImpact += (t, c) => Debug.Log($"[FellingTour] ground impact at {c.relativeVelocity.Length():F1} m/s");
        TreeFallingTrunk.OnAnyFallCompleted += t =>
        {
            Debug.Log($"[FellingTour] lies still, {t.CurrentAngleToHorizontal:F1} degrees from flat");
            if (t.GetComponentInParent<TreeAudioController>() is { } audio)
            {
                Debug.Log($"[FellingTour] tree sounds: crack={audio.StartFallCrackPlayed} landing={audio.FallImpactPlayed} signal={audio.ImpactFeedbackSent}");
            }
        };
        TreeFallingTrunk.OnAnyFallStarted += t =>
        {
            if (t.GetComponentInParent<TreeAudioController>() is { } audio)
            {
                Debug.Log($"[FellingTour] tree sounds at the fall's start: crack={audio.StartFallCrackPlayed}");
            }
        };
        TreeChopController.OnAnyHitReceived += (c, h) =>
        {
            if (c.GetComponent<FallenTrunkJoint>() is { } joint)
            {
                Debug.Log($"[FellingTour] joint hit {joint.gameObject.name}: progress={c.FellingController?.CurrentEvaluationResult.ProgressToFell:F2}");
            }
        };
        TreeChopController.OnAnyDamageApplied += (c, h, layer, segment, amount) =>
        {
            if (h.ImpactSource == TreeImpactSource.Chainsaw && c.GetComponent<FallenTrunkJoint>() is { } joint)
            {
                Debug.Log($"[FellingTour] joint sawn {joint.gameObject.name}: layer={layer} progress={c.FellingController?.CurrentEvaluationResult.ProgressToFell:F2}");
            }
        };
        FallenTrunkJoint.OnAnyBroken += j => Debug.Log($"[FellingTour] joint broken {j.gameObject.name}");
        FallenTrunkLogSegment.OnAnyStateChanged += (l, s) => Debug.Log($"[FellingTour] log {l.gameObject.name} {s}");
        Carrying.ShoulderStack.OnUpdateItems += items => Debug.Log($"[FellingTour] shoulder holds {items.Count}: {string.Join(", ", items.Select(i => i.name))}");
    }

    protected override void Update()
    {
        LogChainsaw();
        // Every end of a chainsaw cut is logged with its reason and the layer it cut.
        if (_watchedSaw is null && PlayerManager.Instance?.GetComponent<ToolsController>()?.GetActiveChainsaw() is { } saw)
        {
            _watchedSaw = saw;
            saw.OnCutStopped += reason => Debug.Log(
                $"[FellingTour] cut stopped: {reason}, layer {saw.LastDamageTick.Layer}, fuel {saw.CurrentFuelNormalized:F2}");
        }

        if (Input.GetKeyDown(KeyCode.F5))
        {
            LookHeight = 1.1f;
            StandDistance = 2.6f;
            LookAtBark = false;
            Place();
        }

        if (Input.GetKeyDown(KeyCode.F4))
        {
            HitHeight = 0.15f;
            LookHeight = 0.25f;
            StandDistance = 2.6f;
            LookAtBark = false;
            Place();
        }

        if (Input.GetKeyDown(KeyCode.F3) && Grindstone is not null && PlayerManager.Instance is { } standing)
        {
            var stone = Grindstone.transform;
            var stand = stone.position + stone.forward * 1.5f;
            var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-stone.forward.X, -stone.forward.Z));
            standing.PlaceCharacter(stand, look);
            _lookPoint ??= new GameObject("FellingTourLookPoint").transform;
            _lookPoint.position = stone.position + new Vector3(0f, 0.8f, 0f);
            standing.Controller?.LookAt(_lookPoint, 0.2f);
            Debug.Log($"[FellingTour] at the grindstone {stone.position}: player {standing.CharacterPosition}");
        }

        if (Input.GetKeyDown(KeyCode.F2))
        {
            if (_tree is { DamageModel: { } grid } cut)
            {
                var r = cut.FellingController?.CurrentEvaluationResult;
                Debug.Log($"[FellingTour] cut {cut.gameObject.name}: depth={grid.MaxDepth:F3} progress={r?.ProgressToFell:F2} layer={r?.BreakLayerIndex} base={cut.TrunkBaseLocalY:F3}");
            }

            // A chainsaw cut fells only in the lowest layers of the choppable zone (the felling band, about 0.23 m of
            // a pine's 1.5 m), and the saw must stay within 2.2 m of the cut's centre.
            LookHeight = 0.12f;
            StandDistance = 1.3f;
            LookAtBark = true;
            Place();
        }

        if (Input.GetKeyDown(KeyCode.F6) && _tree is not null && PlayerManager.Instance is { } player)
        {
            var tree = _tree.transform;
            var toPlayer = player.CharacterPosition - tree.position;
            toPlayer.Y = 0f;
            var outward = Vector3.Normalize(toPlayer);
            var along = Vector3.Cross(Vector3.UnitY, outward);
            var radius = (_tree.TreeConfig?.TreeBottomRadius ?? 0.27f) * tree.lossyScale.X;
            var centre = tree.position + outward * radius + new Vector3(0f, HitHeight * tree.lossyScale.Y, 0f);
            _tree.ApplyHit(TreeHitData.CreateLineHit(centre - along * 0.2f, centre + along * 0.2f, outward, along, 0.12f, TreeImpactSource.Axe));
            var sway = _tree.GetComponent<TreeImpactReactionController>();
            Debug.Log($"[FellingTour] shavings alive {Shavings?.ActiveShavings.Count} ({Shavings?.CountActivePhysicsShavings()} flying), sway velocity {sway?.CurrentAngularVelocity}");
            if (Shavings is { ActiveShavings.Count: > 0 } chips && chips.ActiveShavings[0].ShavingTransform is { } first)
            {
                var shown = first.gameObject.activeInHierarchy && first.GetComponent<MeshRenderer>() is { enabled: true };
                Debug.Log($"[FellingTour] oldest shaving at {first.position} (spawned at {chips.ActiveShavings[0].SpawnPosition}, ground {Terrain?.SampleHeight(first.position.X, first.position.Z):F3}), shown {shown}");
            }

            Debug.Log($"[FellingTour] hit {_tree.gameObject.name}: depth={_tree.DamageModel?.MaxDepth:F3} progress={_tree.FellingController?.CurrentEvaluationResult.ProgressToFell:F2} felled={_tree.FellingController?.IsFelled} pushable={_tree.FellingController?.IsPushAvailable}");
        }

        if (Input.GetKeyDown(KeyCode.F10) && PlayerManager.Instance is { Vision: { } vision } looker)
        {
            var context = vision.CurrentLookContext;
            var eye = looker.CameraPoint;
            var seen = eye is not null && Physics.Raycast(eye.position, eye.forward, out var hit, 3f, ~Common.GameLayers.Mask(Common.GameLayers.Player))
                ? $"{hit.collider.gameObject.name} at {hit.distance:F2}" : "nothing";
            Debug.Log($"[FellingTour] looking at {context.TargetObject?.name ?? "nothing"} ({context.VisionType}, {looker.Interaction?.CurrentType}); " +
                      $"ray meets {seen}; player {looker.CharacterPosition} camera {eye?.position} looking {eye?.forward}");
        }

        if (Input.GetKeyDown(KeyCode.F7))
        {
            PlaceAtJoint();
        }

        if (Input.GetKeyDown(KeyCode.F9))
        {
            PlaceAtFreedLog();
        }

        if (Input.GetKeyDown(KeyCode.F11) && PlayerManager.Instance?.GetComponent<ToolsController>()?.GetActiveChainsaw() is { } held)
        {
            var has = held.TryGetCurrentTargetData(out var aim);
            var local = aim.Tree is { } aimed ? aimed.transform.InverseTransformPoint(aim.HitPoint) : Vector3.Zero;
            Debug.Log($"[FellingTour] saw {held.RuntimeState}, fuel {held.CurrentFuelNormalized:F2}, target {has} {aim.Tree?.gameObject.name} at {local} ({aim.Distance:F2} m)");
        }

        if (Input.GetKeyDown(KeyCode.F8) && SaveSystem.Instance is { } save)
        {
            save.Data.Tutorial.IsTutorialCompleted = true;
            Debug.Log("[FellingTour] tutorial done");
        }
    }

    /// <summary>Beside the nearest intact joint of a lying trunk, 1.5 m off its side, looking at its middle.</summary>
    /// <summary>Once a second while a chainsaw's motor runs: its loops' volumes, the chain and the chips.</summary>
    private void LogChainsaw()
    {
        if (Time.unscaledTime < _nextSawLog)
        {
            return;
        }

        _nextSawLog = Time.unscaledTime + 1f;
        foreach (var audio in FindObjectsOfType<ChainsawAudioController>())
        {
            if (audio.TargetMode == ChainsawAudioMode.Silent)
            {
                continue;
            }

            var vfx = audio.GetComponent<ChainsawVfxController>();
            var scroll = vfx?.SawMaterial?.GetFloat(ChainsawVfxController.ScrollEnabledPropertyId);
            Debug.Log($"[FellingTour] chainsaw {audio.TargetMode}: idle {audio.IdleAudioSource?.volume:F2} cutting {audio.CuttingAudioSource?.volume:F2} " +
                      $"chain scroll {scroll} chips {vfx?.CuttingParticleSystem?.particleCount}");
        }
    }

    private void PlaceAtJoint()
    {
        if (PlayerManager.Instance is not { } player)
        {
            return;
        }

        var from = player.CharacterPosition;
        var joint = FindObjectsOfType<FallenTrunkJoint>().Where(j => j.IsIntact && j.JointCollider is { enabled: true })
            .OrderBy(j => Vector3.DistanceSquared(j.transform.position, from)).FirstOrDefault();
        if (joint?.MiniFellingController?.TreeChopController is not { TreeConfig: { } config })
        {
            Debug.Log("[FellingTour] no lying joint");
            return;
        }

        var centre = joint.transform.TransformPoint(new Vector3(0f, config.ChoppableHeight / 2f, 0f));
        var axis = Vector3.Normalize(joint.transform.TransformDirection(Vector3.UnitY));
        var side = Vector3.Cross(axis, Vector3.UnitY);
        side = side.LengthSquared() > 1e-4f ? Vector3.Normalize(side) : Vector3.UnitX;
        if (Vector3.Dot(side, from - centre) < 0f)
        {
            side = -side;
        }

        // The player's side, unless that spot is under a standing tree's crown (a spruce's reaches about 3 m out) and the other is clearer.
        if (ClearanceFromStandingTrees(centre + side * 1.5f) < MathF.Min(3.5f, ClearanceFromStandingTrees(centre - side * 1.5f)))
        {
            side = -side;
        }

        LookFrom(player, centre + side * 1.5f, centre + Vector3.UnitY * (config.TreeBottomRadius * 0.8f));
        Debug.Log($"[FellingTour] at joint {joint.gameObject.name} {centre}, {ClearanceFromStandingTrees(centre + side * 1.5f):F1} m from the nearest standing tree");
    }

    /// <summary>Horizontal distance from a spot to the nearest standing tree.</summary>
    private float ClearanceFromStandingTrees(Vector3 spot)
    {
        var standing = Forests?.Trees.Where(t => t.FellingController is { IsFelled: false })
            .Select(t => new Vector2(t.transform.position.X - spot.X, t.transform.position.Z - spot.Z).Length()).ToList();
        return standing is { Count: > 0 } ? standing.Min() : float.MaxValue;
    }

    /// <summary>Beside the nearest log freed from its trunk and still in the world, 1.6 m off its side, looking down at it, once it has come to rest.</summary>
    private void PlaceAtFreedLog()
    {
        if (PlayerManager.Instance is not { } player)
        {
            return;
        }

        var from = player.CharacterPosition;
        var log = FindObjectsOfType<FallenTrunkLogSegment>().Where(l => l.IsTransferred && l.Carryable is { IsInWorld: true })
            .OrderBy(l => Vector3.DistanceSquared(l.transform.position, from)).FirstOrDefault();
        if (log is null)
        {
            Debug.Log("[FellingTour] no freed log");
            return;
        }

        if (log.Carryable!.IsSettling)
        {
            Debug.Log($"[FellingTour] freed log {log.gameObject.name} still settling at {log.transform.position}");
            return;
        }

        var lying = log.transform.position;
        var side = Vector3.Cross(log.transform.forward, Vector3.UnitY);
        side = side.LengthSquared() > 1e-4f ? Vector3.Normalize(side) : Vector3.UnitX;
        if (Vector3.Dot(side, from - lying) < 0f)
        {
            side = -side;
        }

        LookFrom(player, lying + side * 1.6f, lying);
        Debug.Log($"[FellingTour] at freed log {log.gameObject.name} {lying}");
    }

    private void LookFrom(PlayerManager player, Vector3 stand, Vector3 target)
    {
        var ground = new Vector3(stand.X, target.Y + 0.3f, stand.Z);
        if (Physics.Raycast(new Vector3(stand.X, target.Y + 5f, stand.Z), -Vector3.UnitY, out var hit, 12f, Common.GameLayers.Mask(Common.GameLayers.Default)))
        {
            ground = hit.point + Vector3.UnitY * 0.05f;
        }

        var away = stand - target;
        player.PlaceCharacter(ground, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-away.X, -away.Z)));
        _lookPoint ??= new GameObject("FellingTourLookPoint").transform;
        _lookPoint.position = target;
        player.Controller?.LookAt(_lookPoint, 0.2f);
    }

    private void Place()
    {
        if (Forests is null || PlayerManager.Instance is not { } player)
        {
            return;
        }

        var from = player.CharacterPosition;
        _tree = Forests.Trees.Where(t => t.FellingController is { IsFelled: false })
            .OrderBy(t => Vector3.DistanceSquared(t.transform.position, from)).FirstOrDefault();
        if (_tree is null)
        {
            return;
        }

        var tree = _tree.transform.position;
        var away = from - tree;
        away.Y = 0f;
        away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitZ;
        var stand = tree + away * StandDistance;
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-away.X, -away.Z));
        player.PlaceCharacter(stand, look);
        _lookPoint ??= new GameObject("FellingTourLookPoint").transform;
        var bark = LookAtBark ? away * (_tree.TreeConfig?.TreeBottomRadius ?? 0.27f) * _tree.transform.lossyScale.X : Vector3.Zero;
        var lookY = tree.Y + LookHeight;
        if (LookAtBark && Terrain is not null)
        {
            // Where a player aims at the foot of the trunk: a hand's breadth above where the bark comes out of the
            // ground (the trunk is sunk into the ground a little, more on a slope).
            var ground = Terrain.SampleHeight(tree.X + bark.X, tree.Z + bark.Z);
            lookY = MathF.Max(ground, tree.Y) + 0.2f;
        }

        _lookPoint.position = new Vector3(tree.X + bark.X, lookY, tree.Z + bark.Z);
        player.Controller?.LookAt(_lookPoint, 0.2f);
        Debug.Log($"[FellingTour] at {_tree.gameObject.name} {tree}: player {player.CharacterPosition}, camera {player.CameraPoint?.position} looking {player.CameraPoint?.forward}");
    }
}
