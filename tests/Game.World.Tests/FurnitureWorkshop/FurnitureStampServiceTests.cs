/*
 * Checks the rules of the stamp service without any window: which sprite and text a player starts
 * with, how typed text is cut, what a save record keeps and how the sprite arrows move. A test
 * builds a service over a small sprite list, then feeds it through LoadFromSave or SetStamp and
 * reads its current values or the record from SaveToSaveData. The thread through most of it is the
 * typed flag: a typed text is kept as it is, an untyped one is looked up afresh in the current
 * language on loading.
 */
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Common;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The player's stamp: its defaults, the text rules, the save record and the sprite arrows.</summary>
public sealed class FurnitureStampServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Creates a sprite config under a unique asset name; byDefault decides whether it may serve as
    /// a new player's starting sprite.
    /// </summary>
    private static FurnitureStampSpriteConfig Sprite(string id, bool byDefault = true) =>
        AssetDatabase.Create<FurnitureStampSpriteConfig>("stamp sprite " + id + Guid.NewGuid().ToString("N"), s => (s.SpriteId, s.IsAvailableByDefault) = (id, byDefault));

    /// <summary>
    /// Builds a service over the sprites in the order given, which is the order the arrows follow.
    /// Entries may be null, to stand for an empty slot in the list.
    /// </summary>
    private static FurnitureStampService Service(params FurnitureStampSpriteConfig?[] sprites)
    {
        var database = AssetDatabase.Create<FurnitureStampDatabase>("stamps" + Guid.NewGuid().ToString("N"), d => d.Sprites = sprites);
        var service = new GameObject("Stamp").AddComponent<FurnitureStampService>();
        service.Database = database;
        return service;
    }

    [Fact]
    public void A_new_player_gets_the_default_sprite_and_the_localised_default_text_cut_to_twelve()
    {
        // "plain" comes first but is not available by default, so the choice has to pass over it
        // and take "oak".
        var service = Service(Sprite("plain", byDefault: false), Sprite("oak"));
        service.LoadFromSave(new SaveData());
        Assert.Equal("oak", service.CurrentSpriteId);
        // The expected text goes through the same lookup and cutting as the service's own, so the
        // test holds whatever language is loaded.
        Assert.Equal(service.NormalizeText(FurnitureStampService.LocalizeWithFallback("Furniture_Stamp_DefaultText", "WOOD")), service.CurrentText);
        Assert.False(service.IsTextEditedByPlayer);
        Assert.True(service.CurrentText!.Length is > 0 and <= 12);
    }

    /// <summary>
    /// The length is counted in UTF-16 units, and the tree takes two. After eleven letters it would
    /// end at unit 13 and is dropped whole; after ten it ends at 12 and stays.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKL")] // 20 units keep 12
    [InlineData("ABCDEFGHIJK\U0001F332", "ABCDEFGHIJK")] // the tree would be split: it is left out whole
    [InlineData("ABCDEFGHIJ\U0001F332", "ABCDEFGHIJ\U0001F332")] // exactly 12 units
    [InlineData(null, "")]
    [InlineData("  a b  ", "  a b  ")] // nothing trimmed
    public void Typed_text_is_cut_to_twelve_units_and_never_into_half_a_character(string? typed, string kept)
    {
        var service = Service(Sprite("oak"));
        service.LoadFromSave(new SaveData());
        var document = new SaveData();
        // The spaces round the sprite id are trimmed, while those in the text are kept.
        service.SetStamp(" oak ", typed);
        service.SaveToSaveData(document);
        Assert.Equal(("oak", kept, true), (service.CurrentSpriteId, service.CurrentText, service.IsTextEditedByPlayer));
        Assert.Equal((kept, true, true), (document.FurnitureGlobalStamp.Text, document.FurnitureGlobalStamp.HasTextCustomizationState,
            document.FurnitureGlobalStamp.TextWasEditedByPlayer));

        // A second service reads the record, so the result comes from the saved data alone. For
        // the null case this shows that an empty text still counts as typed and is not replaced by
        // the default.
        var reloaded = Service(Sprite("oak"));
        reloaded.LoadFromSave(document);
        Assert.Equal((kept, true), (reloaded.CurrentText, reloaded.IsTextEditedByPlayer));
        // U+FFFD is the replacement character that half of a surrogate pair turns into when text
        // is encoded, so finding it would reveal a split character.
        Assert.DoesNotContain('\uFFFD', reloaded.CurrentText!);
    }

    [Theory]
    [InlineData("WOOD", false)] // an older record holding the untranslated default: not typed, shown in the current language
    [InlineData("Oakhand", true)]
    public void An_older_record_without_the_typed_flag_counts_as_typed_unless_it_holds_the_default(string saved, bool typed)
    {
        var document = new SaveData();
        // Sets the sprite and text but neither of the flags, as in a record that knows nothing of
        // them; the service must judge by the text itself.
        document.FurnitureGlobalStamp = new FurnitureGlobalStampSaveData { SpriteId = "oak", Text = saved };
        var service = Service(Sprite("oak"));
        service.LoadFromSave(document);
        Assert.Equal(typed, service.IsTextEditedByPlayer);
        Assert.Equal(typed ? saved : service.NormalizeText(service.GetDefaultText()), service.CurrentText);
    }

    [Fact]
    public void A_run_in_another_language_shows_an_untyped_stamp_in_that_language_and_keeps_a_typed_one()
    {
        Localization.LoadCsv(File.ReadAllText(Path.Combine(Initializer.LocalizationFolder, "furnitureworkshop.csv")));
        // The language is static state shared by the services, so it has to be set before a
        // service loads its default text.
        Localization.CurrentLanguage = "English";
        var untyped = new SaveData();
        var first = Service(Sprite("oak"));
        first.LoadFromSave(untyped);
        Assert.Equal("WOOD", first.CurrentText);
        var typed = new SaveData();
        first.SetStamp("oak", "Ivar");
        first.SaveToSaveData(typed);

        Localization.CurrentLanguage = "German";
        var next = Service(Sprite("oak"));
        // The record was never saved with a typed text, so the default is looked up again and
        // comes out in German.
        next.LoadFromSave(untyped);
        Assert.Equal(("HOLZ", false), (next.CurrentText, next.IsTextEditedByPlayer));
        next.LoadFromSave(typed);
        Assert.Equal(("Ivar", true), (next.CurrentText, next.IsTextEditedByPlayer));
    }

    [Fact]
    public void The_sprite_arrows_stop_at_the_ends_and_start_from_an_end_for_an_unknown_sprite()
    {
        var first = Sprite("a");
        var last = Sprite("c");
        var service = Service(first, null, Sprite("b"), last);
        // An unknown id is stored as given. With no position to step from, a forward step gives
        // the first sprite and a backward step the last.
        service.SetStamp("missing", "x");
        Assert.Same(first, service.GetRelativeSprite(1));
        Assert.Same(last, service.GetRelativeSprite(-1));
        service.SetStamp("a", "x");
        Assert.False(service.CanSelectRelativeSprite(-1));
        Assert.Equal("b", service.GetRelativeSprite(5)!.SpriteId); // the empty entry is skipped; only the sign counts
        service.SetStamp("c", "x");
        Assert.False(service.CanSelectRelativeSprite(1));
        // A step of zero has no direction and selects nothing.
        Assert.False(service.CanSelectRelativeSprite(0));
        Assert.Same(last, service.GetCurrentSpriteConfig());
        service.SetStamp("missing", "x");
        Assert.Same(first, service.GetCurrentSpriteConfig()); // an unknown sprite shows as the default one
    }
}
