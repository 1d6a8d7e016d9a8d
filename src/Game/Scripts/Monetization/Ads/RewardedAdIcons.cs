using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Monetization;

/// <summary>The advertisement icons: <see cref="AdIcon"/> marks an advertisement still to watch.</summary>
public sealed class RewardedAdIcons : ConfigAsset
{
    public Sprite? AdIcon;
}
