using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Construction;

/// <summary>Items, requirements, configurations and services of the construction tests, on the current host.</summary>
internal static class ConstructionRig
{
    /// <summary>A wood item lying free in the world, made from the shipped configuration of <paramref name="id"/>.</summary>
    public static Carryable Item(CarryableId id, string? name = null) => Item(CarryableAssets.GetItemConfig(id), name ?? id.ToString());

    /// <summary>An item of a configuration (none: an item without one).</summary>
    public static Carryable Item(CarryableConfig? config, string name = "item")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var item = go.AddComponent<Carryable>();
        item.Config = config;
        item.GlobalConfig = CarryableAssets.GlobalConfig;
        go.SetActive(true);
        return item;
    }

    /// <summary>An item whose configuration names no wood.</summary>
    public static Carryable NoWoodItem() =>
        Item(AssetDatabase.Create<CarryableConfig>("no_wood", c => c.WoodType = WoodType.None), "no wood");

    /// <summary>A bridge requirement; a null part is not compared.</summary>
    public static BridgeConstructionResourceRequirement BridgeNeeds(WoodType? wood, WoodProcessingStage? stage, CarryableSizeCategory? size = null) =>
        Needs<BridgeConstructionResourceRequirement>(wood, stage, size);

    /// <summary>A house requirement; a null part is not compared.</summary>
    public static HouseConstructionResourceRequirement HouseNeeds(WoodType? wood, WoodProcessingStage? stage, CarryableSizeCategory? size = null) =>
        Needs<HouseConstructionResourceRequirement>(wood, stage, size);

    private static T Needs<T>(WoodType? wood, WoodProcessingStage? stage, CarryableSizeCategory? size) where T : ConstructionResourceRequirement, new() => new()
    {
        UseWoodType = wood is not null,
        WoodType = wood ?? WoodType.Pine,
        UseSizeCategory = size is not null,
        SizeCategory = size ?? CarryableSizeCategory.Middle,
        UseProcessingStage = stage is not null,
        ProcessingStage = stage ?? WoodProcessingStage.RawLog,
    };

    /// <summary>A bridge line that wants pine raw logs unless told otherwise.</summary>
    public static BridgeConstructionRecipeLine BridgeLine(string id, int required, BridgeConstructionResourceRequirement? needs = null) =>
        new() { LineId = id, RequiredAmount = required, Requirement = needs ?? BridgeNeeds(WoodType.Pine, WoodProcessingStage.RawLog) };

    public static BridgeConstructionConfig BridgeConfig(params BridgeConstructionRecipeLine[] lines) =>
        BridgeConfig(lines, configure: null);

    public static BridgeConstructionConfig BridgeConfig(BridgeConstructionRecipeLine[] lines, Action<BridgeConstructionConfig>? configure) =>
        AssetDatabase.Create<BridgeConstructionConfig>("bridge_" + UniqueId.NewCompact(), c =>
        {
            c.RecipeLines = [.. lines];
            configure?.Invoke(c);
        });

    /// <summary>An enabled bridge service with the configuration (none: without one).</summary>
    public static BridgeConstructionService Bridge(BridgeConstructionConfig? config, string name = "bridge")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var service = go.AddComponent<BridgeConstructionService>();
        service.Config = config;
        go.SetActive(true);
        return service;
    }

    /// <summary>A bridge record of the main bridge with these amounts.</summary>
    public static BridgeConstructionSaveData BridgeRecord(params (string LineId, int Amount)[] lines) => new()
    {
        BridgeId = "main_bridge",
        RecipeLineProgress = [.. lines.Select(l => new BridgeConstructionRecipeLineSaveData { LineId = l.LineId, CurrentAmount = l.Amount })],
    };

    /// <summary>A house line that wants pine raw logs unless told otherwise.</summary>
    public static HouseConstructionRecipeLine HouseLine(int required, HouseConstructionResourceRequirement? needs = null) =>
        new() { RequiredAmount = required, Requirement = needs ?? HouseNeeds(WoodType.Pine, WoodProcessingStage.RawLog) };

    /// <summary>A stage asset named <paramref name="stageId"/>; its line ids are generated as it is created.</summary>
    public static HouseConstructionStageConfig Stage(string stageId, params HouseConstructionRecipeLine[] lines) =>
        AssetDatabase.Create<HouseConstructionStageConfig>(stageId, s =>
        {
            s.StageId = stageId;
            s.RecipeLines = [.. lines];
        });

    public static HouseConstructionConfig HouseConfig(params HouseConstructionStageConfig[] stages) =>
        AssetDatabase.Create<HouseConstructionConfig>("house_" + UniqueId.NewCompact(), c => c.Stages = [.. stages]);

    /// <summary>An enabled house service with the configuration (none: without one).</summary>
    public static HouseConstructionService House(HouseConstructionConfig? config, string name = "house")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var service = go.AddComponent<HouseConstructionService>();
        service.Config = config;
        go.SetActive(true);
        return service;
    }

    /// <summary>The id of the line at <paramref name="index"/> of a stage.</summary>
    public static string LineOf(HouseConstructionStageConfig stage, int index) => stage.RecipeLines[index]!.LineId;

    /// <summary>A house record that is unlocked, with these amounts per stage (stage id, line amounts in line order).</summary>
    public static HouseConstructionSaveData UnlockedRecord(params (HouseConstructionStageConfig Stage, int[] Amounts, bool Claimed)[] stages) => new()
    {
        IsUnlocked = true,
        StageProgress =
        [
            .. stages.Select(s => new HouseConstructionStageSaveData
            {
                StageId = s.Stage.StageId,
                IsCompleted = s.Claimed,
                IsRewardClaimed = s.Claimed,
                RecipeLineProgress = [.. s.Amounts.Select((a, i) => new HouseConstructionRecipeLineSaveData { LineId = LineOf(s.Stage, i), CurrentAmount = a })],
            }),
        ],
    };
}
