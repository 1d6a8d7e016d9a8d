using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.Systems.Sound;

/// <summary>
/// Every sound the game names, and where its clip comes from. A sound file placed under the game's data folder
/// (<see cref="FolderPath"/>, named after the sound: "ui_click.wav", "footstep_wood_2.ogg", "music_background.ogg")
/// takes the sound's place; otherwise the clip is made in code. Clips are made once and shared.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Button clicks.</summary>
    public const string Click = "ui_click";

    /// <summary>Purchases and earnings.</summary>
    public const string Buy = "ui_buy";

    /// <summary>The end of the first-play tutorial.</summary>
    public const string FinishTutorial = "tutorial_finish";

    /// <summary>Picking up a collectable.</summary>
    public const string Collect = "collect";

    /// <summary>The background music track.</summary>
    public const string Music = "music_background";

    /// <summary>Name of the sub-folder of <see cref="Application.dataPath"/> that sound files are read from.</summary>
    public const string FolderName = "Sounds";

    /// <summary>File kinds tried, in order, for a sound's replacement.</summary>
    private static readonly string[] Extensions = [".wav", ".ogg", ".mp3"];

    private static readonly Dictionary<string, Func<string, AudioClip>> Generators = BuildGenerators();
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> WarnedUnknown = new(StringComparer.Ordinal);

    static SoundLibrary() => EngineReset.Register(Reset);

    /// <summary>The folder sound files are read from.</summary>
    public static string FolderPath => Path.Combine(Application.dataPath, FolderName);

    /// <summary>Every sound name the game knows.</summary>
    public static IEnumerable<string> Names => Generators.Keys;

    /// <summary>The name of footstep <paramref name="variant"/> (1-based) on <paramref name="surface"/>, as "footstep_wood_2".</summary>
    public static string FootstepName(SurfaceType surface, int variant) =>
        $"footstep_{surface.ToString().ToLowerInvariant()}_{variant}";

    /// <summary>The name of the priority player's sound of <paramref name="kind"/>, as "event_idle".</summary>
    public static string EventName(SoundEventType kind) => $"event_{kind.ToString().ToLowerInvariant()}";

    /// <summary>True when <paramref name="name"/> is one of the game's sounds.</summary>
    public static bool Contains(string name) => Generators.ContainsKey(name);

    /// <summary>
    /// The clip of a named sound: its file when there is one, otherwise the generated clip. An unknown name gives
    /// a quiet placeholder and one warning per name.
    /// </summary>
    public static AudioClip Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Cache.TryGetValue(name, out var cached) && EngineObject.Alive(cached))
        {
            return cached;
        }

        var clip = LoadFile(name) ?? Generate(name);
        Cache[name] = clip;
        return clip;
    }

    /// <summary>The step clips of one kind of ground, in order (a fresh array each call).</summary>
    public static AudioClip[] Footsteps(SurfaceType surface)
    {
        var clips = new AudioClip[SoundSynthesis.StepVariants];
        for (var i = 0; i < clips.Length; i++)
        {
            clips[i] = Get(FootstepName(surface, i + 1));
        }

        return clips;
    }

    /// <summary>The file that replaces <paramref name="name"/>, when one exists.</summary>
    public static string? FindFile(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return null;
        }

        foreach (var ext in Extensions)
        {
            var path = Path.Combine(FolderPath, name + ext);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static AudioClip? LoadFile(string name)
    {
        var path = FindFile(name);
        if (path is null)
        {
            return null;
        }

        var clip = AudioClip.Load(path, streamed: name is Music or Radio.RadioSounds.Broadcast);
        clip.name = name;
        return clip;
    }

    private static AudioClip Generate(string name)
    {
        if (Generators.TryGetValue(name, out var make))
        {
            return make(name);
        }

        if (WarnedUnknown.Add(name))
        {
            Debug.LogWarning($"[SoundLibrary] Unknown sound '{name}'; a placeholder tone plays instead.");
        }

        return AudioSynth.Placeholder(name);
    }

    private static Dictionary<string, Func<string, AudioClip>> BuildGenerators()
    {
        var table = new Dictionary<string, Func<string, AudioClip>>(StringComparer.Ordinal)
        {
            [Click] = SoundSynthesis.Click,
            [Buy] = SoundSynthesis.Buy,
            [FinishTutorial] = SoundSynthesis.FinishTutorial,
            [Collect] = SoundSynthesis.Collect,
            [Music] = SoundSynthesis.MusicLoop,
        };

        foreach (var surface in Enum.GetValues<SurfaceType>())
        {
            for (var v = 1; v <= SoundSynthesis.StepVariants; v++)
            {
                var variant = v - 1;
                table[FootstepName(surface, v)] = n => SoundSynthesis.Footstep(n, surface, variant);
            }
        }

        foreach (var (name, make) in Carryables.CarryableSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in FurnitureWorkshop.FurnitureWorkshopSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in SpecialOrders.SpecialOrderSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in Stamina.StaminaSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in River.RiverSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in Tools.AxeSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in Tools.ShopSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in Tools.ChainsawStationSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in Tools.ChainsawSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in Tree.TreeSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in Tools.AxeSharpeningSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in TimberTruck.TimberTruckSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in WoodProccessing.StationSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in Vehicles.VehicleSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in Radio.RadioSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in BridgeConstruction.BridgeConstructionSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in HouseConstruction.HouseConstructionSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in PurchasableDecor.DecorSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var (name, make) in FortuneWheel.WheelOfFortuneSounds.Generators())
        {
            table[name] = make;
        }

        foreach (var kind in Enum.GetValues<SoundEventType>())
        {
            if (kind != SoundEventType.Undefined)
            {
                table[EventName(kind)] = n => SoundSynthesis.EventSound(n, kind);
            }
        }

        return table;
    }

    private static void Reset()
    {
        Cache.Clear();
        WarnedUnknown.Clear();
    }
}
