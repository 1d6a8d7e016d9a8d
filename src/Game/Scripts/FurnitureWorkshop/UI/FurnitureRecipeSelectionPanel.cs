/*
 * Lists recipes as rows and carries an advertisement unlock from request to reward. Show stores
 * the inputs and calls RebuildList, which evaluates each recipe and spawns a row wired to the
 * handlers here. A request marks its recipe as pending; the reward adds progress and rebuilds,
 * while a closed or failed advertisement just drops the pending mark and rebuilds. The pending id
 * and the waiting flag are always changed together. Rows are replaced on each rebuild, so
 * SpawnedItems holds good only until the next one.
 */
using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The recipe list: one row per recipe of the database, in its order, each judged against the boards in the
/// workshop; rows of recipes still to unlock by advertisements count the paid views and rebuild the list.
/// </summary>
public sealed class FurnitureRecipeSelectionPanel : Behaviour
{
    [SerializeField] private Transform? _itemsRoot;
    [SerializeField] private FurnitureRecipeItemView? _itemTemplate;
    [SerializeField] private bool _enableDebugLogs;

    private readonly List<FurnitureRecipeItemView> _spawnedItems = new();
    private Action<FurnitureRecipeConfig?>? _onCraftRequested;
    private FurnitureRecipeDatabase? _database;
    private WoodProccessing.WoodResourceDescriptor _inputDescriptor;
    private string _pendingRewardedRecipeId = string.Empty;
    private bool _hasInput;
    private bool _isWaitingRewardedUnlock;

    public Transform? ItemsRoot { get => _itemsRoot; set => _itemsRoot = value; }

    public FurnitureRecipeItemView? ItemTemplate { get => _itemTemplate; set => _itemTemplate = value; }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    public IReadOnlyList<FurnitureRecipeItemView> SpawnedItems => _spawnedItems;

    public string PendingRewardedRecipeId => _pendingRewardedRecipeId;

    public bool IsWaitingRewardedUnlock => _isWaitingRewardedUnlock;

    public void Show(FurnitureRecipeDatabase? database, bool hasInput, WoodProccessing.WoodResourceDescriptor inputDescriptor,
        Action<FurnitureRecipeConfig?>? onCraftRequested)
    {
        // Kept so that RebuildList can run again after an advertisement without the caller passing
        // the same data; boards that change later need a new Show.
        _database = database;
        _hasInput = hasInput;
        _inputDescriptor = inputDescriptor;
        _onCraftRequested = onCraftRequested;
        gameObject.SetActive(true);
        RebuildList();
    }

    public void Hide()
    {
        ClearRows();
        gameObject.SetActive(false);
    }

    public void RebuildList()
    {
        ClearRows();
        if (_database?.Recipes is not { } recipes || _itemsRoot is null || _itemTemplate is null)
        {
            return;
        }

        foreach (var recipe in recipes)
        {
            if (recipe is null)
            {
                // Empty entries in the database get no row, so a row's index can differ from its
                // recipe's index.
                continue;
            }

            var verdict = FurnitureRecipeValidator.Evaluate(recipe, _database, _hasInput, _inputDescriptor, true);
            Log(string.Format(CultureInfo.InvariantCulture,
                "Recipe: {0}, State: {1}, Reason: {2}, HasInput: {3}, Matches: {4}, Unlocked: {5}, Preview: {6}, Finished: {7}, Parts: {8}, Steps: {9}, Rewarded: {10}/{11}",
                recipe.RecipeId, verdict.State, verdict.ReasonLocalizationKey, _hasInput, recipe.MatchesInput(_inputDescriptor),
                FurnitureRecipeUnlockService.IsRecipeUnlocked(recipe), recipe.CustomizationPreviewTemplate is not null,
                recipe.FinishedCarryableTemplate is not null, recipe.Assembly?.Parts?.Length ?? 0, recipe.Assembly?.Steps?.Length ?? 0,
                FurnitureRecipeUnlockService.GetWatchedRewardedViews(recipe), FurnitureRecipeUnlockService.GetRequiredRewardedViews(recipe)));
            var row = Instantiate(_itemTemplate, _itemsRoot);
            row.name = "Recipe " + recipe.RecipeId;
            row.gameObject.SetActive(true);
            // Crafting goes straight to the caller's callback, whereas both advertisement
            // callbacks come back to this panel.
            row.Initialize(recipe, verdict, _onCraftRequested, HandleRewardedUnlockRequested, HandleRewardedUnlockRewarded);
            _spawnedItems.Add(row);
        }
    }

