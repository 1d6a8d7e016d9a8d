using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Monetization;

/// <summary>The advertisement icons: <see cref="AdIcon"/> marks an advertisement still to watch.</summary>
public sealed class RewardedAdIcons : ConfigAsset
{
    /// <summary>Id of the shared icons.</summary>
    public const string DefaultId = "RewardedAdIcons";

    public Sprite? AdIcon;

    /// <summary>The shared icons, made on first use with the game's advertisement icon.</summary>
    public static RewardedAdIcons Default =>
        AssetDatabase.Get<RewardedAdIcons>(DefaultId) ?? AssetDatabase.Create<RewardedAdIcons>(DefaultId, c => c.AdIcon = AdIconsConfig.Default.AdIcon);
}
