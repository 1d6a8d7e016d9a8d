using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>Opens a new feedback mail to the developers with a localised subject and body.</summary>
public sealed class FeedBackButton : Behaviour
{
    [SerializeField] private string _devoloperEmail = string.Empty;
    [SerializeField] private string _messageTheme = "Feedback_Subject";
    [SerializeField] private string _fillingLetter = "Feedback_Body";
    [SerializeField] private Button? _button;

    public string DeveloperEmail
    {
        get => _devoloperEmail;
        set => _devoloperEmail = value ?? string.Empty;
    }

    public Button? Button
    {
        get => _button;
        set => _button = value;
    }

    protected override void OnEnable() => _button?.onClick.AddListener(SendEmail);

    protected override void OnDisable() => _button?.onClick.RemoveListener(SendEmail);

    /// <summary>The mail address: "mailto:" + address + "?subject=" + escaped subject + "&amp;body=" + escaped body.</summary>
    public string MailAddress() =>
        "mailto:" + _devoloperEmail + "?subject=" + MyEscapeURL(Localization.Get(_messageTheme)) + "&body=" + MyEscapeURL(Localization.Get(_fillingLetter));

    /// <summary>Opens the feedback mail.</summary>
    public void SendEmail() => Application.OpenURL(MailAddress());

    /// <summary>Standard URL escaping, with every "+" written "%20".</summary>
    public static string MyEscapeURL(string text) =>
        System.Net.WebUtility.UrlEncode(text ?? string.Empty).Replace("+", "%20", StringComparison.Ordinal);
}
