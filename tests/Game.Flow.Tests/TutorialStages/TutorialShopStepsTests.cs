/*
 * Boots a game whose save stands at the tutorial step that expects the shop to open, presses the
 * shop key, and checks both the shop and the dimming mask of the next step. The test rebuilds the
 * mask's hole from shader values and compares it with the card's corners. Each test gets its own
 * host and data folder, released in Dispose.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.TutorialStages;

/// <summary>The tutorial's shop steps as a desktop player takes them.</summary>
public sealed class TutorialShopStepsTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void B_opens_the_shop_at_its_step_and_the_upgrade_step_shows_the_shop_dimmed_round_the_whole_first_card()
    {
        var save = new SaveData();
        // The index is looked up by expected action, so reordering the stages does not break the
        // test. FindIndex gives -1 if no stage expects OpenShop.
        save.Tutorial.TutorialStage = TutorialFeature.StagesList.Asset.Stages.ToList().FindIndex(s => s!.ExpectedAction == TutorialActionTypes.OpenShop);
        var player = new RoadPlayer(_host);
        player.Boot(save);
        player.Run(1f);

        player.Press(GameUIFeature.ShopKey);
        player.Run(1f);

        var stage = EngineObject.FindObjectsOfType<TutorialStage>().Single();
        Assert.Equal(TutorialActionTypes.Upgrade, stage.Config?.ExpectedAction);
        var shop = EngineObject.FindObjectsOfType<Shop>(true).Single();
        Assert.True(shop.IsOpen);
        Assert.Equal(1f, CanvasGroup.Evaluate(shop.ActivePanels[0].gameObject).Alpha, 2);

        var mask = EngineObject.FindObjectsOfType<TutorialWindowRect>(true).Single();
        Assert.True(mask.Image!.enabled);
        var centre = mask.Material!.GetVector("_HolePos");
        var half = mask.Material.GetVector("_HalfSize");
        // The centre is a fraction of the screen and the half size is in pixels: on a 1000 wide
        // screen, 0.5 and 100 give 400 to 600.
        var hole = Rect.MinMaxRect(centre.X * Screen.width - half.X, centre.Y * Screen.height - half.Y,
            centre.X * Screen.width + half.X, centre.Y * Screen.height + half.Y);
        var corners = new Vector3[4];
        shop.ActivePanels[0].GetComponent<RectTransform>()!.GetWorldCorners(corners);
        foreach (var corner in corners)
        {
            Assert.True(hole.Contains(new Vector2(corner.X, corner.Y)), $"the card's corner {corner} lies outside the hole {hole}");
        }

        // Without this limit a hole as large as the screen would pass the corner check.
        Assert.True(hole.width < Screen.width / 2f, $"only the card stands out: the hole {hole}");
    }
}
