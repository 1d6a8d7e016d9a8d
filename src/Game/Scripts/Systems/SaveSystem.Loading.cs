using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.Systems;

public sealed partial class SaveSystem
{
    /// <summary>
    /// Reads the stored document through the recovery (a damaged one comes back repaired or fresh), completes it
    /// and carries out a regrow that was interrupted. A file that cannot be read at all is left untouched: the run
    /// goes on with a fresh document and writes nothing over the file until a later load reads it.
    /// </summary>
    private void Load()
    {
        try
        {
            _data = new SaveDataRecoveryService(FileName).Load();
            _keepUnreadableFile = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[SaveSystem] The save file '{FileName}' could not be read ({e.Message}). " +
                           "Playing on a fresh document; the file is kept as it is and is not written over.", this);
            _data = new SaveData();
            _keepUnreadableFile = true;
            _keptFileWarningLogged = false;
        }

        CheckMigration();
        _hasPendingRegrowAppliedDuringLoad = ApplyPendingTreeRegrow(_data);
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
            _data.Analytics.SessionCount++;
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
            yield break;
        }

        var showMessage = _deferredSaveShowMessage;
        var ignoreBlockers = _deferredSaveIgnoreBlockers;
        _hasDeferredSaveRequest = false;
        _deferredSaveShowMessage = false;
        _deferredSaveIgnoreBlockers = false;
        Save(showMessage, ignoreBlockers);
    }

    /// <summary>Puts the player where the document says, when it holds a position (any coordinate not 0).</summary>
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

        player.PlaceCharacter(new Vector3(location.PositionX, location.PositionY, location.PositionZ),
            Quaternion.Euler(0f, location.CharacterRotationY, 0f));
        player.SetCameraRotation(Quaternion.Euler(location.CameraRotationX, 0f, 0f));
    }

    /// <summary>The game scene's player, when the controller and the player are both there.</summary>
    private static IPlayerLocation? CurrentPlayer()
    {
        var controller = GameController.Instance;
        return Alive(controller) && controller!.Player is { IsAlive: true } player ? player : null;
    }
}
