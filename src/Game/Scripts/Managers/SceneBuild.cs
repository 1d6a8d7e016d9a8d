using Calderwynfield.Engine;

namespace Calderwynfield.Managers;

/// <summary>
/// The scene being built, handed to every feature in turn. A feature shares what later features need (the loading
/// screen, the game controller, the map) and finds what earlier ones shared; one part per type.
/// </summary>
public sealed class SceneBuild
{
    private readonly Dictionary<Type, object> _parts = new();

    internal SceneBuild(Scene scene) => Scene = scene;

    /// <summary>The scene being built.</summary>
    public Scene Scene { get; }

    /// <summary>Makes <paramref name="part"/> known to the features that come later in the list.</summary>
    public T Share<T>(T part) where T : class
    {
        ArgumentNullException.ThrowIfNull(part);
        _parts[typeof(T)] = part;
        return part;
    }

    /// <summary>The part of that type an earlier feature shared, or null.</summary>
    public T? Find<T>() where T : class => _parts.TryGetValue(typeof(T), out var part) ? (T)part : null;

    /// <summary>The part of that type an earlier feature shared.</summary>
    /// <exception cref="InvalidOperationException">No earlier feature shared one.</exception>
    public T Require<T>(IGameFeature feature) where T : class =>
        Find<T>() ?? throw new InvalidOperationException(
            $"{feature.GetType().Name} needs the {typeof(T).Name}; register the feature that builds it earlier in GameFeatures.All.");
}
