using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.Systems;

public sealed partial class SaveSystem
{
    /// <summary>
    /// Reads the stored document through the recovery (a damaged one comes back repaired, from a backup, or fresh),
    /// completes it and carries out a regrow that was interrupted. A file that cannot be read at all is left
    /// untouched: the run goes on with its newest readable backup, or a fresh document, and writes nothing over the
    /// file until a later load reads it. Nothing here lets a failure escape: the save system always goes on to its
    /// autosave schedule.
    /// </summary>
    /// <returns>How the document was obtained.</returns>
    private SaveLoadOutcome Load()
    {
        var recovery = new SaveDataRecoveryService(FileName);
        try
        {
            _data = recovery.Load();
            _keepUnreadableFile = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var fromBackup = recovery.TryLoadBackupOfUnreadable(out var backup);
            _data = backup;
            _keepUnreadableFile = true;
            ReportSaveUnavailable("unreadable", $"[SaveSystem] The save file '{FileName}' could not be read ({e.Message}). " +
                (fromBackup ? "Playing on from its backup. " : "Playing on a fresh document. ") +
                "Progress cannot be saved: the file is kept as it is and is not written over.");
        }
        catch (Exception e)
        {
            // Recovery steps past any damage it meets; whatever is left is a fault of ours. Keep the file.
            Debug.LogException(e, this);
            _data = new SaveData();
            _keepUnreadableFile = true;
            ReportSaveUnavailable("load-failed", $"[SaveSystem] The save file '{FileName}' could not be loaded. " +
                "Progress cannot be saved: the file is kept as it is and is not written over.");
        }

        try
        {
            CheckMigration();
            _hasPendingRegrowAppliedDuringLoad = ApplyPendingTreeRegrow(_data);
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }

        return _keepUnreadableFile ? SaveLoadOutcome.None : recovery.Outcome;
    }

