namespace Calderwynfield.Tools.WorkshopTour;

/// <summary>
/// The desktop game with the workshop tour's developer helper on top, for tools/furniture-polishing-desktop-run.sh.
/// Usage: WorkshopTour --data-dir DIR [--frames N].
/// </summary>
public static class Program
{
    public static int Main(string[] args) => TourHost.Run("WorkshopTour", args, new WorkshopTourFeature());
}
