using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>How long a fully harvested tree stays gone before it stands again at a game load, counted in playtime.</summary>
public class TreeAutomaticRegrowConfig : ConfigAsset
{
    /// <summary>Fully harvested trees regrow on their own once the cooldown has passed.</summary>
    public bool IsEnabled = true;

    /// <summary>Playtime in seconds from the harvest to the load at which the tree regrows (at least 0).</summary>
    public float CooldownPlaytimeSeconds = 3600f;

    protected override void OnValidate() => CooldownPlaytimeSeconds = MathF.Max(0f, CooldownPlaytimeSeconds);
}
