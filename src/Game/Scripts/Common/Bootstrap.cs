using Calderwynfield.Engine;

namespace Calderwynfield.Common;

/// <summary>What the desktop program and the boot scene call to set the game up.</summary>
public static class Bootstrap
{
    /// <summary>
    /// Reads the value of the desktop program's developer switch <c>--build-type Test|Release</c> (any letter
    /// case). The caller stores a parsed value in <see cref="Initializer.DeveloperBuildType"/>.
    /// </summary>
    /// <returns>False for anything but a build kind's name.</returns>
    public static bool TryParseBuildType(string? text, out BuildTypes buildType)
    {
        buildType = BuildTypes.Release;
        if (string.IsNullOrWhiteSpace(text) || !char.IsLetter(text.Trim()[0]))
        {
            return false;
        }

        if (Enum.TryParse(text.Trim(), ignoreCase: true, out BuildTypes parsed) && Enum.IsDefined(parsed))
        {
            buildType = parsed;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Creates the start-up object in the scene being built (the boot scene). It registers and runs its start-up
    /// steps when the scene wakes.
    /// </summary>
    public static Initializer CreateInitializer() => new GameObject(nameof(Initializer)).AddComponent<Initializer>();
}
