using System.Reflection;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Progression;

/// <summary>
/// A headless host with the save system and the game-services handler as the boot scene makes them (the handler
/// adds the achievement and leaderboard handlers when it starts), then a game scene start that loads the stored save.
/// </summary>
public abstract class GameServicesRig : SaveSystemFixture
{
    protected const float Frame = 1f / 60f;

    protected static GameServicesStandIn Platform => (GameServicesStandIn)PlatformServices.gameServices;

    protected SaveSystem Save { get; private set; } = null!;

    protected PlayStoreServicesHandler Handler { get; private set; } = null!;

    protected SaveData Data => Save.Data;

    /// <summary>The services, a game scene start and, when asked, steps until the player is signed in.</summary>
    protected void Boot(bool signIn = true)
    {
        Save = CreateSaveSystem();
        Handler = PlayStoreServicesHandler.Create();
        Host.Step(Frame);
        StartGameScene();
        if (signIn)
        {
            SignIn();
        }
    }

    protected void SignIn() => Assert.True(Host.RunUntil(() => Handler.IsGameServiceAuthenticated(), 600, Frame), "the player signs in");

    /// <summary>Starts the game scene again: the save is loaded anew.</summary>
    protected void Reload() => StartGameScene();

    protected void Run(double seconds) => Host.RunFor(seconds, Frame);

    /// <summary>Raises a static event of <paramref name="owner"/> as its owner would.</summary>
    protected static void Raise(Type owner, string name, params object?[] args)
    {
        var field = owner.GetField(name, BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"{owner.Name} has no event {name}");
        (field.GetValue(null) as Delegate)?.DynamicInvoke(args);
    }

    /// <summary>A component on an inactive object (it never wakes): an argument for an event.</summary>
    protected static T Dormant<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    /// <summary>Sets a private field of an object.</summary>
    protected static void SetField(object target, string name, object? value) =>
        (target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic) ?? throw new InvalidOperationException($"no field {name}"))
        .SetValue(target, value);
}
