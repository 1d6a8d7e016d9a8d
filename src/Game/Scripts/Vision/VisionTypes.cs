namespace Calderwynfield.Player;

/// <summary>What a hit of a look ray means.</summary>
public enum VisionTypes
{
    Scanner = 0,
    MiniGame = 1,
    Default = 2,
    Interaction = 3,
    Carryable = 4,
    Hittable = 5,
}

/// <summary>How often a look ray is cast; the value indexes <see cref="Vision.Periods"/>.</summary>
public enum VisionRayFrequencyTypes
{
    /// <summary>Every 0.5 s.</summary>
    Rarely = 0,

    /// <summary>Every 0.3 s.</summary>
    Medium = 1,

    /// <summary>Every 0.2 s.</summary>
    Often = 2,

    /// <summary>Every 0.06 s.</summary>
    VeryOften = 3,

    /// <summary>Every 0.0166 s.</summary>
    VeryVeryOften = 4,
}
