/*
 * Checks how house line ids are built, what the construction configurations repair or report when
 * they are created, and that the shipped files are consistent. The first tests build assets in
 * memory through AssetDatabase.Create, which has validated them by the time it returns, so the
 * repaired values are asserted straight away. The last two load the files listed by the house and
 * bridge features. Warnings reads the log of the host made for the running test, so an expected
 * list covers just what that test caused, in the order it was logged.
 */
using System.Text.Json;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Managers;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction;

/// <summary>The line ids of house stages, the checks the construction configurations run when loaded, and the shipped files.</summary>
public sealed class ConstructionConfigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the captured log starts fresh
    /// and no warning carries over from another case.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The filter runs again at each read, so the assertions see warnings logged up to that moment;
    /// errors are left out.
    /// </summary>
    private IEnumerable<string> Warnings => _host.Log.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    /// <summary>
    /// A run of other characters becomes one dot, and dots at either end are dropped: in "..Дом:
    /// этап №3!!" the colon with its space gives one dot, the space with № another, and the outer
    /// marks vanish. Dashes and underscores are kept even when repeated, and text with nothing left
    /// gives "Undefined".
    /// </summary>
    [Theory]
    [InlineData("House Stage 1", "House.Stage.1")]
    [InlineData("  --Frame__2  ", "--Frame__2")]
    [InlineData("..Дом: этап №3!!", "Дом.этап.3")]
    [InlineData("屋根 / 二", "屋根.二")]
    [InlineData("", "Undefined")]
    [InlineData(" \t", "Undefined")]
    [InlineData("!?.", "Undefined")]
    public void Normalising_keeps_letters_of_any_script_digits_dashes_and_underscores_and_joins_the_rest_into_single_dots(string text, string expected) =>
        Assert.Equal(expected, HouseConstructionLineIds.Normalize(text));

    [Fact]
    public void A_line_id_names_the_stage_the_place_the_requirement_and_the_amount()
    {
        var line = HouseLine(12, HouseNeeds(WoodType.Oak, WoodProcessingStage.RectBeam));
        // The asset name wins over the stage id when both are given, and index 1 is written as the
        // one-based, two-digit 02.
        Assert.Equal("House.Stage.1.02.Oak.AnySize.RectBeam.12", HouseConstructionLineIds.Generate("House Stage 1", "ignored", 1, line));
        // A blank name falls back to the stage id. Two digits are only the minimum, so index 99
        // gives 100, and an amount of 0 is written as 1.
        Assert.Equal("house_walls.100.AnyWoodType.Large.AnyProcessingStage.1",
            HouseConstructionLineIds.Generate(" ", "house_walls", 99, HouseLine(0, HouseNeeds(null, null, CarryableSizeCategory.Large))));
        // With neither name nor stage id the first part is "Undefined", and a null requirement
        // reads like one that compares nothing.
        Assert.Equal("Undefined.01.AnyWoodType.AnySize.AnyProcessingStage.3",
            HouseConstructionLineIds.Generate(null, null, 0, new HouseConstructionRecipeLine { Requirement = null, RequiredAmount = 3 }));
    }

    [Fact]
    public void Loading_a_stage_regenerates_its_line_ids_raises_amounts_to_one_and_warns_about_missing_and_repeated_lines()
    {
        var stage = AssetDatabase.Create<HouseConstructionStageConfig>("House Stage 1", s =>
        {
            s.StageId = "frame";
            s.SoftCurrencyReward = -5;
            s.CompletionPriceMultiplierOverride = -1f;
            s.RecipeLines =
            [
                new HouseConstructionRecipeLine { LineId = "typed by hand", RequiredAmount = 12, Requirement = HouseNeeds(WoodType.Pine, WoodProcessingStage.RawLog) },
                null, HouseLine(0), HouseLine(1),
            ];
        });

        // The null line keeps its place, so the lines after it are numbered 03 and 04 instead of
        // moving up. The position also keeps those two otherwise equal lines apart, and the id
        // carries the amount after 0 was raised to 1.
        Assert.Equal(["House.Stage.1.01.Pine.AnySize.RawLog.12", "House.Stage.1.03.Pine.AnySize.RawLog.1", "House.Stage.1.04.Pine.AnySize.RawLog.1"],
            stage.RecipeLines.Where(l => l is not null).Select(l => l!.LineId));
        Assert.Equal((0, 0f, 1), (stage.SoftCurrencyReward, stage.CompletionPriceMultiplierOverride, stage.RecipeLines[2]!.RequiredAmount));
        // Raised amounts, negative values and the replaced hand-typed id are corrected without a
        // warning.
        Assert.Equal(["[HouseConstructionStageConfig:House Stage 1] Recipe line 1 is missing."], Warnings);
    }

    [Fact]
    public void Loading_the_house_and_the_bridge_repairs_their_values_and_warns_about_what_a_developer_must_fix()
    {
        // A stage without lines logs nothing when created; the house that lists it reports it.
        var empty = Stage("empty");
        AssetDatabase.Create<HouseConstructionConfig>("house", c =>
        {
            c.Stages = [Stage("a", HouseLine(1)), null, empty, AssetDatabase.Create<HouseConstructionStageConfig>("a again", s => s.StageId = "a")];
            c.CompletionPriceMultiplier = -2f;
            c.RewardedResourceAmount = -1;
        });
        var bridge = AssetDatabase.Create<BridgeConstructionConfig>("bridge", c =>
        {
            c.BridgeId = " ";
            // Covers a zero amount, a missing line, a repeated id, and a blank id together with a
            // missing requirement.
            c.RecipeLines = [BridgeLine("A", 0), null, BridgeLine("A", 2), new BridgeConstructionRecipeLine { LineId = "", Requirement = null }];
            c.RewardedProgressTiers = [new BridgeRewardedProgressTier { UsageCount = -1, ResourceAmount = -3 }];
            c.FallbackRewardedResourceAmount = -1;
            c.PassageOpenDelay = -2f;
        });

        // The order matters: the house is created before the bridge, and each goes through its
        // entries by index. One entry can give two warnings, as stage 3 does for its repeated id
        // and its missing lines.
        Assert.Equal(
        [
            "[HouseConstructionConfig:house] Stage 1 is missing.",
            "[HouseConstructionConfig:house] Stage 2 ('empty') has no recipe lines.",
            "[HouseConstructionConfig:house] Stage 3 repeats the StageId 'a'.",
            "[HouseConstructionConfig:house] Stage 3 ('a') has no recipe lines.",
            "[BridgeConstructionConfig:bridge] BridgeId is blank; saved progress cannot be matched to this bridge.",
            "[BridgeConstructionConfig:bridge] Recipe line 0 ('A') asks for 0 units; it needs 1.",
            "[BridgeConstructionConfig:bridge] Recipe line 1 is missing.",
            "[BridgeConstructionConfig:bridge] Recipe line 2 repeats the LineId 'A'.",
            "[BridgeConstructionConfig:bridge] Recipe line 3 has a blank LineId.",
            "[BridgeConstructionConfig:bridge] Recipe line 3 ('') has no requirement; the default one is used.",
        ], Warnings);
        Assert.Equal((1, 0, 0f), (bridge.RecipeLines[0]!.RequiredAmount, bridge.FallbackRewardedResourceAmount, bridge.PassageOpenDelay));
        Assert.Equal((0, 0), (bridge.RewardedProgressTiers[0]!.UsageCount, bridge.RewardedProgressTiers[0]!.ResourceAmount));
        Assert.NotNull(bridge.RecipeLines[3]!.Requirement);
    }

    [Fact]
    public void Every_shipped_line_id_is_the_generated_one_so_a_changed_line_never_silently_drops_saved_progress()
    {
        // An edit of a requirement or an amount changes the generated id; the file must then be written anew
        // with it (and saved progress of that line knowingly given up), never left with the old one.
        foreach (var file in HouseConstructionFeature.StageFiles)
        {
            // The raw text is read beside the loaded stage, because ids regenerated on validation
            // would hide a stale one in the file.
            using var json = JsonDocument.Parse(File.ReadAllText(file.FullPath()));
            var shipped = json.RootElement.GetProperty(nameof(HouseConstructionStageConfig.RecipeLines)).EnumerateArray()
                .Select(l => l.GetProperty(nameof(HouseConstructionRecipeLine.LineId)).GetString()).ToList();
            var stage = file.Load();
            Assert.Equal(stage.RecipeLines.Select((l, i) => HouseConstructionLineIds.Generate(file.Id, stage.StageId, i, l!)), shipped);
            Assert.Equal(stage.RecipeLines.Select(l => l!.LineId), shipped);
        }

        // A literal id pins the format itself, which the comparisons above would not notice if the
        // generator and the files changed together.
        Assert.Equal("House_Stage_1_Foundation.01.Pine.AnySize.DebarkedLog.6", HouseConstructionFeature.StageFiles[0].Asset.RecipeLines[0]!.LineId);
    }

    [Fact]
    public void The_shipped_house_has_stages_in_order_each_with_lines_a_reward_and_a_buff_and_the_bridge_is_the_main_bridge_with_its_tiers()
    {
        ConfigFile[] files = [.. HouseConstructionFeature.StageFiles, HouseConstructionFeature.ConfigFile, BridgeConstructionFeature.ConfigFile];
        // Loading them all on this test's host puts their warnings into the log that the last
        // assertion expects to be empty.
        foreach (var file in files)
        {
            file.Load();
        }

        var house = HouseConstructionFeature.ConfigFile.Asset;
        Assert.Equal(HouseConstructionFeature.StageFiles.Select(f => f.Asset), house.Stages);
        Assert.All(house.Stages, s =>
        {
            Assert.NotEmpty(s!.RecipeLines);
            Assert.True(s.SoftCurrencyReward > 0);
            Assert.True(s.CompletionBuff!.GrantsBuff);
            Assert.False(string.IsNullOrWhiteSpace(s.StageNameLocalizationKey));
        });
        // Saved house progress is kept per StageId, so two stages must not share one.
        Assert.Equal(house.Stages.Count, house.Stages.Select(s => s!.StageId).Distinct(StringComparer.Ordinal).Count());

        var bridge = BridgeConstructionFeature.ConfigFile.Asset;
        Assert.Equal("main_bridge", bridge.BridgeId);
        Assert.NotEmpty(bridge.RecipeLines);
        Assert.All(bridge.RecipeLines, l => Assert.NotEqual(WoodProcessingStage.RawLog, l!.Requirement!.ProcessingStage)); // the yard's products
        Assert.NotEmpty(bridge.RewardedProgressTiers);
        Assert.True(bridge.PassageOpenDelay > 0f);
        Assert.Empty(Warnings);
    }
}
