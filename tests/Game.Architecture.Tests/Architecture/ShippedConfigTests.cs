/*
 * Checks the JSON configuration files at three levels: the set of files against what the features
 * declare, each file loaded and written back, and the values as they arrive in a running game
 * scene. The Tuning table drives the third level: a test copies the shipped folder, writes the
 * table's values into the copy, points Application.dataPath at it, starts the game and reads each
 * value back through the row's Live function. The last test starts the game on a folder whose only
 * file cannot be parsed. Application.dataPath is shared by the whole process, so the tests that
 * redirect it put it back in a finally block.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Radio;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;
using Leaderboard = Calderwynfield.Leaderboard;

namespace Calderwynfield.Game.Tests.Architecture;

/// <summary>The configuration files shipped beside the executable, as the boot scene reads them.</summary>
public sealed class ShippedConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the log searched by one test
    /// holds nothing from another test's host.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Flattening keeps duplicates: a file declared by two features appears twice, and the first
    /// test depends on that to notice it.
    /// </summary>
    private static List<ConfigFile> Declared => GameFeatures.All.SelectMany(f => f.Configs).ToList();

    [Fact]
    public void Every_shipped_file_belongs_to_a_feature_and_every_feature_file_is_shipped_once()
    {
        // Declared paths use forward slashes and no root, so the paths on disk are brought to the
        // same form. Enumeration order is not guaranteed, hence the ordinal sort on both sides.
        var shipped = Directory.EnumerateFiles(ConfigFile.Folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(ConfigFile.Folder, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

        // Compared as sorted sequences rather than as sets, so three mistakes fail here: a file
        // nobody declares, a declared file that is absent, and a path declared twice, which gives
        // two entries against one file on disk.
        Assert.Equal(Declared.Select(c => c.Path + ".json").Order(StringComparer.Ordinal), shipped);
        // Two different paths could still carry the same id, which the comparison of paths would
        // not show.
        Assert.Equal(Declared.Count, Declared.Select(c => c.Id).Distinct().Count());
    }

    [Fact]
    public void Every_shipped_file_loads_without_a_warning_and_reads_back_as_written()
    {
        // ToList makes all the loads happen here. Left lazy, the query would load inside the loop
        // below, after the log check, and that check would pass without having seen a single load.
        var loaded = Declared.Select(c => (Config: c, Asset: c.Load())).ToList();
        Assert.DoesNotContain(_host.Log, e => e.Type != LogType.Log);

        foreach (var (config, asset) in loaded)
        {
            // IsType wants the exact type; an asset of a derived type fails.
            Assert.IsType(config.AssetType, asset);
            Assert.Equal(config.Id, asset.Id);

            // Every field the file names comes back the same: references resolved, values inside their checks, no
            // misspelt field names (those would be skipped and missing here).
            var file = JsonNode.Parse(File.ReadAllText(config.FullPath()))!.AsObject();
            // The comparison runs from the file to the asset only: a field the asset has but the
            // file leaves out is not reported, so a file may rely on defaults.
            var back = JsonNode.Parse(AssetDatabase.ToJson(asset))!.AsObject();
            foreach (var (name, value) in file)
            {
                Assert.True(back.TryGetPropertyValue(name, out var read), $"{config.Path}: '{name}' is not a field of {config.AssetType.Name}");
                // DeepEquals compares the node with everything nested in it, so a changed element
                // deep in a list fails under the name of its top-level field.
                Assert.True(JsonNode.DeepEquals(value, read), $"{config.Path}: '{name}' is {value?.ToJsonString()} in the file but {read?.ToJsonString()} once loaded");
            }
        }
    }

    /// <summary>
    /// A tuning value of a shipped file, a value other than the shipped one, and where the game scene shows it: a
    /// member of the first object of a type (a field named with its underscore is read as stored), or a reading.
    /// </summary>
    private static readonly (string File, string Field, object Value, Func<object?> Live)[] Tuning =
    [
        ("Vehicles/PickupFuelConfig", "MaxFuel", 80f, Of<VehicleFuelService>("MaxFuel")),
        ("Vehicles/PickupFuelConfig", "FullRefuelPrice", 321, Of<VehicleFuelService>("FullRefuelPrice")),
        ("Vehicles/PickupFuelConfig", "FuelPerMeter", 0.05f, Of<VehicleFuelService>("BaseConsumptionPerMeter")),
        ("Vehicles/PickupDrivingConfig", "SteeringSensitivity", 0.75f, Of<VehicleInputBridge>("_steeringSensitivity")),
        ("Vehicles/PickupDrivingConfig", "SteeringReturnSpeed", 4.5f, Of<VehicleInputBridge>("_steeringReturnSpeed")),
        ("Vehicles/PickupDrivingConfig", "ThrottleRiseDuration", 1.5f, Of<VehicleInputBridge>("_throttleRiseDuration")),
        ("Vehicles/PickupDrivingConfig", "BrakeRiseDuration", 0.5f, Of<VehicleInputBridge>("_brakeRiseDuration")),
        ("Vehicles/PickupDrivingConfig", "SwitchDirectionSpeedThreshold", 0.25f, Of<VehicleInputBridge>("_switchDirectionSpeedThreshold")),
        ("Vehicles/PickupDrivingConfig", "PushImpulse", 750f, Of<VehiclePushAssist>("PushImpulse")),
        ("Vehicles/PickupDrivingConfig", "PushCooldown", 2f, Of<VehiclePushAssist>("PushCooldown")),
        ("Vehicles/PickupDrivingConfig", "PushMaxSpeed", 1.5f, Of<VehiclePushAssist>("MaxAllowedSpeed")),
        ("Vehicles/PickupDrivingConfig", "PushHandbrakeReturnDelay", 0.5f, Of<VehiclePushAssist>("HandbrakeReturnDelay")),
        ("Vehicles/PickupDrivingConfig", "RecoveryVerticalOffset", 3f, Of<VehicleRecoveryService>("_recoveryVerticalOffset")),
        ("Vehicles/PickupDrivingConfig", "RecoveryMaxPitch", 50f, Of<VehicleRecoveryService>("_maxAllowedPitch")),
        ("Vehicles/PickupDrivingConfig", "RecoveryMaxRoll", 55f, Of<VehicleRecoveryService>("_maxAllowedRoll")),
        ("Vehicles/PickupDrivingConfig", "RecoveryMaxHeightAboveGround", 8f, Of<VehicleRecoveryService>("_maxAllowedHeightAboveGround")),
        ("Radio/WorldRadioConfig", "UnlockPrice", 777, Of<WorldRadioInteractable>("UnlockPrice")),
        ("Stamina/StaminaConfig", "CostMultiplier", 0.5f, () => EngineObject.FindObjectsOfType<StaminaSystem>().Single().Config!.CostMultiplier),
        ("Stamina/StaminaConfig", "RewardedInfiniteStaminaMinimumPlaytimeSeconds", 900, Of<StaminaPanelUI>("MinimumPlaytimeToShowOffer")),
        ("Tools/AxeConditionPanel", "RepairOfferConditionThreshold", 0.25f, Of<AxeConditionPanelUI>("_repairRewardedConditionThreshold")),
        ("Tools/AxeConditionPanel", "RepairOfferMinimumPlaytimeSeconds", 600, Of<AxeConditionPanelUI>("MinimumPlaytimeToShowRepairRewardedSeconds")),
        ("Sky/DayNightConfig", "CycleDurationMinutes", 12f, Of<DayNightSystem>("CycleDurationMinutes")),
        ("Sky/DayNightConfig", "StartHour", 10f, Of<DayNightSystem>("StartHour")),
        ("Saving/AutoSaveConfig", "CheckCooldown", 6, Of<SaveSystem>("AutoSaveCheckCooldown")),
        ("Saving/AutoSaveConfig", "Cooldown", 12, Of<SaveSystem>("AutoSaveCooldown")),
        ("Saving/AutoSaveConfig", "BeforeAdCooldown", 30, Of<SaveSystem>("AutoSaveBeforeAdCooldown")),
        ("Tutorial/FeatureTutorialWindows", "AxeConditionToShowTutorial", 0.25f, Of<AxePanelTutorial>("ConditionToShowTutorial")),
        ("Tutorial/FeatureTutorialWindows", "PushButtonMinimumPlaytimeSeconds", 150, Of<PushButtonTutorial>("MinimumPlaytimeInSeconds")),
        ("Tutorial/FeatureTutorialWindows", "ComboMinimumPlaytimeSeconds", 450, Of<ComboSystemTutorial>("MinimumPlaytimeInSeconds")),
        ("Tutorial/FirstPlayAssistConfig", "AxeForceMultiplier", 3f, Of<AxeController>("_tutorialForceMultiplier")),
        ("Tutorial/FirstPlayAssistConfig", "StationProcessingDurationMultiplier", 0.75f,
            () => TutorialFeature.FirstPlayAssistFile.Asset.StationProcessingDurationMultiplier), // read at every cycle
        ("TimberTruck/TimberTruckConfig", "MaxLoadUnits", 16, Of<TimberTruckContainer>("MaxLoadUnits")),
        ("TimberTruck/TimberTruckConfig", "WoodSaleMultiplier", 1.25f, Of<TimberTruckContainer>("_woodSaleMultiplier")),
        ("TimberTruck/TimberTruckConfig", "MoveSpeed", 6f, Of<TimberTruckSplineMover>("MoveSpeed")),
        ("Player/PlayerActionsConfig", "ReachDistance", 2.5f,
            () => EngineObject.FindObjectsOfType<Vision>().Single().Visions.Where(v => v.Type != VisionTypes.Default).Select(v => v.Length).Distinct().Single()),
        ("Player/PlayerActionsConfig", "RunSpeedMultiplier", 1.75f, Of<RunController>("RunSpeedMultiplier")),
        ("Player/PlayerActionsConfig", "RunStopGraceTime", 0.25f, Of<RunController>("_stopGraceTime")),
        ("Player/PlayerActionsConfig", "FootstepDistance", 5f, Of<FirstPersonCharacter>("FootStepDistance")),
        ("Player/PlayerActionsConfig", "HitHoldRepeatDelay", 0.125f, Of<InteractionHandler>("_hitHoldRepeatDelay")),
        ("Player/PlayerActionsConfig", "HitHoldRestartDelay", 0.25f, Of<InteractionHandler>("_hitHoldRestartDelayAfterSwingFinished")),
        ("Player/PlayerActionsConfig", "ThrowMaxTapDuration", 0.375f, Of<InteractionHandler>("ThrowMaxTapDuration")),
        ("Player/PlayerActionsConfig", "FallingTrunkMinHitSpeed", 2f, Of<PlayerFallingTrunkHeadHitDetector>("_minTrunkSpeed")),
        ("Player/PlayerActionsConfig", "FallingTrunkHitCooldown", 1f, Of<PlayerFallingTrunkHeadHitDetector>("_triggerCooldown")),
        ("Carrying/ShoulderConfig", "MaxItems", 3, Of<ShoulderStack>("MaxItems")),
        ("Carrying/ShoulderConfig", "ThrowVelocity", 7f, Of<ShoulderStack>("_throwVelocity")),
        ("Carrying/ShoulderConfig", "ThrowUpForce", 2f, Of<ShoulderStack>("_throwUpForce")),
        ("Carrying/ShoulderConfig", "ThrowAngle", 7f, Of<ShoulderStack>("_throwAngle")),
        ("Carrying/ShoulderConfig", "ThrowAngularVelocity", 2f, Of<ShoulderStack>("_angularVelocity")),
        ("Trees/Save/TreeAutomaticRegrowConfig", "RegrowOfferDistance", 6f, Of<TreeRegrowPoint>("ActivationDistance")),
        ("GameServices/RateUsConfig", "CooldownSeconds", 300f, Of<Managers.PlayStoreServicesHandler>("_minCallRateUsCooldown")),
        ("GameServices/RateUsConfig", "TreesFelledStep", 5, Of<Managers.PlayStoreServicesHandler>("_treesFelledRateStep")),
        ("GameServices/RateUsConfig", "RawLogsSoldStep", 8, Of<Managers.PlayStoreServicesHandler>("_rawLogsSoldRateStep")),
        ("GameServices/RateUsConfig", "MinimumPlaytimeMinutes", 15, Of<Managers.PlayStoreServicesHandler>("_minPlaytimeMinutes")),
        ("Leaderboard/LeaderboardConfig", "SubmitInterval", 45f, Of<Leaderboard.LeaderboardHandler>("_submitInterval")),
        ("LiveOps/AdaptiveResolutionConfig", "MinFixedDpiFactor", 0.5f, Of<AdaptiveResolutionSystem>("_minFixedDpiFactor")),
        ("LiveOps/AdaptiveResolutionConfig", "MaxFixedDpiFactor", 0.9f, Of<AdaptiveResolutionSystem>("MaxFixedDpiFactor")),
        ("LiveOps/AdaptiveResolutionConfig", "DefaultFixedDpiFactor", 0.7f, Of<AdaptiveResolutionSystem>("_defaultFixedDpiFactor")),
        ("LiveOps/AdaptiveResolutionConfig", "AdjustmentStep", 0.05f, Of<AdaptiveResolutionSystem>("_adjustmentStep")),
        ("LiveOps/AdaptiveResolutionConfig", "ConfigVersion", 2, Of<AdaptiveResolutionSystem>("ConfigVersion")),
        ("LiveOps/AdaptiveResolutionConfig", "InitialWarmupDuration", 10f, Of<AdaptiveResolutionSystem>("_initialWarmupDuration")),
        ("LiveOps/AdaptiveResolutionConfig", "MeasurementDuration", 12f, Of<AdaptiveResolutionSystem>("_measurementDuration")),
        ("LiveOps/AdaptiveResolutionConfig", "PostChangeWarmupDuration", 4f, Of<AdaptiveResolutionSystem>("_postChangeWarmupDuration")),
        ("LiveOps/AdaptiveResolutionConfig", "ResumeWarmupDuration", 3f, Of<AdaptiveResolutionSystem>("_resumeWarmupDuration")),
        ("LiveOps/AdaptiveResolutionConfig", "LowFpsThreshold", 25f, Of<AdaptiveResolutionSystem>("LowFpsThreshold")),
        ("LiveOps/AdaptiveResolutionConfig", "HighFpsThreshold", 50f, Of<AdaptiveResolutionSystem>("HighFpsThreshold")),
        ("LiveOps/AdaptiveResolutionConfig", "BadWindowsRequired", 2, Of<AdaptiveResolutionSystem>("_badWindowsRequired")),
        ("LiveOps/AdaptiveResolutionConfig", "GoodWindowsRequired", 4, Of<AdaptiveResolutionSystem>("_goodWindowsRequired")),
    ];

    /// <summary>A member of the first object of <typeparamref name="T"/> in the scenes, inactive ones included.</summary>
    private static Func<object?> Of<T>(string member) where T : class => () =>
    {
        // This body runs only when the returned function is called. The table is a static field,
        // filled before the test has started a game, so a lookup made while filling it would have
        // no scene to search.
        var target = EngineObject.FindObjectsOfType<T>(true).FirstOrDefault() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scenes");
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Reflection on a derived type does not return the private fields of its base classes, so
        // each level of the hierarchy is asked in turn, from the object's own type upwards. The
        // nearest declaration wins, and at one level a field is preferred to a property.
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            if (type.GetField(member, flags) is { } field)
            {
                return field.GetValue(target);
            }

            if (type.GetProperty(member, flags) is { } property)
            {
                return property.GetValue(target);
            }
        }

        // A renamed or misspelt member stops the test with its name instead of reading as null.
        throw new InvalidOperationException($"{typeof(T).Name} has no member {member}");
    };

    [Fact]
    public void Every_tuning_value_of_the_shipped_files_reaches_the_objects_of_the_game_scene()
    {
        var shippedData = Application.dataPath;
        // Disposed when the method ends, which is after the finally block, so Application.dataPath
        // no longer names this folder by the time it goes away.
        using var folder = new TempDataFolder();
        var data = Path.Combine(folder.Path, "Data");
        try
        {
            // The shipped folder with each tuning value changed: a value that still came from code would show the shipped one.
            var config = Path.Combine(data, ConfigFile.FolderName);
            // Copied before the redirect below, while ConfigFile.Folder still stands for the
            // shipped files and can serve as the source.
            CopyFolder(ConfigFile.Folder, config);
            Application.dataPath = data;
            // Grouping lets each file be read and written once with all its changes: the three
            // PickupFuelConfig rows end in a single write.
            foreach (var file in Tuning.GroupBy(t => t.File))
            {
                var path = Path.Combine(config, file.Key + ".json");
                var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
                foreach (var (_, field, value, _) in file)
                {
                    // Assigning to a missing key would quietly add it, so a row naming a field the
                    // file lacks has to be caught first.
                    Assert.True(json.ContainsKey(field), $"{file.Key} ships no {field}");
                    // The table holds boxed values, and the switch recovers their type so that 321
                    // is written as a whole number and 0.05f as a real one. A row of any other
                    // type, such as a bool or a text, throws until a case is added for it.
                    JsonNode changed = value switch
                    {
                        int i => JsonValue.Create(i),
                        float f => JsonValue.Create(f),
                        _ => throw new InvalidOperationException($"{file.Key}: {field} is neither a whole nor a real number"),
                    };
                    // A row equal to the shipped value would prove nothing, because a constant
                    // left in code would pass too. When a shipped file is retuned to the table's
                    // value, this fails and the row needs another number.
                    Assert.NotEqual(changed.ToJsonString(), json[field]?.ToJsonString());
                    json[field] = changed;
                }

                File.WriteAllText(path, json.ToJsonString());
            }

            // The game must start only after the changed files are written and the data path is
            // redirected, since the objects take their values while it boots.
            new GameRun(_host, features: GameFeatures.All).RunUntilGameStarted();

            // Any message of the asset database fails the test, whatever its type. Checking this
            // first separates a file that did not load from a value that did not arrive.
            Assert.DoesNotContain(_host.Log, e => e.Message.StartsWith("[AssetDatabase]", StringComparison.Ordinal));
            // Equals on boxed values also compares types: 80f against an int 80 is false, so a row
            // must use the member's own type. The message is built even for rows that pass, so
            // Live runs twice per row and must have no side effects. Assert.All goes through the
            // whole table and reports the failing rows together.
            Assert.All(Tuning, t => Assert.True(Equals(t.Value, t.Live()), $"{t.File}: {t.Field} is {t.Live()} in the game, {t.Value} in the file"));
        }
        finally
        {
            // Runs after a failed assertion as well; otherwise later tests in the process would
            // look for their files in a deleted folder.
            Application.dataPath = shippedData;
        }
    }

    /// <summary>
    /// Expects a target without these files, because File.Copy without its overwrite argument
    /// throws on an existing one. Folders that hold no files are not recreated.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path below the source root is kept: Vehicles/PickupFuelConfig.json lands in a
            // Vehicles folder under the target, which the next line creates if needed.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void A_broken_file_in_the_shipped_folder_leaves_the_code_defaults_and_the_game_starts()
    {
        var shippedData = Application.dataPath;
        using var folder = new TempDataFolder();
        var data = Path.Combine(folder.Path, "Data");
        try
        {
            Application.dataPath = data;
            // Asked for after the redirect, so that the path lies in the temporary folder and the
            // write below does not touch the shipped file.
            var file = PlayerFactory.ControlSettingsFile.FullPath();
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The object is never closed, so the text is not valid JSON and the file fails as a
            // whole, not just in this field. No other file is written, so the remaining
            // configurations are absent.
            File.WriteAllText(file, """{ "DefaultMoveSpeed": "fast" """);

            var run = new GameRun(_host, features: GameFeatures.All);
            run.RunUntilGameStarted();

            var player = Assert.Single(EngineObject.FindObjectsOfType<PlayerManager>());
            // The expected speed comes from a newly constructed ControlSettings, so this keeps
            // holding when the default is retuned in code.
            Assert.Equal(new ControlSettings().DefaultMoveSpeed, player.Character!.Settings!.DefaultMoveSpeed);
            Assert.Equal(PlayerFactory.EyeHeight, player.Character.Settings.StandHeight); // the code's tuning
            // An unreadable file and an absent one give different warnings. This one names the
            // broken file by its full path; the next is for TutorialStages, which was never
            // written to the folder.
            Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.StartsWith($"[AssetDatabase] The configuration file '{file}' could not be read", StringComparison.Ordinal));
            Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.Contains("No configuration file", StringComparison.Ordinal) && e.Message.Contains("TutorialStages", StringComparison.Ordinal));
        }
        finally
        {
            Application.dataPath = shippedData;
        }
    }
}
