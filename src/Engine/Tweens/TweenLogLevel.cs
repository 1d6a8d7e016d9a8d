namespace Calderwynfield.Engine;

/// <summary>How much the tween system writes to the engine log.</summary>
public enum TweenLogLevel
{
    /// <summary>Errors only (callback exceptions are always logged).</summary>
    ErrorsOnly,

    /// <summary>Errors and warnings (capacity growth, misuse).</summary>
    Default,

    /// <summary>Also notes on tweens that died because their target was destroyed or their accessors failed.</summary>
    Verbose,
}
