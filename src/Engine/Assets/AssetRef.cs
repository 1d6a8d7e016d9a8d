namespace Calderwynfield.Engine;

/// <summary>
/// A reference to a named asset that is looked up when used, so it may name an asset registered after the data
/// holding it was read. Stored in JSON as the plain name (or null).
/// </summary>
public readonly struct AssetRef<T> : IEquatable<AssetRef<T>> where T : class
{
    private readonly string? _id;

    /// <summary>A reference to the asset registered as <paramref name="id"/> (null or empty: no reference).</summary>
    public AssetRef(string? id) => _id = id;

    /// <summary>The registered name; empty when the reference is not set.</summary>
    public string Id => _id ?? string.Empty;

    /// <summary>True when a name is set (the asset may still be missing).</summary>
    public bool IsSet => Id.Length > 0;

    /// <summary>The asset registered under <see cref="Id"/>, or null when none of that type is.</summary>
    public T? Asset => AssetRegistry.Find<T>(Id);

    /// <summary>The referenced asset, when one of type T is registered under <see cref="Id"/>.</summary>
    public bool TryGet(out T asset) => AssetRegistry.TryFind(Id, out asset);

    public bool Equals(AssetRef<T> other) => string.Equals(Id, other.Id, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is AssetRef<T> other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Id);

    public static bool operator ==(AssetRef<T> a, AssetRef<T> b) => a.Equals(b);

    public static bool operator !=(AssetRef<T> a, AssetRef<T> b) => !a.Equals(b);

    public override string ToString() => IsSet ? $"AssetRef<{typeof(T).Name}>({Id})" : $"AssetRef<{typeof(T).Name}>(none)";
}
