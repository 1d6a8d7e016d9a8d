using Calderwynfield.Engine;

namespace Calderwynfield.WorldObjectsBehaviour;

/// <summary>Writes one localised text (the "in development" notice) into a set of 3D text signs when it starts.</summary>
public sealed class DeveloperSign : Behaviour
{
    /// <summary>The notice every sign of an unfinished place carries.</summary>
    public const string InDevelopmentKey = "DeveloperSign_InDevelopment";

    [SerializeField] private TextMesh[] _inDevelopmentTable = [];
    [SerializeField] private string _localizationCode = InDevelopmentKey;

    /// <summary>The 3D texts written.</summary>
    public TextMesh[] InDevelopmentTable
    {
        get => _inDevelopmentTable;
        set => _inDevelopmentTable = value ?? [];
    }

    /// <summary>Localisation key of the text.</summary>
    public string LocalizationCode
    {
        get => _localizationCode;
        set => _localizationCode = value ?? string.Empty;
    }

    protected override void Start()
    {
        var text = Localization.Get(_localizationCode);
        foreach (var sign in _inDevelopmentTable)
        {
            if (sign is not null && Alive(sign))
            {
                sign.text = text;
            }
        }
    }
}
