using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Roadblock.Tracker.Storage;

/// <summary>What tells two session entries under one key apart: SHA-256 over the seconds and the impression text. The
/// short form is the digest's first 8 bytes read big-endian, so it equals the first 16 digits of the hex form, which
/// is how a migration converts hashes stored as hex.</summary>
internal static class SessionContentHash
{
    /// <summary>The whole digest in lower-case hex (64 characters): the form older databases stored.</summary>
    public static string Hex(SessionEntry entry)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        Digest(entry, digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Each entry with its short hash, computed where the caller runs (a request's thread), so a writer only
    /// writes.</summary>
    public static (SessionEntry Entry, long Hash)[] ShortOfEach(IReadOnlyList<SessionEntry> entries)
    {
        var hashed = new (SessionEntry Entry, long Hash)[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            hashed[i] = (entries[i], Short(entries[i]));
        }

        return hashed;
    }

    /// <summary>The digest's first 8 bytes as a signed big-endian integer: a short index key.</summary>
    public static long Short(SessionEntry entry)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        Digest(entry, digest);
        return BinaryPrimitives.ReadInt64BigEndian(digest);
    }

    private static void Digest(SessionEntry entry, Span<byte> digest) => SHA256.HashData(
        Encoding.UTF8.GetBytes(entry.Duration.ToString(CultureInfo.InvariantCulture) + "\n" + entry.ImpressionData),
        digest);
}
