/*
 * Turns the argument list into one options object, or into a single error message and no object.
 * Parse walks the arguments once; each switch case pulls its value through a local helper, checks
 * it and stores it, and a failed check throws a FormatException that Parse itself catches. Setters
 * are private, so after Parse the properties hold values that passed their case's checks, or their
 * defaults. Main stops on a null result, answers Help next, and only then calls ResolveDataDir and
 * copies the rest into the host and the game's systems.
 */
using System.Globalization;
using Calderwynfield.Carryables;
using Calderwynfield.Common;

namespace Calderwynfield.Desktop;

/// <summary>The desktop executable's options.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Main prints this to the error stream after a failed Parse and to standard output for --help.
    /// The option names, the size limits and the default size are typed out here, so a change to
    /// the switch, the constants or the initial values needs the same change in this text.
    /// </summary>
    public const string Usage =
        "Usage: Calderwynfield [options]\n" +
        "  --help               show this help and exit\n" +
        "  --frames N           run N frames (N >= 1), then quit\n" +
        "  --screenshot PATH    write a PNG of the last frame to PATH\n" +
        "  --data-dir DIR       keep saves, preferences and logs in DIR\n" +
        "                       (default: $XDG_DATA_HOME/calderwynfield or ~/.local/share/calderwynfield)\n" +
        "  --seed N             seed the shared random source with the integer N\n" +
        "  --size WxH           window size in pixels, 64x64 up to 7680x4320 (default 1280x720)\n" +
        "  --build-type TYPE    developer setting: Release (default) or Test\n" +
        "  --hour H             developer setting: set the day/night clock to hour H (0 to 24) when the game scene starts\n" +
        "  --spawn-carryable ID developer setting: drop the item ID (a CarryableId name such as\n" +
        "                       Log_Pine_Middle_Raw) in front of the player at every start of the game\n" +
        "                       scene; may be given more than once\n" +
        "  --tutorial on|off    developer setting: off plays without the first-play tutorial (it counts as done)\n" +
        "  --alpha-shot         developer setting: one screenshot of the game camera with a transparent sky once\n" +
        "                       the loading screen is gone, into Screenshots/ beside the game's Data folder\n" +
        "  --decal-tester       developer setting: a left click on a surface leaves a test decal on it\n" +
        "  --gizmos             developer setting: draw the authoring outlines (the workshop's clearance box and\n" +
        "                       drag bounds, scatter volumes) in the game scene\n" +
        "  --task-debug CMD     developer setting: complete, skip, reset or report the active task once after the\n" +
        "                       load; may be given more than once\n" +
        "  --task-report GOAL   developer setting: report one goal event (a task goal name such as FellPineTree)\n" +
        "                       once after the load; may be given more than once\n" +
        "  --ui-test            show the UI test screen instead of the game\n" +
        "  --stats              log the frame time (median, p95) and draw calls every 5 seconds";

    /// <summary>
    /// Setting this does not end parsing: "--help --bogus" still fails on the second argument.
    /// </summary>
    public bool Help { get; private set; }
    /// <summary>
    /// Stays 0 when the option is absent; Parse accepts nothing below 1, so 0 cannot come from the
    /// user.
    /// </summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null means not given, which keeps 0 usable as a seed; Boot seeds the random source only when
    /// there is a value.
    /// </summary>
    public int? Seed { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public BuildTypes? BuildType { get; private set; }
    /// <summary>
    /// Nullable for the same reason as the seed: 0 is a valid hour and must differ from "not set".
    /// </summary>
    public float? Hour { get; private set; }
    public bool UiTest { get; private set; }
    public bool TutorialOff { get; private set; }
    /// <summary>
    /// This list and the next two grow by one entry per use of their option, in command line order
    /// with duplicates kept. The single-value options are overwritten instead, so the last use
    /// wins.
    /// </summary>
    public List<CarryableId> SpawnCarryables { get; } = new();
    public List<Tasks.TaskDebugCommand> TaskCommands { get; } = new();
    public List<Tasks.TaskGoalType> TaskReports { get; } = new();
    public bool Stats { get; private set; }
    public bool AlphaShot { get; private set; }
    public bool DecalTester { get; private set; }
    public bool Gizmos { get; private set; }

    /// <summary>The smallest window side that still shows the game.</summary>
    public const int MinWindowSide = 64;

    /// <summary>
    /// The largest window the game opens: the largest displays in use (8K). Beyond that the window library still
    /// opens a window, but one frame takes seconds to draw and no screen can show it.
    /// </summary>
    public const int MaxWindowWidth = 7680;

    /// <summary>The largest window height (see <see cref="MaxWindowWidth"/>).</summary>
    public const int MaxWindowHeight = 4320;

    /// <summary>Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        // The index also moves inside Value(), so an option with a value uses up two arguments per
        // pass.
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the argument after the current option. With "--seed 5 --stats", i is 0 at
            // --seed, Value() moves it to 1 and returns "5", and the loop's own step goes on to
            // --stats at 2.
            string Value()
            {
                // A following "--" word counts as a missing value, so "--screenshot --stats" is an
                // error and not a file called "--stats". A single dash passes, which "--seed -5"
                // depends on.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException($"{a} needs a value.");
                }

                return args[++i];
            }

            try
            {
                // Names match exactly, including case: "--Help" ends up in the default branch.
                switch (a)
                {
                    case "--help" or "-h":
                        c.Help = true;
                        break;
                    case "--ui-test":
                        c.UiTest = true;
                        break;
                    case "--stats":
                        c.Stats = true;
                        break;
                    case "--alpha-shot":
                        c.AlphaShot = true;
                        break;
                    case "--decal-tester":
                        c.DecalTester = true;
                        break;
                    case "--gizmos":
                        c.Gizmos = true;
                        break;
                    case "--frames":
                        var v = Value();
                        // NumberStyles.None allows digits alone, so "+5", "-5", " 5" and "1,000"
                        // fail, as does a number too large for an int. "0" parses and is caught by
                        // the n < 1 test.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        {
                            throw new FormatException($"--frames needs a whole number of at least 1, not '{v}'.");
                        }

                        c.Frames = n;
                        break;
                    case "--screenshot":
                        c.ScreenshotPath = Value();
                        break;
                    case "--data-dir":
                        var dir = Value();
                        // ResolveDataDir treats an empty DataDir as not given, so without this
                        // check an empty argument would silently select the default folder.
                        if (string.IsNullOrWhiteSpace(dir))
                        {
                            throw new FormatException("--data-dir needs a folder, not an empty name.");
                        }

                        c.DataDir = dir;
                        break;
                    case "--seed":
                        var s = Value();
                        // The leading sign is allowed because negative seeds are valid; values
                        // outside the int range fail.
                        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        {
                            throw new FormatException($"--seed needs an integer, not '{s}'.");
                        }

                        c.Seed = seed;
                        break;
                    case "--size":
                        var sz = Value();
                        var parts = sz.Split('x', 'X');
                        // The length test must come first, as the later tests index both parts.
                        // "1280x" splits into "1280" and "", and the empty part fails to parse.
                        // Limits are inclusive and apply per side: 7680x64 passes, while 4320x7680
                        // fails on its height.
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                            || w < MinWindowSide || h < MinWindowSide || w > MaxWindowWidth || h > MaxWindowHeight)
                        {
                            throw new FormatException(
                                $"--size needs WIDTHxHEIGHT from {MinWindowSide}x{MinWindowSide} up to {MaxWindowWidth}x{MaxWindowHeight}, not '{sz}'.");
                        }

                        (c.Width, c.Height) = (w, h);
                        break;
                    case "--build-type":
                        var bt = Value();
                        if (!Bootstrap.TryParseBuildType(bt, out var parsed))
                        {
                            throw new FormatException($"--build-type needs Release or Test, not '{bt}'.");
                        }

                        c.BuildType = parsed;
                        break;
                    case "--hour":
                        var hv = Value();
                        // The range test is negated as a whole so that "NaN", which float parsing
                        // accepts, is refused: it fails both comparisons, whereas "hour < 0 ||
                        // hour > 24" would let it through. The decimal mark is a dot in every
                        // locale.
                        if (!float.TryParse(hv, NumberStyles.Float, CultureInfo.InvariantCulture, out var hour) || !(hour >= 0f && hour <= 24f))
                        {
                            throw new FormatException($"--hour needs a number from 0 to 24, not '{hv}'.");
                        }

                        c.Hour = hour;
                        break;
                    case "--tutorial":
                        var tv = Value();
                        c.TutorialOff = tv switch
                        {
                            "off" => true,
                            "on" => false,
                            _ => throw new FormatException($"--tutorial needs on or off, not '{tv}'."),
                        };
                        break;
                    case "--spawn-carryable":
                        var id = Value();
                        // Enum.TryParse also accepts numbers, so the first character must be a
                        // letter. It also combines comma-separated names, and IsDefined refuses a
                        // combination that matches no member. Case must match.
                        if (id.Length == 0 || !char.IsLetter(id[0]) || !Enum.TryParse<CarryableId>(id, false, out var carryable)
                            || !Enum.IsDefined(carryable))
                        {
                            throw new FormatException($"--spawn-carryable needs the name of a carryable item such as Log_Pine_Middle_Raw, not '{id}'.");
                        }

                        c.SpawnCarryables.Add(carryable);
                        break;
                    case "--task-debug":
                        var cmd = Value();
                        // Case is ignored here, unlike for item and goal names, so the lower-case
                        // words in the usage text match.
                        if (cmd.Length == 0 || !char.IsLetter(cmd[0]) || !Enum.TryParse<Tasks.TaskDebugCommand>(cmd, true, out var command))
                        {
                            throw new FormatException($"--task-debug needs complete, skip, reset or report, not '{cmd}'.");
                        }

                        c.TaskCommands.Add(command);
                        break;
                    case "--task-report":
                        var goalName = Value();
                        // "None" parses as a member name, so it has to be refused separately.
                        if (goalName.Length == 0 || !char.IsLetter(goalName[0]) || !Enum.TryParse<Tasks.TaskGoalType>(goalName, false, out var goal)
                            || goal == Tasks.TaskGoalType.None)
                        {
                            throw new FormatException($"--task-report needs a task goal name such as FellPineTree, not '{goalName}'.");
                        }

                        c.TaskReports.Add(goal);
                        break;
                    default:
                        // Stray words land here too: in "--stats 5" the "5" is reported as an
                        // unknown option.
                        throw new FormatException($"Unknown option '{a}'.");
                }
            }
            catch (FormatException e)
            {
                // The first mistake ends parsing, and the options gathered so far are dropped with
                // the object. The exception's message is the exact text the user sees.
                error = e.Message;
                return null;
            }
        }

        return c;
    }

    /// <summary>The data folder: the option, else $XDG_DATA_HOME/calderwynfield, else ~/.local/share/calderwynfield.</summary>
    public string ResolveDataDir()
    {
        // The given folder is used as it is, with no subfolder added; a relative path is resolved
        // against the current directory.
        if (!string.IsNullOrEmpty(DataDir))
        {
            return Path.GetFullPath(DataDir);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, and the home folder is used instead.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "calderwynfield");
        }

        // Only the path is worked out here; OpenDataFolder creates the directory.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "calderwynfield");
    }
}
