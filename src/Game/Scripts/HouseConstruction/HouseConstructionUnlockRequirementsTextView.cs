/*
 * Turns the unlock controller's station list into a rich-text sign and shows or hides the object
 * that carries it. Static events from the save system, the house service and the stations drive it
 * while the component is enabled. Load events and enabling go through a coroutine that waits one
 * frame, while an unlock or a station opening redraws at once. Both paths end in Refresh, which
 * reads the current state afresh, so handlers ignore their arguments. Configure should run before
 * the first Refresh.
 */
using System.Collections;
using System.Text;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The sign of what the house waits for: a header and the numbered list of the processing stations to open, those
/// already opened struck out (or left out). Hidden once the house is unlocked. It refreshes when a station opens and
/// the house unlocks, and one frame after a load.
/// </summary>
public sealed class HouseConstructionUnlockRequirementsTextView : Behaviour
{
    /// <summary>The header's key unless the scene sets another.</summary>
    public const string DefaultHeaderKey = "HouseConstruction_UnlockRequirements_Header";

    private const int BuilderCapacity = 256;

    [SerializeField] private Text? _header;
    [SerializeField] private Text? _requiredStationsText;
    [SerializeField] private GameObject? _container;
    [SerializeField] private HouseConstructionUnlockController? _unlockController;
    [SerializeField] private string _headerLocalizationKey = DefaultHeaderKey;
    [SerializeField] private bool _hideWhenConstructionUnlocked = true;
    [SerializeField] private bool _strikeThroughOpenedStations = true;
    [SerializeField] private bool _showOpenedStations = true;
    /// <summary>
    /// Reused by each Refresh, which clears it first so that no lines of the previous list remain.
    /// </summary>
    private readonly StringBuilder _stringBuilder = new(BuilderCapacity);
    private Coroutine? _delayedRefreshRoutine;

    /// <summary>Sets the two texts (both required), the container (none: this object) and the unlock controller.</summary>
    public void Configure(Text header, Text requiredStationsText, GameObject? container, HouseConstructionUnlockController? unlockController)
    {
        // Only stores the references and draws nothing. When OnEnable has already run as the
        // component was added, its one-frame delay lets these fields be set before the first draw.
        _header = header;
        _requiredStationsText = requiredStationsText;
        _container = container;
        _unlockController = unlockController;
    }

    public string HeaderLocalizationKey
    {
        get => _headerLocalizationKey;
        // Null becomes an empty key. Like the other display settings here, a new value shows only
        // at the next Refresh.
        set => _headerLocalizationKey = value ?? string.Empty;
    }

    public bool HideWhenConstructionUnlocked
    {
        get => _hideWhenConstructionUnlocked;
        set => _hideWhenConstructionUnlocked = value;
    }

    public bool StrikeThroughOpenedStations
    {
        get => _strikeThroughOpenedStations;
        set => _strikeThroughOpenedStations = value;
    }

    public bool ShowOpenedStations
    {
        get => _showOpenedStations;
        set => _showOpenedStations = value;
    }

    /// <summary>True while a refresh waits for the next frame.</summary>
    public bool HasPendingRefresh => _delayedRefreshRoutine is not null;

    /// <summary>
    /// Checked at each use, so a container destroyed later also falls back to this object.
    /// </summary>
    private GameObject Container => _container is not null && Alive(_container) ? _container : gameObject;

    protected override void OnEnable()
    {
        SaveSystem.OnLoadSave += OnLoadSave;
        HouseConstructionService.OnStateLoaded += OnStateLoaded;
        HouseConstructionService.OnConstructionUnlocked += OnConstructionUnlocked;
        WoodProcessingStationBase.OnAnyStationOpened += OnAnyStationOpened;
        // Covers a save loaded before this component subscribed. While a load is still being
        // applied, the refresh is left to the load events.
        if (SaveSystem.Instance is { } save && Alive(save) && save.Data is not null && !save.IsApplyingLoadState)
        {
            ScheduleDelayedRefresh();
        }
    }

