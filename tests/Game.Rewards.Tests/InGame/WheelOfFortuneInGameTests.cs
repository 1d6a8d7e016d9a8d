/*
 * Drives the wheel of fortune in the booted game, first as a player would and then through its
 * reward service. The first test follows one spin from the key press through the pending reward,
 * the prize's roll and its pickup to the offer of another spin. The second grants chosen prizes
 * directly, so each effect can be checked without depending on the draw. Both start from a save
 * that places the player in front of the wheel, and they read outcomes from the save record and
 * the live systems.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.FortuneWheel;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.InGame;

/// <summary>The wheel of fortune in the whole game, played with the keys: a spin, the prize off the road, and each kind of prize granted.</summary>
public sealed class WheelOfFortuneInGameTests : IDisposable
{
    /// <summary>
    /// Captured from construction, so the log check at the end of the spin test covers booting too.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    /// <summary>
    /// Runs before a test boots the game, so the wheel's sounds go to a recorder.
    /// </summary>
    public WheelOfFortuneInGameTests() => AudioSystem.SetBackend(new RecordingAudioBackend());

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>A save after the tutorial, standing 2.6 m before the wheel's face, looking at it.</summary>
    private RoadPlayer Boot(int seed = 20261227)
    {
        var site = WorldLayout.Default.Get(WorldSiteNames.WheelOfFortune);
        // The wheel faces its local +Z, so rotating that axis by the site's rotation gives the
        // direction out of the face.
        var front = Vector3.Transform(Vector3.UnitZ, site.Rotation);
        // For a site at Z 20 with yaw 0, the player stands at Z 22.6 and is turned to yaw 180,
        // looking back at the face.
        var at = site.Position + front * 2.6f;
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Location.PositionX = at.X;
        // The height is sampled under the player, not the wheel, as the ground may differ. The
        // extra half metre avoids starting inside it.
        document.Location.PositionY = WorldLayout.Default.Terrain.SampleHeight(at.X, at.Z) + 0.5f;
        document.Location.PositionZ = at.Z;
        document.Location.CharacterRotationY = site.YawDegrees + 180f;
        // A set seed is passed before booting; a test can give another one to Boot.
        var player = new RoadPlayer(_host) { Seed = seed };
        player.Boot(document);
        // The loading screen fades out over the first frames; the action button takes presses after it.
        player.Run(3f);
        return player;
    }

    /// <summary>
    /// Searches the scene on each use, and Single throws unless there is exactly one wheel.
    /// </summary>
    private static WheelOfFortune Wheel => EngineObject.FindObjectsOfType<WheelOfFortune>().Single();

    private static WheelOfFortuneSaveData Record => SaveSystem.Instance!.Data.WheelOfFortune;

    [Fact]
    public void E_at_the_wheel_spins_it_the_prize_rolls_out_onto_the_grass_off_the_road_and_E_takes_it()
    {
        var player = Boot();
        var wheel = Wheel;
        Assert.True(wheel.IsInitialized);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<WorldObjectsBehaviour.DeveloperSign>(),
            s => Vector3.Distance(s.transform.position, wheel.transform.position) < 3f);
        player.LookAt("at the face", wheel.RotatedPart!.position);
        player.ExpectOffer("the wheel can be spun", InteractionTypes.SpinWheel);
        Assert.Equal("Wheel of fortune", player.Player.Vision!.CurrentLookContext.CursorText);
        Assert.Equal(CursorIconTypes.Active, player.Player.Vision.CurrentLookContext.CursorIconType);

        player.Press(KeyCode.E);
        player.Run(0.2f);
        // The spin is counted and the reward marked pending within 0.2 s of the press, long before
        // the prize appears.
        Assert.Equal((1, WheelOfFortuneRewardState.PendingReward), (Record.Spins, Record.RewardState));
        // Waits on a condition with a 20 s limit, because the length of the spin isn't fixed here.
        // The wheel's state goes into the failure message.
        player.Until("the prize comes out", () => wheel.Collectable is not null, 20f, $"the wheel is {wheel.RuntimeState}");
        var prize = wheel.Collectable!;
        // The prize's body turning kinematic is the sign that it has stopped. Its position is read
        // after that, or it would be a point along the roll.
        player.Until("the prize settles", () => prize.Body!.isKinematic, 6f, "the prize still moves");
        var lying = new Vector2(prize.transform.position.X, prize.transform.position.Z);
        // A margin of 0 tests the resting point itself against the reserved ground.
        Assert.False(WorldLayout.Default.Terrain.IsReserved(lying, 0f), $"the prize at {lying} lies on a road");
        // The lower bound shows that the prize left the machine, the upper one that it stays
        // within easy reach.
        Assert.InRange(Vector2.Distance(lying, new Vector2(wheel.transform.position.X, wheel.transform.position.Z)), 0.5f, 5f);

        player.LookAt("at the prize", prize.transform.position);
        player.ExpectOffer("the prize can be taken", InteractionTypes.Take);
        Assert.Equal(prize.GetCursorText(), player.Player.Vision.CurrentLookContext.CursorText);
        var soft = SaveSystem.Instance!.Data.Resources.Get(CurrencyType.Soft);
        // The kind and the balance are read before the pickup, since taking the prize destroys it.
        var kind = prize.Prize!.RewardType;
        player.Press(KeyCode.E);
        player.Run(0.3f);
        Assert.False(EngineObject.Alive(prize));
        Assert.Equal(WheelOfFortuneRewardState.None, Record.RewardState);
        // The wallet is checked for just these two kinds. Other prizes give something else, and
        // which one was drawn is not assumed.
        if (kind == WheelOfFortunePrizeTypes.SoftCurrency || kind == WheelOfFortunePrizeTypes.RestoreAllAxes)
        {
            Assert.True(SaveSystem.Instance.Data.Resources.Get(CurrencyType.Soft) > soft, "the wallet grew (an axe prize pays its fallback: the axe is sharp)");
        }

        // The next spin asks for an advertisement.
        player.LookAt("at the face again", wheel.RotatedPart.position);
        player.ExpectOffer("the wheel can be spun again", InteractionTypes.SpinWheel);
        // The same interaction is offered, but the icon has changed from Active to Ad, which tells
        // the two spins apart.
        Assert.Equal(CursorIconTypes.Ad, player.Player.Vision.CurrentLookContext.CursorIconType);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Each_kind_of_prize_takes_effect_axes_restored_stamina_seconds_added_a_chainsaw_rental_started_and_in_hand()
    {
        Boot();
        var wheel = Wheel;
        var service = wheel.RewardService;
        Assert.NotNull(service.ToolsController);
        Assert.NotNull(service.ToolsInventoryService);
        // Looks a prize up by its identifier in the wheel's own list, so the grants use the
        // configured amounts.
        WheelOfFortunePrizeSO Prize(string id) => wheel.PrizesList!.TryGetPrizeById(id)!;

        var axe = service.ToolsController!.GetActiveAxe()!;
        // Wears the axe to 30% first, so the first grant has something to restore. The second
        // finds it full and pays the fallback currency, which the true flag in the result marks.
        axe.ConditionController!.SetCondition(axe.ConditionController.MaxCondition * 0.3f);
        Assert.Equal(WheelRewardGrantResult.Success(WheelOfFortunePrizeTypes.RestoreAllAxes, false), service.TryGrant(Prize("Prize_Axes_Restore")));
        Assert.True(axe.ConditionController.IsFull);
        var soft = SaveSystem.Instance!.Data.Resources.Get(CurrencyType.Soft);
        Assert.Equal(WheelRewardGrantResult.Success(WheelOfFortunePrizeTypes.RestoreAllAxes, true), service.TryGrant(Prize("Prize_Axes_Restore")));
        // The fallback is compared with the prize's configured amount, so retuning it doesn't
        // break the test.
        Assert.Equal(soft + Prize("Prize_Axes_Restore").FallbackSoftCurrencyAmount, SaveSystem.Instance.Data.Resources.Get(CurrencyType.Soft));

        var stamina = StaminaSystem.Instance!;
        var before = stamina.InfiniteStaminaRemainingSeconds;
        Assert.True(service.TryGrant(Prize("Prize_Stamina_60")).IsSuccess);
        // Added to the earlier value rather than compared with 60, so time already running is
        // kept. One decimal is compared.
        Assert.Equal(before + 60f, stamina.InfiniteStaminaRemainingSeconds, 1);

        Assert.True(service.TryGrant(Prize("Prize_Chainsaw")).IsSuccess);
        // The chainsaw isn't expected in hand at once; half a second of frames lets the switch
        // finish.
        _host.RunFor(0.5, RoadPlayer.Frame);
        Assert.Equal(ToolCategory.ChainSaw, service.ToolsController.ActiveToolCategory);
        Assert.True(service.ToolsInventoryService!.ChainsawRentalService!.IsRentalActive);
    }
}
