using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Primitives;

namespace Roadblock.Tracker.Common;

/// <summary>Reads a URL-encoded form body strictly: every escape well formed, every name and value valid UTF-8 (no
/// overlong forms, no encoded surrogates) without NUL. The framework's reader would turn such bytes into replacement
/// characters or leave the escapes in the text, and the databases disagree on what they do with a NUL.</summary>
internal static class StrictFormReader
{
    private const int MaxKeyBytes = 128;

    /// <summary>The form's fields, or the refusal for a body that is too large or not a readable form.</summary>
    public static async ValueTask<(IFormCollection? Form, JsonHttpResult<Envelope>? Failure)> ReadAsync(
        HttpRequest request, LimitsOptions limits, CancellationToken cancellationToken)
    {
        byte[]? body;
        try
        {
            body = await ReadBodyAsync(request.BodyReader, limits.MaxBodyBytes, cancellationToken);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            body = null;
        }
        catch (BadHttpRequestException)
        {
            return (null, Refusals.Malformed("the form could not be read"));
        }

        return body is null ? (null, BodyTooLarge(limits)) : Parse(body, limits);
    }

    /// <summary>Parses a URL-encoded form body.</summary>
    internal static (IFormCollection? Form, JsonHttpResult<Envelope>? Failure) Parse(ReadOnlySpan<byte> body,
        LimitsOptions limits)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.OrdinalIgnoreCase);
        var scratch = ArrayPool<byte>.Shared.Rent(Math.Max(body.Length, 1));
        try
        {
            var count = 0;
            while (!body.IsEmpty)
            {
                var end = body.IndexOf((byte)'&');
                var pair = end < 0 ? body : body[..end];
                body = end < 0 ? [] : body[(end + 1)..];
                if (pair.IsEmpty)
                {
                    continue;
                }

                if (++count > limits.MaxFields)
                {
                    return (null, Refusals.TooLarge("the form has too many or too long fields"));
                }

                var split = pair.IndexOf((byte)'=');
                var key = Decode(split < 0 ? pair : pair[..split], scratch);
                if (key is null)
                {
                    return (null, Refusals.Malformed("a form field name is not valid URL-encoded UTF-8 without NUL"));
                }

                if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
                {
                    return (null, Refusals.TooLarge("the form has too many or too long fields"));
                }

                var value = split < 0 ? "" : Decode(pair[(split + 1)..], scratch);
                if (value is null)
                {
                    // The name is safe to show: it decoded cleanly and is short.
                    return (null, Refusals.Malformed(key + " is not valid URL-encoded UTF-8 without NUL"));
                }

                fields[key] = fields.TryGetValue(key, out var earlier) ? StringValues.Concat(earlier, value) : value;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }

        return (new FormCollection(fields), null);
    }

    private static JsonHttpResult<Envelope> BodyTooLarge(LimitsOptions limits) =>
        Refusals.TooLarge("the body is over " + limits.MaxBodyBytes + " bytes", StatusCodes.Status413PayloadTooLarge);

    // Null past the limit, noticed as soon as the bytes read pass it, so an oversized body is never buffered whole.
    private static async ValueTask<byte[]?> ReadBodyAsync(PipeReader reader, long maxBytes,
        CancellationToken cancellationToken)
    {
        while (true)
        {
            var read = await reader.ReadAsync(cancellationToken);
            var buffer = read.Buffer;
            if (buffer.Length > maxBytes)
            {
                reader.AdvanceTo(buffer.End);
                return null;
            }

            if (read.IsCompleted)
            {
                var bytes = buffer.ToArray();
                reader.AdvanceTo(buffer.End);
                return bytes;
            }

            reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    // Null when an escape is not "%" and two hex digits, or the bytes are not valid UTF-8 or hold a NUL.
    private static string? Decode(ReadOnlySpan<byte> encoded, byte[] scratch)
    {
        var length = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == '+')
            {
                b = (byte)' ';
            }
            else if (b == '%')
            {
                if (i + 2 >= encoded.Length || !IsHex(encoded[i + 1]) || !IsHex(encoded[i + 2]))
                {
                    return null;
                }

                b = (byte)((HexValue(encoded[i + 1]) << 4) | HexValue(encoded[i + 2]));
                i += 2;
            }

            scratch[length++] = b;
        }

        var bytes = scratch.AsSpan(0, length);
        if (bytes.Contains((byte)0) || !Utf8.IsValid(bytes))
        {
            return null;
        }

        return Encoding.UTF8.GetString(bytes);
    }

    private static bool IsHex(byte b) => char.IsAsciiHexDigit((char)b);

    private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}
