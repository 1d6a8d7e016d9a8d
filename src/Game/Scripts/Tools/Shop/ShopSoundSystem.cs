/*
 * Plays a randomly picked clip through the system's audio source when Shop.OnUpgrade fires.
 * Activation subscribes the handler and deactivation removes it, so upgrades made in between are
 * the ones heard.
 */
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Tools;

/// <summary>The tools shop's upgrade sounds: one of its clips, chosen at random, on every upgrade.</summary>
public sealed class ShopSoundSystem : MiniGameSoundSystem
{
    [SerializeField] private List<AudioClip?> _upgradeSounds = new();

    public List<AudioClip?> UpgradeSounds
    {
        get => _upgradeSounds;
        // Null becomes an empty list, so OnUpgrade can read Count without a null test.
        set => _upgradeSounds = value ?? new();
    }

    /// <summary>The clip played last, if any.</summary>
    public AudioClip? LastPlayed { get; private set; }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        Shop.OnUpgrade += OnUpgrade;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        // Must mirror the subscription above, or the event would keep calling this object after
        // deactivation.
        Shop.OnUpgrade -= OnUpgrade;
    }

    private void OnUpgrade(GoodData good, Price? spent)
    {
        // Returning early leaves LastPlayed at the clip of an earlier upgrade.
        if (!SoundSystem.SoundOn || Source is not { } source || _upgradeSounds.Count == 0)
        {
            return;
        }

        source.Stop();
        LastPlayed = _upgradeSounds[Rng.Range(0, _upgradeSounds.Count)];
        source.clip = LastPlayed;
        source.volume = 1f;
        source.Play();
    }
}
