using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

public sealed partial class SaveSystem
{
    /// <summary>
    /// The save request every feature makes after an important change. Held back while a load is being applied;
    /// in a Test build written only while the Sound setting is on; not written while saving is disabled.
    /// </summary>
    /// <param name="showMessageAboutSave">Show the save toast once the document is written.</param>
    /// <param name="ignoreBlockers">Carried with a held-back request; nothing else blocks a save.</param>
    public void Save(bool showMessageAboutSave, bool ignoreBlockers)
    {
        if (_isApplyingLoadState)
        {
            HoldBack(showMessageAboutSave, ignoreBlockers);
            return;
        }

        if (IsExplicitTestBuild() && !_data.Settings.Sound)
        {
            return;
        }

        if (_isSaveDisabled)
        {
            return;
        }

        SaveInternal(showMessageAboutSave);
    }

    /// <summary>The pause menu's save button: written at once, past the build and developer checks.</summary>
    public void SaveFromPause()
    {
        if (_isApplyingLoadState)
        {
            _hasDeferredSaveRequest = true;
            return;
        }

        SaveInternal(false);
    }

    /// <summary>The save before the tree regrow reloads the scene: written at once, past the build and developer checks.</summary>
    public void ForceSaveBeforeSceneReload(bool showMessageAboutSave)
    {
        if (_isApplyingLoadState)
        {
            HoldBack(showMessageAboutSave, ignoreBlockers: true);
            return;
        }

        SaveInternal(showMessageAboutSave);
    }

    /// <summary>Merges a request into the one held back until the load has been applied; flags are only ever set.</summary>
    private void HoldBack(bool showMessage, bool ignoreBlockers)
    {
        _hasDeferredSaveRequest = true;
        _deferredSaveShowMessage |= showMessage;
        _deferredSaveIgnoreBlockers |= ignoreBlockers;
    }

    /// <summary>
    /// The Sound gate applies to a build explicitly made a Test build. Without a registered start-up object the build
    /// is a player's build.
    /// </summary>
    private static bool IsExplicitTestBuild() =>
        Initializer.Instance is { } initializer && Alive(initializer) && initializer.BuildType == BuildTypes.Test;

    /// <summary>
    /// Prepare, copy the player's place, write; once the file is written and flushed, record the time and announce
    /// the save. A write left to the background writer is announced (or reported as failed) at the first frame
    /// that finds it done, in the order the writes were asked for.
    /// </summary>
    private void SaveInternal(bool showMessageAboutSave)
    {
        if (_keepUnreadableFile)
        {
            ReportSaveUnavailable("saving-off", $"[SaveSystem] Saving is off for this run: the save file '{FileName}' could not be read and is kept as it is.",
                warning: true);
            return;
        }

        OnPrepareSave?.Invoke();
        CopyPlayerLocation();
        if (Write() is not { } write)
        {
            return;
        }

        OnWriteHandedOver?.Invoke();

        if (write.IsCompleted && _writesInFlight.Count == 0)
        {
            FinishWrite(write, showMessageAboutSave);
        }
        else
        {
            _writesInFlight.Enqueue((write, showMessageAboutSave));
        }
    }

    /// <summary>Writes asked for that the background writer has not finished yet, oldest first, with their show flag.</summary>
    private readonly Queue<(SaveWrite Write, bool ShowMessage)> _writesInFlight = new();

    /// <summary>True while a write asked for is not on the disk yet.</summary>
    public bool IsWriteInFlight => _writesInFlight.Count > 0;

    /// <summary>Announces, or reports, every write the background writer has finished, in order.</summary>
    private void FinishCompletedWrites()
    {
        while (_writesInFlight.TryPeek(out var next) && next.Write.IsCompleted)
        {
            _writesInFlight.Dequeue();
            FinishWrite(next.Write, next.ShowMessage);
        }
    }

    /// <summary>
    /// A write is done: when it succeeded the save's time is recorded, the reported troubles are over and the save
    /// is announced; when it failed the player is told, once per cause.
    /// </summary>
    private void FinishWrite(SaveWrite write, bool showMessageAboutSave)
    {
        if (write.Failure is { } failure)
        {
            ReportWriteFailure(failure);
            return;
        }

        _lastSaveTime = Now;
        _reportedSaveProblems.Clear();
        OnSave?.Invoke(showMessageAboutSave);
    }

    /// <summary>
    /// Hands the live document to the store. A format or overflow failure goes to the recovery's write-failure
    /// path. A file-system failure (disk full, read-only folder) leaves the previous file whole; the player is told
    /// once per cause, not at every autosave, and the next save tries again.
    /// </summary>
    /// <returns>The write (complete, or left to the background writer), or null when it failed here.</returns>
    private SaveWrite? Write()
    {
        try
        {
            return SaveFileStore.Save(FileName, _data);
        }
        catch (SaveFileException e)
        {
            if (new SaveDataRecoveryService(FileName).TryRecoverFromSaveException(_data, e))
            {
                return SaveWrite.Written;
            }

            ReportSaveUnavailable("write-content:" + e.GetType().Name,
                $"[SaveSystem] Progress cannot be saved: the save could not be written: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(e);
            return null;
        }
    }

    private void ReportWriteFailure(Exception e) =>
        ReportSaveUnavailable($"write:{e.GetType().Name}:{e.HResult}",
            $"[SaveSystem] Progress cannot be saved: the save could not be written ({e.Message}). " +
            "The previous save is kept; the next save tries again.");

    /// <summary>
    /// Tells the player that progress cannot be saved, once per cause until a save succeeds again: the log carries
    /// the cause and the HUD's message panel the notice.
    /// </summary>
    private void ReportSaveUnavailable(string cause, string message, bool warning = false)
    {
        if (!_reportedSaveProblems.Add(cause))
        {
            return;
        }

        if (warning)
        {
            Debug.LogWarning(message, this);
        }
        else
        {
            Debug.LogError(message, this);
        }

        OnSaveUnavailable?.Invoke();
    }

    /// <summary>
    /// Copies the player's place into the document when the game scene's controller and player are both there;
    /// otherwise the record keeps what it holds.
    /// </summary>
    private void CopyPlayerLocation()
    {
        if (CurrentPlayer() is not { } player)
        {
            return;
        }

        var location = _data.Location;
        var position = player.CharacterPosition;
        location.PositionX = position.X;
        location.PositionY = position.Y;
        location.PositionZ = position.Z;
        location.CharacterRotationX = 0f;
        location.CharacterRotationY = Degrees360(player.CharacterRotation.eulerAngles.Y);
        location.CharacterRotationZ = 0f;
        location.CameraRotationX = Degrees360(player.CameraRotation.eulerAngles.X);
        location.CameraRotationY = 0f;
        location.CameraRotationZ = 0f;

        var vehicleId = player.DrivenVehicleId;
        location.IsDrivingVehicle = !string.IsNullOrEmpty(vehicleId);
        location.CurrentVehicleId = vehicleId ?? string.Empty;
    }

    /// <summary>An angle in 0..360 (360 itself reads as 0).</summary>
    private static float Degrees360(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }

        return wrapped >= 360f ? 0f : wrapped;
    }
}