    /// <summary>
    /// At the start of a run: removes the temporary files an interrupted write left behind, loads, and when the
    /// stored document loaded whole keeps it as the start-of-run copy (so a bad run cannot rotate it out of reach).
    /// </summary>
    private void LoadAtStartOfRun()
    {
        try
        {
            var removed = SaveFileStore.RemoveStaleTemporaryFiles(FileName);
            if (removed > 0)
            {
                Debug.LogWarning($"[SaveSystem] Removed {removed} temporary file(s) left by an interrupted save.", this);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[SaveSystem] A temporary file of an interrupted save could not be removed: {e.Message}", this);
        }

        if (Load() != SaveLoadOutcome.Stored)
        {
            return;
        }

        try
        {
            SaveFileStore.KeepRunStartCopy(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[SaveSystem] The start-of-run copy of the save could not be written: {e.Message}", this);
        }
    }

    /// <summary>Gives a loaded document every record it lacks and completes the furniture workshop record.</summary>
    private void CheckMigration() => _data.CreateMissingRecords();

    /// <summary>
    /// Completes a single-tree regrow that was interrupted after its tree had been marked: clears the pending regrow
    /// and removes every saved record of that tree, so that it grows anew when the scene builds its trees.
    /// </summary>
    /// <returns>True when a pending regrow was found (and cleared).</returns>
    public static bool ApplyPendingTreeRegrow(SaveData? saveData)
    {
        var regrow = saveData?.TreeRegrow;
        if (regrow is not { HasPendingRegrow: true })
        {
            return false;
        }

        var treeId = regrow.PendingTreeId;
        regrow.ClearPendingRegrow();
        var trees = saveData!.Trees?.Trees;
        if (string.IsNullOrWhiteSpace(treeId) || trees is null)
        {
            return true;
        }

        for (var i = trees.Count - 1; i >= 0; i--)
        {
            if (string.Equals(trees[i]?.TreeId, treeId, StringComparison.Ordinal))
            {
                trees.RemoveAt(i);
            }
        }

        return true;
    }

    /// <summary>The game scene has started: read the document again, place the player, and let every feature apply it.</summary>
    private void OnLoadScene(SceneNames scene)
    {
        _isApplyingLoadState = true;
        Load();
        RestorePlayerLocation();

        if (_isInitLoading)
        {
            _isInitLoading = false;
            _data.Analytics.SessionCount = SaveCounters.Increment(_data.Analytics.SessionCount);
        }

        RaiseLoadSave();

        if (_hasPendingRegrowAppliedDuringLoad)
        {
            _hasPendingRegrowAppliedDuringLoad = false;
            HoldBack(showMessage: false, ignoreBlockers: true);
        }

        _lastSaveTime = Now;
        StartCoroutine(FinishApplyingLoadState());
    }

    /// <summary>
    /// Hands the document to every feature in turn. A feature that fails to apply its record is logged and the
    /// others still apply theirs: a feature left out would write its empty state over its saved record at the
    /// next save. Nor may a failure leave saving held back for the rest of the run.
    /// </summary>
    private void RaiseLoadSave()
    {
        if (OnLoadSave is not { } handlers)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<SaveData>)handler)(_data);
            }
            catch (Exception e)
            {
                Debug.LogException(e, this);
            }
        }
    }

    /// <summary>One frame after the loaded event: saving is open again, and a held-back request is served as one write.</summary>
    private IEnumerator FinishApplyingLoadState()
    {
        yield return null;
        _isApplyingLoadState = false;
        if (!_hasDeferredSaveRequest)
        {
            RehearseSave();
            yield break;
        }

        var showMessage = _deferredSaveShowMessage;
        var ignoreBlockers = _deferredSaveIgnoreBlockers;
        _hasDeferredSaveRequest = false;
        _deferredSaveShowMessage = false;
        _deferredSaveIgnoreBlockers = false;
        Save(showMessage, ignoreBlockers);
    }

    /// <summary>
    /// Goes through a whole save once while the loading screen still shows, on a copy of the document that is
    /// thrown away: every feature copies its live state into the copy and the copy is serialised into memory.
    /// The first autosave in play then finds the features' save code and the serialiser's description of every
    /// record already built, instead of building them in one long frame; the save's own steps and the handlers
    /// told of a save are compiled without being called. Nothing is written and nothing is announced; the live
    /// document is the one the run loaded.
    /// </summary>
    private void RehearseSave()
    {
        var live = _data;
        try
        {
            _data = SaveJson.Deserialize<SaveData>(SaveJson.Serialize(live));
            OnPrepareSave?.Invoke();
            CopyPlayerLocation();
            SaveFileStore.Prepare(_data);

            // What the first real save calls beyond the rehearsal: the request's own checks and write, and the
            // handlers told of the save (compiled only, not called).
            LoadingWarmup.Compile((Action<bool, bool>)Save);
            LoadingWarmup.Compile((Action<bool>)SaveInternal);
            LoadingWarmup.Compile((Func<SaveWrite?>)Write);
            LoadingWarmup.Compile((Action<SaveWrite, bool>)FinishWrite);
            LoadingWarmup.Compile((Func<bool>)IsExplicitTestBuild);
            LoadingWarmup.Compile(OnSave);
        }
        catch (SaveFileException)
        {
            // A document that cannot be written is reported by the real save, through its recovery.
        }
        catch (Exception e)
        {
            // A feature's fault shows again at the real save; the run goes on loading.
            Debug.LogException(e, this);
        }
        finally
        {
            _data = live;
        }
    }

    /// <summary>
    /// Puts the player where the document says, when it holds a position (any coordinate not 0), lifted onto free
    /// ground when the map now has the ground or a building there.
    /// </summary>
    private void RestorePlayerLocation()
    {
        var location = _data.Location;
        if (location.PositionX == 0f && location.PositionY == 0f && location.PositionZ == 0f)
        {
            return;
        }

        if (CurrentPlayer() is not { } player)
        {
            return;
        }

        // The map may have changed since the save: a place under the ground or inside a building is lifted.
        var saved = new Vector3(location.PositionX, location.PositionY, location.PositionZ);
        var standing = SavedPoseGround.FreeStandingPoint(saved, player.CharacterRadius, player.CharacterHeight, player.IsOwnCollider);
        if (standing != saved)
        {
            Debug.LogWarning($"[SaveSystem] The saved place {saved} is inside the ground or a building now; the player stands at {standing}.", this);
        }

        player.PlaceCharacter(standing, Quaternion.Euler(0f, location.CharacterRotationY, 0f));
        player.SetCameraRotation(Quaternion.Euler(location.CameraRotationX, 0f, 0f));
    }

    /// <summary>The game scene's player, when the controller and the player are both there.</summary>
    private static IPlayerLocation? CurrentPlayer()
    {
        var controller = GameController.Instance;
        return Alive(controller) && controller!.Player is { IsAlive: true } player ? player : null;
    }
}
