/*
 * Covers the choice of a safe point for the player, the single registered GameController, and
 * reloading the scene. The tests for points and registration build controllers by hand through
 * Point and Controller, while the others boot the game with GameRun. Registration is static: the
 * first controller holds Instance until PrepareToReload clears it, and a reload depends on that to
 * let the new scene's controller register.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;

namespace Calderwynfield.Game.Tests.SceneFlow;

public sealed class GameControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private static Transform Point(float x, float z)
    {
        var t = new GameObject($"Safe {x},{z}").transform;
        t.position = new Vector3(x, 0f, z);
        return t;
    }

    /// <summary>
    /// The params array can itself be null: Controller(null) passes no array, Controller() an empty
    /// one, and Controller(null, null) an array of two empty entries. The test of unusable points
    /// relies on these three forms.
    /// </summary>
    private static GameController Controller(params Transform?[]? points)
    {
        var controller = new GameObject("GameController").AddComponent<GameController>();
        controller.PlayerSafePoints = points;
        return controller;
    }

    [Fact]
    public void The_closest_safe_point_wins_and_of_equally_close_points_the_first()
    {
        var far = Point(50, 0);
        var tieFirst = Point(3, 4);
        var tieSecond = Point(-3, -4);
        var gone = Point(0, 1);
        // At distance 1 from the origin this point would beat the two at distance 5, so it wins
        // unless destroyed points are skipped.
        EngineObject.DestroyImmediate(gone.gameObject);
        var controller = Controller(far, null, gone, tieFirst, tieSecond);

        Assert.True(controller.TryGetClosestPlayerSafePoint(Vector3.Zero, out var point));
        Assert.Same(tieFirst, point);
        // Here the second point is 0.5 away and the first about 9.6, which shows that the earlier
        // win came from list order alone.
        Assert.True(controller.TryGetClosestPlayerSafePoint(new Vector3(-3, 0, -3.5f), out point));
        Assert.Same(tieSecond, point);
        Assert.DoesNotContain(_host.Log, l => l.Type == LogType.Warning);
    }

    public static TheoryData<string> NoUsablePoints => new() { "none", "empty", "only empty entries" };

    [Theory]
    [MemberData(nameof(NoUsablePoints))]
    public void Without_a_usable_safe_point_it_warns_and_returns_false(string kind)
    {
        var controller = kind switch
        {
            "none" => Controller(null),
            "empty" => Controller(),
            _ => Controller(null, null),
        };

        Assert.False(controller.TryGetClosestPlayerSafePoint(Vector3.One, out var point));
        Assert.Null(point);
        var warning = Assert.Single(_host.Log, l => l.Type == LogType.Warning);
        Assert.Equal(GameController.NoSafePointWarning, warning.Message);
        // The warning carries the controller as its context, so the log entry leads back to the
        // object with the missing points.
        Assert.Same(controller, warning.Context);
    }

    [Fact]
    public void OnLoadScene_is_raised_once_per_start_and_once_per_reload_by_a_newly_registered_controller()
    {
        var run = new GameRun(_host);
        run.RunUntilGameStarted();
        var first = GameController.Instance;

        SceneLoader.ReloadCurrentScene();
        run.RunFor(0.1f);
        var second = GameController.Instance;

        Assert.Equal(2, run.SceneStarts.Count);
        // The first controller goes with the old scene; the new one could take Instance only
        // because the registration had been cleared.
        Assert.False(EngineObject.Alive(first));
        Assert.True(EngineObject.Alive(second));
        Assert.NotSame(first, second);
        Assert.Equal(nameof(SceneNames.Game), SceneManager.GetActiveScene().name);

        // A further second of play shows that no late or repeated raise follows the reload.
        run.RunFor(1f);
        Assert.Equal(2, run.SceneStarts.Count);
    }

    [Fact]
    public void Without_clearing_the_registration_a_second_controller_destroys_itself()
    {
        var first = Controller();
        var second = Controller();

        Assert.Same(first, GameController.Instance);
        // Controller still returns a reference to the second object, but the engine counts it as
        // destroyed.
        Assert.False(EngineObject.Alive(second));

        GameController.PrepareToReload();
        var third = Controller();
        Assert.Same(third, GameController.Instance);
        // Clearing the registration destroys nothing: the first controller lives on, merely no
        // longer the Instance.
        Assert.True(EngineObject.Alive(first));
    }

    [Fact]
    public void Preparing_a_reload_clears_the_player_registration_too()
    {
        var player = new GameObject("Player").AddComponent<Calderwynfield.Player.PlayerManager>();
        Assert.Same(player, Calderwynfield.Player.PlayerManager.Instance);
        GameController.PrepareToReload();
        var next = new GameObject("Player 2").AddComponent<Calderwynfield.Player.PlayerManager>();
        Assert.True(EngineObject.Alive(next));
        Assert.Same(next, Calderwynfield.Player.PlayerManager.Instance);
    }

    [Fact]
    public void A_reload_without_a_valid_active_scene_only_warns()
    {
        var controller = Controller();
        SceneManager.UnloadSceneAsync(SceneManager.GetActiveScene());
        // The unload is asynchronous and gets a step to finish before the scene is checked.
        _host.Step();
        Assert.False(SceneManager.GetActiveScene().IsValid());

        SceneLoader.ReloadCurrentScene();
        _host.Step();

        var warning = Assert.Single(_host.Log, l => l.Type == LogType.Warning);
        Assert.Equal("[SceneLoader] ReloadCurrentScene failed: active scene is not valid.", warning.Message);
        // A reload that cannot go ahead must keep the registration, since no new scene would come
        // to fill it again.
        Assert.Same(controller, GameController.Instance);
    }

    [Fact]
    public void The_world_hook_runs_in_the_game_scene_after_the_controller_exists()
    {
        GameController? seen = null;
        // SingleOrDefault leaves seen null when the hook runs before there is a controller, and
        // throws if there are two.
        var run = new GameRun(_host, scene => seen = scene.FindObjectsOfType<GameController>(true).SingleOrDefault());
        run.RunUntilGameStarted();

        Assert.NotNull(seen);
        Assert.Same(seen, GameController.Instance);
    }
}
