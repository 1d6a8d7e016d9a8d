using Calderwynfield.Engine.Platform;
using Calderwynfield.Monetization;

namespace Calderwynfield.Game.Tests.Advertisements;

/// <summary>
/// The SDK's reward and close callbacks in every order they arrive in, with frame steps between them: a reward is
/// granted only to the request whose advertisement it belongs to, once, and never after that advertisement's close
/// was handled; a late callback ends no other request.
/// </summary>
public sealed class RewardOrderTests : AdsFixture
{
    private readonly ScriptedSdk _sdk = new();
    private readonly Dictionary<string, int> _rewards = new();

    public RewardOrderTests() => PlatformServices.ads = _sdk;

    /// <summary>Opens a request whose reward counts under <paramref name="name"/>, and lets its advertisement show.</summary>
    private void Open(RewardedPlacementTypes placement, string name, bool show = true)
    {
        _rewards.TryAdd(name, 0);
        Ads.TryToShowRewarded(placement, () => _rewards[name]++);
        if (show)
        {
            Run(0.25f);
            Assert.True(_sdk.IsShowing, "the advertisement is on screen");
        }
    }

    /// <summary>One step of a script: a callback of the SDK, a frame, or a new request.</summary>
    private void Do(string step)
    {
        switch (step)
        {
            case "reward":
                _sdk.Reward();
                break;
            case "close":
                _sdk.Close();
                break;
            case "frame":
                Host.Step(Frame);
                break;
            case "openB":
                Open(RewardedPlacementTypes.VehicleRepair, "B", show: false);
                break;
            default:
                throw new ArgumentException(step);
        }
    }

    public static TheoryData<string, string, int, string> Orders() => new()
    {
        // script after A's advertisement shows; A's rewards; the events
        { "close, frame, reward, frame", "close frame reward frame", 0, "show FreeMoney|closed FreeMoney" },
        { "reward, frame, close, frame", "reward frame close frame", 1, "show FreeMoney|finished FreeMoney" },
        { "reward and close in one frame", "reward close frame frame", 1, "show FreeMoney|finished FreeMoney" },
        { "close and reward in one frame", "close reward frame frame", 1, "show FreeMoney|finished FreeMoney" },
        { "a second reward for the same advertisement", "reward frame reward frame close frame", 1, "show FreeMoney|finished FreeMoney" },
        { "B opens after A's close, then A's late reward", "close frame openB reward frame frame", 0, "show FreeMoney|closed FreeMoney|show VehicleRepair" },
        { "B opens after A's reward, then A's late close", "reward frame openB close frame frame", 1, "show FreeMoney|finished FreeMoney|show VehicleRepair" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_reward_counts_only_for_its_own_advertisement_before_its_close_was_handled(string order, string script, int rewardsOfA, string events)
    {
        Boot();
        Run(1.5f);
        Open(RewardedPlacementTypes.FreeMoney, "A");

        foreach (var step in script.Split(' '))
        {
            Do(step);
        }

        Assert.True(rewardsOfA == _rewards["A"], $"{order}: A rewarded {_rewards["A"]} time(s)");
        Assert.Equal(events.Split('|'), Events);
        Assert.Equal(rewardsOfA, Saving.Data.Analytics.Rewarded.GetValueOrDefault(RewardedPlacementTypes.FreeMoney));
        if (!_rewards.ContainsKey("B"))
        {
            Assert.False(Ads.IsRewardedInProgress, order);
            return;
        }

        // B was neither granted nor ended by A's late callback: its own advertisement shows and rewards it once.
        Assert.Equal(0, _rewards["B"]);
        Assert.True(Ads.IsRewardedInProgress, order);
        Run(0.25f);
        Assert.True(_sdk.IsShowing, order);
        _sdk.Close();
        _sdk.Reward();
        Run(0.1f);
        Assert.Equal(1, _rewards["B"]);
        Assert.Equal(1, Saving.Data.Analytics.Rewarded[RewardedPlacementTypes.VehicleRepair]);
        Assert.Equal([.. events.Split('|'), "finished VehicleRepair"], Events);
    }

    /// <summary>An SDK whose callbacks the test raises itself, in any order.</summary>
    private sealed class ScriptedSdk : IAdsSdk
    {
        private const string Unit = AdsSystem.DefaultRewardedAdUnitId;
        private bool _loaded;

        public bool IsShowing { get; private set; }

        public bool IsInitialized { get; private set; }

        public event Action<string>? RewardedLoaded;

        public event Action<string, AdError>? RewardedLoadFailed
        {
            add { }
            remove { }
        }

        public event Action<string, AdError>? RewardedDisplayFailed
        {
            add { }
            remove { }
        }

        public event Action<string>? RewardedHidden;

        public event Action<string>? RewardedReceived;

        public event Action<string>? InterstitialHidden
        {
            add { }
            remove { }
        }

        public event Action<string, AdError>? InterstitialDisplayFailed
        {
            add { }
            remove { }
        }

        public void Reward() => RewardedReceived?.Invoke(Unit);

        public void Close()
        {
            IsShowing = false;
            RewardedHidden?.Invoke(Unit);
        }

        public void Initialize(Action? onComplete)
        {
            IsInitialized = true;
            onComplete?.Invoke();
        }

        public void SetHasUserConsent(bool consent)
        {
        }

        public void SetDoNotSell(bool doNotSell)
        {
        }

        public void LoadRewarded(string unitId)
        {
            _loaded = true;
            RewardedLoaded?.Invoke(unitId);
        }

        public bool IsRewardedReady(string unitId) => _loaded;

        // Another advertisement stays loaded behind the one shown, so a request may open while one is on screen.
        public void ShowRewarded(string unitId, string placement) => IsShowing = true;

        public void LoadInterstitial(string unitId)
        {
        }

        public bool IsInterstitialReady(string unitId) => false;

        public void ShowInterstitial(string unitId, string placement)
        {
        }
    }
}
