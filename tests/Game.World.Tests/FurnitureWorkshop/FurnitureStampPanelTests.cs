/*
 * Drives the crafting window's stamp panel and the separate stamp editor through scripted keys and
 * button clicks, then compares the controls with the stamp service behind them. The constructor
 * builds one service over three sprites, loads a new save into it and records the panel's events
 * in a list, so a test can assert their order as well as their number. Panel edits reach the
 * service at once, whereas the editor holds its choice until its save button is pressed. The
 * headless host and scripted input must exist before any object is created, and typed keys take
 * effect when the host steps.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>The crafting window's stamp panel and the standalone stamp editor: arrows, the text box and what reaches the stamp service.</summary>
public sealed class FurnitureStampPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly ScriptedInputBackend _input = ScriptedInputBackend.Install();
    private readonly FurnitureStampSpriteConfig[] _sprites;
    private readonly FurnitureStampService _service;
    private readonly FurnitureStampPanel _panel;
    private readonly List<string> _events = new();

    public FurnitureStampPanelTests()
    {
        // The asset names carry a fresh Guid so that instances never share one, while the short
        // SpriteId values stay fixed for the assertions.
        _sprites = new[] { "a", "b", "c" }.Select(id => AssetDatabase.Create<FurnitureStampSpriteConfig>("stamp " + id + Guid.NewGuid().ToString("N"), s =>
        {
            s.SpriteId = id;
            s.DisplayName = "Furniture_StampSprite_Round";
            s.Sprite = Sprite.Create(new Texture2D(4, 4));
        })).ToArray();
        // The empty entry between "a" and "b" is deliberate: stepping on from "a" must land on
        // "b", so the arrows have to pass over null entries.
        var database = AssetDatabase.Create<FurnitureStampDatabase>("stamps" + Guid.NewGuid().ToString("N"), d => d.Sprites = [_sprites[0], null, _sprites[1], _sprites[2]]);
        _service = new GameObject("Stamp").AddComponent<FurnitureStampService>();
        _service.Database = database;
        // Loading an empty record gives the service its starting stamp, here sprite "a" with a
        // text that does not count as typed.
        _service.LoadFromSave(new SaveData());
        var window = FurnitureCraftingViewsBuilder.BuildWindowTemplate(null);
        window.gameObject.SetActive(true);
        _panel = window.StampPanel!;
        _panel.OnStampChanged += () => _events.Add("changed");
        _panel.OnStampSpriteChanged += () => _events.Add("sprite");
        _panel.OnConfirmClicked += () => _events.Add("confirm");
    }

    public void Dispose() => _host.Dispose();

    private bool PreviousShown => _panel.PreviousSpriteButton!.gameObject.activeSelf;

    private bool NextShown => _panel.NextSpriteButton!.gameObject.activeSelf;

    /// <summary>
    /// Sends text through the input backend instead of assigning it, so the field's own character
    /// limit and change handling run. The field has to be active when the host steps, because that
    /// step delivers the queued keys.
    /// </summary>
    private void Type(InputField field, string text)
    {
        field.ActivateInputField();
        _input.Type(text);
        _host.Step();
        field.DeactivateInputField();
    }

    [Fact]
    public void The_arrows_hide_at_the_ends_and_a_sprite_change_keeps_the_typed_text_raising_sprite_then_changed()
    {
        _panel.Show(_service, true);
        Assert.Equal("a", _service.CurrentSpriteId);
        Assert.Equal((false, true), (PreviousShown, NextShown));
        Assert.Same(_sprites[0].Sprite, _panel.StampPreviewImage!.sprite);
        Assert.Equal(Localization.Get("Furniture_UI_Polishing_Continue"), _panel.ConfirmButtonText!.text);

        // Empties the field without raising a change, so the starting text neither uses up part of
        // the twelve characters nor adds an event of its own.
        _panel.TextInput!.SetTextWithoutNotify(string.Empty);
        Type(_panel.TextInput, "Birch");
        // The five letters arrive in one step and give a single event.
        Assert.Equal(["changed"], _events);
        _events.Clear();
        _panel.NextSpriteButton!.onClick.Invoke();
        Assert.Equal(("b", "Birch", true), (_service.CurrentSpriteId, _service.CurrentText, _service.IsTextEditedByPlayer));
        Assert.Equal(["sprite", "changed"], _events);
        Assert.Equal("Birch", _panel.TextInput!.text);
        Assert.Same(_sprites[1].Sprite, _panel.StampPreviewImage.sprite);
        Assert.Equal((true, true), (PreviousShown, NextShown));

        _panel.NextSpriteButton.onClick.Invoke();
        Assert.Equal((true, false), (PreviousShown, NextShown));
        _panel.SelectRelativeSprite(1); // nothing beyond the last
        Assert.Equal("c", _service.CurrentSpriteId);
        // Two events from each of the two successful clicks since the list was cleared; the
        // refused step past "c" adds none.
        Assert.Equal(4, _events.Count);

        _panel.ConfirmButton!.onClick.Invoke();
        Assert.Equal("confirm", _events[^1]);
    }

    [Fact]
    public void Fifteen_typed_characters_leave_twelve_kept_as_typed_and_a_refresh_is_no_edit()
    {
        _panel.Show(_service, true);
        var untyped = _service.CurrentText;
        Assert.False(_service.IsTextEditedByPlayer);
        _panel.NextSpriteButton!.onClick.Invoke(); // switching the sprite keeps an untyped text untyped
        Assert.Equal((untyped, false), (_service.CurrentText, _service.IsTextEditedByPlayer));

        _events.Clear();
        // Refresh and Show both put the service's text into the field. If that counted as input,
        // merely opening the panel would mark the default text as typed by the player.
        _panel.Refresh(_service, true);
        _panel.Show(_service, false);
        Assert.Empty(_events);
        Assert.False(_service.IsTextEditedByPlayer);
        Assert.False(_panel.ConfirmButton!.interactable);

        var field = _panel.TextInput!;
        field.SetTextWithoutNotify(string.Empty);
        // Fifteen letters, A to O, meet a limit of twelve, so L is the last one kept.
        Type(field, "ABCDEFGHIJKLMNO");
        Assert.Equal(12, field.characterLimit);
        Assert.Equal("ABCDEFGHIJKL", field.text);
        Assert.Equal(("ABCDEFGHIJKL", true), (_service.CurrentText, _service.IsTextEditedByPlayer));
        // The record must carry the typed flag along with the text, otherwise a later load could
        // not tell this text from a default.
        var document = new SaveData();
        _service.SaveToSaveData(document);
        Assert.Equal(("ABCDEFGHIJKL", true, true), (document.FurnitureGlobalStamp.Text, document.FurnitureGlobalStamp.HasTextCustomizationState,
            document.FurnitureGlobalStamp.TextWasEditedByPlayer));
    }

    [Fact]
    public void Without_a_service_the_panel_shows_an_empty_stamp_and_ignores_input()
    {
        // A null service is a supported state: both arrows hide, the preview image is switched off
        // and the field keeps its limit of twelve.
        _panel.Show(null, true);
        Assert.Equal((false, false), (PreviousShown, NextShown));
        Assert.False(_panel.StampPreviewImage!.enabled);
        Assert.Equal((string.Empty, 12), (_panel.TextInput!.text, _panel.TextInput.characterLimit));
        Type(_panel.TextInput, "Oak");
        _panel.SelectRelativeSprite(1);
        Assert.Empty(_events);
        // The service from the constructor still exists, so this shows that the panel did not
        // write to it behind the null.
        Assert.NotEqual("Oak", _service.CurrentText);
    }

    [Fact]
    public void The_editor_panel_steps_to_the_third_sprite_and_stores_it_only_on_save()
    {
        var root = new GameObject("Stamp editor");
        // The root stays inactive while the controls are assigned, and Show is called once all of
        // them are in place.
        root.SetActive(false);
        var editor = root.AddComponent<FurnitureStampEditorPanel>();
        editor.SpritePreviewImage = new GameObject("Preview").AddComponent<Image>();
        editor.SpriteNameText = new GameObject("Name").AddComponent<Text>();
        editor.TextInput = new GameObject("Input").AddComponent<InputField>();
        editor.NextSpriteButton = new GameObject("Next").AddComponent<Button>();
        editor.PreviousSpriteButton = new GameObject("Previous").AddComponent<Button>();
        editor.SaveButton = new GameObject("Save").AddComponent<Button>();
        var saved = 0;
        editor.OnSaved += () => saved++;
        editor.Show(_service);
        Assert.Same(_sprites[0], editor.SelectedSprite);

        editor.NextSpriteButton.onClick.Invoke();
        editor.NextSpriteButton.onClick.Invoke();
        // The clicks go from "a" to "b", to "c", and then stay on "c". The database's empty entry
        // takes no click of its own.
        editor.NextSpriteButton.onClick.Invoke(); // no wrap past the last
        Assert.Same(_sprites[2], editor.SelectedSprite);
        Assert.Same(_sprites[2].Sprite, editor.SpritePreviewImage.sprite);
        Assert.Equal(Localization.Get("Furniture_StampSprite_Round"), editor.SpriteNameText.text);
        editor.TextInput.text = "Hazel";
        // Both the sprite and the text are still a draft in the editor here; the service keeps "a"
        // and its untyped text until the save.
        Assert.Equal(("a", false), (_service.CurrentSpriteId, _service.IsTextEditedByPlayer));

        editor.SaveButton.onClick.Invoke();
        Assert.Equal(("c", "Hazel", true, 1), (_service.CurrentSpriteId, _service.CurrentText, _service.IsTextEditedByPlayer, saved));
        // The editor stays usable after saving: stepping back moves its own selection to "b" while
        // the service keeps the saved "c".
        editor.PreviousSpriteButton.onClick.Invoke();
        Assert.Same(_sprites[1], editor.SelectedSprite);
        Assert.Equal("c", _service.CurrentSpriteId);
    }
}
