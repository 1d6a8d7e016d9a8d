namespace Calderwynfield.Engine;

/// <summary>
/// Fresh random identifiers in the two text forms the game stores. The one place that makes GUIDs: the rest of
/// the engine and the game call this (the build refuses <see cref="Guid.NewGuid"/> elsewhere).
/// </summary>
public static class UniqueId
{
#pragma warning disable RS0030 // the one sanctioned caller of Guid.NewGuid
    /// <summary>A new GUID as 36 lower-case characters with hyphens ("0f8fad5b-d9cb-469f-a165-70867728950e").</summary>
    public static string New() => Guid.NewGuid().ToString("D");

    /// <summary>A new GUID as 32 lower-case hexadecimal digits ("0f8fad5bd9cb469fa16570867728950e").</summary>
    public static string NewCompact() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// A fresh random number from 0 to <see cref="int.MaxValue"/> - 1, for seeding a generator: a new GUID's random
    /// bits, drawn from the system without the OpenSSL library the cryptographic generator loads on Linux.
    /// </summary>
    public static int NewSeed()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        return (int)(BitConverter.ToUInt32(bytes) % int.MaxValue);
    }
#pragma warning restore RS0030
}
