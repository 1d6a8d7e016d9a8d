using Calderwynfield.Engine;

namespace Calderwynfield.Tutorial;

/// <summary>
/// The scene's registry of objects that tutorial stage configurations name by id. Each new bindings component
/// replaces the registry with its own entries; of two entries with the same id the later one wins.
/// </summary>
public sealed class SceneTutorialBindings : Behaviour
{
    private static Dictionary<string, Transform?> _map = new(StringComparer.Ordinal);
    private static SceneTutorialBindings? _registered;

    static SceneTutorialBindings() => EngineReset.Register(static () =>
    {
        _map = new(StringComparer.Ordinal);
        _registered = null;
    });

    [SerializeField] private List<TutorialBingindData> _bindings = new();

    /// <summary>The entries, in the order they are registered.</summary>
    public List<TutorialBingindData> Bindings
    {
        get => _bindings;
        set => _bindings = value ?? new();
    }

    /// <summary>The transform bound under <paramref name="id"/>; null when the id is not registered or its object is gone.</summary>
    public static Transform? Get(string? id) =>
        id is not null && _map.TryGetValue(id, out var target) && Alive(target) ? target : null;

    /// <summary>
    /// Builds a fresh registry from this component's entries, in list order. An entry without a target still
    /// takes its id, so it hides an earlier entry of the same id.
    /// </summary>
    protected override void Awake()
    {
        var map = new Dictionary<string, Transform?>(StringComparer.Ordinal);
        foreach (var binding in _bindings)
        {
            if (binding is { Id: not null })
            {
                map[binding.Id] = binding.Target;
            }
        }

        _map = map;
        _registered = this;
    }

    /// <summary>
    /// Adds an entry for an object built after this component woke (a later feature's object); it replaces an
    /// earlier entry of the same id, in the list and in the registry when this component's registry is the live one.
    /// </summary>
    public void Bind(string id, Transform? target)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        _bindings.RemoveAll(b => b?.Id == id);
        _bindings.Add(new TutorialBingindData { Id = id, Target = target });
        if (ReferenceEquals(_registered, this))
        {
            _map[id] = target;
        }
    }

    /// <summary>Authoring: every entry's id follows its target's name.</summary>
    protected override void OnValidate()
    {
        foreach (var binding in _bindings)
        {
            if (binding is not null && Alive(binding.Target))
            {
                binding.Id = binding.Target!.name;
            }
        }
    }
}
