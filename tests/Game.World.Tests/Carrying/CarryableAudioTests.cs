/*
 * Checks when a carried item makes a sound, mostly by offering impacts to its audio controller
 * directly and reading the debug lines it logs. A helper spawns a log in the air, turns on its
 * debug lines, drops it and switches gravity off, so that real contacts do not disturb the timing.
 * The tests then step the rig past the grace period or the cooldown to single out one reason for
 * silence at a time. The last test leaves gravity on and lets the physics contact trigger the
 * sound.
 */
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Carrying;

/// <summary>The sounds of a carried item: pickup, throw and the filtered impacts.</summary>
public sealed class CarryableAudioTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private (Carryable Item, CarryableAudioController Audio, Collider Ground, Collider Player) Thrown(CarryRig rig)
    {
        var item = rig.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(0f, 3f, 0f));
        var audio = item.AudioController!;
        // Set before the drop, because the throw sound's line is looked for as well.
        audio.DebugLogs = true;
        var ground = EngineObject.FindObjectsOfType<BoxCollider>().Single(c => c.name == "Ground");
        var player = new GameObject("PlayerBody") { layer = GameLayers.Player }.AddComponent<BoxCollider>();
        // Even a drop without speed counts as a throw: it plays the throw sound and starts the
        // grace period.
        item.OnDropped(Vector3.Zero, Vector3.Zero);
        item.Rigidbody!.useGravity = false; // hangs in the air: only the impacts the test makes
        return (item, audio, ground, player);
    }

    /// <summary>
    /// Matches the text anywhere in a message and searches the whole log since the host started, so
    /// counts add up over a test.
    /// </summary>
    private List<string> Lines(string start) => _host.Log.Select(l => l.Message).Where(m => m.Contains(start, StringComparison.Ordinal)).ToList();

    [Fact]
    public void No_impact_sounds_in_the_first_012_s_after_a_throw_then_at_most_one_per_015_s()
    {
        var rig = new CarryRig(_host, withStack: false);
        var (_, audio, ground, _) = Thrown(rig);
        Assert.Single(Lines("Throw sound played. Clip=carry_throw"));

        Assert.False(audio.TryPlayImpactSound(ground, 5f));
        Assert.Single(Lines("Impact ignored by grace period. Other=Ground"));
        rig.RunFor(0.1f);
        Assert.False(audio.TryPlayImpactSound(ground, 5f));
        // 0.1 s was still inside the grace period of 0.12 s; another 0.03 s makes 0.13 s and lets
        // the impact through.
        rig.RunFor(0.03f);
        Assert.True(audio.TryPlayImpactSound(ground, 5f));

        // Starts at one for the impact just played, which also started the cooldown.
        var played = 1;
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            played += audio.TryPlayImpactSound(ground, 5f) ? 1 : 0;
        }

        // 0.15 s is nine frames, so 60 steps allow six more sounds, seven with the first; the
        // range leaves one either way.
        Assert.InRange(played, 6, 8); // one second: about one in every 0.15 s
        Assert.NotEmpty(Lines("Impact ignored by cooldown. Other=Ground"));
    }

    /// <summary>
    /// 1.2 itself sounds, so the threshold is inclusive.
    /// </summary>
    public static TheoryData<float, bool> Speeds => new() { { 1.1f, false }, { 1.2f, true }, { 5f, true } };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void An_impact_below_12_is_silent_and_at_5_the_volume_is_half_the_random_factor(float speed, bool sounds)
    {
        var rig = new CarryRig(_host, withStack: false);
        var (_, audio, ground, _) = Thrown(rig);
        // Outlasts the grace period, so only the speed can silence the impact.
        rig.RunFor(0.2f);

        Assert.Equal(sounds, audio.TryPlayImpactSound(ground, speed));
        if (!sounds)
        {
            Assert.Single(Lines(string.Create(CultureInfo.InvariantCulture, $"Impact ignored by low velocity. Velocity={speed:0.00}")));
            return;
        }

        var line = Lines("Impact sound played.").Single();
        var volume = float.Parse(line[(line.IndexOf("Volume=", StringComparison.Ordinal) + 7)..].Split(',')[0], CultureInfo.InvariantCulture);
        // The volume is a tenth of the speed times a factor from 0.95 to 1.05. At speed 5 that is
        // 0.475 to 0.525, widened by 0.006 at each end.
        Assert.InRange(volume, 0.95f * speed / 10f - 0.006f, 1.05f * speed / 10f + 0.006f);
        Assert.Matches("Clip=carry_impact_log_[123]", line);
    }

    [Fact]
    public void The_player_layer_never_sounds_and_a_resting_or_carried_item_makes_no_impact_sound()
    {
        var rig = new CarryRig(_host);
        var (item, audio, ground, player) = Thrown(rig);
        rig.RunFor(0.2f);
        // The hits are 0.2 s apart, longer than the cooldown, so each refusal has to come from the
        // player's layer.
        for (var i = 0; i < 5; i++)
        {
            Assert.False(audio.TryPlayImpactSound(player, 9f));
            rig.RunFor(0.2f);
        }

        Assert.Equal(5, Lines("Impact ignored because collided with player. Other=PlayerBody").Count);

        item.DisableWorldPhysics();
        Assert.False(audio.TryPlayImpactSound(ground, 9f));
        item.Rigidbody!.useGravity = true;
        // World physics is switched back on before the item goes to the stack, so the second
        // refusal tests the carried state and not the resting one.
        item.ForceEnableWorldPhysics();
        rig.Stack!.TryAdd(item);
        Assert.False(audio.TryPlayImpactSound(ground, 9f));
        Assert.Empty(Lines("Impact sound played."));
        Assert.Single(Lines("Pickup sound played. Clip=carry_pickup_"));
    }

    [Fact]
    public void An_item_without_an_audio_configuration_plays_the_throw_sound_only()
    {
        var rig = new CarryRig(_host, withStack: false);
        var item = rig.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(0f, 3f, 0f));
        // The replacement configuration sets only the template id and is in place before the drop,
        // so no sounds are configured for what follows.
        item.Config = AssetDatabase.Create<CarryableConfig>("silent", c => c.TemplateId = CarryableId.Log_Pine_Middle_Raw);
        item.AudioController!.DebugLogs = true;
        item.OnDropped(Vector3.Zero, Vector3.Zero);
        item.Rigidbody!.useGravity = false;
        rig.RunFor(0.5f);
        Assert.False(item.AudioController.TryPlayImpactSound(EngineObject.FindObjectsOfType<BoxCollider>().First(), 8f));
        item.StartPickupToContainer("x", 0, new GameObject("Slot").transform, Vector3.Zero);

        Assert.Single(Lines("Throw sound played."));
        Assert.Empty(Lines("Pickup sound played."));
        // Matches played and ignored impacts alike: without a configuration not even a reason for
        // the silence is logged.
        Assert.Empty(Lines("Impact"));
    }

    [Fact]
    public void A_log_falling_on_the_ground_knocks_through_the_physics_contact()
    {
        var rig = new CarryRig(_host, withStack: false);
        var item = rig.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(0f, 3f, 0f));
        item.AudioController!.DebugLogs = true;
        // Thrown downwards from a height of 3 at speed 2 with gravity on, the log lands well after
        // the grace period and within the 1.5 s.
        item.OnDropped(new Vector3(0f, -2f, 0f), Vector3.Zero);
        rig.RunFor(1.5f);
        Assert.NotEmpty(Lines("Impact sound played. Clip=carry_impact_log_"));
    }
}
