using Calderwynfield.Engine;

namespace Calderwynfield.Carryables;

/// <summary>The item templates that spawning copies, found by their configuration's template id.</summary>
public sealed class CarryableDatabase : ConfigAsset
{
    /// <summary>The id of the game's template database.</summary>
    public const string DefaultId = "CarryableDatabase";

    /// <summary>Ready-made item objects; a later template with the same id replaces an earlier one.</summary>
    public List<GameObject?> Templates = new();

    [NonSerialized] private Dictionary<CarryableId, GameObject>? _map;

    /// <summary>Adds a template made by a feature (a later one with the same id replaces an earlier one); nothing for one already listed.</summary>
    public void AddTemplate(GameObject? template)
    {
        if (template is null || Templates.Contains(template))
        {
            return;
        }

        Templates.Add(template);
        _map = null;
    }

    /// <summary>The template of that id, or none. The lookup table is built on first use.</summary>
    public GameObject? GetTemplate(CarryableId id)
    {
        if (_map is null)
        {
            _map = new Dictionary<CarryableId, GameObject>();
            foreach (var template in Templates)
            {
                if (template is not null && EngineObject.Alive(template) && template.GetComponent<Carryable>() is { Config: { } config })
                {
                    _map[config.TemplateId] = template;
                }
            }
        }

        return _map.TryGetValue(id, out var found) && EngineObject.Alive(found) ? found : null;
    }
}