    /// <summary>A row's advertisement is about to show: its recipe waits for the reward.</summary>
    public void HandleRewardedUnlockRequested(FurnitureRecipeConfig? recipe)
    {
        _pendingRewardedRecipeId = FurnitureRecipeUnlockService.NormalizeId(recipe?.RecipeId);
        // A null recipe or one whose normalized id is empty does not count as waiting, so the end
        // of an advertisement is then ignored.
        _isWaitingRewardedUnlock = _pendingRewardedRecipeId.Length > 0;
    }

    /// <summary>The advertisement paid: one more view for the recipe (unless another recipe is the one waiting), then the list anew.</summary>
    public void HandleRewardedUnlockRewarded(FurnitureRecipeConfig? recipe)
    {
        var id = FurnitureRecipeUnlockService.NormalizeId(recipe?.RecipeId);
        // With "chair" pending, a reward for "table" is dropped and "chair" goes on waiting. An
        // empty pending id accepts any recipe, so a reward that arrives after the close event has
        // cleared the mark still counts.
        if (_pendingRewardedRecipeId.Length > 0 && !string.Equals(_pendingRewardedRecipeId, id, StringComparison.Ordinal))
        {
            Log("Rewarded recipe callback ignored: " + id + ". Pending: " + _pendingRewardedRecipeId);
            return;
        }

        // Cleared before the rebuild, so a close event that follows finds nothing waiting and does
        // not build the list a second time.
        _pendingRewardedRecipeId = string.Empty;
        _isWaitingRewardedUnlock = false;
        if (FurnitureRecipeUnlockService.TryAddRewardedProgress(recipe, out var watched, out var required, out var unlockedNow))
        {
            Log(string.Format(CultureInfo.InvariantCulture, "Rewarded recipe progress added: {0}. Progress: {1}/{2}. UnlockedNow: {3}", id, watched, required, unlockedNow));
        }
        else
        {
            Log(string.Format(CultureInfo.InvariantCulture, "Rewarded recipe progress skipped: {0}. Progress: {1}/{2}.", id, watched, required));
        }

        // Rebuilt even when no progress was added, so the rows match the service's present state.
        // This may run inside a callback from one of the rows being replaced; Destroy waits until
        // the end of the frame, so that row still exists while the call returns.
        RebuildList();
    }

    private void HandleRewardEnded(RewardedPlacementTypes placement)
    {
        // The events cover every rewarded placement in the game; only an unlock advertisement
        // requested from this list matters here.
        if (placement != RewardedPlacementTypes.FurnitureRecipeUnlock || !_isWaitingRewardedUnlock)
        {
            return;
        }

        _pendingRewardedRecipeId = string.Empty;
        _isWaitingRewardedUnlock = false;
        RebuildList();
    }

    protected override void OnEnable()
    {
        // These events belong to the type, not to an instance, so a handler left attached would
        // keep this panel referenced and called after it is gone.
        AdsSystem.OnRewardClosed += HandleRewardEnded;
        AdsSystem.OnRewardShowFailed += HandleRewardEnded;
    }

    protected override void OnDisable()
    {
        AdsSystem.OnRewardClosed -= HandleRewardEnded;
        AdsSystem.OnRewardShowFailed -= HandleRewardEnded;
        // A request does not outlive the panel being disabled: with the close events detached,
        // nothing else would end the waiting.
        _pendingRewardedRecipeId = string.Empty;
        _isWaitingRewardedUnlock = false;
    }

    private void ClearRows()
    {
        // Destroys just the rows spawned here, so other children of the items root stay.
        foreach (var row in _spawnedItems)
        {
            if (row is not null && Alive(row))
            {
                // Hides the row at once and triggers its OnDisable, which detaches its handlers
                // and shuts its rewarded panel before the destruction takes place.
                row.gameObject.SetActive(false);
                Destroy(row.gameObject);
            }
        }

        _spawnedItems.Clear();
    }

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            // The object's name tells several panels apart in the log, and passing this links the
            // entry to the panel in the editor.
            Debug.Log("[FurnitureRecipeSelectionPanel:" + name + "] " + message, this);
        }
    }
}
