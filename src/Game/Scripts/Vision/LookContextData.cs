using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>
/// What the player looks at: the cursor icon and text, the object and the ray that found it. Two contexts are
/// equal when every field is: the text by its characters, the object by identity.
/// </summary>
public readonly struct LookContextData : IEquatable<LookContextData>
{
    private readonly string? _cursorText;

    public LookContextData(CursorIconTypes cursorIconType, string cursorText, GameObject? targetObject, VisionTypes visionType)
    {
        HasValue = true;
        CursorIconType = cursorIconType;
        _cursorText = cursorText;
        TargetObject = targetObject;
        VisionType = visionType;
    }

    /// <summary>Nothing that matters is looked at.</summary>
    public static LookContextData Empty => default;

    /// <summary>False when the player looks at nothing that matters.</summary>
    public bool HasValue { get; }

    public CursorIconTypes CursorIconType { get; }

    /// <summary>The localised cursor text (never null).</summary>
    public string CursorText => _cursorText ?? string.Empty;

    public GameObject? TargetObject { get; }

    /// <summary>The ray that found the object.</summary>
    public VisionTypes VisionType { get; }

    public bool Equals(LookContextData other) =>
        HasValue == other.HasValue && CursorIconType == other.CursorIconType
        && string.Equals(CursorText, other.CursorText, StringComparison.Ordinal)
        && ReferenceEquals(TargetObject, other.TargetObject) && VisionType == other.VisionType;

    public override bool Equals(object? obj) => obj is LookContextData other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(HasValue, CursorIconType, CursorText, VisionType);

    public static bool operator ==(LookContextData a, LookContextData b) => a.Equals(b);

    public static bool operator !=(LookContextData a, LookContextData b) => !a.Equals(b);

    public override string ToString() =>
        HasValue ? $"{VisionType} '{CursorText}' {CursorIconType} on {TargetObject?.name ?? "nothing"}" : "Empty";
}
