namespace Calderwynfield.Tools.FellingTour;

/// <summary>
/// The desktop game with the felling tour's developer helper on top, for tools/felling-desktop-run.sh.
/// Usage: FellingTour --data-dir DIR [--frames N].
/// </summary>
public static class Program
{
    public static int Main(string[] args) => TourHost.Run("FellingTour", args, new FellingTourFeature());
}
