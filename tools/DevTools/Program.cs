/*
 * Entry point that picks a developer command by the first argument and returns its exit code to
 * the shell. Main sets the culture and hands Run the console's writers; Run chooses the command
 * and passes on the remaining arguments with the same writers.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.DevTools;

/// <summary>
/// Developer commands, run from the repository: <c>dotnet run --project tools/DevTools -- COMMAND [options]</c>.
/// </summary>
public static class Program
{
    /// <summary>
    /// Also printed by balance-import for an unknown option. The text is kept by hand, so a new or
    /// renamed command or option has to be changed here too.
    /// </summary>
    public const string Usage =
        "Usage: dotnet run --project tools/DevTools -- COMMAND [options]\n" +
        "Commands:\n" +
        "  balance-import [--settings FILE] [--csv-dir DIR] [--config-dir DIR]\n" +
        "      copy the published balance sheet (axes, timber-truck prices, processing stations) into the\n" +
        "      configuration files and print the report; exits 1 when the report holds an error.\n" +
        "      --settings FILE   the import settings (default: tools/DevTools/BalanceImportSettings.json)\n" +
        "      --csv-dir DIR     read each tab from DIR/<SheetName>.csv instead of downloading it\n" +
        "      --config-dir DIR  the configuration folder to import into (default: src/Game/Data/Config)\n" +
        "  validate [--config-dir DIR]\n" +
        "      read every configuration file as the game does and print the warnings of their checks (blank or\n" +
        "      repeated ids, missing lines, values out of range, missing files); exits 1 when there are any.\n" +
        "  house-line-ids [--config-dir DIR]\n" +
        "      write the generated id of every recipe line into the house stage files.\n" +
        "  assembly-refresh [--recipe ID] [--config-dir DIR]\n" +
        "      rebuild the assembly parts and steps of the furniture recipes (or of recipe ID) from their layout\n" +
        "      templates, keeping the hand-made order of the steps.\n" +
        "  task-rewards [--config-dir DIR]\n" +
        "      spread the task sequence's reward range over its tasks' rewards, on steps of 5.\n" +
        "  task-ids [--config-dir DIR]\n" +
        "      give every task of the sequence with a blank id one made from its number and file name.\n" +
        "  (the authoring commands print the files they wrote and exit 1 when a file cannot be read or written)";

    public static int Main(string[] args)
    {
        // Set here and not in Run, so it is in force before any command starts, while code that
        // calls Run directly keeps its own culture.
        EngineCulture.UseInvariant();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Runs one command; the exit code: 0 done, 1 the command failed, 2 the command line is wrong.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // The count is tested first because args[0] would throw on an empty list. Asking for help
        // is a success, sent to output with 0; giving no command is a usage error, sent to errors
        // with 2.
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Count == 0 ? errors : output).WriteLine(Usage);
            return args.Count == 0 ? 2 : 0;
        }

        switch (args[0])
        {
            case BalanceImportCommand.Name:
                // Skip(1) drops the command name: "balance-import --csv-dir data" arrives as
                // "--csv-dir data". Left in, the name would be refused as an unknown option.
                return BalanceImportCommand.Run(args.Skip(1).ToList(), output, errors);
            // The var pattern matches any string, so the when clause alone decides. A name added
            // to AuthoringCommand.Names is routed here without a new case.
            case var name when Authoring.AuthoringCommand.Names.Contains(name):
                return Authoring.AuthoringCommand.Run(name, args.Skip(1).ToList(), output, errors);
            default:
                errors.WriteLine($"Unknown command '{args[0]}'.");
                errors.WriteLine(Usage);
                return 2;
        }
    }
}
