using Calderwynfield.Common;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Leaderboard;

/// <summary>
/// The three lifetime scores and their leaderboards (a surviving service): it counts felled trees, money from timber
/// trucks and crafted furniture into the save, sends every score that changed since its last successful submission
/// once a minute of game time while the player is signed in, and opens the platform's screen of a board when a
/// leaderboard button asks for it.
/// </summary>
public sealed class LeaderboardHandler : SingletonBehaviourDontDestroy<LeaderboardHandler>
{
    /// <summary>The boards that are counted, submitted and opened, in submission order.</summary>
    public static readonly LeaderboardTypes[] Boards = [LeaderboardTypes.AxeKing, LeaderboardTypes.Businessman, LeaderboardTypes.FurnitureKing];

    private static LeaderboardConfig Tuning => GameServicesFeature.LeaderboardFile.Asset;

    [SerializeField] private string _axeKingGoogleLeaderboardId = Tuning.AxeKingGoogleLeaderboardId;
    [SerializeField] private string _businessmanGoogleLeaderboardId = Tuning.BusinessmanGoogleLeaderboardId;
    [SerializeField] private string _furnitureKingGoogleLeaderboardId = Tuning.FurnitureKingGoogleLeaderboardId;
    [SerializeField] private float _submitInterval = Tuning.SubmitInterval;

    private readonly Dictionary<LeaderboardTypes, long> _lastSubmitted = Boards.ToDictionary(b => b, _ => -1L);
    private readonly HashSet<LeaderboardTypes> _submitting = new();
    private float _nextPassTime;

    public static LeaderboardHandler Create() => new GameObject(nameof(LeaderboardHandler)).AddComponent<LeaderboardHandler>();

    /// <summary>The platform's leaderboard ids.</summary>
    public void Configure(string axeKingId, string businessmanId, string furnitureKingId)
    {
        _axeKingGoogleLeaderboardId = axeKingId;
        _businessmanGoogleLeaderboardId = businessmanId;
        _furnitureKingGoogleLeaderboardId = furnitureKingId;
    }

    /// <summary>The platform's own leaderboard screen can be shown.</summary>
    public bool IsNativeLeaderboardSupported() => true;

    /// <summary>True for the three boards; false for <see cref="LeaderboardTypes.Collectors"/> and any other value.</summary>
    public static bool IsSupportedLeaderboard(LeaderboardTypes type) => Array.IndexOf(Boards, type) >= 0;

    /// <summary>Whether the game-services handler exists and reports the player as signed in.</summary>
    public static bool IsAuthenticated() =>
        PlayStoreServicesHandler.Instance is { } handler && Alive(handler) && handler.IsGameServiceAuthenticated();

    /// <summary>The platform's id of a board; empty for an unsupported one.</summary>
    public string GetLeaderboardId(LeaderboardTypes type) => (type switch
    {
        LeaderboardTypes.AxeKing => _axeKingGoogleLeaderboardId,
        LeaderboardTypes.Businessman => _businessmanGoogleLeaderboardId,
        LeaderboardTypes.FurnitureKing => _furnitureKingGoogleLeaderboardId,
        _ => null,
    }) ?? string.Empty;

    /// <summary>Shows the platform's screen of a supported board when signed in and the board has an id.</summary>
    public void OpenLeaderboard(LeaderboardTypes type)
    {
        var id = GetLeaderboardId(type);
        if (IsSupportedLeaderboard(type) && !string.IsNullOrWhiteSpace(id) && IsAuthenticated())
        {
            PlatformServices.gameServices.ShowLeaderboardUI(id);
        }
    }

    /// <summary>A crafted piece of furniture: one more on the furniture board.</summary>
    public void CountCraftedFurniture()
    {
        if (CurrentRecord() is { } record)
        {
            record.FurnitureCraftedCount++;
        }
    }

    private void OnFurnitureCrafted(FurnitureCraftedEventData crafted) => CountCraftedFurniture();

