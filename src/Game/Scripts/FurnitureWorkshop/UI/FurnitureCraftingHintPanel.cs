/*
 * Turns two localization keys into the title and details of the current stage's hint and switches
 * the panel on; the texts are looked up on each Show, so a change of language appears only at the
 * next call.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The title and the details of the current crafting stage.</summary>
public sealed class FurnitureCraftingHintPanel : Behaviour
{
    [SerializeField] private Text? _titleText;
    [SerializeField] private Text? _detailsText;

    public Text? TitleText { get => _titleText; set => _titleText = value; }

    public Text? DetailsText { get => _detailsText; set => _detailsText = value; }

    public void Show(string titleLocalizationKey, string detailsLocalizationKey)
    {
        gameObject.SetActive(true);
        // Either text may be unassigned; the other one is still filled.
        if (_titleText is not null)
        {
            _titleText.text = Localization.Get(titleLocalizationKey);
        }

        if (_detailsText is not null)
        {
            _detailsText.text = Localization.Get(detailsLocalizationKey);
        }
    }

    public void Hide() => gameObject.SetActive(false);
}
