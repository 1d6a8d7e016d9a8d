using System.Numerics;
using Calderwynfield.Common;

namespace Calderwynfield.Collectables;

/// <summary>The record form of one collectable item: where it lies, which item of the catalogue it is, and its state.</summary>
[Serializable]
public class CollectableSaveData
{
    public LightVector3 Pos = new();
    public LightVector3 Rot = new();
    public int Number;
    public bool IsActive;
    public bool IsReadyToCollect;

    public CollectableSaveData()
    {
    }

    /// <summary>A record of the position, the rotation (Euler degrees), the catalogue number and the two flags.</summary>
    public CollectableSaveData(Vector3 pos, Vector3 rot, int number, bool isActive, bool isReadyToCollect)
    {
        Pos = new LightVector3(pos);
        Rot = new LightVector3(rot);
        Number = number;
        IsActive = isActive;
        IsReadyToCollect = isReadyToCollect;
    }
}
