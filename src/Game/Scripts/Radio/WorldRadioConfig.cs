using Calderwynfield.Engine;

namespace Calderwynfield.Radio;

/// <summary>The radio standing in the world: what buying it costs.</summary>
public sealed class WorldRadioConfig : ConfigAsset
{
    /// <summary>The price of the radio, soft currency (at least 0).</summary>
    public int UnlockPrice = 1000;

    protected override void OnValidate() => UnlockPrice = Math.Max(UnlockPrice, 0);
}
