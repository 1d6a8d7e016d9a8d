using Calderwynfield.Engine;

namespace Calderwynfield.FortuneWheel;

/// <summary>The wheel's prize catalogue: every prize that can be drawn or restored by id, and the safe fallback.</summary>
public sealed class WheelOfFortunePrizesListSO : ConfigAsset
{
    /// <summary>The prizes; an entry may be empty.</summary>
    public WheelOfFortunePrizeSO?[] Prizes = [];

    /// <summary>The prize used when a saved id cannot be resolved; it must also be listed in <see cref="Prizes"/>.</summary>
    public WheelOfFortunePrizeSO? FallbackPrize;

    /// <summary>The entries without empty ones and without repeats of one asset, in list order.</summary>
    public List<WheelOfFortunePrizeSO> GetUniqueNonNullPrizes()
    {
        var result = new List<WheelOfFortunePrizeSO>();
        foreach (var prize in Prizes ?? [])
        {
            if (prize is not null && !result.Contains(prize))
            {
                result.Add(prize);
            }
        }

        return result;
    }

    /// <summary><paramref name="amount"/> distinct prizes in random order (all of them when there are fewer).</summary>
    public List<WheelOfFortunePrizeSO> GetRandomPrizeList(int amount)
    {
        if (amount <= 0)
        {
            Debug.LogError("Wheel Of Fortune prizes amount must be greater than zero.");
            return [];
        }

        var pool = GetUniqueNonNullPrizes();
        if (pool.Count == 0)
        {
            Debug.LogError("Wheel Of Fortune prizes list does not contain valid prizes.");
            return [];
        }

        if (pool.Count < amount)
        {
            Debug.LogWarning($"Wheel Of Fortune requested {amount} prizes, but only {pool.Count} unique valid prizes are configured.");
            amount = pool.Count;
        }

        var result = new List<WheelOfFortunePrizeSO>(amount);
        while (result.Count < amount)
        {
            var index = Rng.Range(0, pool.Count);
            result.Add(pool[index]);
            pool.RemoveAt(index);
        }

        return result;
    }

    /// <summary>The one prize with this id; none for a blank id, an unknown one, or one carried by two prizes.</summary>
    public WheelOfFortunePrizeSO? TryGetPrizeById(string? id)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            return null;
        }

        WheelOfFortunePrizeSO? found = null;
        foreach (var prize in GetUniqueNonNullPrizes())
        {
            if (!string.Equals(prize.PrizeId, id, StringComparison.Ordinal))
            {
                continue;
            }

            if (found is not null)
            {
                Debug.LogError($"Wheel Of Fortune has duplicate PrizeId '{id}'. Runtime lookup is blocked until config is fixed.");
                return null;
            }

            found = prize;
        }

        return found;
    }

    /// <summary>The fallback prize when it is set and listed; otherwise none, with an error.</summary>
    public WheelOfFortunePrizeSO? GetFallbackPrize()
    {
        if (FallbackPrize is null || !ContainsPrize(FallbackPrize))
        {
            Debug.LogError("Wheel Of Fortune fallback prize is not configured or is not included in prizes list.");
            return null;
        }

        return FallbackPrize;
    }

    public bool ContainsPrize(WheelOfFortunePrizeSO? prize) => prize is not null && Array.IndexOf(Prizes ?? [], prize) >= 0;

    /// <summary>The prize's index in <see cref="Prizes"/>, 0 when it is absent.</summary>
    public int GetPrizeConfigNumber(WheelOfFortunePrizeSO? prize) => prize is null ? 0 : Math.Max(0, Array.IndexOf(Prizes ?? [], prize));

    /// <summary>Whether the catalogue can fill <paramref name="prizesAmount"/> sectors; every fault is logged.</summary>
    public bool ValidatePrizes(int prizesAmount)
    {
        var prizes = Prizes ?? [];
        if (prizes.Length == 0)
        {
            Debug.LogError("Wheel Of Fortune prizes list is empty.");
            return false;
        }

        var valid = true;
        if (prizesAmount <= 0)
        {
            Debug.LogError("Wheel Of Fortune prizes amount must be greater than zero.");
            valid = false;
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        var distinct = new List<WheelOfFortunePrizeSO>();
        for (var i = 0; i < prizes.Length; i++)
        {
            var prize = prizes[i];
            if (prize is null)
            {
                Debug.LogError($"Wheel Of Fortune prize at index {i} is null.");
                valid = false;
                continue;
            }

            if (string.IsNullOrWhiteSpace(prize.PrizeId))
            {
                Debug.LogError($"Wheel Of Fortune prize '{prize.name}' has empty PrizeId.");
                valid = false;
                continue;
            }

            if (!ids.Add(prize.PrizeId))
            {
                Debug.LogError($"Wheel Of Fortune duplicate PrizeId '{prize.PrizeId}' in prize '{prize.name}'.");
                valid = false;
                continue;
            }

            if (!prize.Validate())
            {
                valid = false;
                continue;
            }

            if (!distinct.Contains(prize))
            {
                distinct.Add(prize);
            }
        }

        if (prizesAmount > 0 && distinct.Count < prizesAmount)
        {
            Debug.LogError($"Wheel Of Fortune settings require {prizesAmount} sectors, but list has only {distinct.Count} unique valid prizes.");
            valid = false;
        }

        if (FallbackPrize is null || !ContainsPrize(FallbackPrize))
        {
            Debug.LogError("Wheel Of Fortune fallback prize must be assigned and included in prizes list.");
            valid = false;
        }

        return valid;
    }
}
