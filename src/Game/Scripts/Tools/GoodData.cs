using Calderwynfield.Systems;

namespace Calderwynfield.Tools;

/// <summary>
/// One good of a shop screen. A buy button keeps the good it was bound to and hands it back unchanged with its
/// click, so the screen that sells it knows what to pay for.
/// </summary>
[Serializable]
public class GoodData
{
    /// <summary>The text key of the good's name.</summary>
    public string Name = string.Empty;

    /// <summary>What the good costs.</summary>
    public Price? Price;
}
