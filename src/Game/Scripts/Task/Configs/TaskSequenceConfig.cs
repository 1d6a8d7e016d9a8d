using System.Globalization;
using System.Text;
using Calderwynfield.Engine;

namespace Calderwynfield.Tasks;

/// <summary>The game's tasks in designer order (order is priority), with the reward range the sequence tools fill in.</summary>
public sealed class TaskSequenceConfig : ConfigAsset
{
    /// <summary>Reward of the first valid task when rewards are filled in.</summary>
    public int RewardRangeStart;

    /// <summary>Reward of the last valid task.</summary>
    public int RewardRangeEnd;

    /// <summary>The tasks; a null entry is ignored but keeps its position.</summary>
    public List<TaskConfig?> Tasks = new();

    /// <summary>The 1-based position of the task in <see cref="Tasks"/>, null entries counted; −1 when it is not listed.</summary>
    public int SequenceNumber(TaskConfig? task)
    {
        var index = task is null || Tasks is null ? -1 : Tasks.IndexOf(task);
        return index < 0 ? -1 : index + 1;
    }

    protected override void OnValidate()
    {
        RewardRangeStart = Math.Max(0, RewardRangeStart);
        RewardRangeEnd = Math.Max(0, RewardRangeEnd);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < (Tasks?.Count ?? 0); i++)
        {
            var task = Tasks![i];
            if (task is null)
            {
                Debug.LogWarning($"[TaskSequenceConfig:{name}] Entry {i} is empty.");
                continue;
            }

            if (task.TargetProgress < 1)
            {
                Debug.LogWarning($"[TaskSequenceConfig:{name}] Task '{task.name}' has a target below 1.");
            }

            if (string.IsNullOrWhiteSpace(task.TaskId))
            {
                Debug.LogWarning($"[TaskSequenceConfig:{name}] Task '{task.name}' has a blank id.");
            }
            else if (!seen.Add(task.TaskId))
            {
                Debug.LogError($"[TaskSequenceConfig:{name}] Task id '{task.TaskId}' is used twice.");
            }
        }
    }

    /// <summary>The rewards of the valid tasks spread evenly from the start to the end of the range, on steps of 5.</summary>
    public void ApplyRewardRange()
    {
        var valid = (Tasks ?? []).Where(t => t is not null).Select(t => t!).ToList();
        for (var i = 0; i < valid.Count; i++)
        {
            var reward = RewardFor(i, valid.Count, RewardRangeStart, RewardRangeEnd);
            if (valid[i].RewardSoftCurrency != reward)
            {
                valid[i].RewardSoftCurrency = reward;
            }
        }
    }

    /// <summary>The reward of valid task <paramref name="index"/> of <paramref name="count"/> over the range.</summary>
    public static int RewardFor(int index, int count, int start, int end)
    {
        float value = start;
        if (count >= 2)
        {
            value = start + Math.Clamp(index / (float)(count - 1), 0f, 1f) * (end - start);
        }

        var rounded = (int)MathF.Round(value, MidpointRounding.ToEven);
        var stepped = (int)MathF.Round(rounded / 5f, MidpointRounding.ToEven) * 5;
        return Math.Max(0, stepped);
    }

    /// <summary>Every valid task with a blank id gets "task.{number}.{name}" from its place among the valid tasks and its asset name.</summary>
    public void ApplyGeneratedTaskIds()
    {
        var number = 0;
        foreach (var task in Tasks ?? [])
        {
            if (task is null)
            {
                continue;
            }

            number++;
            if (string.IsNullOrWhiteSpace(task.TaskId) && GenerateTaskId(number, task.name) is { Length: > 0 } id && !string.IsNullOrWhiteSpace(id))
            {
                task.TaskId = id;
            }
        }
    }

    /// <summary>The id of the <paramref name="number"/>th valid task named <paramref name="assetName"/>.</summary>
    public static string GenerateTaskId(int number, string? assetName)
    {
        var normalized = NormalizeName(assetName);
        return normalized.Length == 0
            ? string.Format(CultureInfo.InvariantCulture, "task.{0:D3}", number)
            : string.Format(CultureInfo.InvariantCulture, "task.{0:D3}.{1}", number, normalized);
    }

    private static bool IsSeparator(char c) => char.IsWhiteSpace(c) || c is '-' or '.' or '_';

    private static string NormalizeName(string? assetName)
    {
        var text = (assetName ?? string.Empty).Trim();
        var i = 0;
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            i++;
        }

        if (i > 0)
        {
            while (i < text.Length && IsSeparator(text[i]))
            {
                i++;
            }
        }

        text = text[i..].Trim();
        var result = new StringBuilder();
        var pendingDot = false;
        foreach (var c in text)
        {
            if (char.IsLetterOrDigit(c))
            {
                if (pendingDot)
                {
                    result.Append('.');
                    pendingDot = false;
                }

                result.Append(c);
            }
            else if (IsSeparator(c) && result.Length > 0)
            {
                pendingDot = true;
            }
        }

        return result.ToString().TrimEnd('.');
    }
}
