/*
 * Follows the world radio from locked to bought to switched, and the handing of the broadcast
 * between it and a driven pickup's speaker. Service and Radio build the two sides separately, and
 * the radio announces itself to the service, whose ActiveAudioSource shows who is heard. Look and
 * Offer turn the radio's materials and its current interaction into values that can be compared.
 * The driving tests set a pickup to repaired, then enter and leave it through its driver mode,
 * with bounded waits for control and for the end of the exit.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.PlayerControl;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Calderwynfield.Radio;
using Calderwynfield.Systems;
using Calderwynfield.Vehicles;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Radio;

/// <summary>The world radio on its site (bought, switched, saved) and the pickup's radio while it is driven.</summary>
public sealed class WorldRadioTests : SaveSystemFixture
{
    private const float Frame = 1f / 60f;

    private readonly SaveSystem _save;
    private readonly BuiltWorld _world;
    private readonly Material _a;
    private readonly Material _b;
    private readonly Material _c;
    /// <summary>
    /// Counts the raises of NotEnoughCurrency. xUnit creates the class anew for each test case, so
    /// it starts at 0.
    /// </summary>
    private int _notEnough;

    public WorldRadioTests()
    {
        GameServices.Init();
        _save = CreateSaveSystem();
        StartGameScene();
        _world = WorldBuilder.Build(WorldLayout.Default);
        var shader = Shader.Find(Shader.VertexLitName)!;
        // The names are what Look compares, so they must differ from one another and from
        // "locked".
        _a = new Material(shader) { name = "a" };
        _b = new Material(shader) { name = "b" };
        _c = new Material(shader) { name = "c" };
        WorldRadioInteractable.NotEnoughCurrency.OnRaised += () => _notEnough++;
    }

    private RadioBroadcastService Service()
    {
        var service = RadioBuilder.BuildService(null);
        // Replaces the built service's config with a silent clip of 20,000 samples at 200 Hz,
        // which is 100 s.
        service.Config = new RadioBroadcastConfig { BroadcastClip = AudioClip.Create("track", 20000, 1, 200) };
        return service;
    }

    /// <summary>A radio whose body has three material slots, with its speaker on a child.</summary>
    private WorldRadioInteractable Radio()
    {
        var go = new GameObject("Radio");
        // Inactive until the materials, the speaker and the locked material are in place, so the
        // radio wakes up with a, b and c as the look it has to restore after the purchase.
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterials = [_a, _b, _c];
        // The source is not passed to ConfigureRadio; the radio has to find it on this child for
        // PlaybackSource to be set.
        var speaker = new GameObject("Speaker");
        speaker.transform.SetParent(go.transform, false);
        speaker.AddComponent<AudioSource>();
        var radio = go.AddComponent<WorldRadioInteractable>();
        radio.ConfigureRadio(null, null, new Material(Shader.Find(Shader.VertexLitName)!) { name = "locked" });
        go.SetActive(true);
        Host.Step(Frame);
        return radio;
    }

    /// <summary>
    /// Lists material names in slot order, so a wrong order or a slot left unchanged shows up as
    /// well.
    /// </summary>
    private static string[] Look(WorldRadioInteractable radio) => [.. radio.BodyRenderer!.sharedMaterials.Select(m => m!.name)];

    /// <summary>
    /// Fails if the radio offers nothing. The price is null when the offered interaction has none,
    /// which tells a free switch from the purchase.
    /// </summary>
    private static (InteractionTypes Type, int? Price) Offer(WorldRadioInteractable radio)
    {
        Assert.True(radio.TryGetInteractionType(out var type));
        return (type, radio.TryGetInteractionPrice(type, out var price) ? price!.Amount : null);
    }

    [Fact]
    public void A_new_game_shows_the_locked_radio_offering_open_for_1000_and_plays_nothing()
    {
        var service = Service();
        var radio = Radio();
        Assert.Equal(InteractableTypes.Radio, radio.Type);
        Assert.Equal("Радио", radio.GetCursorText());
        // The locked material must fill all three slots of the body, not just the first.
        Assert.Equal(["locked", "locked", "locked"], Look(radio));
        Assert.Equal((InteractionTypes.Open, 1000), Offer(radio));
        Assert.True(radio.AllowInteractionWithStackedCarryables && radio.ShouldRefreshLookContext);
        // The service knows the radio although it is locked, but it has no active source until the
        // radio is bought.
        Assert.Same(radio, service.WorldRadio);
        Assert.Null(service.ActiveAudioSource);
        Assert.False(radio.TryHandleInteraction(InteractionTypes.Switch));
    }

    [Fact]
    public void The_map_has_its_radio_on_its_site_on_the_interactable_layer_in_the_locked_look()
    {
        var radio = RadioBuilder.BuildWorldRadio(_world);
        Host.Step(Frame);
        // The position comes from the layout instead of being written out, so the test holds when
        // the site is moved.
        Assert.Equal(_world.Layout.Get(WorldSiteNames.WorldRadio).Position, radio.transform.position);
        Assert.Equal(GameLayers.Interactable, radio.gameObject.layer);
        Assert.Same(radio.InteractionCollider, radio.GetComponent<BoxCollider>());
        Assert.NotNull(radio.PlaybackSource);
        // One name, since this body has a single material slot, unlike the one made by Radio.
        Assert.Equal(["World radio locked"], Look(radio));
    }

    [Fact]
    public void Buying_turns_the_radio_on_at_once_records_and_saves_it_and_switching_toggles_and_saves()
    {
        var service = Service();
        var radio = Radio();
        _save.Data.Resources.Add(CurrencyType.Soft, 1200);
        // Emptied so that a save found below must come from the purchase and not from the setup.
        Saves.Clear();

        Assert.True(radio.TryHandleInteraction(InteractionTypes.Open));
        // 1200 less the price of 1000.
        Assert.Equal(200, _save.Data.Resources.Get(CurrencyType.Soft));
        Assert.True(radio.IsUnlocked && radio.IsTurnedOn);
        Assert.Equal((true, true), (_save.Data.WorldRadio.IsUnlocked, _save.Data.WorldRadio.IsTurnedOn));
        Assert.Equal(["a", "b", "c"], Look(radio));
        Assert.Same(radio.PlaybackSource, service.ActiveAudioSource);
        Assert.True(radio.PlaybackSource!.isPlaying);
        // The test lets 0.3 s pass before it looks for the written save.
        Host.RunFor(0.3, Frame);
        Assert.NotEmpty(Saves);

        // A second buy does nothing; the bought radio offers Switch without a price.
        radio.TryUnlock();
        Assert.Equal(200, _save.Data.Resources.Get(CurrencyType.Soft));
        Assert.Equal((InteractionTypes.Switch, (int?)null), Offer(radio));
        Assert.False(radio.TryHandleInteraction(InteractionTypes.Open));

        Saves.Clear();
        Assert.True(radio.TryHandleInteraction(InteractionTypes.Switch));
        Assert.False(radio.IsTurnedOn || _save.Data.WorldRadio.IsTurnedOn);
        Assert.False(radio.PlaybackSource.isPlaying);
        // The look depends on the purchase and not on the power, so a switched-off radio keeps its
        // own materials.
        Assert.Equal(["a", "b", "c"], Look(radio));
        Host.RunFor(0.3, Frame);
        Assert.NotEmpty(Saves);
        // Read from the stored save, which shows that the change got past the data in memory.
        Assert.False(Stored().WorldRadio.IsTurnedOn);
        Assert.True(Stored().WorldRadio.IsUnlocked);
    }

    [Fact]
    public void Short_of_money_the_radio_stays_locked_and_the_shop_is_told_each_time()
    {
        Service();
        var radio = Radio();
        // One short of the price of 1000, the closest amount that must still be refused.
        _save.Data.Resources.Add(CurrencyType.Soft, 999);
        radio.TryHandleInteraction(InteractionTypes.Open);
        radio.TryHandleInteraction(InteractionTypes.Open);
        // Two tries, two raises: the refusal is reported again and not just the first time.
        // Nothing is taken from the balance.
        Assert.Equal(2, _notEnough);
        Assert.False(radio.IsUnlocked || _save.Data.WorldRadio.IsUnlocked);
        Assert.Equal(999, _save.Data.Resources.Get(CurrencyType.Soft));
    }

    /// <summary>
    /// In the first row the record says on but not bought, and the radio must come up locked and
    /// off. Power counts only together with the purchase.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, true, true)]
    public void A_loaded_record_decides_the_look_and_the_sound(bool unlocked, bool turnedOn, bool expectUnlocked, bool expectOn)
    {
        var service = Service();
        var radio = Radio();
        var document = new SaveData();
        document.WorldRadio.IsUnlocked = unlocked;
        document.WorldRadio.IsTurnedOn = turnedOn;
        // The live data and the document share one record, so the radio reads the same values
        // whichever of them it is loaded from.
        _save.Data.WorldRadio = document.WorldRadio;
        radio.gameObject.SetActive(false);
        radio.gameObject.SetActive(true);
        radio.LoadFromSave(document);
        radio.ApplyVisualState();
        // Called by hand so the service looks at the state just loaded before its active source is
        // checked.
        service.HandleWorldRadioStateChanged(radio);
        Assert.Equal((expectUnlocked, expectOn), (radio.IsUnlocked, radio.IsTurnedOn));
        Assert.Equal(expectUnlocked ? "a" : "locked", Look(radio)[0]);
        Assert.Equal(expectOn, service.ActiveAudioSource is not null);
    }

    [Fact]
    public void A_radio_without_speaker_or_locked_material_warns_once_each_and_still_announces_itself()
    {
        var service = Service();
        // Has neither a source nor a call to ConfigureRadio, so both the speaker and the locked
        // material are missing.
        var go = new GameObject("Bare radio");
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterials = [_a];
        var radio = go.AddComponent<WorldRadioInteractable>();
        go.SetActive(true);
        Host.Step(Frame);
        // Bringing the service back and applying the look again are new occasions for the two
        // warnings; Assert.Single fails if either is repeated.
        service.gameObject.SetActive(false);
        service.gameObject.SetActive(true);
        radio.ApplyVisualState();
        Assert.Same(radio, service.WorldRadio);
        Assert.Single(Host.Log, l => l.Message.Contains("[WorldRadioInteractable] AudioSource стационарного радио не назначен."));
        Assert.Single(Host.Log, l => l.Message.Contains("[WorldRadioInteractable] Не назначен материал закрытого состояния радио."));
    }

    [Fact]
    public void The_pickup_radio_plays_from_the_moment_of_control_to_the_end_of_the_exit_and_hands_back_to_the_world_radio()
    {
        // Both rigs are built only for the objects they put into the scene, hence the discards.
        _ = new CarryRig(Host, withStack: false);
        _ = new PlayerRig(new Vector3(-4f, 0f, 0f));
        var service = Service();
        var radio = Radio();
        // Exactly the price, so the purchase goes through and the world radio is playing before
        // the drive.
        _save.Data.Resources.Add(CurrencyType.Soft, 1000);
        radio.TryUnlock();
        var pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        // The repaired state and its presentation are both set directly, before the frame that
        // precedes entering.
        pickup.Repair!.LoadRepairState(8, true);
        pickup.Presentation!.ApplyRepairState(true);
        Host.Step(Frame);
        var mode = pickup.DriverMode!;
        var speaker = pickup.GetComponentInChildren<VehicleRadioPlayer>()!.AudioSource!;
        // Half a second is 30 frames, which leaves a gap between entering and control. During it
        // the world radio must still be the one heard.
        mode.CameraTransitionDuration = 0.5f;

        Assert.True(mode.TryEnterVehicle());
        Host.Step(Frame);
        Assert.False(mode.IsControlGranted);
        Assert.Same(radio.PlaybackSource, service.ActiveAudioSource);
        Assert.True(Host.RunUntil(() => mode.IsControlGranted, 120, Frame));
        Assert.Same(speaker, service.ActiveAudioSource);
        Assert.True(speaker.isPlaying && !radio.PlaybackSource!.isPlaying);

        Assert.True(mode.TryExitVehicle());
        Host.Step(Frame);
        // Asking to exit does not stop the vehicle's speaker; it stays active until the exit has
        // finished.
        Assert.Same(speaker, service.ActiveAudioSource);
        Assert.True(Host.RunUntil(() => VehicleDriverMode.CurrentActiveMode is null, 120, Frame));
        // One more frame after the mode is cleared, then the world radio must have the broadcast
        // back.
        Host.Step(Frame);
        Assert.Same(radio.PlaybackSource, service.ActiveAudioSource);
        Assert.False(speaker.isPlaying);
    }

    [Fact]
    public void A_radio_added_while_driving_is_on_at_once_one_without_speaker_warns_once_and_a_returning_service_hears_it_again()
    {
        _ = new CarryRig(Host, withStack: false);
        _ = new PlayerRig(new Vector3(-4f, 0f, 0f));
        var service = Service();
        var pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        pickup.Repair!.LoadRepairState(8, true);
        pickup.Presentation!.ApplyRepairState(true);
        Host.Step(Frame);
        var mode = pickup.DriverMode!;
        var mute = new GameObject("Radio without speaker");
        mute.SetActive(false);
        var silent = mute.AddComponent<VehicleRadioPlayer>();
        // Bound to the same driver mode as the pickup's own radio, but without a speaker.
        silent.Configure(mode, null);
        mute.SetActive(true);

        mode.CameraTransitionDuration = 0f;
        // Two complete drives give the silent radio two occasions to warn, and the log must hold
        // one warning.
        for (var drive = 0; drive < 2; drive++)
        {
            Assert.True(mode.TryEnterVehicle());
            Assert.True(Host.RunUntil(() => mode.IsControlGranted, 120, Frame));
            Assert.True(mode.TryExitVehicle());
            Assert.True(Host.RunUntil(() => VehicleDriverMode.CurrentActiveMode is null, 120, Frame));
        }

        Assert.False(silent.IsVehicleRadioActive);
        Assert.Single(Host.Log, l => l.Message.Contains("[VehicleRadioPlayer] AudioSource автомобильного радио не назначен."));

        // Control already granted when the radio comes on, as after a restored drive.
        Assert.True(mode.TryEnterVehicle());
        Assert.True(Host.RunUntil(() => mode.IsControlGranted, 120, Frame));
        var late = new GameObject("Late radio");
        late.SetActive(false);
        var speaker = late.AddComponent<AudioSource>();
        var radio = late.AddComponent<VehicleRadioPlayer>();
        // Configured while still inactive. Control was granted earlier, so no new grant will come
        // and the radio has to read the present state as it is switched on.
        radio.Configure(mode, speaker);
        late.SetActive(true);
        Assert.True(radio.IsVehicleRadioActive);
        Assert.True(speaker.isPlaying);

        // Taking the service away silences the speaker while the drive goes on. When it returns,
        // the vehicle radio must enter again by itself, with no new drive and no frame stepped.
        service.gameObject.SetActive(false);
        Assert.False(speaker.isPlaying);
        service.gameObject.SetActive(true);
        Assert.True(speaker.isPlaying);
    }
}
