/*
 * Turns the tools record of the save document into live controller state and back. Waking builds
 * the id registry and a default state, so the tools work before any document arrives; a load
 * event, or the start step if none came, then replaces that state through Load. Both paths run in
 * the same order, because each step reads the one before: records, selections, active category,
 * tool objects, equipping, blocking. The registry must exist before a load, which walks its
 * configurations and tool objects. Saving goes the other way: live condition and fuel are pulled
 * into the records, which are then copied into a new document record.
 */
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Tools;

/// <summary>The registry, the start-up state and the save record of the tools controller.</summary>
public partial class ToolsController
{
    /// <summary>
    /// Reads the document's tools record (an absent record loads as an empty one): every tool gets its record or
    /// a default one, the selections are restored and filled, the active category is chosen and the tools are
    /// initialised, equipped and blocked at once.
    /// </summary>
    public void Load(ToolsSaveData? record)
    {
        // Later steps only fill in what is missing, so entries left from the start-up defaults or
        // an earlier load would otherwise survive into the new state.
        _toolSaveDataById.Clear();
        _selectedToolIdsByCategory.Clear();
        foreach (var tool in _runtimeTools)
        {
            if (Alive(tool))
            {
                tool.HideImmediate();
            }
        }

        if (record is not null)
        {
            // A missing list counts as empty, and for a repeated id the last entry wins. Records
            // whose id has no configuration are kept too, so they are written back on the next
            // save.
            foreach (var saved in record.Tools ?? new())
            {
                if (saved is not null && !string.IsNullOrWhiteSpace(saved.Id))
                {
                    // The document's own object is stored, not a copy, so later changes to this
                    // record also change the loaded document.
                    _toolSaveDataById[saved.Id] = saved;
                }
            }

            foreach (var selection in record.Selections ?? new())
            {
                if (selection is not null && !string.IsNullOrWhiteSpace(selection.SelectedToolId))
                {
                    _selectedToolIdsByCategory[selection.Category] = selection.SelectedToolId;
                }
            }
        }

        // The unlocked-by-default setting counts only for tools absent from the document; a tool
        // saved as locked stays locked.
        foreach (var config in _configsById.Values)
        {
            if (!_toolSaveDataById.ContainsKey(config.Id))
            {
                _toolSaveDataById[config.Id] = DefaultRecord(config);
            }
        }

        // Selections come before the active category, which is accepted only if its selected tool
        // is available and has a live object.
        FillMissingSelections();
        RestoreActiveCategory(record);
        InitializeToolsFromRecords();
        ApplyActiveCategorySelection(immediate: true);
        ApplyBlockedState(immediate: true);
        NotifyActiveAxe();
    }

