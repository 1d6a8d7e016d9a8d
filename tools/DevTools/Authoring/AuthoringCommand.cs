/*
 * Runs one named authoring command over a configuration folder and turns its outcome into printed
 * lines and an exit code. Run reads the options, settles the folder, starts a headless engine for
 * the rest of the call, and then either validates or hands the work to AuthoringOperations. Every
 * wrong command line returns before the engine starts, so exit code 2 means that no configuration
 * was changed.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.DevTools.Authoring;

/// <summary>
/// The authoring commands over the configuration folder (src/Game/Data/Config, or <c>--config-dir DIR</c>):
/// <c>validate</c> prints the warnings of the configurations' own checks; <c>house-line-ids</c> and
/// <c>assembly-refresh [--recipe ID]</c>, <c>task-rewards</c> and <c>task-ids</c> write the generated fields back
/// into the files. Exit codes: 0 done (for
/// <c>validate</c>: no warning), 1 warnings or a file that could not be read or written, 2 a wrong command line.
/// </summary>
public static class AuthoringCommand
{
    public const string Validate = "validate";
    public const string HouseLineIds = "house-line-ids";
    public const string AssemblyRefresh = "assembly-refresh";
    public const string TaskRewards = "task-rewards";
    public const string TaskIds = "task-ids";

    /// <summary>
    /// A new command needs its constant, an entry here and an arm in the switch of Run.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [Validate, HouseLineIds, AssemblyRefresh, TaskRewards, TaskIds];

    /// <summary>
    /// The name is expected to be one of Names and is not checked here; one that Run does not match
    /// explicitly is handled as an assembly refresh.
    /// </summary>
    public static int Run(string name, IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? configDir = null;
        string? recipe = null;
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            // A recipe is accepted for the assembly refresh alone: "task-ids --recipe x" ends as
            // an unknown option with code 2.
            var known = option == "--config-dir" || (option == "--recipe" && name == AssemblyRefresh);
            if (!known)
            {
                errors.WriteLine($"Unknown option '{option}' of {name}.");
                errors.WriteLine(Program.Usage);
                return 2;
            }

            if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
            {
                errors.WriteLine($"{option} needs a value.");
                return 2;
            }

            if (option == "--recipe")
            {
                // Advancing the index skips the value, so the loop continues at the next option.
                // If an option is repeated, the last value wins.
                recipe = args[++i];
            }
            else
            {
                configDir = args[++i];
            }
        }

        var root = BalanceImportCommand.FindRepositoryRoot();
        if (configDir is null && root is null)
        {
            errors.WriteLine("The repository (Calderwynfield.slnx) is not above the current folder; give --config-dir.");
            return 2;
        }

        // The root cannot be null when it is used, because the check above has returned if both it
        // and the folder were missing.
        configDir = Path.GetFullPath(configDir ?? Path.Combine(root!, "src", "Game", "Data", "Config"));
        if (!Directory.Exists(configDir))
        {
            errors.WriteLine($"There is no configuration folder '{configDir}'.");
            return 2;
        }

        using var engine = new HeadlessHost();
        if (name == Validate)
        {
            var found = ConfigValidation.Run(configDir);
            foreach (var entry in found)
            {
                output.WriteLine($"{(entry.Type == LogType.Warning ? "Warning" : "Error")}: {entry.Message}");
            }

            output.WriteLine(found.Count == 0 ? "No warnings." : $"{found.Count} warning(s).");
            // Any entry gives 1, whether it was printed as a warning or an error.
            return found.Count == 0 ? 0 : 1;
        }

        var result = name switch
        {
            HouseLineIds => AuthoringOperations.HouseLineIds(configDir),
            TaskRewards => AuthoringOperations.TaskRewards(configDir),
            TaskIds => AuthoringOperations.TaskIds(configDir),
            _ => AuthoringOperations.AssemblyRefresh(configDir, recipe),
        };
        foreach (var warning in result.Warnings)
        {
            output.WriteLine("Warning: " + warning);
        }

        foreach (var error in result.Errors)
        {
            output.WriteLine("Error: " + error);
        }

        // Written files are listed even when there were errors, so a partly successful run shows
        // what changed.
        foreach (var file in result.Written)
        {
            output.WriteLine("Written: " + file);
        }

        if (result.Written.Count == 0)
        {
            output.WriteLine("No file changed.");
        }

        // Unlike validate, warnings alone still count as success here.
        return result.Errors.Count == 0 ? 0 : 1;
    }
}
