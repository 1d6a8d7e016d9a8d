using Calderwynfield.Managers;

namespace Calderwynfield.Tools;

/// <summary>
/// The tool configuration files under Data/Config/Tools, one per tool, named after the tool's id: the axes
/// (Axes/) and then the chainsaws (Chainsaws/). Their order here is the order of every search of the tools
/// controller, so the starting axe comes first. Each configuration computes its upgrade price table when it is
/// read.
/// </summary>
public static class ToolConfigAssets
{
    /// <summary>The axes, the starting one first.</summary>
    public static IReadOnlyList<ConfigFile<AxeConfig>> AxeFiles { get; } =
    [
        ConfigFile.Of<AxeConfig>("Tools/Axes/Axe_Hatchet"),
        ConfigFile.Of<AxeConfig>("Tools/Axes/Axe_Woodsman"),
        ConfigFile.Of<AxeConfig>("Tools/Axes/Axe_Ranger"),
        ConfigFile.Of<AxeConfig>("Tools/Axes/Axe_Timberline"),
        ConfigFile.Of<AxeConfig>("Tools/Axes/Axe_Ironbark"),
    ];

    /// <summary>The chainsaws' files, one per chainsaw.</summary>
    public static IReadOnlyList<ConfigFile<ChainsawConfig>> ChainsawFiles { get; } =
    [
        ConfigFile.Of<ChainsawConfig>("Tools/Chainsaws/Chainsaw_Forester"),
    ];

    /// <summary>The tuning of the axe's swing, shared by every axe.</summary>
    public static ConfigFile<AxeAnimationConfig> AxeAnimationFile { get; } = ConfigFile.Of<AxeAnimationConfig>("Tools/AxeAnimation");

    /// <summary>The axe's rhythm, shared by every axe.</summary>
    public static ConfigFile<AxeRhythmConfig> AxeRhythmFile { get; } = ConfigFile.Of<AxeRhythmConfig>("Tools/AxeRhythm");

    /// <summary>The chainsaw rental's tank, burn rate and cooldown.</summary>
    public static ConfigFile<ChainsawRentalConfig> ChainsawRentalFile { get; } = ConfigFile.Of<ChainsawRentalConfig>("Tools/ChainsawRental");

    /// <summary>Every tool file, as the boot scene reads them.</summary>
    public static IReadOnlyList<ConfigFile> Files { get; } = [.. AxeFiles, .. ChainsawFiles, AxeAnimationFile, AxeRhythmFile, ChainsawRentalFile];

    /// <summary>Every tool configuration in configuration order (read from its file when the boot scene did not).</summary>
    public static IReadOnlyList<ToolConfig> LoadAll() => [.. AxeFiles.Select(f => f.Asset), .. ChainsawFiles.Select(f => f.Asset)];
}
