using Calderwynfield.Engine;

namespace Calderwynfield.FortuneWheel;

/// <summary>The wheel's chute doors: their opening animation calls these as animation events.</summary>
public sealed class WheelOfFortuneDoors : Behaviour
{
    [SerializeField] private WheelOfFortune? _wheelOfFortune;
    [SerializeField] private Animator? _animator;

    public void Configure(WheelOfFortune? wheel, Animator? animator)
    {
        _wheelOfFortune = wheel;
        _animator = animator;
    }

    /// <summary>The doors are open: the prize comes out.</summary>
    public void SpawnSignal()
    {
        if (_wheelOfFortune is not null && Alive(_wheelOfFortune))
        {
            _wheelOfFortune.Spawn();
        }
    }

    /// <summary>The doors have shut: the animation stops.</summary>
    public void CloseSignal()
    {
        if (_animator is not null && Alive(_animator))
        {
            _animator.enabled = false;
        }
    }
}
