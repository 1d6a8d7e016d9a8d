using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>
/// Loads the stored save document for the save system and repairs it when the store cannot read it because of a
/// damaged number (overflow) or a damaged structure (format): first whole numbers are clamped or replaced, then
/// damaged dictionaries are emptied (their entries taken from a loadable backup when there is one), then the
/// store's backups are tried, and last a fresh document is used. The stages build on one another, so a document
/// with several kinds of damage is mended in turn. The untouched stored text is copied to the recovery backup once,
/// before any repair, and every repair is tried in memory first: only a candidate that loads is written. Nothing
/// that goes wrong inside a stage escapes it; the next stage runs instead. One service object serves one load or
/// one failed write.
/// </summary>
public sealed partial class SaveDataRecoveryService
{
    /// <summary>The recovery backup is the raw text stored under the save name followed by this suffix.</summary>
    public const string RecoveryBackupSuffix = ".overflow-recovery.bak";

    private static readonly SaveBackup[] BackupsNewestFirst = [SaveBackup.LastWrite, SaveBackup.RunStart];

    private readonly string _fileName;

    /// <summary>Set once the untouched stored text is in the recovery backup; later repairs do not replace it.</summary>
    private bool _originalKept;

    public SaveDataRecoveryService(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _fileName = fileName;
    }

    /// <summary>The store name of the recovery backup.</summary>
    public string RecoveryBackupName => _fileName + RecoveryBackupSuffix;

    /// <summary>How the last <see cref="Load"/> came to its document.</summary>
    public SaveLoadOutcome Outcome { get; private set; }

    /// <summary>
    /// The document to use; never fails because of what the file holds. A file-system failure (the file cannot be
    /// read at all) passes on to the caller, who may turn to <see cref="TryLoadBackupOfUnreadable"/>.
    /// </summary>
    public SaveData Load()
    {
        var fresh = new SaveData();
        SaveData loaded;
        try
        {
            loaded = SaveFileStore.Load(_fileName, fresh);
        }
        catch (SaveOverflowException e)
        {
            Debug.LogWarning("Save load " + "overflow" + " error detected. Trying recovery for file '" + _fileName +
                             "'. Exception: " + e.Message);
            return Recover(fresh);
        }
        catch (Exception e) when (e is not (IOException or UnauthorizedAccessException) && IsRecoverable(e))
        {
            // A format failure, or any other way the text fails to become a document (a duplicated key, say).
            return Recover(fresh);
        }

        if (ReferenceEquals(loaded, fresh))
        {
            Outcome = SaveLoadOutcome.NothingStored;
            return fresh;
        }

        return CheckForDamageThatLoads(loaded, SafeRaw(), SaveLoadOutcome.Stored);
    }

    /// <summary>
    /// For a stored file that cannot be read at all: the newest backup that loads, read without touching the
    /// unreadable file. False when none does.
    /// </summary>
    public bool TryLoadBackupOfUnreadable(out SaveData data)
    {
        foreach (var backup in BackupsNewestFirst)
        {
            if (TryLoadBackup(backup, out var candidate))
            {
                Debug.LogWarning("Loaded backup save for '" + _fileName + "' because the save file could not be read.");
                FillMissingRecords(candidate);
                data = candidate;
                Outcome = SaveLoadOutcome.Backup;
                return true;
            }
        }

        data = new SaveData();
        return false;
    }

    /// <summary>
    /// The write-failure path: after a format or overflow failure while writing, the stored text goes to the
    /// recovery backup, the stored document is deleted and <paramref name="currentData"/> is written anew.
    /// False for any other failure, or when any step fails.
    /// </summary>
    public bool TryRecoverFromSaveException(SaveData currentData, Exception failure)
    {
        if (failure is not (SaveFormatException or SaveOverflowException))
        {
            return false;
        }

        try
        {
            // A document that cannot be written at all (a NaN, say) must not cost the stored file.
            SaveJson.Serialize(currentData);
            var raw = SaveFileStore.LoadRaw(_fileName);
            if (!string.IsNullOrWhiteSpace(raw))
            {
                SaveFileStore.SaveRaw(RecoveryBackupName, raw);
            }

            if (SaveFileStore.Exists(_fileName))
            {
                SaveFileStore.Delete(_fileName);
            }

            SaveFileStore.Save(_fileName, currentData);
            return true;
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            return false;
        }
    }

