using Calderwynfield.Engine;

namespace Calderwynfield.Common;

/// <summary>What the desktop program and the boot scene call to set the game up.</summary>
public static class Bootstrap
{
    /// <summary>The developer switch for the build kind: <c>--build-type Test</c> (or <c>--build-type=Test</c>).</summary>
    public const string BuildTypeArgument = "--build-type";

    /// <summary>
    /// Reads the developer settings from the command line: <c>--build-type Test|Release</c> sets
    /// <see cref="Initializer.DeveloperBuildType"/>. Without the switch the build stays as it is (Release).
    /// An unknown value is reported and ignored.
    /// </summary>
    public static void ApplyCommandLine(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (var i = 0; i < args.Count; i++)
        {
            string? value = null;
            if (args[i] == BuildTypeArgument)
            {
                value = i + 1 < args.Count ? args[++i] : string.Empty;
            }
            else if (args[i].StartsWith(BuildTypeArgument + "=", StringComparison.Ordinal))
            {
                value = args[i][(BuildTypeArgument.Length + 1)..];
            }

            if (value is null)
            {
                continue;
            }

            if (Enum.TryParse<BuildTypes>(value, ignoreCase: true, out var buildType) && Enum.IsDefined(buildType) &&
                !char.IsDigit(value.FirstOrDefault()))
            {
                Initializer.DeveloperBuildType = buildType;
            }
            else
            {
                Debug.LogWarning($"[Bootstrap] Unknown build type '{value}' (use Test or Release); the setting is ignored.");
            }
        }
    }

    /// <summary>
    /// Creates the start-up object in the scene being built (the boot scene). It registers and runs its start-up
    /// steps when the scene wakes.
    /// </summary>
    public static Initializer CreateInitializer() => new GameObject(nameof(Initializer)).AddComponent<Initializer>();
}
