using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.FortuneWheel;

/// <summary>
/// The spin of one approved draw: the lever is pulled, the face speeds up, turns its minimum rotations, brakes and
/// settles exactly on an angle inside the drawn sector; the pointer flicks at every sector passed; the won sector is
/// punched, the prize effect plays and the doors open.
/// </summary>
public sealed partial class WheelOfFortune
{
    /// <summary>Volume of the pointer's tick.</summary>
    public const float PointerVolume = 0.15f;

    private Coroutine? _spinRoutine;
    private Coroutine? _pointerRoutine;
    private float _startPointerAngle;
    private int _audioClipPointerNumber;
    private float _stopAngle;

    /// <summary>True while the spin routine runs.</summary>
    public bool IsSpinning => _spinRoutine is not null;

    /// <summary>The stop angle of the last spin (degrees, the face's local z).</summary>
    public float StopAngle => _stopAngle;

    /// <summary>Pointer flicks of the running or last spin.</summary>
    public int PointerTicks { get; private set; }

    /// <summary>Degrees the face turned in the run phase of the last spin.</summary>
    public float RunPhaseTurned { get; private set; }

    /// <summary>The total turn the last spin planned for its run phase.</summary>
    public float PlannedTurn { get; private set; }

    /// <summary>Starts the animation that lands the face on the prize's sector.</summary>
    public void StartSpinPresentation(WheelOfFortunePrizeSO prize)
    {
        var k = _prizes.IndexOf(prize);
        if (k < 0)
        {
            Debug.LogError($"Wheel Of Fortune selected prize '{prize.PrizeId}' is not placed on the wheel.");
            SetRuntimeState(WheelOfFortuneRuntimeState.Idle);
            return;
        }

        DisableInteraction();
        var centre = -k * _settings!.SectorAngle;
        StopSpinPresentation();
        _spinRoutine = StartCoroutine(SpinRoutine(centre - _settings.TargetAngleOffset, centre + _settings.TargetAngleOffset));
    }

    /// <summary>Stops the routines and kills the tweens of the lever, the face, the pointer and the sectors.</summary>
    private void StopSpinPresentation()
    {
        if (_spinRoutine is not null)
        {
            StopCoroutine(_spinRoutine);
            _spinRoutine = null;
        }

        if (_pointerRoutine is not null)
        {
            StopCoroutine(_pointerRoutine);
            _pointerRoutine = null;
        }

        foreach (var part in new[] { _lever, _rotatedPart, _pointerPart })
        {
            if (part is not null && Alive(part))
            {
                part.DOKill();
            }
        }

        foreach (var view in _prizeViews)
        {
            if (view is not null && Alive(view))
            {
                view.transform.DOKill();
            }
        }
    }

    private IEnumerator SpinRoutine(float minAngle, float maxAngle)
    {
        var settings = _settings!;
        var face = _rotatedPart!;
        SetRuntimeState(WheelOfFortuneRuntimeState.Spinning);
        if (_currentPrize is not null)
        {
            OnSpinStarted?.Invoke(_currentPrize);
        }

        var d = settings.Clockwise ? -1f : 1f;
        var v = 0f;
        _stopAngle = Rng.Range(minAngle, maxAngle);
        var delta = SignedWayTo(_stopAngle, face.localEulerAngles.Z, d);
        var minimum = MathF.Max(settings.MininimumRotations, 0f) * 360f;
        var total = MathF.Abs(delta) + minimum + Rng.Range(1, 3) * 360f;
        PlannedTurn = total;
        var turned = 0f;
        var accumulator = 0f;
        var sector = settings.SectorAngle;
        var maxSpeed = MathF.Max(settings.MaxSpeed, 1f);
        var acceleration = MathF.Max(settings.Acceleration, 1f);
        var deceleration = MathF.Max(settings.Deceleration, 1f);
        PointerTicks = 0;
        PullLever(settings);

        var braking = false;
        while (turned < total)
        {
            var dt = Time.deltaTime;
            if (v < maxSpeed && turned < minimum)
            {
                v = MathF.Min(v + acceleration * dt, maxSpeed);
            }
            else if (v * v / (2f * deceleration) >= total - turned)
            {
                braking = true;
                v = MathF.Max(v - deceleration * dt, 0f);
            }

            var step = v * dt;
            face.localRotation *= Quaternion.Euler(0f, 0f, d * step);
            turned += step;
            accumulator = TickPointer(accumulator + step, sector, settings);
            RunPhaseTurned = turned;
            if (braking && v <= 0f)
            {
                // The brake can bring the face to rest a fraction of a degree short; the settle lands it on the stop angle.
                break;
            }

            yield return null;
        }

        var start = face.localRotation;
        var startEuler = face.localEulerAngles;
        var end = Quaternion.Euler(startEuler.X, startEuler.Y, _stopAngle);
        var rate = 1f / MathF.Max(settings.SlowDownDuration, 0.0001f);
        var t = 0f;
        var lastZ = face.localEulerAngles.Z;
        while (true)
        {
            t += Time.deltaTime * rate;
            face.localRotation = Quaternion.Slerp(start, end, MathF.Min(t, 1f));
            var z = face.localEulerAngles.Z;
            accumulator = TickPointer(accumulator + MathF.Abs(Mathf.DeltaAngle(lastZ, z)), sector, settings);
            lastZ = z;
            if (t >= 1f)
            {
                break;
            }

            yield return null;
        }

        face.localRotation = end;
        PlaySound(_audioClipWin, 1f);
        var k = _currentPrize is null ? -1 : _prizes.IndexOf(_currentPrize);
        if (k >= 0 && k < _prizeViews.Count)
        {
            _prizeViews[k].transform.DOPunchScale(Vector3.One * settings.PrizeViewPunchScale, settings.PrizeViewPunchScaleDuration, 10, 1f);
        }

        yield return new WaitForSeconds(settings.DelayToFx);
        _prizeFx!.Play();
        yield return new WaitForSeconds(settings.DelayToSpawnPrizeAfterFx);
        SetRuntimeState(WheelOfFortuneRuntimeState.WaitingForPrizeSpawn);
        _spinRoutine = null;
        _doorsAnimator!.enabled = true;
        _doorsAnimator.Play(_doorsAnimationName, -1, 0f);
    }