    /// <summary>The stored text, or null when it cannot be read.</summary>
    private string? SafeRaw()
    {
        try
        {
            return SaveFileStore.LoadRaw(_fileName);
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            return null;
        }
    }

    private SaveData Recover(SaveData fresh)
    {
        var raw = ReadRaw();
        if (raw is not null)
        {
            // Keep the damaged original before anything else touches the stored text.
            if (!KeepOriginal(raw))
            {
                return TryBackupStage() ?? Fresh(fresh);
            }

            // A string that never closes (a write cut short inside one) is no JSON, whatever the stages mend
            // before it: only a backup can stand in.
            if (HasUnclosedString(raw))
            {
                return TryBackupStage() ?? Fresh(fresh);
            }

            if (TryReencodedStage(raw) is { } reencoded)
            {
                return reencoded;
            }

            if (TryIntegerStage(raw, out var sanitized) is { } byIntegers)
            {
                return byIntegers;
            }

            if (TryDictionaryStage(sanitized ?? raw) is { } byDictionaries)
            {
                return byDictionaries;
            }
        }

        return TryBackupStage() ?? Fresh(fresh);
    }

    private SaveData Fresh(SaveData fresh)
    {
        Outcome = SaveLoadOutcome.Fresh;
        return fresh;
    }

    /// <summary>Writes the stored text as the recovery backup; false (and a warning) when that cannot be done.</summary>
    private bool KeepOriginal(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw) || _originalKept)
        {
            return true;
        }

        try
        {
            SaveFileStore.SaveRaw(RecoveryBackupName, raw);
            _originalKept = true;
            return true;
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            Debug.LogWarning("Failed to write the recovery backup; no repair is written. " + e.Message);
            return false;
        }
    }

    /// <summary>The stored text, or null when nothing is stored, the text is blank or it cannot be read.</summary>
    private string? ReadRaw()
    {
        try
        {
            var text = SaveFileStore.LoadRaw(_fileName);
            return string.IsNullOrWhiteSpace(text) ? null : text;
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            Debug.LogWarning("Failed to read raw save during recovery. " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A document whose text is whole but whose bytes are not the store's UTF-8 (re-encoded as UTF-16, say): it is
    /// written back as UTF-8 unchanged.
    /// </summary>
    private SaveData? TryReencodedStage(string raw)
    {
        if (!Loads(raw, out var data))
        {
            return null;
        }

        try
        {
            SaveFileStore.SaveRaw(_fileName, raw);
            Debug.LogWarning("Save text recovery succeeded. The save '" + _fileName + "' was rewritten as UTF-8.");
            return CheckForDamageThatLoads(Repaired(data!), raw, SaveLoadOutcome.Repaired);
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            Debug.LogWarning("Failed to write the re-encoded save during recovery. " + e.Message);
            return null;
        }
    }

    /// <summary>The integer stage. The sanitised text comes back even when it does not load, for the next stage.</summary>
    private SaveData? TryIntegerStage(string raw, out string? sanitizedText)
    {
        sanitizedText = null;
        if (!TrySanitizeIntegers(raw, out var sanitized, out var count))
        {
            return null;
        }

        sanitizedText = sanitized;
        try
        {
            var data = SaveJson.Deserialize<SaveData>(sanitized);
            SaveFileStore.SaveRaw(_fileName, sanitized);
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "Save integer recovery succeeded. Sanitized {0} integer value(s) in '{1}'.", count, _fileName));
            return CheckForDamageThatLoads(Repaired(data), sanitized, SaveLoadOutcome.Repaired);
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            Debug.LogWarning("Failed to load sanitized save during integer recovery. " + e.Message);
            return null;
        }
    }

    private SaveData? TryDictionaryStage(string text)
    {
        try
        {
            if (!TryBuildDictionaryCandidate(text, out var candidate, out var names, out var data))
            {
                return null;
            }

            var restored = RestoreDictionariesFromBackup(data!, names);
            var stored = restored.Count > 0 ? SaveJson.Serialize(data, SaveJson.IndentedOptions) : candidate;
            SaveFileStore.SaveRaw(_fileName, stored);
            Debug.LogWarning("Save dictionary recovery succeeded. Reset malformed dictionary field(s): " +
                             string.Join(", ", names) + ".");
            if (restored.Count > 0)
            {
                Debug.LogWarning("Took the dictionary field(s) " + string.Join(", ", restored) + " from the backup save of '" +
                                 _fileName + "' instead of leaving them empty.");
            }

            return Repaired(data!);
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            Debug.LogWarning("Failed to load sanitized save during dictionary recovery. " + e.Message);
            return null;
        }
    }

    private SaveData? TryBackupStage()
    {
        foreach (var backup in BackupsNewestFirst)
        {
            // Read first: a backup that does not load is not copied over the stored text.
            if (!TryLoadBackup(backup, out var data))
            {
                continue;
            }

            TryRestore(backup);
            Debug.LogWarning("Loaded backup save for '" + _fileName + "' after recovery failed.");
            FillMissingRecords(data);
            Outcome = SaveLoadOutcome.Backup;
            return data;
        }

        return null;
    }

    /// <summary>
    /// Copies a backup that loaded over the stored text. When that copy fails the backup's document is still the
    /// one played on: the next save writes it.
    /// </summary>
    private void TryRestore(SaveBackup backup)
    {
        try
        {
            SaveFileStore.RestoreBackup(_fileName, backup);
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            Debug.LogWarning("The backup save could not be copied over '" + _fileName + "'; playing on from it. " + e.Message);
        }
    }

    /// <summary>Reads one backup in memory; false (and a warning when it exists but fails) when it does not load.</summary>
    private bool TryLoadBackup(SaveBackup backup, out SaveData data)
    {
        data = new SaveData();
        try
        {
            if (!SaveFileStore.HasBackup(_fileName, backup))
            {
                return false;
            }

            data = SaveFileStore.LoadBackup(_fileName, backup, data);
            return true;
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            Debug.LogWarning("Failed to load backup save after recovery failure. " + e.Message);
            return false;
        }
    }

    private SaveData Repaired(SaveData data)
    {
        FillMissingRecords(data);
        Outcome = SaveLoadOutcome.Repaired;
        return data;
    }

    /// <summary>True when the text loads as a document; the document comes back. Nothing is written.</summary>
    private static bool Loads(string text, out SaveData? data)
    {
        try
        {
            data = SaveJson.Deserialize<SaveData>(text);
            return true;
        }
        catch (Exception e) when (IsRecoverable(e))
        {
            data = null;
            return false;
        }
    }

    /// <summary>
    /// Every failure but running out of memory is one that recovery steps past (a document nested too deep for the
    /// stack included).
    /// </summary>
    private static bool IsRecoverable(Exception e) => e is not OutOfMemoryException;
}

/// <summary>How a load of the save document came to its result.</summary>
public enum SaveLoadOutcome
{
    /// <summary>No load has run yet.</summary>
    None,

    /// <summary>Nothing was stored: a fresh document.</summary>
    NothingStored,

    /// <summary>The stored document loaded as it was.</summary>
    Stored,

    /// <summary>The stored document loaded but held no progress, and no backup did.</summary>
    Empty,

    /// <summary>The stored text was repaired (or missing records created).</summary>
    Repaired,

    /// <summary>A backup was loaded instead.</summary>
    Backup,

    /// <summary>Nothing could be used: a fresh document.</summary>
    Fresh,
}
