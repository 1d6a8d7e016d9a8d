using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Player;

/// <summary>The base of a mini-game's screen: its exit button raises <see cref="OnExit"/>.</summary>
public class MiniGameUI : Behaviour
{
    /// <summary>How far the exit button's scale punches on a click, on every axis.</summary>
    public const float ExitPunch = 0.05f;

    /// <summary>How long the punch lasts, seconds.</summary>
    public const float ExitPunchDuration = 0.2f;

    [SerializeField] private Button? _exitButton;

    /// <summary>The exit button was clicked.</summary>
    public event Action? OnExit;

    /// <summary>The exit button; may be absent.</summary>
    public Button? ExitButton
    {
        get => _exitButton;
        set => _exitButton = value;
    }

    /// <summary>Punches the button, clicks (haptic and sound) and raises <see cref="OnExit"/>, once per click.</summary>
    public virtual void OnExitButtonClicked()
    {
        if (_exitButton is not null && Alive(_exitButton))
        {
            _exitButton.transform.DOPunchScale(new Vector3(ExitPunch, ExitPunch, ExitPunch), ExitPunchDuration, 10, 1f);
        }

        if (VibrateSystem.Instance is { } vibrate && Alive(vibrate))
        {
            vibrate.TryToTaptic(TapticTypes.Click);
        }

        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToClick();
        }

        OnExit?.Invoke();
    }

    protected virtual void HandleActivated()
    {
        _exitButton?.onClick.AddListener(OnExitButtonClicked);
    }

    protected virtual void HandleDeactivated()
    {
        if (_exitButton is not null)
        {
            _exitButton.onClick.RemoveListener(OnExitButtonClicked);
            Tweener.Kill(_exitButton.transform);
        }
    }

    protected override void OnEnable() => HandleActivated();

    protected override void OnDisable() => HandleDeactivated();
}
