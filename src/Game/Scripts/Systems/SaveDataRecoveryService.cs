using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>
/// Loads the stored save document for the save system and repairs it when the store cannot read it because of a
/// damaged number (overflow) or a damaged structure (format): first whole numbers are clamped or replaced, then
/// damaged dictionaries are emptied, then the store's backup is tried, and last a fresh document is used.
/// The untouched stored text is copied to the recovery backup once, before any repair, and every repair is tried
/// in memory first: only a candidate that loads is written, so nothing the player had is destroyed on the way.
/// One service object serves one load or one failed write.
/// </summary>
public sealed partial class SaveDataRecoveryService
{
    /// <summary>The recovery backup is the raw text stored under the save name followed by this suffix.</summary>
    public const string RecoveryBackupSuffix = ".overflow-recovery.bak";

    private readonly string _fileName;

    public SaveDataRecoveryService(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _fileName = fileName;
    }

    /// <summary>The store name of the recovery backup.</summary>
    public string RecoveryBackupName => _fileName + RecoveryBackupSuffix;

    /// <summary>The document to use; never fails for a format or an overflow failure. Other failures pass on.</summary>
    public SaveData Load()
    {
        var fresh = new SaveData();
        try
        {
            return SaveFileStore.Load(_fileName, fresh);
        }
        catch (SaveOverflowException e)
        {
            Debug.LogWarning("Save load " + "overflow" + " error detected. Trying recovery for file '" + _fileName +
                             "'. Exception: " + e.Message);
            return Recover(fresh);
        }
        catch (SaveFormatException)
        {
            return Recover(fresh);
        }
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
        catch (Exception)
        {
            return false;
        }
    }

    private SaveData Recover(SaveData fresh)
    {
        var raw = ReadRaw();
        if (raw is not null)
        {
            // Keep the damaged original before anything else touches the stored text.
            try
            {
                SaveFileStore.SaveRaw(RecoveryBackupName, raw);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Failed to write the recovery backup; no repair is written. " + e.Message);
                return TryBackupStage() ?? fresh;
            }

            if (TryIntegerStage(raw) is { } byIntegers)
            {
                return byIntegers;
            }

            if (TryDictionaryStage(raw) is { } byDictionaries)
            {
                return byDictionaries;
            }
        }

        return TryBackupStage() ?? fresh;
    }

    /// <summary>The stored text, or null when nothing is stored, the text is blank or it cannot be read.</summary>
    private string? ReadRaw()
    {
        try
        {
            var text = SaveFileStore.LoadRaw(_fileName);
            return string.IsNullOrWhiteSpace(text) ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Failed to read raw save during recovery. " + e.Message);
            return null;
        }
    }

    private SaveData? TryIntegerStage(string raw)
    {
        if (!TrySanitizeIntegers(raw, out var sanitized, out var count))
        {
            return null;
        }

        try
        {
            var data = SaveJson.Deserialize<SaveData>(sanitized);
            SaveFileStore.SaveRaw(_fileName, sanitized);
            Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Save integer recovery succeeded. Sanitized {0} integer value(s) in '{1}'.", count, _fileName));
            return data;
        }
        catch (Exception e) when (e is SaveFileException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Failed to load sanitized save during integer recovery. " + e.Message);
            return null;
        }
    }

    private SaveData? TryDictionaryStage(string raw)
    {
        if (!TryBuildDictionaryCandidate(raw, out var candidate, out var names, out var data))
        {
            return null;
        }

        try
        {
            SaveFileStore.SaveRaw(_fileName, candidate);
            Debug.LogWarning("Save dictionary recovery succeeded. Reset malformed dictionary field(s): " +
                             string.Join(", ", names) + ".");
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Failed to load sanitized save during dictionary recovery. " + e.Message);
            return null;
        }
    }

    private SaveData? TryBackupStage()
    {
        try
        {
            if (!SaveFileStore.RestoreBackup(_fileName))
            {
                return null;
            }

            var data = SaveFileStore.Load(_fileName, new SaveData());
            Debug.LogWarning("Loaded backup save for '" + _fileName + "' after recovery failed.");
            return data;
        }
        catch (Exception e) when (e is SaveFileException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Failed to load backup save after recovery failure. " + e.Message);
            return null;
        }
    }

    /// <summary>True when the text loads as a document; the document comes back. Nothing is written.</summary>
    private static bool Loads(string text, out SaveData? data)
    {
        try
        {
            data = SaveJson.Deserialize<SaveData>(text);
            return true;
        }
        catch (SaveFileException)
        {
            data = null;
            return false;
        }
    }
}
