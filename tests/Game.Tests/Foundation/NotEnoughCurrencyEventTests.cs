using Calderwynfield.Engine;
using Calderwynfield.Radio;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Foundation;

/// <summary>The buyers' announcements that a purchase could not be paid: each buyer's is its own, and a new host drops the listeners.</summary>
public sealed class NotEnoughCurrencyEventTests
{
    [Fact]
    public void A_buyer_is_heard_alone_and_a_new_host_drops_every_listener()
    {
        var heard = new List<string>();
        using (new HeadlessHost())
        {
            StationWarehouse.NotEnoughCurrency.OnRaised += () => heard.Add("warehouse");
            WorldRadioInteractable.NotEnoughCurrency.OnRaised += () => heard.Add("radio");
            StationWarehouse.NotEnoughCurrency.Raise();
            Assert.Equal(["warehouse"], heard);
        }

        using (new HeadlessHost())
        {
            StationWarehouse.NotEnoughCurrency.Raise();
            WorldRadioInteractable.NotEnoughCurrency.Raise();
        }

        Assert.Equal(["warehouse"], heard);
    }
}
