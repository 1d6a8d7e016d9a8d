using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Monetization;

/// <summary>Shows and hides the money case's visible part and plays the feedback when it is taken.</summary>
public class NativeRewardedMoneyPlacementPresentation : Behaviour
{
    [SerializeField] private GameObject? _visualRoot;
    [SerializeField] private ParticleSystem? _collectFx;
    [SerializeField] private AudioClip? _collectSound;
    [SerializeField] private float _hideDelayAfterCollect;

    private Coroutine? _collectRoutine;

    public GameObject? VisualRoot => _visualRoot;

    public ParticleSystem? CollectFx => _collectFx;

    public AudioClip? CollectSound => _collectSound;

    /// <summary>Links the visible part, the effect, the sound and the wait before the visual goes after a collect.</summary>
    public void Configure(GameObject? visualRoot, ParticleSystem? collectFx, AudioClip? collectSound, float hideDelayAfterCollect)
    {
        _visualRoot = visualRoot;
        _collectFx = collectFx;
        _collectSound = collectSound;
        _hideDelayAfterCollect = hideDelayAfterCollect;
    }

    public void Show()
    {
        StopCollectRoutine();
        SetVisual(true);
    }

    public void Hide()
    {
        StopCollectRoutine();
        SetVisual(false);
    }

    /// <summary>The feedback, then (after the delay, when there is one) the visual goes.</summary>
    public void PlayCollectPresentation()
    {
        StopCollectRoutine();
        if (!gameObject.activeInHierarchy)
        {
            PlayCollectFeedback();
            SetVisual(false);
            return;
        }

        _collectRoutine = StartCoroutine(Collect());
    }

    /// <summary>Restarts the effect with its children and plays the sound at full volume.</summary>
    public void PlayCollectFeedback()
    {
        if (_collectFx is not null && Alive(_collectFx))
        {
            _collectFx.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            _collectFx.Play(true);
        }

        if (_collectSound is not null && SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(_collectSound, 1f);
        }
    }

    protected override void OnDisable() => StopCollectRoutine();

    private IEnumerator Collect()
    {
        PlayCollectFeedback();
        if (_hideDelayAfterCollect > 0f)
        {
            yield return new WaitForSeconds(_hideDelayAfterCollect);
        }

        SetVisual(false);
        _collectRoutine = null;
    }

    private void StopCollectRoutine()
    {
        if (_collectRoutine is not null)
        {
            StopCoroutine(_collectRoutine);
            _collectRoutine = null;
        }
    }

    private void SetVisual(bool shown)
    {
        if (_visualRoot is not null && Alive(_visualRoot))
        {
            _visualRoot.SetActive(shown);
        }
    }
}
