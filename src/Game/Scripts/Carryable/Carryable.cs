using Calderwynfield.Engine;

namespace Calderwynfield.Carryables;

/// <summary>A movable physical item the player can carry: a log, a beam, a boards bundle or a piece of furniture.</summary>
public class Carryable : Behaviour
{
    [SerializeField] private CarryableId _templateId;
    [SerializeField] private bool _isPickupBlockedByBranches;
    [SerializeField] private bool _isPickupBlockedByContainer;
    [SerializeField] private bool _isPickupBlockedByGameplay;

    /// <summary>The template the item was made from; its name is the item's name key.</summary>
    public CarryableId TemplateId
    {
        get => _templateId;
        set => _templateId = value;
    }

    /// <summary>Branches of the fallen tree still hold the item.</summary>
    public bool IsPickupBlockedByBranches
    {
        get => _isPickupBlockedByBranches;
        set => _isPickupBlockedByBranches = value;
    }

    /// <summary>Every block except the branches: a container or gameplay holds the item.</summary>
    public bool IsLockedWithoutBranches => _isPickupBlockedByContainer || _isPickupBlockedByGameplay;

    public void SetPickupBlockedByContainer(bool value) => _isPickupBlockedByContainer = value;

    public void SetPickupBlockedByGameplay(bool value) => _isPickupBlockedByGameplay = value;

    /// <summary>The localised name of the item: the text of the key named after its template.</summary>
    public string GetName() => Localization.Get(_templateId.ToString());
}
