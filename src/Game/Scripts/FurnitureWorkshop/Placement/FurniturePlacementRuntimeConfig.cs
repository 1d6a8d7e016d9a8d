using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The placement tuning every piece shares: turn speed, flight and the ghost's free and blocked looks.</summary>
public sealed class FurniturePlacementRuntimeConfig : ConfigAsset
{
    public const float DefaultRotationSpeed = 90f;
    public const float DefaultMoveDuration = 0.35f;
    public const float DefaultArcHeight = 0.35f;
    public const float MinMoveDuration = 0.01f;
    public const Ease DefaultMoveEase = Ease.InOutSine;

    /// <summary>Degrees per second while the rotate button is held.</summary>
    public float RotationSpeed = DefaultRotationSpeed;

    /// <summary>Flight time from the shoulder to the spot, seconds.</summary>
    public float PlacementMoveDuration = DefaultMoveDuration;

    /// <summary>Height of the flight's arc, metres.</summary>
    public float PlacementArcHeight = DefaultArcHeight;

    /// <summary>Ease of the flight's progress.</summary>
    public Ease PlacementMoveEase = DefaultMoveEase;

    /// <summary>The ghost's material while its spot is free.</summary>
    [NonSerialized] public Material? ValidMaterial;

    /// <summary>The ghost's material while its spot is blocked.</summary>
    [NonSerialized] public Material? InvalidMaterial;

    protected override void OnValidate()
    {
        RotationSpeed = MathF.Max(0f, RotationSpeed);
        PlacementMoveDuration = MathF.Max(MinMoveDuration, PlacementMoveDuration);
        PlacementArcHeight = MathF.Max(0f, PlacementArcHeight);
    }
}
