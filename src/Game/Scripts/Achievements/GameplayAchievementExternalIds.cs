using Calderwynfield.Managers;

namespace Calderwynfield.Achievements;

/// <summary>The platforms' ids of the achievements.</summary>
public static class GameplayAchievementExternalIds
{
    /// <summary>The number of achievements the platforms know.</summary>
    public const int AchievementCount = 34;

    /// <summary>The platform's achievement id of the type (from the game's registration); empty when it has none.</summary>
    public static string GetGoogleId(GameplayAchievementType type)
    {
        if (!IsDefined(type))
        {
            return string.Empty;
        }

        var name = type.ToString();
        foreach (var entry in GameServicesFeature.AchievementIdsFile.Asset.GoogleIds ?? [])
        {
            if (entry is not null && string.Equals(entry.Name, name, StringComparison.Ordinal))
            {
                return entry.Id ?? string.Empty;
            }
        }

        return string.Empty;
    }

    /// <summary>Whether the value is one of the enumeration's values.</summary>
    public static bool IsDefined(GameplayAchievementType type) => Enum.IsDefined(type);

    /// <summary>The id on the other mobile platform: the type's name; empty for a value that is not defined.</summary>
    public static string GetIosId(GameplayAchievementType type) => IsDefined(type) ? type.ToString() : string.Empty;

    /// <summary>
    /// True when there are exactly <see cref="AchievementCount"/> achievements and each has its own non-blank id on
    /// the other platform; otherwise false with a message naming the first problem.
    /// </summary>
    public static bool ValidateIosCatalog(out string errorMessage) => ValidateIosCatalog(Enum.GetValues<GameplayAchievementType>(), GetIosId, out errorMessage);

    /// <summary>The same check over any set of values and ids.</summary>
    internal static bool ValidateIosCatalog(IReadOnlyList<GameplayAchievementType> values, Func<GameplayAchievementType, string> idOf, out string errorMessage)
    {
        if (values.Count != AchievementCount)
        {
            errorMessage = $"Expected {AchievementCount} achievements, found {values.Count}.";
            return false;
        }

        var seen = new Dictionary<string, GameplayAchievementType>(StringComparer.Ordinal);
        foreach (var type in values)
        {
            var id = idOf(type);
            if (string.IsNullOrWhiteSpace(id))
            {
                errorMessage = $"The achievement {type} has no iOS id.";
                return false;
            }

            if (!seen.TryAdd(id, type))
            {
                errorMessage = $"The achievements {seen[id]} and {type} share the iOS id '{id}'.";
                return false;
            }
        }

        errorMessage = string.Empty;
        return true;
    }
}
