namespace Calderwynfield.PurchasableDecor;

/// <summary>The decorations the player has bought, by id.</summary>
[Serializable]
public class PurchasableDecorSaveData
{
    /// <summary>Ids of the bought decorations.</summary>
    public List<string> PurchasedIds = new();

    /// <summary>Records the id once; an empty id is ignored and a missing list is created.</summary>
    public void AddPurchased(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return;
        }

        PurchasedIds ??= new();
        if (!PurchasedIds.Contains(id))
        {
            PurchasedIds.Add(id);
        }
    }

    /// <summary>Whether the id was bought; false for an empty id or a missing list.</summary>
    public bool IsPurchased(string? id) => !string.IsNullOrEmpty(id) && PurchasedIds is not null && PurchasedIds.Contains(id);
}
