using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.UI;

/// <summary>
/// Tells the player on the HUD's message panel that progress cannot be saved: once when saving stops working (at the
/// start of the game scene when a save could not be read), and again only after a save has gone through since.
/// </summary>
public sealed class SaveUnavailableNotice : Behaviour
{
    /// <summary>The text shown on the panel.</summary>
    public const string MessageKey = "Save_CannotSave";

    /// <summary>How long the notice stays up after its fade-in, in seconds.</summary>
    public const float ShowTime = 5f;

    private MainMessage? _panel;
    private bool _toldSinceLastSave;

    /// <summary>How many times the notice was shown (read by tests).</summary>
    public int ShownCount { get; private set; }

    /// <summary>Wires the panel the notice is written into.</summary>
    public void Configure(MainMessage panel) => _panel = panel;

    protected override void OnEnable()
    {
        SaveSystem.OnSaveUnavailable += Show;
        SaveSystem.OnSave += OnSaved;
    }

    protected override void OnDisable()
    {
        SaveSystem.OnSaveUnavailable -= Show;
        SaveSystem.OnSave -= OnSaved;
    }

    private void OnSaved(bool showMessage) => _toldSinceLastSave = false;

    protected override void Start()
    {
        if (SaveSystem.Instance is { } save && Alive(save) && save.IsSaveUnavailable)
        {
            Show();
        }
    }

    private void Show()
    {
        if (_toldSinceLastSave || _panel is null || !Alive(_panel))
        {
            return;
        }

        _toldSinceLastSave = true;
        if (_panel.MessageText is { } text)
        {
            text.text = Localization.Get(MessageKey);
        }

        _panel.ShowMessage(ShowTime);
        ShownCount++;
    }
}
