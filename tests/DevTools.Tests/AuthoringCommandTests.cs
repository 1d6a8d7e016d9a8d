/*
 * Runs the authoring commands in process through Program.Run and judges them by exit code, printed
 * text and the files left on disk. The configuration folder belongs to an ImportRig, and xUnit
 * builds a new instance of the class for every test case, so edits made in one case cannot reach
 * another. A typical test damages files with Edit, calls Run, then reads the JSON back through the
 * rig. Where a command must leave the folder alone, a Snapshot taken just before the run is
 * compared with one taken after it.
 */
using System.Text.Json.Nodes;

namespace Calderwynfield.DevTools.Tests;

/// <summary>
/// The authoring commands over a copy of the shipped configuration folder: the shipped files pass every check and
/// come back unchanged, and edited files get their warnings, their generated line ids and their rebuilt assembly.
/// </summary>
public sealed class AuthoringCommandTests : IDisposable
{
    private const string Foundation = "HouseConstruction/Stages/House_Stage_1_Foundation";
    private const string Chair = "FurnitureWorkshop/FurnitureRecipe_Chair";

    private readonly ImportRig _rig = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Appends the rig's folder after the given arguments, so a test of a malformed command line,
    /// or of another folder, has to call Program.Run itself.
    /// </summary>
    private int Run(params string[] args) => Program.Run([.. args, "--config-dir", _rig.ConfigFolder], _out, _err);

    /// <summary>
    /// Maps each full path to its text, so comparing two snapshots reveals added, deleted and
    /// altered files alike. A file rewritten with identical text goes unnoticed.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(_rig.ConfigFolder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);

    /// <summary>
    /// The path is relative to the configuration folder and has no extension. The whole file is
    /// written again, so a snapshot meant as the baseline of a command must be taken after the
    /// edits.
    /// </summary>
    private void Edit(string path, Action<JsonObject> edit)
    {
        var json = _rig.Json(path);
        edit(json);
        File.WriteAllText(Path.Combine(_rig.ConfigFolder, path + ".json"), json.ToJsonString(new() { WriteIndented = true }) + "\n");
    }

