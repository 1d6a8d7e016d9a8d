/*
 * Pins the refusal of a sale: with 100 of soft currency in the save and no StaminaSystem in the
 * scene, Interact must leave the balance alone and raise no restore event.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Stamina;

/// <summary>The station sells a refill only when there is a stamina system whose fatigue it can take away.</summary>
public sealed class StaminaStationTests : SaveSystemFixture
{
    [Fact]
    public void Without_a_stamina_system_the_station_takes_no_money()
    {
        var save = CreateSaveSystem();
        StartGameScene();
        save.Resources.Add(CurrencyType.Soft, 100);
        // Counts restore events, not money; the balance is read from the save itself.
        var spent = 0;
        GlobalEventsManager.OnStaminaRestoredByKvass += () => spent++;
        var go = new GameObject("Station");
        var station = go.AddComponent<StaminaStation>();
        station.Configure(InteractableTypes.RefillStamina, null, null);
        // With a configuration assigned, the absent stamina system is what has to stop the sale.
        station.Config = AssetDatabase.Create<StaminaConfig>("Stamina-" + Guid.NewGuid().ToString("N"));

        station.Interact();
        Assert.Equal(100, save.Resources.Get(CurrencyType.Soft));
        Assert.Equal(0, spent);
    }
}
