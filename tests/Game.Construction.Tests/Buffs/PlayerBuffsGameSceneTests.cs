/*
 * Compares two boots of the game that differ only in their saved buffs. The first run measures the
 * plain walk, truck reward and stamina cost; after a restart on a new host the second run loads
 * three buffs and must show each number changed by its percentage. Booting writes the save file
 * first, because the run reads its buffs from there. Finally an empty load must take the walking
 * speed back to its default.
 */
using System.Numerics;
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.World;
using BuffType = Calderwynfield.Buffs.HouseConstructionBuffType;

namespace Calderwynfield.Game.Tests.Construction.Buffs;

/// <summary>The buffs in the booted game: saved buffs make the player walk faster, the truck pay more and actions cost less stamina.</summary>
public sealed class PlayerBuffsGameSceneTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart replaces the host in the middle of the test.
    /// </summary>
    private HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private ScriptedInputBackend _input = null!;

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private GameRun Boot(params PlayerBuffSaveData[] buffs)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.PlayerBuffs.Buffs.AddRange(buffs);
        // The document has to be on disk before the run starts; buffs written later would not be
        // part of this boot's load.
        SaveFileStore.Save(SaveSystem.FileName, document);
        _input = ScriptedInputBackend.Install();
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(StaminaFeature), typeof(PlayerBuffsFeature), typeof(PlayerFeature), typeof(TimberTruckFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1f);
        return run;
    }

    /// <summary>
    /// The value format is left at its default, which the service treats as a percent. The type in
    /// the id keeps the three buffs apart.
    /// </summary>
    private static PlayerBuffSaveData Buff(BuffType type, float percent) =>
        new() { BuffId = "HouseConstruction_test_" + type, BuffType = type, Value = percent, SourceType = "HouseConstruction", SourceId = "test" };

    /// <summary>How far the player walks on W in 1.5 s from the spawn, after 0.5 s to get going.</summary>
    private float WalkDistance(GameRun run)
    {
        var player = PlayerManager.Instance!;
        var spawn = WorldLayout.Default.Get(WorldSiteNames.PlayerSpawn);
        // The player is set down 0.3 m above the spawn and given a second to land before walking
        // starts.
        player.PlaceCharacter(spawn.Position + new Vector3(0f, 0.3f, 0f), spawn.Rotation);
        run.RunFor(1f);
        _input.KeyDown(KeyCode.W);
        run.RunFor(0.5f);
        // Measuring starts only after the half second of acceleration, and the result ignores
        // height, so slopes count by their horizontal part.
        var from = player.CharacterPosition;
        run.RunFor(1.5f);
        var to = player.CharacterPosition;
        _input.KeyUp(KeyCode.W);
        return Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
    }

    private void Restart()
    {
        _host.Dispose();
        _host = new HeadlessHost().CaptureLog();
        // Points the new host back at the same temporary folder, where the next boot overwrites
        // the save.
        _folder.Use();
    }

    [Fact]
    public void Saved_buffs_speed_the_walk_raise_the_truck_reward_and_cut_stamina_costs()
    {
        var plainRun = Boot();
        var plainWalk = WalkDistance(plainRun);
        var log = ConstructionRig.Item(CarryableId.Log_Pine_Middle_Raw);
        var truck = EngineObject.FindObjectsOfType<TimberTruckContainer>().First();
        var plainReward = truck.CalculateReward(log);
        var stamina = StaminaSystem.Instance!;
        var before = stamina.CurrentStamina;
        Assert.True(stamina.TryConsume(StaminaAction.AxeHit));
        // The cost is read as the drop in stamina, so the comparison below needs no fixed number.
        var plainCost = before - stamina.CurrentStamina;
        Restart();

        var run = Boot(Buff(BuffType.MovementSpeed, 10f), Buff(BuffType.TimberTruckSellPrice, 10f), Buff(BuffType.StaminaCostReduction, 50f));
        var service = PlayerBuffsService.Instance!;
        Assert.Same(PlayerBuffsFeature.ConfigFile.Asset, service.Config);
        Assert.Equal(3, service.Buffs.Count);
        var character = PlayerManager.Instance!.Character!;
        Assert.Equal(PlayerFactory.ControlSettingsFile.Asset.DefaultMoveSpeed * 1.1f, character.maxWalkSpeed, 4);
        // The walked distance is compared to one decimal only, as a coarse check; the exact factor
        // is checked on the speed above.
        Assert.Equal(1.1f, WalkDistance(run) / plainWalk, 1);

        // The item and truck from the first run belong to the disposed host, so both are obtained
        // again.
        log = ConstructionRig.Item(CarryableId.Log_Pine_Middle_Raw);
        truck = EngineObject.FindObjectsOfType<TimberTruckContainer>().First();
        // The reward is rounded half to even after the bonus: a plain reward of 15 would become
        // 16.5 and then 16.
        Assert.Equal((int)MathF.Round(plainReward * 1.1f, MidpointRounding.ToEven), truck.CalculateReward(log));
        stamina = StaminaSystem.Instance!;
        before = stamina.CurrentStamina;
        Assert.True(stamina.TryConsume(StaminaAction.AxeHit));
        Assert.Equal(plainCost * 0.5f, before - stamina.CurrentStamina, 4);
        Assert.True(service.GetComponent<PlayerBuffsStaminaModifier>()!.IsRegistered);

        // A load without a document raises only the loaded event; the walk hears it too.
        service.LoadFromSave(null);
        Assert.Equal(PlayerFactory.ControlSettingsFile.Asset.DefaultMoveSpeed, character.maxWalkSpeed, 4);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
