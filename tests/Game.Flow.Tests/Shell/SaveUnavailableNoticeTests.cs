using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Shell;

/// <summary>The player hears about a save that cannot be written on the HUD, not only in the log.</summary>
public sealed class SaveUnavailableNoticeTests : SaveSystemFixture
{
    [Fact]
    public void An_unreadable_save_is_told_on_the_message_panel_once_however_often_the_autosave_is_refused()
    {
        Directory.CreateDirectory(SavePath); // a folder where the save should be: kept, never written over

        var run = new GameRun(Host, features: SceneFeatures.With(typeof(HudWindowsFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1f);

        var notice = EngineObject.FindObjectsOfType<SaveUnavailableNotice>().Single();
        var panel = notice.GetComponent<MainMessage>()!;
        Assert.Equal(1, notice.ShownCount);
        Assert.Equal(Localization.Get(SaveUnavailableNotice.MessageKey), panel.MessageText!.text);
        Assert.NotEqual(SaveUnavailableNotice.MessageKey, panel.MessageText.text);

        run.RunFor(30f); // several autosaves, all refused for the same cause
        Assert.Equal(1, notice.ShownCount);
        Assert.True(Directory.Exists(SavePath));
    }

    [Fact]
    public void A_good_disk_shows_no_notice_until_writes_start_failing()
    {
        var run = new GameRun(Host, features: SceneFeatures.With(typeof(HudWindowsFeature)));
        run.RunUntilGameStarted();
        run.RunFor(15f);
        var notice = EngineObject.FindObjectsOfType<SaveUnavailableNotice>().Single();
        Assert.Equal(0, notice.ShownCount);

        // Every write goes through a temporary file beside the document; a folder in its place fails every write.
        Directory.CreateDirectory(SavePath + ".tmp");
        Systems.SaveSystem.Instance!.SaveFromPause();
        run.RunFor(30f);
        Assert.Equal(1, notice.ShownCount);
    }
}
