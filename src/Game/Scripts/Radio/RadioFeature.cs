using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.Radio;

/// <summary>
/// The radio: its tuning, read at boot; the broadcast service and the world radio on its site of the map (shared as
/// the <see cref="RadioBroadcastService"/> and the <see cref="WorldRadioInteractable"/>). The vehicle radio is a part
/// of the pickup.
/// </summary>
public sealed class RadioFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs => [RadioAssets.BroadcastConfigFile, RadioAssets.WorldRadioConfigFile];

    public void BuildGameScene(SceneBuild build)
    {
        var world = build.Require<BuiltWorld>(this);
        build.Share(RadioBuilder.BuildService(world.Root.transform));
        build.Share(RadioBuilder.BuildWorldRadio(world));
    }
}
