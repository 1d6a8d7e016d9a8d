using Calderwynfield.Collectables;
using Calderwynfield.Engine;

namespace Calderwynfield.FortuneWheel;

/// <summary>One sector of the wheel face: its backing in the prize's rarity colour, the icon of its type and the amount of a money prize.</summary>
public sealed class WheelOfFortunePrizeView : Behaviour
{
    [SerializeField] private WheelOfFortunePrizeIcons? _iconsSO;
    [SerializeField] private CollectableRarityColorsSO? _raritySO;
    [SerializeField] private MeshRenderer? _background;
    [SerializeField] private MeshFilter? _icon;
    [SerializeField] private TextMesh? _amount;

    private WheelOfFortunePrizeSO? _prize;

    public WheelOfFortunePrizeSO? Prize => _prize;

    public MeshRenderer? Background => _background;

    public MeshFilter? Icon => _icon;

    public TextMesh? Amount => _amount;

    /// <summary>Links the view's parts (the builder does this on the template).</summary>
    public void Configure(WheelOfFortunePrizeIcons? icons, CollectableRarityColorsSO? rarity, MeshRenderer? background, MeshFilter? icon, TextMesh? amount)
    {
        _iconsSO = icons;
        _raritySO = rarity;
        _background = background;
        _icon = icon;
        _amount = amount;
    }

    public void Initialize(WheelOfFortunePrizeSO prize)
    {
        ArgumentNullException.ThrowIfNull(prize);
        _prize = prize;
        if (_background is not null && Alive(_background) && _background.sharedMaterial is { } shared)
        {
            // Each sector gets a material of its own, so that its colour is its own.
            var material = new Material(shared) { name = prize.DisplayName + " sector" };
            material.color = _raritySO?.GetColor(prize.Rarity) ?? Color.white;
            _background.sharedMaterial = material;
        }

        if (_amount is not null && Alive(_amount))
        {
            _amount.text = prize.GetDisplayAmountText();
        }

        if (_icon is not null && Alive(_icon))
        {
            _icon.sharedMesh = _iconsSO?.GetIcon(prize.RewardType);
        }
    }

    protected override void OnDestroy()
    {
        if (_background is not null && Alive(_background) && _background.sharedMaterial is { } material && Alive(material))
        {
            Destroy(material);
        }
    }
}
