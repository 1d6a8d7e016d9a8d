using Calderwynfield.Engine;

namespace Calderwynfield.UI;

/// <summary>The addresses the pause menu opens: the privacy and terms pages, the community chat and the feedback mail.</summary>
public class PauseMenuLinks : ConfigAsset
{
    public string PrivacyUrl = string.Empty;

    public string TermsUrl = string.Empty;

    public string DiscordInviteUrl = string.Empty;

    public string FeedbackEmail = string.Empty;
}