    /// <summary>
    /// Exact output is compared, not a fragment, so one extra warning or one "Written" line fails
    /// the case even if the exit code stays 0.
    /// </summary>
    [Theory]
    [InlineData("validate", "No warnings.\n")]
    [InlineData("house-line-ids", "No file changed.\n")]
    [InlineData("assembly-refresh", "No file changed.\n")]
    [InlineData("task-rewards", "No file changed.\n")]
    [InlineData("task-ids", "No file changed.\n")]
    public void Over_the_shipped_files_each_command_finds_nothing_to_change(string command, string printed)
    {
        var before = Snapshot();
        Assert.Equal(0, Run(command));
        Assert.Equal(printed, _out.ToString());
        Assert.Equal("", _err.ToString());
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Validate_prints_every_configuration_warning_and_ends_with_1()
    {
        Edit("BridgeConstruction/BridgeConstructionConfig", j =>
        {
            j["BridgeId"] = " ";
            j["RecipeLines"]![1]!["LineId"] = j["RecipeLines"]![0]!["LineId"]!.GetValue<string>();
        });
        Edit("HouseConstruction/HouseConstructionConfig", j => j["Stages"]!.AsArray().Add("House_Stage_1_Foundation"));
        File.Delete(Path.Combine(_rig.ConfigFolder, "Sky/DayNightConfig.json"));
        var before = Snapshot();

        Assert.Equal(1, Run("validate"));

        var lines = _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("Warning: [BridgeConstructionConfig:BridgeConstructionConfig] BridgeId is blank; saved progress cannot be matched to this bridge.", lines);
        Assert.Contains("Warning: [BridgeConstructionConfig:BridgeConstructionConfig] Recipe line 1 repeats the LineId 'bridge_piles_pine_debarked'.", lines);
        Assert.Contains("Warning: [HouseConstructionConfig:HouseConstructionConfig] Stage 3 repeats the StageId 'house_foundation'.", lines);
        Assert.Contains(lines, l => l.StartsWith("Warning: [AssetDatabase] No configuration file '", StringComparison.Ordinal) && l.Contains("DayNightConfig.json"));
        // One warning for each of the four kinds of damage: blank bridge id, repeated line id,
        // repeated stage, deleted file. The count is the last line printed.
        Assert.Equal("4 warning(s).", lines[^1]);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void House_line_ids_writes_the_ids_generated_from_the_stage_name_and_the_lines_keeping_the_rest_of_the_file()
    {
        Edit(Foundation, j =>
        {
            j["RecipeLines"]![0]!["LineId"] = "stale";
            j["RecipeLines"]![1]!["RequiredAmount"] = 12;
        });

        Assert.Equal(0, Run("house-line-ids"));

        Assert.Equal("Written: " + Path.Combine(_rig.ConfigFolder, Foundation + ".json") + "\n", _out.ToString());
        var lines = _rig.Json(Foundation)["RecipeLines"]!.AsArray();
        Assert.Equal("House_Stage_1_Foundation.01.Pine.AnySize.DebarkedLog.6", (string)lines[0]!["LineId"]!);
        Assert.Equal("House_Stage_1_Foundation.02.Oak.AnySize.RectBeam.12", (string)lines[1]!["LineId"]!);
        Assert.Equal(12, (int)lines[1]!["RequiredAmount"]!);
        // A field the command has no business with, read back to show that the rest of the file
        // survives the rewrite.
        Assert.Equal(300, (int)_rig.Json(Foundation)["SoftCurrencyReward"]!);
    }

    [Fact]
    public void Two_lines_wanting_the_same_get_different_ids_by_their_number()
    {
        // The clone is needed because a node that already has a parent cannot be added to an array
        // again. It also copies the LineId, so the file starts with a duplicate, and only the
        // position part, 03 against 01, tells the two ids apart afterwards.
        Edit(Foundation, j => j["RecipeLines"]!.AsArray().Add(j["RecipeLines"]![0]!.DeepClone()));
        Assert.Equal(0, Run("house-line-ids"));
        var ids = _rig.Json(Foundation)["RecipeLines"]!.AsArray().Select(l => (string)l!["LineId"]!).ToArray();
        Assert.Equal("House_Stage_1_Foundation.03.Pine.AnySize.DebarkedLog.6", ids[2]);
        Assert.Equal(3, ids.Distinct().Count());
        Assert.DoesNotContain("Warning:", _out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Assembly_refresh_rebuilds_the_parts_from_the_layout_and_keeps_the_hand_order_of_the_steps()
    {
        Edit(Chair, j =>
        {
            var assembly = j["Assembly"]!.AsObject();
            // Only the first two parts stay, so the other four in the expected list can come only
            // from the rebuild.
            assembly["Parts"] = new JsonArray(assembly["Parts"]!.AsArray().Take(2).Select(p => p!.DeepClone()).ToArray());
            // Reversing and skipping one drops the former last step, backrest_06, and leaves
            // seat_05, leg_04, leg_03, leg_02, leg_01. A step for the unknown part drawer_99 is
            // then added. The refresh must keep the five in this order, remove drawer_99 and put
            // the missing backrest_06 at the end.
            var steps = assembly["Steps"]!.AsArray().Select(s => s!.DeepClone()).Reverse().Skip(1).ToArray();
            assembly["Steps"] = new JsonArray([.. steps, new JsonObject { ["SourcePartId"] = "drawer_99" }]);
        });

        Assert.Equal(0, Run("assembly-refresh", "--recipe", "chair"));

        var assembly = _rig.Json(Chair)["Assembly"]!.AsObject();
        Assert.Equal(["leg_01", "leg_02", "leg_03", "leg_04", "seat_05", "backrest_06"], assembly["Parts"]!.AsArray().Select(p => (string)p!["PartId"]!));
        Assert.Equal("leg", (string)assembly["Parts"]![3]!["InterchangeableGroupId"]!);
        Assert.Equal(["seat_05", "leg_04", "leg_03", "leg_02", "leg_01", "backrest_06"], assembly["Steps"]!.AsArray().Select(s => (string)s!["SourcePartId"]!));
    }

    [Fact]
    public void Assembly_refresh_of_an_unknown_recipe_and_wrong_command_lines_are_refused()
    {
        var before = Snapshot();
        // An unknown recipe is a failed run, with code 1 and its message on the normal output. The
        // three calls after it are wrong command lines and end with 2: an option the command does
        // not take, an option without its value, and a folder that does not exist.
        Assert.Equal(1, Run("assembly-refresh", "--recipe", "sofa"));
        Assert.Contains("Error: No recipe has the id 'sofa'.\n", _out.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, Program.Run(["house-line-ids", "--recipe", "chair"], _out, _err));
        Assert.Equal(2, Program.Run(["validate", "--config-dir"], _out, _err));
        Assert.Equal(2, Program.Run(["validate", "--config-dir", Path.Combine(_rig.Root, "none")], _out, _err));
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Task_rewards_spreads_the_range_on_steps_of_5_and_task_ids_fill_only_blank_ids()
    {
        // The end of the range is deliberately no multiple of 5: 1003 has to come out as 1005 for
        // the last task.
        Edit("Task/TaskSequence", j => (j["RewardRangeStart"], j["RewardRangeEnd"]) = (0, 1003));
        // A single space counts as blank and gets a generated id, while the custom id set on the
        // next task must survive.
        Edit("Task/02_Sell_Logs", j => j["TaskId"] = " ");
        Edit("Task/03_Hit_Trees", j => j["TaskId"] = "my.own.id");
        var tasks = _rig.Json("Task/TaskSequence")["Tasks"]!.AsArray().Select(t => (string)t!).ToList();

        Assert.Equal(0, Run("task-rewards"));
        var rewards = tasks.Select(t => (int)_rig.Json("Task/" + t)["RewardSoftCurrency"]!).ToList();
        Assert.Equal(0, rewards[0]);
        Assert.Equal(1005, rewards[^1]);
        Assert.All(rewards, r => Assert.Equal(0, r % 5));
        // Compares the rewards with their sorted copy, so they may repeat but never fall along the
        // task sequence.
        Assert.Equal(rewards.Order(), rewards);

        // The writer still holds what task-rewards printed; without clearing it, the check for a
        // single line at the end would count those lines too.
        _out.GetStringBuilder().Clear();
        Assert.Equal(0, Run("task-ids"));
        // The number in the file name is padded to three digits and the underscores become dots:
        // 02_Sell_Logs gives task.002.Sell.Logs.
        Assert.Equal("task.002.Sell.Logs", (string)_rig.Json("Task/02_Sell_Logs")["TaskId"]!);
        Assert.Equal("my.own.id", (string)_rig.Json("Task/03_Hit_Trees")["TaskId"]!);
        Assert.Contains("Written: " + Path.Combine(_rig.ConfigFolder, "Task/02_Sell_Logs.json") + "\n", _out.ToString(), StringComparison.Ordinal);
        Assert.Single(_out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
