using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The regrowing of harvested trees: how long a fully harvested tree stays gone before it stands again at a game
/// load, counted in playtime, and how near the player comes before a stump offers its regrow.
/// </summary>
public class TreeAutomaticRegrowConfig : ConfigAsset
{
    /// <summary>Fully harvested trees regrow on their own once the cooldown has passed.</summary>
    public bool IsEnabled = true;

    /// <summary>Playtime in seconds from the harvest to the load at which the tree regrows (at least 0).</summary>
    public float CooldownPlaytimeSeconds = 3600f;

    /// <summary>A stump offers its regrow while the player is within this distance, metres (0 or less: never).</summary>
    public float RegrowOfferDistance = 8f;

    protected override void OnValidate() => CooldownPlaytimeSeconds = MathF.Max(0f, CooldownPlaytimeSeconds);
}
