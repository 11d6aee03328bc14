namespace Norva.Engine;

/// <summary>
/// CRC-32 (IEEE 802.3, the polynomial of zip and gzip), used to find damage in bundles, zip entries and gzip data.
/// System.IO.Hashing computes it with the processor's carry-less multiply, many times faster than a byte table: every
/// bundle and zip entry is checked once per load, so the checksum is a visible share of a pack's load time.
/// </summary>
public static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>The checksum of two pieces read one after the other.</summary>
    public static uint Compute(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(first);
        crc.Append(second);
        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>A running checksum for data that comes in pieces.</summary>
    public static System.IO.Hashing.Crc32 Running() => new();
}
