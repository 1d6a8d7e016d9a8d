using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Tree;

/// <summary>
/// The tree configuration files under Data/Config/Trees, one folder per kind of asset, loaded into the
/// <see cref="AssetDatabase"/> so that assets named by others are registered first: distribution profiles, woods,
/// chop settings, felling rules and, last, the tree shapes that name their wood. Each file's name is its id; the
/// assets of one wood type are "&lt;Kind&gt;_&lt;WoodType&gt;" ("TreeConfig_Oak", "TreeWoodConfig_Oak" ...).
/// </summary>
public static class TreeConfigAssets
{
    /// <summary>The folder of the shipped tree configuration files.</summary>
    public static string Folder => Path.Combine(Application.dataPath, "Config", "Trees");

    /// <summary>How every felled upper trunk falls (one file for all woods).</summary>
    public static readonly ConfigFile<TreeFallConfig> FallFile = ConfigFile.Of<TreeFallConfig>("Trees/Fall/TreeFallConfig");

    /// <summary>How a stuck falling trunk is helped over (one file for all woods).</summary>
    public static readonly ConfigFile<TreeFallAssistConfig> FallAssistFile = ConfigFile.Of<TreeFallAssistConfig>("Trees/Fall/TreeFallAssistConfig");

    /// <summary>How branches break, fall and sink away (one file for all woods).</summary>
    public static readonly ConfigFile<TreeBranchConfig> BranchFile = ConfigFile.Of<TreeBranchConfig>("Trees/Branches/TreeBranchConfig");

    /// <summary>Which trees get a save record (one file for all woods).</summary>
    public static readonly ConfigFile<TreeSaveConfig> SaveFile = ConfigFile.Of<TreeSaveConfig>("Trees/Save/TreeSaveConfig");

    /// <summary>How standing trees sway on hits and refused pushes (one file for all woods).</summary>
    public static readonly ConfigFile<TreeImpactReactionConfig> ImpactReactionFile =
        ConfigFile.Of<TreeImpactReactionConfig>("Trees/Impact/TreeImpactReactionConfig");

    /// <summary>The fall, landing and break sounds of every wood (one file for all woods), with the generated clips.</summary>
    public static readonly ConfigFile<TreeAudioConfig> AudioFile = ConfigFile.Of<TreeAudioConfig>("Trees/Audio/TreeAudioConfig", TreeSounds.Assign);

    /// <summary>The wood shavings of a wood type, or null.</summary>
    public static TreeShavingsConfig? GetShavings(WoodType wood) => AssetDatabase.Get<TreeShavingsConfig>(IdOf<TreeShavingsConfig>(wood));

    /// <summary>When a fully harvested tree stands again by itself.</summary>
    public static readonly ConfigFile<TreeAutomaticRegrowConfig> AutomaticRegrowFile =
        ConfigFile.Of<TreeAutomaticRegrowConfig>("Trees/Save/TreeAutomaticRegrowConfig");

    /// <summary>
    /// The shipped files of every wood, as the boot scene reads them: profiles, woods, chop settings, felling rules,
    /// then the tree shapes. Their defaults in code are the types' own.
    /// </summary>
    public static IReadOnlyList<ConfigFile> Files { get; } =
    [
        .. Kind<DamageDistributionProfile>("Profiles"),
        FallenTrunkChain.JointProfileFile,
        .. Kind<TreeWoodConfig>("Woods"),
        .. Kind<TreeChopConfig>("Chop"),
        FallenTrunkChain.JointChopFile,
        .. Kind<TreeFellingConfig>("Felling"),
        FallenTrunkChain.JointFellingFile,
        .. Kind<TreeConfig>("Trees"),
        FallFile,
        FallAssistFile,
        BranchFile,
        SaveFile,
        AutomaticRegrowFile,
        ImpactReactionFile,
        .. Kind<TreeShavingsConfig>("Shavings"),
        AudioFile,
    ];


    /// <summary>
    /// Loads every tree configuration file below <paramref name="folder"/> (the shipped folder when null) and
    /// returns how many assets were registered. A file that cannot be read is logged and skipped.
    /// </summary>
    public static int LoadAll(string? folder = null)
    {
        folder ??= Folder;
        if (!Directory.Exists(folder))
        {
            Debug.LogWarning($"[TreeConfigAssets] No tree configurations: the folder {folder} does not exist.");
            return 0;
        }

        return LoadKind<DamageDistributionProfile>(folder, "Profiles") +
               LoadKind<TreeWoodConfig>(folder, "Woods") +
               LoadKind<TreeChopConfig>(folder, "Chop") +
               LoadKind<TreeFellingConfig>(folder, "Felling") +
               LoadKind<TreeConfig>(folder, "Trees") +
               LoadKind<TreeFallConfig>(folder, "Fall", "TreeFallConfig") +
               LoadKind<TreeFallAssistConfig>(folder, "Fall", "TreeFallAssistConfig") +
               LoadKind<TreeShavingsConfig>(folder, "Shavings");
    }

    /// <summary>The tree shape of a wood type, or null when none is loaded.</summary>
    public static TreeConfig? GetTree(WoodType wood) => AssetDatabase.Get<TreeConfig>(IdOf<TreeConfig>(wood));

    /// <summary>The chop settings of a wood type, or null.</summary>
    public static TreeChopConfig? GetChop(WoodType wood) => AssetDatabase.Get<TreeChopConfig>(IdOf<TreeChopConfig>(wood));

    /// <summary>The felling rule of a wood type, or null.</summary>
    public static TreeFellingConfig? GetFelling(WoodType wood) => AssetDatabase.Get<TreeFellingConfig>(IdOf<TreeFellingConfig>(wood));

    /// <summary>The id of a wood type's asset of a kind: "TreeConfig_Pine".</summary>
    public static string IdOf<T>(WoodType wood) where T : ConfigAsset => typeof(T).Name + "_" + wood;

    private static IEnumerable<ConfigFile> Kind<T>(string kind) where T : ConfigAsset =>
        Enum.GetValues<WoodType>().Where(w => w != WoodType.None).Select(w => ConfigFile.Of<T>($"Trees/{kind}/{IdOf<T>(w)}"));

    private static int LoadKind<T>(string folder, string kind, string pattern = "*") where T : ConfigAsset
    {
        var path = Path.Combine(folder, kind);
        if (!Directory.Exists(path))
        {
            return 0;
        }

        var loaded = 0;
        foreach (var file in Directory.EnumerateFiles(path, pattern + ".json").Order(StringComparer.Ordinal))
        {
            try
            {
                AssetDatabase.Load<T>(file);
                loaded++;
            }
            catch (Exception e) when (e is SaveFormatException or SaveOverflowException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[TreeConfigAssets] {kind}/{Path.GetFileName(file)} could not be read: {e.Message}");
            }
        }

        return loaded;
    }
}
