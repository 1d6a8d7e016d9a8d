using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.Stamina;

/// <summary>The player's stamina in the game scene (shared as its <see cref="StaminaSystem"/>), with its tuning file.</summary>
public sealed class StaminaFeature : IGameFeature
{
    /// <summary>The stamina tuning: regeneration, the fatigue floor, the refill price and the cost rows.</summary>
    public static readonly ConfigFile<StaminaConfig> ConfigFile = Managers.ConfigFile.Of<StaminaConfig>("Stamina/StaminaConfig", Tune);

    public IEnumerable<ConfigFile> Configs => [ConfigFile];

    public void BuildGameScene(SceneBuild build)
    {
        var go = new GameObject(nameof(StaminaSystem));
        go.SetActive(false);
        var system = go.AddComponent<StaminaSystem>();
        system.Config = ConfigFile.Asset;
        go.SetActive(true);
        build.Share(system);
    }

    /// <summary>The defaults in code: the sound of the station and one cost row for every physical action.</summary>
    private static void Tune(StaminaConfig c)
    {
        // Registered under its name, so that the configuration file can name it.
        var clip = Systems.Sound.SoundLibrary.Get(StaminaSounds.Refill);
        if (AssetRegistry.Find<AudioClip>(StaminaSounds.Refill) is not { } registered || !EngineObject.Alive(registered))
        {
            AssetRegistry.Register(StaminaSounds.Refill, clip);
        }

        c.RefillSound = clip;
        c.Actions =
        [
            Row(StaminaAction.AxeHit, 0.08f, 0.004f),
            Row(StaminaAction.Jump, 0.05f, 0.002f),
            Row(StaminaAction.Crawl, 0.02f, 0.001f),
            Row(StaminaAction.Carry, 0.1f, 0.006f),
            Row(StaminaAction.Throw, 0.06f, 0.003f),
            Row(StaminaAction.Push, 0.15f, 0.008f),
            Row(StaminaAction.FallingHit, 0.3f, 0.02f),
            Row(StaminaAction.Run, 0.12f, 0.005f),
        ];
    }

    private static StaminaActionData Row(StaminaAction action, float stamina, float fatigue) =>
        new() { Action = action, StaminaCost = stamina, FatigueCost = fatigue };
}
