using Calderwynfield.Engine;

namespace Calderwynfield.Tutorial;

/// <summary>One entry of the scene's tutorial bindings: an id and the scene object it names.</summary>
[Serializable]
public class TutorialBingindData
{
    /// <summary>The id that stage configurations use; kept equal to the target's name in the editor.</summary>
    public string Id = string.Empty;

    /// <summary>The bound scene object.</summary>
    public Transform? Target;
}
