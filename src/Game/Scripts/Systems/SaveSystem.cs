using Calderwynfield.Common;

namespace Calderwynfield.Systems;

/// <summary>The surviving service that owns the live save document.</summary>
public sealed partial class SaveSystem : SingletonBehaviourDontDestroy<SaveSystem>
{
    /// <summary>The save name under which the document is stored.</summary>
    public static string FileName = "Quorvandel.calderwynfield";

    private SaveData _data = new();

    /// <summary>The live document.</summary>
    public SaveData Data => _data;

    /// <summary>The live document's wallet.</summary>
    public PlayerResourceData Resources => _data.Resources;
}