    /// <summary>The signed angle from <paramref name="current"/> to <paramref name="target"/> in the turning direction.</summary>
    public static float SignedWayTo(float target, float current, float direction)
    {
        var delta = target - current;
        delta = Math.Clamp(delta - 360f * MathF.Floor(delta / 360f), 0f, 360f);
        if (delta > 180f)
        {
            delta -= 360f;
        }

        if (direction < 0f && delta > 0f)
        {
            delta -= 360f;
        }
        else if (direction > 0f && delta < 0f)
        {
            delta += 360f;
        }

        return delta;
    }

    private void PullLever(WheelOfFortuneSettingsSO settings)
    {
        var lever = _lever!;
        var duration = MathF.Max(settings.LeverRotateDuration, 0f);
        lever.DOKill();
        lever.DOLocalRotate(new Vector3(settings.LeverAngle, 0f, 0f), duration)
            .OnComplete(() =>
            {
                if (Alive(lever))
                {
                    lever.DOLocalRotate(Vector3.Zero, duration);
                }
            });
        PlaySound(_audioClipLever, 1f);
        if (VibrateSystem.Instance is { } haptics && Alive(haptics))
        {
            haptics.TryToTaptic(TapticTypes.Light);
        }
    }

    /// <summary>One pointer flick for every whole sector in the accumulator; gives back what is left.</summary>
    private float TickPointer(float accumulator, float sector, WheelOfFortuneSettingsSO settings)
    {
        while (accumulator >= sector)
        {
            accumulator -= sector;
            PointerTicks++;
            if (_pointerRoutine is not null)
            {
                StopCoroutine(_pointerRoutine);
            }

            _pointerRoutine = StartCoroutine(PointerRoutine(settings));
        }

        return accumulator;
    }

    private IEnumerator PointerRoutine(WheelOfFortuneSettingsSO settings)
    {
        if (_audioClipPointer.Count > 0)
        {
            PlaySound(_audioClipPointer[_audioClipPointerNumber % _audioClipPointer.Count], PointerVolume);
            _audioClipPointerNumber = (_audioClipPointerNumber + 1) % _audioClipPointer.Count;
        }

        var pointer = _pointerPart!;
        var half = MathF.Max(settings.PointerRotationDuration, 0f) / 2f;
        var target = _startPointerAngle + (settings.Clockwise ? settings.PointerAngleOffset : -settings.PointerAngleOffset);
        foreach (var (from, to) in new[] { (_startPointerAngle, target), (target, _startPointerAngle) })
        {
            var t = 0f;
            while (t < half)
            {
                t += Time.deltaTime;
                SetPointerAngle(pointer, from + (to - from) * MathF.Min(t / half, 1f));
                yield return null;
            }

            SetPointerAngle(pointer, to);
        }

        _pointerRoutine = null;
    }

    private static void SetPointerAngle(Transform pointer, float z)
    {
        var e = pointer.localEulerAngles;
        pointer.localRotation = Quaternion.Euler(e.X, e.Y, z);
    }
}