    /// <summary>
    /// The live state as a new tools record: every record (with the axes' live condition and the chainsaws'
    /// live fuel), the selections and the active category; the tutorial flags and the rental record are taken
    /// over from the document's current record.
    /// </summary>
    public ToolsSaveData GetSaveData()
    {
        // Wear and fuel may have moved on in the tool objects, so they are pulled into the records
        // before the copying below.
        foreach (var tool in _runtimeTools)
        {
            if (!Alive(tool) || !TryGetRecord(tool.ToolId, out var record))
            {
                continue;
            }

            if (tool is Axe axe)
            {
                record.Condition = axe.GetConditionForSave();
            }
            else if (tool is Chainsaw chainsaw)
            {
                if (ChainsawRentalService is { } rental && rental.IsRentalActiveFor(tool.ToolId))
                {
                    // A rented chainsaw's fuel goes to the rental, leaving the fuel in its own
                    // record untouched.
                    rental.NotifyRentalFuelChangedFromRuntime(tool.ToolId, chainsaw.CurrentFuelNormalized);
                }
                else
                {
                    record.CurrentFuelNormalized = chainsaw.CurrentFuelNormalized;
                }
            }
        }

        var data = new ToolsSaveData();
        // Without a live save system or a current tools record, these fields keep the defaults of
        // a new record.
        if (SaveSystem.Instance is { } save && Alive(save) && save.Data.Tools is { } current)
        {
            data.IsAxeConditionTutorialCompleted = current.IsAxeConditionTutorialCompleted;
            data.AxeSharpeningMiniGameTutorialSessionCount = current.AxeSharpeningMiniGameTutorialSessionCount;
            data.IsPushButtonTutorialCompleted = current.IsPushButtonTutorialCompleted;
            data.IsComboTutorialCompleted = current.IsComboTutorialCompleted;
            data.IsChainsawPurchasedTutorialCompleted = current.IsChainsawPurchasedTutorialCompleted;
            data.IsChainsawCuttingTutorialCompleted = current.IsChainsawCuttingTutorialCompleted;
            data.ChainsawRental = current.ChainsawRental ?? new ChainsawRentalSaveData();
        }

        data.ActiveCategory = _activeToolCategory;
        foreach (var record in _toolSaveDataById.Values)
        {
            // Copies keep later play from altering the returned data. A field added to
            // ToolSaveData must be copied here too, or it is lost on saving.
            data.Tools.Add(new ToolSaveData(record.Id, record.IsUnlocked)
            {
                UpgradeLevel = record.UpgradeLevel,
                Condition = record.Condition,
                CurrentFuelNormalized = record.CurrentFuelNormalized,
            });
        }

        foreach (var (category, id) in _selectedToolIdsByCategory)
        {
            data.Selections.Add(new ToolSelectionSaveData(category, id));
        }

        return data;
    }

    private void OnLoadSave(SaveData data)
    {
        // Set before loading, so the start step does not apply the document a second time.
        _hasAppliedInitialSaveState = true;
        Load(data?.Tools);
    }

