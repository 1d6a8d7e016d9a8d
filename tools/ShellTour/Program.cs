namespace Calderwynfield.Tools.ShellTour;

/// <summary>
/// The desktop game with the shell tour's developer helper on top, for tools/shell-desktop-run.sh.
/// Usage: ShellTour --data-dir DIR [--frames N].
/// </summary>
public static class Program
{
    public static int Main(string[] args) => TourHost.Run("ShellTour", args, new ShellTourFeature());
}
