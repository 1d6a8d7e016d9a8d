using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

public sealed partial class SaveDataRecoveryService
{
    /// <summary>
    /// A document that loaded may still be damaged in ways the load steps past (see <see cref="FindDamage"/>); such
    /// a document is not taken for a whole one. Where only the wallet is damaged, the wallet of the newest backup
    /// whose wallet is whole takes its place and the rest stays the document's own; where another record is damaged
    /// (a "{}", say), the newest backup that is whole and holds progress is loaded instead. The damaged text is
    /// kept aside before anything is written. Without a backup that can stand in, the document plays on with its
    /// missing records created empty.
    /// </summary>
    /// <param name="loaded">The document as it loaded.</param>
    /// <param name="text">The text it loaded from; null when that could not be read.</param>
    /// <param name="whenWhole">The outcome to report when nothing is damaged.</param>
    private SaveData CheckForDamageThatLoads(SaveData loaded, string? text, SaveLoadOutcome whenWhole)
    {
        var damage = text is null ? new DocumentDamage() : FindDamage(text);
        var missing = MissingRecords(loaded);
        foreach (var record in missing.Where(r => !damage.Records.Contains(r)))
        {
            damage.Add(record, $"{record} is null");
        }

        if (damage.IsNone)
        {
            Outcome = whenWhole;
            return loaded;
        }

        var found = damage.Describe();
        if (!damage.IsWalletOnly && damage.Records.Count > 0 && TryWholeBackup(damage.Records.Count, out var backup, out var source))
        {
            if (KeepOriginal(text))
            {
                TryRestore(source);
            }

            Debug.LogWarning("The save document '" + _fileName + "' is damaged (" + found + "); loaded the backup.");
            FillMissingRecords(backup);
            Outcome = SaveLoadOutcome.Backup;
            return backup;
        }

        if (damage.Records.Contains(nameof(SaveData.Resources)) && TryBackupWallet(out var wallet))
        {
            loaded.Resources = wallet;
            FillMissingRecords(loaded);
            if (KeepOriginal(text))
            {
                TryWriteRepair(loaded);
            }

            Debug.LogWarning("The save document '" + _fileName + "' is damaged (" + found + "); took the wallet from the backup.");
            Outcome = SaveLoadOutcome.Repaired;
            return loaded;
        }

        FillMissingRecords(loaded);
        if (HoldsNoRecords(text))
        {
            Outcome = SaveLoadOutcome.Empty;
            return loaded;
        }

        Debug.LogWarning(missing.Count > 0 && damage.Records.SetEquals(missing)
            ? "The save document '" + _fileName + "' had no " + string.Join(", ", missing) + " record(s); they start empty."
            : "The save document '" + _fileName + "' is damaged (" + found + ") and no backup can stand in; what is damaged starts empty.");
        Outcome = SaveLoadOutcome.Repaired;
        return loaded;
    }

    /// <summary>
    /// The newest backup that loads, holds progress and is itself whole; failing that, the newest that loads, holds
    /// progress and has fewer damaged records than the document (<paramref name="damagedInDocument"/>).
    /// </summary>
    private bool TryWholeBackup(int damagedInDocument, out SaveData data, out SaveBackup source)
    {
        foreach (var wholeOnly in new[] { true, false })
        {
            foreach (var backup in BackupsNewestFirst)
            {
                if (TryLoadBackup(backup, out data) && MissingRecords(data).Count == 0 && !IsFresh(data) &&
                    BackupDamage(backup) is { } damage &&
                    (wholeOnly ? damage.Records.Count == 0 : damage.Records.Count < damagedInDocument))
                {
                    source = backup;
                    return true;
                }
            }
        }

        data = new SaveData();
        source = SaveBackup.LastWrite;
        return false;
    }

    /// <summary>The wallet of the newest backup that loads and whose wallet is whole.</summary>
    private bool TryBackupWallet(out PlayerResourceData wallet)
    {
        foreach (var backup in BackupsNewestFirst)
        {
            if (TryLoadBackup(backup, out var data) && data.Resources is { } found &&
                BackupDamage(backup) is { } damage && !damage.Records.Contains(nameof(SaveData.Resources)))
            {
                wallet = found;
                return true;
            }
        }

        wallet = new PlayerResourceData();
        return false;
    }

    /// <summary>What <see cref="FindDamage"/> finds in a backup's text; null when it cannot be read.</summary>
    private DocumentDamage? BackupDamage(SaveBackup backup)
    {
        try
        {
            return SaveFileStore.LoadBackupRaw(_fileName, backup) is { } text ? FindDamage(text) : null;
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            return null;
        }
    }

    /// <summary>Writes the mended document over the damaged text; when that fails, the next save writes it.</summary>
    private void TryWriteRepair(SaveData data)
    {
        try
        {
            SaveFileStore.SaveRaw(_fileName, SaveJson.Serialize(data, SaveJson.IndentedOptions));
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            Debug.LogWarning("The mended save could not be written over '" + _fileName + "'; the next save writes it. " + e.Message);
        }
    }
}
