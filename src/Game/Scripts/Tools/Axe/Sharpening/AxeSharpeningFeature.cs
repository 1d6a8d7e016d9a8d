using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.Tools;

/// <summary>The grindstone beside the tools shop with its sharpening mini-game (shared as its <see cref="AxeSharpeningMiniGame"/>).</summary>
public sealed class AxeSharpeningFeature : IGameFeature
{
    /// <summary>The grindstone's tuning: <c>Data/Config/Tools/AxeSharpening.json</c>.</summary>
    public static readonly ConfigFile<AxeSharpeningConfig> ConfigFile = Managers.ConfigFile.Of<AxeSharpeningConfig>("Tools/" + AxeSharpeningConfig.DefaultId);

    public IEnumerable<ConfigFile> Configs => [ConfigFile];

    public void BuildGameScene(SceneBuild build) =>
        build.Share(GrindstoneBuilder.Build(build.Require<BuiltWorld>(this), ConfigFile.Asset));
}