    protected override void OnDisable()
    {
        SaveSystem.OnLoadSave -= OnLoadSave;
        HouseConstructionService.OnStateLoaded -= OnStateLoaded;
        HouseConstructionService.OnConstructionUnlocked -= OnConstructionUnlocked;
        WoodProcessingStationBase.OnAnyStationOpened -= OnAnyStationOpened;
        // The field must be cleared along with the stop, since ScheduleDelayedRefresh starts
        // nothing while it is set.
        if (_delayedRefreshRoutine is not null)
        {
            StopCoroutine(_delayedRefreshRoutine);
            _delayedRefreshRoutine = null;
        }
    }

    /// <summary>Hides the sign once the house is unlocked; otherwise shows the header and rebuilds the numbered list.</summary>
    public void Refresh()
    {
        // Without a live house service the sign counts as still locked and is drawn.
        if (_hideWhenConstructionUnlocked && HouseConstructionService.Instance is { IsUnlocked: true } house && Alive(house))
        {
            SetContainerShown(false);
            return;
        }

        if (_header is not null)
        {
            _header.text = Localization.Get(_headerLocalizationKey);
        }

        SetContainerShown(true);
        if (_requiredStationsText is null)
        {
            return;
        }

        // Needed for the strike-out tags below to be rendered instead of printed.
        _requiredStationsText.richText = true;
        _stringBuilder.Clear();
        // Counts printed lines, not list positions. With an opened A and a closed B the text is
        // "\n1. <s>A</s>\n2. B"; with opened stations left out it is "\n1. B". The list therefore
        // starts with an empty line.
        var number = 1;
        foreach (var station in _unlockController?.RequiredStations ?? [])
        {
            if (station is null || !Alive(station) || (!_showOpenedStations && station.IsOpened))
            {
                continue;
            }

            var strike = _strikeThroughOpenedStations && station.IsOpened;
            _stringBuilder.Append('\n').Append(number).Append(". ");
            if (strike)
            {
                _stringBuilder.Append("<s>");
            }

            _stringBuilder.Append(StationName(station));
            if (strike)
            {
                _stringBuilder.Append("</s>");
            }

            number++;
        }

        _requiredStationsText.text = _stringBuilder.ToString();
    }

    /// <summary>The configuration's translated name, else its raw name, else the station object's name.</summary>
    private static string StationName(WoodProcessingStationBase station)
    {
        if (station.Config is not { } config)
        {
            return station.gameObject.name;
        }

        var localized = config.GetName();
        // A result equal to the raw name is taken as untranslated, and a blank one as missing;
        // both go on to the fallbacks below.
        if (!string.IsNullOrWhiteSpace(localized) && !string.Equals(localized, config.LocalName, StringComparison.Ordinal))
        {
            return localized;
        }

        return string.IsNullOrWhiteSpace(config.LocalName) ? station.gameObject.name : config.LocalName;
    }

    private void SetContainerShown(bool shown)
    {
        var container = Container;
        if (container.activeSelf != shown)
        {
            container.SetActive(shown);
        }
    }

    private void ScheduleDelayedRefresh()
    {
        // Several load events within one frame share a single refresh, and an inactive component
        // starts no coroutine.
        if (_delayedRefreshRoutine is null && isActiveAndEnabled)
        {
            _delayedRefreshRoutine = StartCoroutine(RefreshNextFrame());
        }
    }

    private IEnumerator RefreshNextFrame()
    {
        yield return null;
        // Cleared before Refresh because hiding this object can run OnDisable, which would
        // otherwise stop the routine that is still executing.
        _delayedRefreshRoutine = null;
        Refresh();
    }

    private void OnLoadSave(SaveData data) => ScheduleDelayedRefresh();

    private void OnStateLoaded(HouseConstructionService service) => ScheduleDelayedRefresh();

    private void OnConstructionUnlocked(HouseConstructionService service) => Refresh();

    private void OnAnyStationOpened(WoodProcessingStationBase station) => Refresh();
}
