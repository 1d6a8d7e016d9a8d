using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>The icon of each kind of world pointer.</summary>
public sealed class PointerSettingsSO : ConfigAsset
{
    public Pointers[] Pointers = [];

    /// <summary>The icon of the first entry of that kind, or none.</summary>
    public Sprite? GetIcon(PointerTypes type)
    {
        foreach (var entry in Pointers)
        {
            if (entry.Type == type)
            {
                return entry.Icon;
            }
        }

        return null;
    }
}

/// <summary>One kind of pointer and its icon.</summary>
[Serializable]
public sealed class Pointers
{
    public PointerTypes Type;
    public Sprite? Icon;
}
