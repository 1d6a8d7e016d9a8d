using System.Text.Json.Nodes;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Tasks;

namespace Calderwynfield.DevTools.Authoring;

/// <summary>The generation steps of the configurations, written back into their files (the game itself only reads them).</summary>
public static class AuthoringOperations
{
    /// <summary>
    /// Gives every recipe line of every house stage its generated id (the stage's asset name, the line's number, its
    /// requirement and amount); warns, as the stage's check does, about a line that is missing or repeats an earlier id.
    /// </summary>
    public static RewriteResult HouseLineIds(string folder) =>
        ConfigFileRewrite.Run<HouseConstructionStageConfig>(folder, (id, stage, json, result) =>
        {
            if (stage.RecipeLines is not { } lines || json["RecipeLines"] is not JsonArray stored)
            {
                return;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < lines.Count && i < stored.Count; i++)
            {
                if (lines[i] is not { } line || stored[i] is not JsonObject row)
                {
                    result.Warnings.Add($"[{nameof(HouseConstructionStageConfig)}:{id}] Recipe line {i} is missing.");
                    continue;
                }

                var lineId = HouseConstructionLineIds.Generate(id, stage.StageId, i, line);
                if (!seen.Add(lineId))
                {
                    result.Warnings.Add($"[{nameof(HouseConstructionStageConfig)}:{id}] Recipe line {i} repeats the id '{lineId}' of an earlier line.");
                }

                row["LineId"] = lineId;
            }
        });

    /// <summary>
    /// Rebuilds the assembly parts and steps of the recipes (all, or the one of <paramref name="recipeId"/>) from their
    /// layout templates, keeping the hand-made order of the steps; a recipe without a layout or without parts in it
    /// keeps its lists. The shipped furniture templates are registered first.
    /// </summary>
    public static RewriteResult AssemblyRefresh(string folder, string? recipeId = null)
    {
        FurnitureTemplates.EnsureRegistered();
        var matched = false;
        var result = ConfigFileRewrite.Run<FurnitureRecipeConfig>(folder, (id, recipe, json, result) =>
        {
            if (recipeId is not null && !string.Equals(recipe.RecipeId, recipeId, StringComparison.Ordinal))
            {
                return;
            }

            matched = true;
            if (recipe.Assembly is not { } assembly || json["Assembly"] is not JsonObject stored)
            {
                result.Warnings.Add($"[{nameof(FurnitureRecipeConfig)}:{id}] The recipe has no assembly record.");
                return;
            }

            if (assembly.AssemblyLayoutTemplate is not { } layout || !EngineObject.Alive(layout))
            {
                result.Warnings.Add($"[{nameof(FurnitureRecipeConfig)}:{id}] The assembly has no layout template; its parts and steps stay as they are.");
                return;
            }

            assembly.RefreshFromAssemblyTemplate();
            stored["Parts"] = ConfigFileRewrite.ToNode(assembly.Parts);
            stored["Steps"] = ConfigFileRewrite.ToNode(assembly.Steps);
        });
        if (recipeId is not null && !matched)
        {
            result.Errors.Add($"No recipe has the id '{recipeId}'.");
        }

        return result;
    }

    /// <summary>
    /// Spreads the rewards of the task sequence's valid tasks over its reward range, on steps of 5, and writes each
    /// task's <c>RewardSoftCurrency</c> where it differs.
    /// </summary>
    public static RewriteResult TaskRewards(string folder) =>
        TaskSequenceTool(folder, static s => s.ApplyRewardRange(), "RewardSoftCurrency", static t => ConfigFileRewrite.ToNode(t.RewardSoftCurrency));

    /// <summary>Gives every valid task of the sequence with a blank id the id made from its number and its file name.</summary>
    public static RewriteResult TaskIds(string folder) =>
        TaskSequenceTool(folder, static s => s.ApplyGeneratedTaskIds(), "TaskId", static t => ConfigFileRewrite.ToNode(t.TaskId));

    /// <summary>Reads the tasks and the sequence as the game does, applies a sequence tool and writes its field into the task files.</summary>
    private static RewriteResult TaskSequenceTool(string folder, Action<TaskSequenceConfig> apply, string field, Func<TaskConfig, JsonNode?> value)
    {
        foreach (var task in TaskFeature.TaskFiles)
        {
            task.Load(folder);
        }

        var sequence = TaskFeature.SequenceFile.Load(folder);
        apply(sequence);
        var values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var task in sequence.Tasks ?? [])
        {
            if (task is not null)
            {
                values[task.Id] = value(task);
            }
        }

        return ConfigFileRewrite.Run<TaskConfig>(folder, (id, _, json, _) =>
        {
            if (values.TryGetValue(id, out var node))
            {
                json[field] = node?.DeepClone();
            }
        });
    }
}
