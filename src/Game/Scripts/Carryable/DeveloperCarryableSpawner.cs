using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Player;

namespace Calderwynfield.Carryables;

/// <summary>
/// A developer aid of the desktop game (<c>--spawn-carryable &lt;CarryableId&gt;</c>): once the saved items are
/// back, it drops the requested items from a little above head height a few metres in front of the player, where
/// they fall, knock and come to rest like any thrown item, and are saved with the others.
/// </summary>
public sealed class DeveloperCarryableSpawner : Behaviour
{
    /// <summary>How far in front of the player the items appear, metres.</summary>
    public const float Distance = 2.5f;

    /// <summary>How high above the player's feet they appear, metres.</summary>
    public const float Height = 2.2f;

    /// <summary>Sideways gap between two requested items, metres.</summary>
    public const float Spacing = 0.6f;

    private static readonly List<CarryableId> Requested = new();

    static DeveloperCarryableSpawner() => EngineReset.Register(static () => Requested.Clear());

    /// <summary>
    /// The items the developer asked for, dropped at every start of the game scene. Cleared by an engine reset,
    /// so the program sets it after its host started.
    /// </summary>
    public static List<CarryableId> RequestedItems => Requested;

    [SerializeField] private CarryableManager? _manager;

    public CarryableManager? Manager
    {
        get => _manager;
        set => _manager = value;
    }

    protected override void Start()
    {
        if (Requested.Count > 0)
        {
            StartCoroutine(SpawnWhenLoaded());
        }
    }

    private IEnumerator SpawnWhenLoaded()
    {
        while (_manager is not null && Alive(_manager) && !_manager.HasAppliedInitialSaveState)
        {
            yield return null;
        }

        // The save system puts the player at the saved place while it applies the document.
        yield return null;
        if (_manager is null || !Alive(_manager) || PlayerManager.Instance is not { } player || !Alive(player))
        {
            yield break;
        }

        var origin = player.CharacterPosition;
        var rotation = player.CharacterRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        for (var i = 0; i < Requested.Count; i++)
        {
            var side = (i - (Requested.Count - 1) / 2f) * Spacing;
            var at = origin + forward * Distance + right * side + Vector3.UnitY * Height;
            // Turned across the view and tipped a little, so the item lands on an edge and rolls.
            var pose = rotation * Quaternion.Euler(8f, 90f, 12f);
            if (_manager.Spawn(Requested[i], at, pose) is { } item)
            {
                (item as FurnitureCarryable)?.TryApplyRecipeOfTemplate(); // a piece of furniture sells by its recipe
                item.ActivateWorldPhysicsForSettling();
                Debug.Log($"[DeveloperCarryableSpawner] Dropped {Requested[i]} at {at}.");
            }
        }
    }
}
