using System.Collections;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.WoodProccessing;

/// <summary>The processing cycle: the input rides to the processor, is worked for the cycle's time and leaves as the output.</summary>
public abstract partial class WoodProcessingStationBase
{
    /// <summary>Starts the cycle unless one runs.</summary>
    protected void StartProcessingRoutine()
    {
        if (_processingRoutine is not null)
        {
            return;
        }

        _processingRoutine = StartCoroutine(ProcessRoutine());
    }

    /// <summary>The station's speed at its level.</summary>
    public float CurrentSpeedMultiplier => _stationConfig?.GetSpeedValue(0) ?? 1f;

    private IEnumerator ProcessRoutine()
    {
        var input = _processingInputCarryable;
        _state = WoodProcessingStationState.MovingToProcessor;
        if (input is not null && Alive(input) && _processorEntryPoint is not null && _stationConfig is not null)
        {
            yield return MoveCarryableWorld(input, _processorEntryPoint.position, _processorEntryPoint.rotation,
                _stationConfig.MoveInputToProcessorDuration);
        }

        _state = WoodProcessingStationState.Processing;
        var duration = (_stationConfig?.ProcessingDuration ?? 0f) / MathF.Max(0.01f, CurrentSpeedMultiplier);
        var elapsed = 0f;
        var exit = _outputPoint ?? transform;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            if (input is not null && Alive(input) && _processorEntryPoint is not null)
            {
                input.transform.position = Vector3.Lerp(_processorEntryPoint.position, exit.position, MathF.Min(1f, elapsed / duration));
            }

            yield return null;
        }

        Carryable? output = null;
        if (_hasCurrentProcessingDescriptor && _recipe is not null && _mappingDatabase is not null
            && _mappingDatabase.TryGetCarryableId(WoodResourceDescriptorUtility.BuildOutputDescriptor(_currentProcessingDescriptor, _recipe), out var outputId)
            && CarryableManager.Instance is { } manager)
        {
            output = manager.Spawn(outputId, exit.position, exit.rotation);
        }

        if (input is not null && Alive(input))
        {
            CarryableManager.Consume(input);
        }

        _processingInputCarryable = null;
        if (output is not null)
        {
            output.SetProcessingOwnerStation(_stationId);
            if (_outputContainer is null || !_outputContainer.TryInsert(output))
            {
                _storageContainer?.TryAdd(output, out _);
            }

            output.ClearProcessingOwnerStation();
        }

        _state = WoodProcessingStationState.Idle;
        _processingRoutine = null;
        ClearCurrentProcessingDescriptor();
        RaiseInputAvailabilityChanged();
        LogDebug("ProcessRoutine completed.");
    }

    private static IEnumerator MoveCarryableWorld(Carryable item, Vector3 target, Quaternion rotation, float duration)
    {
        var start = item.transform.position;
        var startRotation = item.transform.rotation;
        var elapsed = 0f;
        while (elapsed < duration && Alive(item))
        {
            elapsed += Time.deltaTime;
            var t = MathF.Min(1f, elapsed / duration);
            item.transform.position = Vector3.Lerp(start, target, t);
            item.transform.rotation = Quaternion.Slerp(startRotation, rotation, t);
            yield return null;
        }

        if (Alive(item))
        {
            item.transform.position = target;
            item.transform.rotation = rotation;
        }
    }
}
