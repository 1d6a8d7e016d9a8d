namespace Calderwynfield.Engine.Platform;

/// <summary>How a scripted rewarded load ends.</summary>
/// <param name="Succeeds">True for loaded, false for load failed.</param>
/// <param name="Delay">Real seconds until the callback.</param>
public sealed record AdLoadOutcome(bool Succeeds, double Delay = 0.5)
{
    /// <summary>A load that succeeds after <paramref name="delay"/> seconds.</summary>
    public static AdLoadOutcome Loaded(double delay = 0.5) => new(true, delay);

    /// <summary>A load that fails (no fill) after <paramref name="delay"/> seconds.</summary>
    public static AdLoadOutcome Failed(double delay = 0.5) => new(false, delay);
}

/// <summary>How a shown rewarded advertisement ends.</summary>
public enum AdShowResult
{
    /// <summary>Watched to the end: the reward, then the close.</summary>
    WatchedToEnd,

    /// <summary>Closed before the end: the close only.</summary>
    ClosedEarly,

    /// <summary>Could not be shown: display failed.</summary>
    DisplayFailed,
}

/// <summary>A scripted show: its result after <paramref name="Delay"/> real seconds.</summary>
public sealed record AdShowOutcome(AdShowResult Result, double Delay = 0.2);
