using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.Achievements;

/// <summary>
/// Checks the other mobile platform's achievement catalog when the game-services handler starts. It only logs
/// errors (each beginning "[GameServices] "); it changes nothing and never stops the game.
/// </summary>
public static class GameServicesCatalogValidator
{
    public const string LogPrefix = "[GameServices] ";

    /// <summary>Checks the ids of the achievements, then the shipped runtime catalog.</summary>
    public static void ValidateIosCatalog() => ValidateIosCatalog(GameServicesFeature.RuntimeCatalogFile.Asset);

    /// <summary>Checks the ids of the achievements, then <paramref name="catalog"/> (none: it is missing).</summary>
    public static void ValidateIosCatalog(GameServicesRuntimeCatalog? catalog)
    {
        if (!GameplayAchievementExternalIds.ValidateIosCatalog(out var message))
        {
            Debug.LogError(LogPrefix + message);
            return;
        }

        if (catalog?.Achievements is not { Length: > 0 } entries)
        {
            Debug.LogError(LogPrefix + "The runtime achievement catalog is missing.");
            return;
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (entry is null || string.IsNullOrWhiteSpace(entry.Name) || string.IsNullOrWhiteSpace(entry.Id))
            {
                Debug.LogError(LogPrefix + $"A catalog entry has a blank name or id ('{entry?.Name}', '{entry?.Id}').");
                continue;
            }

            if (!string.Equals(entry.Name, entry.Id, StringComparison.Ordinal))
            {
                Debug.LogError(LogPrefix + $"The catalog entry '{entry.Name}' has the id '{entry.Id}'; the two must be the same.");
            }

            if (!names.Add(entry.Name))
            {
                Debug.LogError(LogPrefix + $"The catalog names '{entry.Name}' more than once.");
            }
        }

        foreach (var type in Enum.GetValues<GameplayAchievementType>())
        {
            if (!names.Contains(type.ToString()))
            {
                Debug.LogError(LogPrefix + $"The catalog has no entry for {type}.");
            }
        }

        if (names.Count != GameplayAchievementExternalIds.AchievementCount)
        {
            Debug.LogError(LogPrefix + $"The catalog holds {names.Count} distinct achievements, not {GameplayAchievementExternalIds.AchievementCount}.");
        }
    }
}
