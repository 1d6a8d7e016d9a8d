using Calderwynfield.Engine;

namespace Calderwynfield.Managers;

/// <summary>When the game asks the player for a review: the pause between two requests and the moments of play that prompt one.</summary>
public sealed class RateUsConfig : ConfigAsset
{
    /// <summary>Game time that must pass between two review requests, seconds.</summary>
    public float CooldownSeconds = 600f;

    /// <summary>Every this many felled trees prompts a request (0: never).</summary>
    public int TreesFelledStep = 10;

    /// <summary>Every this many items sold at the truck prompts a request (0: never).</summary>
    public int RawLogsSoldStep = 10;

    /// <summary>Play time, minutes, before the moments of play prompt a request at all.</summary>
    public int MinimumPlaytimeMinutes = 10;
}