    protected override void Start() => _nextPassTime = Time.time + _submitInterval;

    protected override void OnEnable()
    {
        SaveSystem.OnLoadSave += OnLoadSave;
        GlobalEventsManager.OnTreeFelledWithWoodType += OnTreeFelled;
        TimberTruckContainer.OnAnyCarryableAccepted += OnTruckAccepted;
        FurnitureCraftingMiniGame.OnFurnitureCrafted += OnFurnitureCrafted;
        LeaderboardButton.OnLeaderboardOpenRequested += OpenLeaderboard;
        PlayStoreServicesHandler.OnGameServiceAuthenticationChanged += OnAuthenticationChanged;
    }

    protected override void OnDisable()
    {
        SaveSystem.OnLoadSave -= OnLoadSave;
        GlobalEventsManager.OnTreeFelledWithWoodType -= OnTreeFelled;
        TimberTruckContainer.OnAnyCarryableAccepted -= OnTruckAccepted;
        FurnitureCraftingMiniGame.OnFurnitureCrafted -= OnFurnitureCrafted;
        LeaderboardButton.OnLeaderboardOpenRequested -= OpenLeaderboard;
        PlayStoreServicesHandler.OnGameServiceAuthenticationChanged -= OnAuthenticationChanged;
    }

    protected override void Update()
    {
        if (Time.time < _nextPassTime)
        {
            return;
        }

        _nextPassTime = Time.time + _submitInterval;
        SubmitAll();
    }

    /// <summary>The live document's record (made when missing); none without a save system or document.</summary>
    private LeaderboardSaveData? CurrentRecord()
    {
        if (SaveSystem.Instance is not { } save || !Alive(save) || save.Data is not { } data)
        {
            return null;
        }

        return data.Leaderboards ??= new LeaderboardSaveData();
    }

    private void SubmitAll()
    {
        if (!IsAuthenticated() || CurrentRecord() is not { } record)
        {
            return;
        }

        Submit(LeaderboardTypes.AxeKing, record.AxeTreesFelledCount);
        Submit(LeaderboardTypes.Businessman, record.TimberTruckEarnedCurrency);
        Submit(LeaderboardTypes.FurnitureKing, record.FurnitureCraftedCount);
    }

    private void Submit(LeaderboardTypes type, long score)
    {
        if (score <= 0 || _submitting.Contains(type) || _lastSubmitted[type] == score)
        {
            return;
        }

        var id = GetLeaderboardId(type);
        if (string.IsNullOrWhiteSpace(id))
        {
            return;
        }

        _submitting.Add(type);
        PlatformServices.gameServices.ReportScore(score, id, ok =>
        {
            _submitting.Remove(type);
            if (ok)
            {
                _lastSubmitted[type] = score;
            }
        });
    }

    /// <summary>Forgets what was sent and makes the next pass due now, so every positive score goes out next frame.</summary>
    private void MarkAllForSubmission()
    {
        foreach (var board in Boards)
        {
            _lastSubmitted[board] = -1;
        }

        _nextPassTime = Time.time;
    }

    private void OnLoadSave(SaveData data)
    {
        if (data is null)
        {
            return;
        }

        data.Leaderboards ??= new LeaderboardSaveData();
        MarkAllForSubmission();
    }

    private void OnAuthenticationChanged(bool signedIn)
    {
        if (signedIn)
        {
            MarkAllForSubmission();
        }
    }

    private void OnTreeFelled(WoodType wood)
    {
        if (CurrentRecord() is { } record)
        {
            record.AxeTreesFelledCount++;
        }
    }

    private void OnTruckAccepted(TimberTruckContainer truck, Carryables.Carryable item, int reward, int loadUnits)
    {
        if (truck is not null && item is not null && reward > 0 && CurrentRecord() is { } record)
        {
            record.TimberTruckEarnedCurrency += reward;
        }
    }
}
