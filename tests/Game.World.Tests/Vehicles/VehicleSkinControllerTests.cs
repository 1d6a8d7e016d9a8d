/*
 * Checks how a vehicle's skin controller builds its catalogue, paints material slots and keeps the
 * selected, previewed and unlocked skins apart. Most tests describe skins as short strings, which
 * Skin turns into configurations and Controller hands to Configure along with four paint targets.
 * The result is then read from the controller's ids, from the material names on the two shared
 * renderers and from the captured save record. The last test uses the built pickup instead, to see
 * that a repair puts the chosen paint back.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.PlayerControl;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The skin catalogue, its default, preview and choice, its save record and the body slots it paints.</summary>
public sealed class VehicleSkinControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly MeshRenderer _body;
    private readonly MeshRenderer _door;
    /// <summary>
    /// The unpainted starting material. Finding it in a slot shows that no skin has reached that
    /// slot, and the last test uses it to cover up a skin.
    /// </summary>
    private readonly Material _own;

    public VehicleSkinControllerTests()
    {
        _own = new Material(Shader.Find(Shader.VertexLitName)!) { name = "own" };
        _body = new GameObject("Body").AddComponent<MeshRenderer>();
        _body.sharedMaterials = [_own, _own];
        _door = new GameObject("Door").AddComponent<MeshRenderer>();
        _door.sharedMaterials = [_own];
    }

    public void Dispose() => _host.Dispose();

    /// <summary>"id" is a rewarded skin, "id:D" a default one, "id:-" one without a material, "" a blank id, "null" no entry.</summary>
    private static VehicleSkinConfig? Skin(string entry)
    {
        if (entry == "null")
        {
            return null;
        }

        // "b:D" splits into the id "b" and the mark "D", while a plain "a" gives one part, hence
        // the length checks before parts[1] is read.
        var parts = entry.Split(':');
        var skin = new VehicleSkinConfig
        {
            name = "asset " + entry,
            SkinId = parts[0],
            UnlockType = parts.Length > 1 && parts[1] == "D" ? VehicleSkinUnlockType.Default : VehicleSkinUnlockType.Rewarded,
        };
        if (!(parts.Length > 1 && parts[1] == "-"))
        {
            // The material name keeps the whole entry, mark included, so "a" and "a:D" paint
            // differently although they share an id.
            skin.BodyMaterial = new Material(Shader.Find(Shader.VertexLitName)!) { name = "paint " + entry };
        }

        return skin;
    }

    /// <summary>Body slot 1, the door's slot 0 and a door slot that does not exist.</summary>
    private VehicleSkinController Controller(params string[] skins)
    {
        var controller = new GameObject("Vehicle").AddComponent<VehicleSkinController>();
        controller.Configure(skins.Select(Skin), [
            new VehicleSkinTarget { Renderer = _body, MaterialSlotIndex = 1 },
            new VehicleSkinTarget { Renderer = _door, MaterialSlotIndex = 0 },
            new VehicleSkinTarget { Renderer = _door, MaterialSlotIndex = 5 },
            new VehicleSkinTarget { Renderer = null, MaterialSlotIndex = 0 },
        ]);
        return controller;
    }

    /// <summary>
    /// The door has a single slot, and one target points at it, so its material name tells which
    /// skin was painted last.
    /// </summary>
    private string? Painted => _door.sharedMaterials[0]?.name;

    /// <summary>
    /// The columns are the skin entries, the id expected to be selected and worn, the unlocked ids
    /// expected in the save record, and the usable ids in catalogue order.
    /// </summary>
    public static TheoryData<string[], string, string[], string> Catalogues => new()
    {
        // The first skin marked default wins over a later one and over "pickup.default".
        { ["a", "b:D", "pickup.default", "c:D"], "b", ["b"], "a,b,pickup.default,c" },
        // No skin marked default: "pickup.default" is the default and owned.
        { ["a", "pickup.default"], "pickup.default", ["pickup.default"], "a,pickup.default" },
        // Neither: the first usable skin is worn, but not counted as unlocked.
        { ["a", "b"], "a", [], "a,b" },
        // Missing, blank and repeated entries drop out; the repeat's default mark does not count; a skin without a material stays usable.
        { ["null", " ", "a", "a:D", "b:-"], "a", [], "a,b" },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void The_catalogue_keeps_the_first_of_each_id_and_picks_its_default(string[] skins, string selected, string[] saved, string usable)
    {
        var controller = Controller(skins);
        Assert.Equal(usable, string.Join(',', controller.AvailableSkins.Select(s => s.SkinId)));
        Assert.Equal(selected, controller.SelectedSkinId);
        Assert.Equal(selected, controller.AppliedSkinId);
        // Looks up the first entry with the selected id to rebuild the paint name: "b" finds "b:D"
        // and expects "paint b:D". In the row with a repeated "a" this also proves that the first
        // entry was the one kept.
        Assert.Equal("paint " + skins.First(s => s.Split(':')[0] == selected), Painted);
        // In the rows with no saved ids the worn skin is a fallback, so it is selected and yet not
        // unlocked.
        Assert.Equal(saved.Length > 0, controller.IsSkinUnlocked(selected));
        var record = controller.CaptureSaveData();
        Assert.Equal(selected, record.SelectedSkinId);
        Assert.Equal(saved, record.UnlockedSkinIds);
    }

    [Fact]
    public void Slots_are_painted_where_they_exist_and_a_skin_without_material_leaves_the_paint_as_it_is()
    {
        var controller = Controller("base:D", "red", "bare:-");
        // Slot 0 of the body keeps its own material because the target names slot 1. The target
        // with slot 5 and the one without a renderer are passed over without an exception.
        Assert.Equal(["own", "paint base:D"], _body.sharedMaterials.Select(m => m!.name));
        Assert.Equal(["paint base:D"], _door.sharedMaterials.Select(m => m!.name));

        Assert.True(controller.TryPreviewSkin("bare"));
        // The preview is accepted and recorded, but with no material to put on, the applied id
        // stays at "base" along with the paint.
        Assert.Equal(("bare", "base"), (controller.PreviewSkinId, controller.AppliedSkinId));
        Assert.Equal("paint base:D", Painted);
        Assert.False(controller.TryPreviewSkin("nope"));
        Assert.False(controller.TryPreviewSkin("  "));
    }

    [Fact]
    public void A_locked_skin_previews_but_cannot_be_chosen_until_unlocked_and_a_preview_is_never_saved()
    {
        var controller = Controller("base:D", "red", "green");
        var events = new List<string>();
        controller.OnSkinUnlocked += id => events.Add("unlocked " + id);
        controller.OnSelectedSkinChanged += id => events.Add("selected " + id);

        Assert.True(controller.TryPreviewSkin("red"));
        Assert.Equal(("red", "paint red"), (controller.AppliedSkinId, Painted));
        Assert.False(controller.TrySelectUnlockedSkin("red"));
        // Red is on the body at this point, yet the record still names the selection. Saving
        // during a preview therefore cannot hand out a locked skin.
        Assert.Equal("base", controller.CaptureSaveData().SelectedSkinId);
        controller.CancelPreview();
        Assert.Equal(("", "base", "paint base:D"), (controller.PreviewSkinId, controller.AppliedSkinId, Painted));

        Assert.True(controller.TryUnlockAndSelectSkin("red"));
        // Repeating the call on an owned skin succeeds and announces the selection again, but not
        // the unlock. The unknown id that follows adds no event.
        Assert.True(controller.TryUnlockAndSelectSkin("red"));
        Assert.False(controller.TryUnlockAndSelectSkin("nope"));
        Assert.Equal(["unlocked red", "selected red", "selected red"], events);
        Assert.True(controller.TrySelectUnlockedSkin("base"));
        Assert.True(controller.TrySelectUnlockedSkin("red"));
        var record = controller.CaptureSaveData();
        Assert.Equal("red", record.SelectedSkinId);
        Assert.Equal(["base", "red"], record.UnlockedSkinIds);
    }

    /// <summary>
    /// The columns are the saved selection, the saved unlocked ids, the skin expected to be worn,
    /// and the ids expected in the next record. "base" appears in each expected list even though no
    /// row saves it, because the default skin counts as owned.
    /// </summary>
    public static TheoryData<string?, string[], string, string[]> Records => new()
    {
        { "red", ["red", "gone"], "red", ["base", "red"] },
        // A selection that is locked, unknown or missing falls back to the default.
        { "green", ["red"], "base", ["base", "red"] },
        { "gone", ["gone", ""], "base", ["base"] },
        { null, [], "base", ["base"] },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_loads_its_known_unlocked_skins_and_an_unlocked_selection(string? selected, string[] unlocked, string worn, string[] saved)
    {
        var controller = Controller("base:D", "red", "green");
        // A preview is left running on purpose: loading has to end it, or green would stay on the
        // vehicle over the loaded selection.
        controller.TryPreviewSkin("green");
        controller.LoadFromSave(new VehicleSkinSaveData { SelectedSkinId = selected, UnlockedSkinIds = [.. unlocked] });
        Assert.Equal((worn, "", worn), (controller.SelectedSkinId, controller.PreviewSkinId, controller.AppliedSkinId));
        Assert.Equal(saved, controller.CaptureSaveData().UnlockedSkinIds);
    }

    [Fact]
    public void No_record_forgets_the_unlocked_skins()
    {
        var controller = Controller("base:D", "red");
        controller.TryUnlockAndSelectSkin("red");
        // Null resets the controller instead of leaving it as it was: red, unlocked just before,
        // is gone from the next record.
        controller.LoadFromSave(null);
        Assert.Equal("base", controller.SelectedSkinId);
        Assert.Equal(["base"], controller.CaptureSaveData().UnlockedSkinIds);
    }

    [Fact]
    public void The_pickup_wears_its_default_paint_and_puts_the_chosen_skin_back_after_a_repair()
    {
        // Both rigs are built for what their constructors set up, so the instances are discarded.
        // They come before the pickup and its first step.
        _ = new CarryRig(_host, withStack: false);
        _ = new PlayerRig(new Vector3(-4f, 0f, 0f));
        var pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        _host.Step();
        var skins = pickup.SkinController!;
        Assert.Equal("pickup.default", skins.SelectedSkinId);
        Assert.Equal(5, skins.AvailableSkins.Count);
        Assert.All(skins.Targets, t => Assert.Same(skins.GetDefaultSkin()!.BodyMaterial, t!.Renderer!.sharedMaterials[0]));

        Assert.True(skins.TryUnlockAndSelectSkin("pickup.sunset"));
        var paint = skins.Targets[0]!.Renderer!;
        // Covers the chosen skin in one renderer's first slot. The repair must then repaint from
        // the selected skin, since the material found there is no longer the right one.
        paint.sharedMaterial = _own;
        pickup.DamageBridge!.RepairImmediateAndClearSave();
        Assert.Same(skins.GetSkinById("pickup.sunset")!.BodyMaterial, paint.sharedMaterial);
    }
}