    private void OnPrepareSave()
    {
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Data.Tools = GetSaveData();
        }
    }

    private void BuildAndApplyStartupDefaults()
    {
        BuildRegistry();
        // Existing records are kept; Configure clears them first in order to get fresh defaults.
        if (_toolSaveDataById.Count == 0)
        {
            foreach (var config in LiveConfigs())
            {
                if (!string.IsNullOrWhiteSpace(config.Id) && !_toolSaveDataById.ContainsKey(config.Id))
                {
                    _toolSaveDataById[config.Id] = DefaultRecord(config);
                }
            }

            foreach (var config in LiveConfigs())
            {
                // The first unlocked-by-default configuration of a category wins: with axes A and
                // B both unlocked by default, A is selected and B is passed over.
                if (config.IsUnlockedByDefault && !string.IsNullOrWhiteSpace(config.Id) && !_selectedToolIdsByCategory.ContainsKey(config.Category))
                {
                    _selectedToolIdsByCategory[config.Category] = config.Id;
                }
            }

            FillMissingSelections();
        }

        RestoreActiveCategory(null);
        InitializeToolsFromRecords();
        ApplyActiveCategorySelection(immediate: true);
        ApplyBlockedState(immediate: true);
        NotifyActiveAxe();
    }

    private void BuildRegistry()
    {
        _configsById.Clear();
        foreach (var config in LiveConfigs())
        {
            if (string.IsNullOrWhiteSpace(config.Id))
            {
                Debug.LogWarning($"[ToolsController] The tool configuration {config.name} has an empty Id.", this);
                continue;
            }

            // With a duplicate id the later configuration replaces the earlier one.
            _configsById[config.Id] = config;
        }

        _toolsById.Clear();
        _runtimeTools.Clear();
        foreach (var tool in _tools)
        {
            if (tool is null || !Alive(tool) || _runtimeTools.Contains(tool))
            {
                continue;
            }

            // A tool without a usable id is still listed here, so it is hidden, unequipped and
            // blocked with the rest, though no id lookup finds it.
            _runtimeTools.Add(tool);
            if (tool.Config is null || !Alive(tool.Config))
            {
                Debug.LogWarning($"[ToolsController] The tool {tool.name} has no ToolConfig set.", this);
            }
            else if (string.IsNullOrWhiteSpace(tool.Config.Id))
            {
                Debug.LogWarning($"[ToolsController] The tool {tool.name} has an empty ToolConfig.Id.", this);
            }
            else
            {
                _toolsById[tool.Config.Id] = tool;
            }
        }

        // Inactive children are included. They follow the listed tools in order, and a child
        // sharing a listed tool's id takes over that id in the lookup.
        foreach (var tool in GetComponentsInChildren<Tool>(true))
        {
            if (_runtimeTools.Contains(tool))
            {
                continue;
            }

            _runtimeTools.Add(tool);
            if (tool.Config is { } config && Alive(config) && !string.IsNullOrWhiteSpace(config.Id))
            {
                _toolsById[config.Id] = tool;
            }
        }
    }

    private void FillMissingSelections()
    {
        SelectFirst(ToolCategory.Axe, preferUnlocked: true);
        // The first configured chainsaw is taken even if locked; the selection alone does not make
        // it usable, since equipping checks availability separately.
        SelectFirst(ToolCategory.ChainSaw, preferUnlocked: false);
        SelectFirst(ToolCategory.Machete, preferUnlocked: true);
    }

    private void SelectFirst(ToolCategory category, bool preferUnlocked)
    {
        // An existing selection stays even if its tool is locked or unknown; validity is checked
        // where the selection is used.
        if (_selectedToolIdsByCategory.ContainsKey(category))
        {
            return;
        }

        var ofCategory = LiveConfigs().Where(c => c.Category == category && !string.IsNullOrWhiteSpace(c.Id)).ToList();
        // With A locked and B unlocked by default, in that order, preferring unlocked gives B,
        // otherwise A. The configuration's default decides here, not the saved record.
        var chosen = (preferUnlocked ? ofCategory.FirstOrDefault(c => c.IsUnlockedByDefault) : null) ?? ofCategory.FirstOrDefault();
        if (chosen is not null)
        {
            _selectedToolIdsByCategory[category] = chosen.Id;
        }
    }

    private void RestoreActiveCategory(ToolsSaveData? record)
    {
        var wanted = record?.ActiveCategory ?? ToolCategory.Axe;
        if (HasValidSelectedTool(wanted))
        {
            _activeToolCategory = wanted;
        }
        else if (HasValidSelectedTool(ToolCategory.Axe))
        {
            _activeToolCategory = ToolCategory.Axe;
        }
        else
        {
            // Takes the first usable category in selection order. The nullable cast makes an empty
            // search yield null, so the axe category is the last resort even with no usable axe;
            // nothing is equipped then.
            _activeToolCategory = _selectedToolIdsByCategory.Keys.Where(HasValidSelectedTool).Cast<ToolCategory?>().FirstOrDefault() ?? ToolCategory.Axe;
        }
    }

    private void InitializeToolsFromRecords()
    {
        var blocked = IsBlocked;
        foreach (var tool in _runtimeTools)
        {
            if (!Alive(tool))
            {
                continue;
            }

            var hasRecord = TryGetRecord(tool.ToolId, out var record);
            // The record is null when none was found, so each read of it is guarded by hasRecord.
            tool.Initialize(hasRecord ? record.UpgradeLevel : 0);
            if (tool is Axe axe)
            {
                // A negative condition means unset, so an axe without a record starts at full
                // condition.
                axe.SetLoadedCondition(hasRecord ? record.Condition : -1f);
            }
            else if (tool is Chainsaw chainsaw)
            {
                // Rental fuel takes precedence over the record's fuel; with neither, the tank
                // starts empty.
                chainsaw.SetLoadedFuelNormalized(ChainsawRentalService is { } rental && rental.IsRentalActiveFor(tool.ToolId)
                    ? rental.GetRentalFuelNormalized(tool.ToolId)
                    : hasRecord ? record.CurrentFuelNormalized : 0f);
            }

            tool.SetBlocked(blocked, immediate: true);
        }
    }
}
