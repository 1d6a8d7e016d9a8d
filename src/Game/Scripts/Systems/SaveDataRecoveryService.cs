using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>
/// Loads the stored save document for the save system and stands in for its repair. This is the minimal first
/// stage: <see cref="Load"/> reads through the save-file store and, when the stored text cannot be read as a
/// document (a format or an overflow failure), keeps that text under <see cref="RecoveryBackupSuffix"/> and returns
/// a fresh document; <see cref="TryRecoverFromSaveException"/> recovers nothing yet. The staged repair of damaged
/// numbers and dictionaries, the store's backup and the write-failure path come on top of this class.
/// </summary>
public sealed class SaveDataRecoveryService
{
    /// <summary>The recovery backup is the raw text stored under the save name followed by this suffix.</summary>
    public const string RecoveryBackupSuffix = ".overflow-recovery.bak";

    private readonly string _fileName;

    /// <summary>A service for the document stored under <paramref name="fileName"/>.</summary>
    public SaveDataRecoveryService(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        _fileName = fileName;
    }

    /// <summary>
    /// The document to use: the stored one, a fresh one when nothing is stored, or a fresh one when the stored
    /// document is damaged. Failures of any other kind (the file cannot be read) are passed on.
    /// </summary>
    public SaveData Load()
    {
        var fresh = new SaveData();
        try
        {
            return SaveFileStore.Load(_fileName, fresh);
        }
        catch (SaveFileException e) when (e is SaveFormatException or SaveOverflowException)
        {
            Debug.LogWarning($"Save load failed for file '{_fileName}'; continuing with a fresh document. Exception: {e.Message}");
            KeepDamagedText();
            return new SaveData();
        }
    }

    /// <summary>The write-failure path: recovers nothing yet, so the save system keeps its last save time.</summary>
    /// <returns>True when the live document was written after all.</returns>
    public bool TryRecoverFromSaveException(SaveData currentData, Exception failure)
    {
        ArgumentNullException.ThrowIfNull(currentData);
        ArgumentNullException.ThrowIfNull(failure);
        return false;
    }

    /// <summary>Keeps the damaged text under the recovery backup name before anything may write over it.</summary>
    private void KeepDamagedText()
    {
        try
        {
            if (SaveFileStore.LoadRaw(_fileName) is { } text && !string.IsNullOrWhiteSpace(text))
            {
                SaveFileStore.SaveRaw(_fileName + RecoveryBackupSuffix, text);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Failed to read raw save during recovery. " + e.Message);
        }
    }
}
