using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Uwolnij.GameServer.Http;

/// <summary>The fields of a url-encoded or multipart form; anything else counts as a form without fields.</summary>
internal sealed class FormFields
{
    private readonly IFormCollection _form;

    private FormFields(IFormCollection form) => _form = form;

    public static async Task<FormFields> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
            return new FormFields(FormCollection.Empty);
        if (MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            && type.Charset is { Length: > 0 } charset
            && !charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            && !charset.Equals("utf8", StringComparison.OrdinalIgnoreCase))
            throw new UnsupportedFormException($"charset {charset.Value}");
        try
        {
            var body = await Buffer(request);
            // The form reader would put U+FFFD for bytes that are not UTF-8, and two different
            // names would become one; such a value is refused instead.
            if (request.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
                && !IsUtf8Form(body))
                throw new UnreadableFormException(new FormatException("a value is not UTF-8"));
            var form = await request.ReadFormAsync(CancellationToken.None);
            if (form.Any(f => f.Value.Any(v => v is not null && v.Contains('\uFFFD'))))
                throw new UnreadableFormException(new FormatException("a value is not UTF-8"));
            return new FormFields(form);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or FormatException or InvalidOperationException
                                       && !request.HttpContext.RequestAborted.IsCancellationRequested
                                       && ex is not BadHttpRequestException)
        {
            // E.g. a NUL character, too many fields, a broken multipart body.
            throw new UnreadableFormException(ex);
        }
    }

    // The body is read in whole first: a read that the client cuts short then fails here, and
    // Kestrel's own reader is left in order for the rest of the connection.
    private static async Task<ArraySegment<byte>> Buffer(HttpRequest request)
    {
        var copy = new MemoryStream();
        try
        {
            await request.Body.CopyToAsync(copy);
        }
        catch (BadHttpRequestException ex) when (ex.Message.StartsWith(CutShort, StringComparison.Ordinal))
        {
            // The connection ended inside the body: the client went away, it did not send bad data.
            throw new ClientGoneException(ex);
        }

        copy.Position = 0;
        request.Body = copy;
        return copy.TryGetBuffer(out var bytes) ? bytes : copy.ToArray();
    }

    /// <summary>True when every key and value of a url-encoded body, once its %XX escapes are undone, is UTF-8.</summary>
    internal static bool IsUtf8Form(ReadOnlySpan<byte> body)
    {
        // '&', '=' and '+' are ASCII, so the whole body can be checked at once.
        var decoded = body.Length <= 1024 ? stackalloc byte[body.Length] : new byte[body.Length];
        var n = 0;
        for (var i = 0; i < body.Length; i++)
        {
            var b = body[i];
            if (b == '%' && i + 2 < body.Length && Hex(body[i + 1]) is var hi and >= 0 && Hex(body[i + 2]) is var lo and >= 0)
            {
                decoded[n++] = (byte)(hi * 16 + lo);
                i += 2;
            }
            else
            {
                decoded[n++] = b;
            }
        }

        return System.Text.Unicode.Utf8.IsValid(decoded[..n]);
    }

    private static int Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    // Kestrel's text for a body that ends before its declared length or final chunk.
    private const string CutShort = "Unexpected end of request content";

    /// <summary>The first value of the field, or null when it is absent.</summary>
    public string? this[string name] =>
        _form.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;
}

/// <summary>The body claims to be a form but cannot be decoded; answered as invalid data (422), never 400.</summary>
internal sealed class UnreadableFormException(Exception inner) : Exception("The form could not be read.", inner);

/// <summary>The client closed the connection in the middle of its body; nobody is left to answer.</summary>
internal sealed class ClientGoneException(Exception inner) : Exception("The client went away during the upload.", inner);

/// <summary>The form is in an encoding the server does not read (415).</summary>
internal sealed class UnsupportedFormException(string what) : Exception($"Unsupported form encoding: {what}.");
