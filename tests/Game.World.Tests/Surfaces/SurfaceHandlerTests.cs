/*
 * Walks a feet sensor between boxes and checks which step sounds and bush changes it announces.
 * Box lays the surfaces, Feet builds the sensor, and MoveTo shifts it and lets physics run, so
 * triggers report what it enters and leaves. The constructor records both static events in lists
 * that the tests compare in order. ActivatedFeet waits out the sensor's first second and empties
 * the lists; tests that look at the start itself use Feet.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Game.Tests.Surfaces;

/// <summary>
/// The feet sensor on real triggers: a kinematic sphere walked between static boxes that carry surfaces. Every
/// announcement is recorded as the kind its clips belong to.
/// </summary>
public sealed class SurfaceHandlerTests : SaveSystemFixture
{
    private readonly List<string> _surfaces = new();
    private readonly List<bool> _bushes = new();

    public SurfaceHandlerTests()
    {
        SurfaceHandler.OnChangeSurface += clips => _surfaces.Add(KindOf(clips));
        SurfaceHandler.OnChangeBushes += _bushes.Add;
    }

    /// <summary>
    /// The checks at 0.9 s and 1.1 s stand on either side of the one-second delay. The default
    /// ground comes first, and the wood follows once the collider is on and touches the box.
    /// </summary>
    [Fact]
    public void It_stays_off_for_a_second_then_announces_the_default_ground_and_what_it_stands_in()
    {
        StartGameScene();
        Box(SurfaceType.Wood, new Vector3(0f, 0f, 0f), new Vector3(10f, 1f, 10f));
        var feet = Feet(new Vector3(0f, 0.2f, 0f));
        Host.RunFor(0.9);
        Assert.Empty(_surfaces);
        Assert.False(feet.IsActivated);
        Assert.False(feet.FeetCollider!.enabled);

        Host.RunFor(0.2);
        Assert.True(feet.IsActivated);
        Assert.True(feet.FeetCollider.enabled);
        Assert.Equal(["ground", "wood"], _surfaces);
        Assert.Equal(SurfaceType.Wood, feet.CurrentSurface!.Type);
        Host.RunFor(0.5);
        Assert.Equal(2, _surfaces.Count); // staying on the wood announces nothing more
    }

    /// <summary>
    /// StartGameScene is left out on purpose: without it neither the activation nor leaving the
    /// sand announces a ground.
    /// </summary>
    [Fact]
    public void Outside_the_game_scene_there_is_no_default_ground()
    {
        var feet = Feet(new Vector3(0f, 0.2f, 0f));
        Host.RunFor(1.2);
        Assert.True(feet.IsActivated);
        Assert.Empty(_surfaces);

        Box(SurfaceType.Sand, new Vector3(3f, 0f, 0f), new Vector3(2f, 1f, 2f));
        MoveTo(feet, new Vector3(3f, 0.2f, 0f));
        MoveTo(feet, new Vector3(0f, 0.2f, 0f));
        Assert.Equal(["sand"], _surfaces); // leaving the last surface falls back to nothing
    }

    /// <summary>
    /// The wood reaches from -10 to 10 on x and the bush from 3 to 5, so at 4 the feet stand in
    /// both and the newer one is heard. Stepping out of the bush announces the wood again, though
    /// the feet never left it.
    /// </summary>
    [Fact]
    public void A_bush_on_wood_announces_itself_and_leaving_it_brings_the_wood_back()
    {
        StartGameScene();
        Box(SurfaceType.Wood, new Vector3(0f, 0f, 0f), new Vector3(20f, 1f, 20f));
        Box(SurfaceType.Bushes, new Vector3(4f, 0.5f, 0f), new Vector3(2f, 2f, 2f));
        var feet = ActivatedFeet(new Vector3(0f, 0.2f, 0f));

        MoveTo(feet, new Vector3(4f, 0.2f, 0f));
        Assert.Equal(["bushes"], _surfaces);
        Assert.Equal([true], _bushes);

        MoveTo(feet, new Vector3(0f, 0.2f, 0f));
        Assert.Equal(["bushes", "wood"], _surfaces);
        Assert.Equal([true, false], _bushes);

        MoveTo(feet, new Vector3(30f, 0.2f, 0f));
        Assert.Equal(["bushes", "wood", "ground"], _surfaces); // off every surface: the game scene's ground
        Assert.Null(feet.CurrentSurface);
    }

    /// <summary>
    /// The bushes cover 2 to 4 and 3 to 5 on x. At 3.5 the feet touch both; at 2.4 the sphere of
    /// radius 0.3 ends at 2.7 and touches only the first, so the feet are still in bushes.
    /// </summary>
    [Fact]
    public void Overlapping_bushes_report_leaving_only_when_the_last_is_left()
    {
        StartGameScene();
        Box(SurfaceType.Bushes, new Vector3(3f, 0.5f, 0f), new Vector3(2f, 2f, 2f));
        Box(SurfaceType.Bushes, new Vector3(4f, 0.5f, 0f), new Vector3(2f, 2f, 2f));
        var feet = ActivatedFeet(new Vector3(-5f, 0.2f, 0f));

        MoveTo(feet, new Vector3(3.5f, 0.2f, 0f));
        Assert.Equal(2, feet.ActiveSurfaces.Count);
        MoveTo(feet, new Vector3(2.4f, 0.2f, 0f));
        Assert.Single(feet.ActiveSurfaces);
        Assert.DoesNotContain(false, _bushes);

        MoveTo(feet, new Vector3(-5f, 0.2f, 0f));
        Assert.Single(_bushes, false);
        Assert.Equal("ground", _surfaces[^1]);
    }

    /// <summary>
    /// The current surface does change to metal, but with no clips for it nothing is announced, and
    /// listeners stay with the set they had.
    /// </summary>
    [Fact]
    public void A_kind_without_clips_keeps_the_previous_ones()
    {
        StartGameScene();
        Box(SurfaceType.Metal, new Vector3(3f, 0f, 0f), new Vector3(2f, 1f, 2f));
        var feet = Feet(new Vector3(0f, 0.2f, 0f));
        // Replaced before the wait, so the sensor activates with the shortened list.
        feet.StepSounds = SurfaceHandler.GeneratedStepSounds().Where(s => s.Type != SurfaceType.Metal).ToList();
        Host.RunFor(1.2);
        _surfaces.Clear();

        MoveTo(feet, new Vector3(3f, 0.2f, 0f));
        Assert.Empty(_surfaces);
        Assert.Equal(SurfaceType.Metal, feet.CurrentSurface!.Type);
    }

    /// <summary>
    /// The feet stay inside one collider throughout, so no trigger is entered or left. The sensor
    /// has to ask the surface again as it moves and announce only when the kind differs: 3 is still
    /// ground and stays silent, 7 is dirt, 12 is sand and 2 is ground again.
    /// </summary>
    [Fact]
    public void A_mapped_surface_follows_the_kind_of_ground_under_the_feet()
    {
        StartGameScene();
        var field = Box(SurfaceType.Ground, Vector3.Zero, new Vector3(40f, 1f, 40f), mapped: true);
        ((MappedSurface)field).Lookup = (x, _) => x < 5f ? SurfaceType.Ground : x < 10f ? SurfaceType.Dirt : SurfaceType.Sand;
        var feet = ActivatedFeet(new Vector3(0f, 0.2f, 0f));

        MoveTo(feet, new Vector3(3f, 0.2f, 0f));
        Assert.Empty(_surfaces);
        MoveTo(feet, new Vector3(7f, 0.2f, 0f));
        MoveTo(feet, new Vector3(12f, 0.2f, 0f));
        MoveTo(feet, new Vector3(2f, 0.2f, 0f));
        Assert.Equal(["dirt", "sand", "ground"], _surfaces);
        Assert.Empty(_bushes);
    }

    /// <summary>
    /// Starting the scene a second time loads the save while the feet already stand in two
    /// surfaces. The load only raises a flag; the rescan runs on the next frame.
    /// </summary>
    [Fact]
    public void A_save_load_rescans_one_frame_later_and_disabling_forgets_everything()
    {
        CreateSaveSystem();
        var controller = StartGameScene();
        Box(SurfaceType.Wood, Vector3.Zero, new Vector3(10f, 1f, 10f));
        Box(SurfaceType.Bushes, new Vector3(0f, 0.5f, 0f), new Vector3(2f, 2f, 2f));
        var feet = ActivatedFeet(new Vector3(0f, 0.2f, 0f));
        Assert.Equal(2, feet.ActiveSurfaces.Count);

        // The first controller is destroyed and a frame passes before another scene start, so the
        // two do not overlap.
        EngineObject.Destroy(controller.gameObject);
        Host.Step();
        _surfaces.Clear();
        StartGameScene(); // the scene start loads the save
        Assert.True(feet.RequiresPostLoadResync);
        Assert.Empty(_surfaces);
        Assert.Empty(_bushes);

        Host.Step();
        Assert.False(feet.RequiresPostLoadResync);
        // The rescan first forgets the bush and then finds it again, which gives false and then
        // true.
        Assert.Equal([false, true], _bushes);
        Assert.Equal("ground", _surfaces[0]); // the refresh applies the default ground, then the scan finds both
        // The order in which the scan finds the two boxes is not fixed, so the names are sorted
        // before comparing.
        Assert.Equal(["bushes", "wood"], _surfaces.Skip(1).Order(StringComparer.Ordinal));
        Assert.Equal(2, feet.ActiveSurfaces.Count);

        _surfaces.Clear();
        _bushes.Clear();
        // Disabling clears the state silently: not even leaving the bush is announced.
        feet.enabled = false;
        Assert.False(feet.IsActivated);
        Assert.Empty(feet.ActiveSurfaces);
        Assert.Null(feet.CurrentSurface);
        Host.RunFor(0.3);
        Assert.Empty(_surfaces);
        Assert.Empty(_bushes);
    }

    /// <summary>
    /// Only the first clip is looked at, and the middle part of its name is the kind. An empty
    /// array would throw here.
    /// </summary>
    private static string KindOf(AudioClip[] clips)
    {
        var name = clips[0].name; // "footstep_wood_1"
        return name.Split('_')[1];
    }

    /// <summary>
    /// The box has no Rigidbody and stays where it is put. With mapped set it carries a
    /// MappedSurface, which the caller casts back to in order to set its Lookup.
    /// </summary>
    private Surface Box(SurfaceType type, Vector3 centre, Vector3 size, bool mapped = false)
    {
        var go = new GameObject($"{type} box");
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
        Surface surface = mapped ? go.AddComponent<MappedSurface>() : go.AddComponent<Surface>();
        surface.Type = type;
        return surface;
    }

    /// <summary>
    /// Kinematic and without gravity, the feet stay where a test puts them. The collider starts
    /// disabled because switching it on is part of the activation under test.
    /// </summary>
    private SurfaceHandler Feet(Vector3 position)
    {
        var go = new GameObject("Feet");
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = 0.3f;
        sphere.isTrigger = true;
        sphere.enabled = false;
        var handler = go.AddComponent<SurfaceHandler>();
        handler.FeetCollider = sphere;
        return handler;
    }

    /// <summary>
    /// 1.2 s passes the one-second delay. Emptying the lists afterwards removes the default ground
    /// and whatever the feet started in, so a test sees only its own moves.
    /// </summary>
    private SurfaceHandler ActivatedFeet(Vector3 position)
    {
        var feet = Feet(position);
        Host.RunFor(1.2);
        Assert.True(feet.IsActivated);
        _surfaces.Clear();
        _bushes.Clear();
        return feet;
    }

    /// <summary>
    /// Jumps straight to the position without touching what lies between, so going from 12 to 2
    /// over mapped ground never reports dirt. The 0.1 s gives physics the steps it needs to raise
    /// the triggers.
    /// </summary>
    private void MoveTo(SurfaceHandler feet, Vector3 position)
    {
        feet.transform.position = position;
        Host.RunFor(0.1);
    }
}
