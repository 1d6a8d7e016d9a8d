using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Interaction;

/// <summary>The booted game: the action button follows the look and E performs it.</summary>
public sealed class InteractionGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        DeveloperCarryableSpawner.RequestedItems.Clear();
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Debug_take()
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        SaveFileStore.Save(SaveSystem.FileName, document);
        DeveloperCarryableSpawner.RequestedItems.Add(CarryableId.Log_Pine_Middle_Raw);
        var input = ScriptedInputBackend.Install();
        var run = new GameRun(_host, features: GameFeatures.All);
        run.RunUntilGameStarted();
        run.RunFor(3f);
        var player = PlayerManager.Instance!;
        var handler = player.Interaction!;
        player.SetCameraRotation(Quaternion.Euler(33f, 0f, 0f));
        run.RunFor(1f);
        var vision = player.Vision!;
        var msg = $"init {handler.IsInitialized} view {handler.View is not null} carry {vision.GetCarryableObject()?.name} inter {vision.GetInteractableObject()?.name} hit {vision.GetHittableObject()?.name} type {handler.CurrentType} tut {SaveSystem.Instance!.IsTutorialCompleted}";
        Assert.Fail(msg + string.Join("\n", _host.Log.Select(l => l.Message).Take(40)));
    }
}
