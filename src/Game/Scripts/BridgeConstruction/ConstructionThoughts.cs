using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>The pause the construction thought bridges keep between two refusal thoughts.</summary>
internal static class ConstructionThoughts
{
    /// <summary>The game clock has moved at least <paramref name="cooldown"/> seconds past <paramref name="lastTime"/>.</summary>
    public static bool IsOffCooldown(float lastTime, float cooldown, out float now)
    {
        now = Time.time;
        // The first refusal always shows: the last time starts at the lowest float, and the difference overflows upwards.
        return (double)now - lastTime >= cooldown;
    }
}
