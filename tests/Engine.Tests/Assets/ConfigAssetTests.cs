/*
 * Tests how configuration assets are made from JSON or code, found again by id, and written back
 * to files. Assets enter the static AssetDatabase through LoadJson, Load or Create; references to
 * templates and other assets are stored as names and resolved through AssetRegistry, so what a
 * directly typed field refers to must be registered before the load. Changes reach a file only
 * after MarkChanged followed by SaveChanged. The round-trip tests start a second HeadlessHost
 * before reading back, so that the values come from the JSON and not from objects still
 * registered.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Tests.Persistence;

namespace Calderwynfield.Engine.Tests.Assets;

public class ConfigAssetTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _folder.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The default of 1 differs from the 7 set on the template, so a test can tell the template's
    /// component from a fresh one.
    /// </summary>
    internal sealed class Marker : Behaviour
    {
        public int Value = 1;
    }

    /// <summary>
    /// Has one field for each kind of value the loader must handle: a private serialized field,
    /// plain values, lists, direct references and a lazy one.
    /// </summary>
    internal sealed class SaveSettings : ConfigAsset
    {
        /// <summary>
        /// Static because the hooks run during loading, before the caller holds the asset. The
        /// recorded number shows whether the JSON values were already in place.
        /// </summary>
        public static readonly List<string> Journal = new();

        [SerializeField] private int _autoSaveCheckCooldown = 5;
        public int AutoSaveCooldown = 10;
        public float Volume = 0.8f;
        public Vector2 ScaleRange = new(1f, 0.5f);
        public Color Tint = Color.white;
        public List<string> Tags = ["default"];
        public GameObject? Template = null;
        public Marker? MarkerTemplate = null;
        public GameObject?[] Effects = [];
        public List<SaveSettings?> Others = new();
        /// <summary>
        /// Keeps only an id until Asset is read, unlike Template, which is resolved while loading.
        /// </summary>
        public AssetRef<GameObject> Lazy;

        public int CheckCooldown => _autoSaveCheckCooldown;

        protected internal override void Reset() => Journal.Add($"Reset {AutoSaveCooldown}");

        /// <summary>
        /// Corrects loaded values: the cooldown is at least 1 and the volume stays within 0 to 1.
        /// </summary>
        protected internal override void OnValidate()
        {
            Journal.Add($"OnValidate {AutoSaveCooldown}");
            _autoSaveCheckCooldown = Math.Max(1, _autoSaveCheckCooldown);
            Volume = Math.Clamp(Volume, 0f, 1f);
        }

        protected internal override void OnEnable() => Journal.Add($"OnEnable {AutoSaveCooldown}");

        protected internal override void OnDisable() => Journal.Add("OnDisable");
    }

    internal sealed class OtherConfig : ConfigAsset
    {
        public int Level;
    }

    internal sealed class CurveConfig : ConfigAsset
    {
        public AnimationCurve GrowthCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public Gradient Sky = new();
        public Rect Area = new(1f, 2f, 3f, 4f);
    }

    /// <summary>
    /// The test framework builds a new instance of this class for each test, so the static journal
    /// starts empty although it outlives the instance.
    /// </summary>
    public ConfigAssetTests() => SaveSettings.Journal.Clear();

    [Fact]
    public void Missing_fields_keep_initialisers_and_hooks_run_in_load_order()
    {
        var asset = AssetDatabase.LoadJson<SaveSettings>("""{"AutoSaveCooldown":30,"_autoSaveCheckCooldown":-4,"Volume":7,"Unknown":1}""", "save-settings");

        // Reset sees the initialiser's 10, then the JSON is applied, so the other two hooks see
        // 30. The unknown field is ignored.
        Assert.Equal(["Reset 10", "OnValidate 30", "OnEnable 30"], SaveSettings.Journal);
        Assert.Equal("save-settings", asset.Id);
        Assert.Equal("save-settings", asset.name);
        Assert.Equal(30, asset.AutoSaveCooldown);
        Assert.Equal(1, asset.CheckCooldown); // clamped by OnValidate
        Assert.Equal(1f, asset.Volume);
        Assert.Equal(new Vector2(1f, 0.5f), asset.ScaleRange);
        Assert.Equal(Color.white, asset.Tint);
        Assert.Equal(["default"], asset.Tags);
        Assert.Same(asset, AssetDatabase.Get<SaveSettings>("save-settings"));
        // The id exists but belongs to another type, so the lookup gives null and does not throw.
        Assert.Null(AssetDatabase.Get<OtherConfig>("save-settings"));
    }

    [Fact]
    public void Asset_references_resolve_by_registered_name()
    {
        var fx = AssetRegistry.RegisterTemplate("HitFx", root => root.AddComponent<Marker>().Value = 7);
        var other = AssetDatabase.Create<SaveSettings>("other");

        // MarkerTemplate names the same template as Template but takes the Marker component on it.
        // In Effects a JSON null and an unknown name both give null and keep their place, so the
        // array still has three entries; only the unknown name is warned about.
        var asset = AssetDatabase.LoadJson<SaveSettings>(
            """{"Id":"main","Template":"HitFx","MarkerTemplate":"HitFx","Effects":["HitFx",null,"Nope"],"Others":["other"],"Lazy":"LaterFx"}""");

        Assert.Same(fx, asset.Template);
        Assert.Equal(7, asset.MarkerTemplate!.Value);
        Assert.Equal([fx, null, null], asset.Effects);
        Assert.Same(other, Assert.Single(asset.Others));
        Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.Contains("'Nope'"));

        Assert.Null(asset.Lazy.Asset); // looked up on use, so it may be registered later
        var later = AssetRegistry.RegisterTemplate("LaterFx", _ => { });
        Assert.Same(later, asset.Lazy.Asset);
    }

    [Fact]
    public void Saved_changes_write_the_file_and_read_back_the_same()
    {
        AssetRegistry.RegisterTemplate("HitFx", root => root.AddComponent<Marker>());
        var path = Path.Combine(_folder.Path, "save-settings.json");
        // The JSON has no Id, so the asset takes its id from the file name; the saved text checked
        // at the end begins with it.
        File.WriteAllText(path, """{"AutoSaveCooldown":12,"Template":"HitFx"}""");
        var asset = AssetDatabase.Load<SaveSettings>(path);
        // Made in code, so it has no file to be saved to until a folder is given.
        var coded = AssetDatabase.Create<OtherConfig>("balance", c => c.Level = 3);

        asset.AutoSaveCooldown = 15;
        asset.Lazy = new AssetRef<GameObject>("HitFx");
        AssetDatabase.MarkChanged(asset);
        Assert.True(AssetDatabase.IsChanged(asset));
        // The result is the number of files written, and saving clears the mark.
        Assert.Equal(1, AssetDatabase.SaveChanged());
        Assert.False(AssetDatabase.IsChanged(asset));

        AssetDatabase.MarkChanged(coded);
        Assert.Equal(0, AssetDatabase.SaveChanged()); // no file and no folder: stays marked
        Assert.Equal(1, AssetDatabase.SaveChanged(_folder.Path));

        // The new host starts without the earlier registrations, so the template must be
        // registered again before the file that names it is loaded.
        using var next = new HeadlessHost();
        AssetRegistry.RegisterTemplate("HitFx", root => root.AddComponent<Marker>());
        var reread = AssetDatabase.Load<SaveSettings>(path);
        var rereadCoded = AssetDatabase.Load<OtherConfig>(Path.Combine(_folder.Path, "balance.json"));
        Assert.Equal(15, reread.AutoSaveCooldown);
        Assert.Equal("HitFx", reread.Template!.name);
        Assert.Equal("HitFx", reread.Lazy.Id);
        Assert.Equal(3, rereadCoded.Level);
        // Line endings are made uniform so that the check holds on any platform. It also fixes
        // that Id comes first and that the indent is two spaces.
        Assert.StartsWith("{\n  \"Id\": \"save-settings\",", File.ReadAllText(path).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Find_all_by_type_and_the_lifetime_of_registrations()
    {
        var a = AssetDatabase.Create<OtherConfig>("a");
        var b = AssetDatabase.Create<SaveSettings>("b");
        var c = AssetDatabase.Create<OtherConfig>("c");

        // Results come in the order of creation, and asking for the base type finds assets of the
        // derived types too.
        Assert.Equal([a, c], AssetDatabase.FindAll<OtherConfig>());
        Assert.Equal([a, b, c], AssetDatabase.FindAll<ConfigAsset>());

        // Creating under a used id does not fail: the newer asset takes over in both lookups and a
        // warning is logged.
        var replacement = AssetDatabase.Create<OtherConfig>("a", x => x.Level = 2);
        Assert.Same(replacement, AssetDatabase.Get<OtherConfig>("a"));
        Assert.Same(replacement, AssetRegistry.Find<OtherConfig>("a"));
        Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.Contains("registered twice"));

        EngineObject.Destroy(b);
        // The lookups are checked only after a step, so nothing is promised here about the time
        // between Destroy and the next step.
        _host.Step();
        Assert.Null(AssetDatabase.Get<SaveSettings>("b"));
        Assert.Null(AssetRegistry.Find<SaveSettings>("b"));
        Assert.Equal("OnDisable", SaveSettings.Journal[^1]);
    }

    [Fact]
    public void Curves_gradients_and_rectangles_round_trip()
    {
        var source = AssetDatabase.Create<CurveConfig>("curves", c =>
        {
            c.GrowthCurve = new AnimationCurve(new Keyframe(0f, 1f, 0f, 2f), new Keyframe(10f, 5f, 0.5f, 0f));
            // One alpha key at 0.3 beside two colour keys shows that the two lists are stored
            // separately, with their own times.
            c.Sky.SetKeys([new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.blue, 1f)], [new GradientAlphaKey(0.5f, 0.3f)]);
            c.Area = new Rect(-1f, -2f, 8f, 9f);
        });
        var json = AssetDatabase.ToJson(source);

        using var next = new HeadlessHost();
        // Needs no id argument because ToJson wrote the Id; the empty object in the next call has
        // none and must be given one.
        var back = AssetDatabase.LoadJson<CurveConfig>(json);
        var defaults = AssetDatabase.LoadJson<CurveConfig>("{}", "defaults");

        Assert.Equal(source.GrowthCurve.keys, back.GrowthCurve.keys);
        // 3.3 lies between the keys at 0 and 10, so the tangents must have survived as well as the
        // key values.
        Assert.Equal(source.GrowthCurve.Evaluate(3.3f), back.GrowthCurve.Evaluate(3.3f));
        Assert.Equal(source.Sky.colorKeys, back.Sky.colorKeys);
        Assert.Equal(source.Sky.alphaKeys, back.Sky.alphaKeys);
        Assert.Equal(new Rect(-1f, -2f, 8f, 9f), back.Area);
        Assert.Equal(0.5f, defaults.GrowthCurve.Evaluate(0.5f));
    }

    [Fact]
    public void Bad_config_data_fails_by_kind()
    {
        // Text for a number is a format error, while 1e10 is a valid number beyond the int limit
        // of 2147483647 and so an overflow. The third load has no id from either source, and the
        // fourth gives a number where a reference needs a name.
        Assert.Throws<SaveFormatException>(() => AssetDatabase.LoadJson<OtherConfig>("""{"Level":"high"}""", "x"));
        Assert.Throws<SaveOverflowException>(() => AssetDatabase.LoadJson<OtherConfig>("""{"Level":1e10}""", "x"));
        Assert.Throws<SaveFormatException>(() => AssetDatabase.LoadJson<OtherConfig>("""{"Level":1}"""));
        Assert.Throws<SaveFormatException>(() => AssetDatabase.LoadJson<SaveSettings>("""{"Template":5}""", "x"));
        // A failed load leaves no half-filled asset registered.
        Assert.Empty(AssetDatabase.FindAll<ConfigAsset>());
    }
}
