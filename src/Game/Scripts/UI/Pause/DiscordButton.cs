using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>Opens the community chat invite; its caption is "Menu_Discord".</summary>
public sealed class DiscordButton : Behaviour
{
    /// <summary>Logged when the button is pressed without an address.</summary>
    public const string NoUrlWarning = "Discord invite URL is not assigned.";

    [SerializeField] private Button? _button;
    [SerializeField] private string _discordInviteUrl = string.Empty;
    [SerializeField] private Text? _discordText;

    public Button? Button => _button;

    public string DiscordInviteUrl
    {
        get => _discordInviteUrl;
        set => _discordInviteUrl = value ?? string.Empty;
    }

    public void Configure(Button button, Text caption)
    {
        _button = button;
        _discordText = caption;
    }

    protected override void Start()
    {
        if (_discordText is not null)
        {
            _discordText.text = Localization.Get("Menu_Discord");
        }
    }

    protected override void OnEnable() => _button?.onClick.AddListener(Open);

    protected override void OnDisable() => _button?.onClick.RemoveListener(Open);

    /// <summary>Opens the invite, or warns when it is blank.</summary>
    public void Open()
    {
        if (string.IsNullOrWhiteSpace(_discordInviteUrl))
        {
            Debug.LogWarning(NoUrlWarning, this);
            return;
        }

        Application.OpenURL(_discordInviteUrl);
    }
}
