using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Managers;

/// <summary>
/// The game scene's controller (scene-bound: it keeps its place in the scene and is destroyed with it). When it
/// registers it starts the loading screen's entry; when it starts it announces that the game scene has started.
/// It knows the places a stuck player may be moved to.
/// </summary>
public sealed class GameController : SingletonBehaviour<GameController>
{
    /// <summary>Logged when there is no usable safe point.</summary>
    public const string NoSafePointWarning =
        "Не удалось телепортировать игрока: список player safe points пуст или не содержит валидных точек.";

    static GameController() => EngineReset.Register(static () => OnLoadScene = null);

    [SerializeField] private InitUI? _initUI;
    [SerializeField] private SceneNames _scene = SceneNames.Game;
    [SerializeField] private Transform?[]? _playerSafePoints;

    /// <summary>Raised once per start of the game scene (after boot and after each reload), from its first frame.</summary>
    public static event Action<SceneNames>? OnLoadScene;

    /// <summary>The game scene's loading screen (set when the scene is built).</summary>
    public InitUI? LoadingScreen
    {
        get => _initUI;
        set => _initUI = value;
    }

    /// <summary>The scene this controller belongs to.</summary>
    public SceneNames Scene
    {
        get => _scene;
        set => _scene = value;
    }

    /// <summary>Places to which a stuck player may be moved (set by the world when the scene is built).</summary>
    public Transform?[]? PlayerSafePoints
    {
        get => _playerSafePoints;
        set => _playerSafePoints = value;
    }

    /// <summary>
    /// The player whose place the save system stores and restores; set by the player root when the scene is built.
    /// Null while the scene has no player.
    /// </summary>
    public IPlayerLocation? Player { get; set; }

    /// <summary>Starts the loading screen's entry. The controller stays where the scene put it (no base hook).</summary>
    protected override void AfterInit()
    {
        if (Alive(_initUI))
        {
            _initUI!.EnterGameScene();
        }
    }

    protected override void Start() => OnLoadScene?.Invoke(_scene);

    /// <summary>
    /// The safe point closest to <paramref name="currentPosition"/>; of equally close points the first in the list.
    /// Without any usable point, logs a warning and returns false.
    /// </summary>
    public bool TryGetClosestPlayerSafePoint(Vector3 currentPosition, out Transform? safePoint)
    {
        safePoint = null;
        var best = float.PositiveInfinity;
        if (_playerSafePoints is not null)
        {
            foreach (var point in _playerSafePoints)
            {
                if (!Alive(point))
                {
                    continue;
                }

                var distance = Vector3.DistanceSquared(point!.position, currentPosition);
                if (safePoint is null || distance < best)
                {
                    safePoint = point;
                    best = distance;
                }
            }
        }

        if (safePoint is null)
        {
            Debug.LogWarning(NoSafePointWarning, this);
            return false;
        }

        return true;
    }

    /// <summary>Called by windows and mini-games when they open; the cursor is the platform's, so nothing changes.</summary>
    public static void EnableCursor()
    {
    }

    /// <summary>Called by windows and mini-games when they close; nothing changes.</summary>
    public static void DisableCursor()
    {
    }

    /// <summary>
    /// Clears the registrations of the scene-bound single instances (this controller, the player, any other that
    /// registered), so that those of a reloaded game scene register instead of destroying themselves.
    /// </summary>
    public static void PrepareToReload() => SceneBoundSingletons.ClearAll();
}
