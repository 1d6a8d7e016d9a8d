/*
 * Supplies the object graph that the persistence tests save and load. A new SampleDocument carries
 * only its initial values and serves as a fallback or a simple document, while Filled builds one
 * with limits, escapes and nested data that a careless writer or reader would lose.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Persistence;

// A document shaped like the game's save graph: records of plain public fields, nested records, lists, arrays,
// dictionaries with enum and string keys, a nullable record and the engine's vector types.
public enum Coin
{
    Soft,
    Hard,
}

/// <summary>
/// Values count from 0, so a Stage field left alone is RawLog.
/// </summary>
public enum Stage
{
    RawLog,
    DebarkedLog,
    RectBeam,
}

public class SmallVector
{
    public float x;
    public float y;
    public float z;
}

public class ItemRecord
{
    public string Id = string.Empty;
    public Stage Stage;
    public Vector3 Position;
    /// <summary>
    /// The default of the struct is all zeros, which is not a rotation, so identity is set
    /// explicitly.
    /// </summary>
    public Quaternion Rotation = Quaternion.Identity;
    public bool IsPlaced;
}

public class WalletRecord
{
    public Dictionary<Coin, int> Resources = new();
    public Dictionary<string, int> Collectables = new();
}

public class SampleDocument
{
    public int SessionCount;
    public long TotalTicks;
    /// <summary>
    /// Starts away from 0, so an untouched field can be told from one that was set to 0.
    /// </summary>
    public float Hour = 6.5f;
    public double Playtime;
    public string Name = "fresh";
    public bool IsTutorialCompleted;
    public Stage CurrentStage;
    public WalletRecord Wallet = new();
    public List<ItemRecord> Items = new();
    public float[] Damage = [];
    public ushort[] Grid = [];
    public Dictionary<string, ItemRecord> ById = new();
    /// <summary>
    /// Filled sets this one and leaves PrizeRotation null, so both states of a nullable record are
    /// covered.
    /// </summary>
    public SmallVector? PrizePosition;
    public SmallVector? PrizeRotation;
    public Color Tint = Color.white;

    /// <summary>A computed property: not part of the stored form.</summary>
    public int ItemCount => Items.Count;

    /// <summary>
    /// Picks values at the edges of their types: the largest int and ushort, the smallest long, a
    /// float that needs an exponent, and a name with quotes to escape and letters outside ASCII.
    /// </summary>
    public static SampleDocument Filled()
    {
        var doc = new SampleDocument
        {
            SessionCount = int.MaxValue,
            TotalTicks = long.MinValue,
            Hour = 17.25f,
            Playtime = 123456.789012345,
            Name = "Лесоруб \"quoted\" ✓",
            IsTutorialCompleted = true,
            CurrentStage = Stage.RectBeam,
            Damage = [0f, 0.5f, -1.25e-7f, float.MaxValue],
            Grid = [0, 1, ushort.MaxValue],
            PrizePosition = new SmallVector { x = 1.5f, y = -2f, z = 3.25f },
            PrizeRotation = null,
            Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f),
        };
        doc.Wallet.Resources[Coin.Soft] = 1500;
        // A negative amount, so the sign has to survive as well.
        doc.Wallet.Resources[Coin.Hard] = -3;
        doc.Wallet.Collectables["mushroom"] = 7;
        doc.Items.Add(new ItemRecord
        {
            Id = "a1", Stage = Stage.DebarkedLog, Position = new Vector3(1f, 2f, 3f),
            Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), IsPlaced = true,
        });
        // Only the Id is set, so the other fields go through with their initial values.
        doc.Items.Add(new ItemRecord { Id = "a2" });
        // The same object sits in both Items and ById, so a change made through one shows in the
        // other.
        doc.ById["a1"] = doc.Items[0];
        return doc;
    }
}
