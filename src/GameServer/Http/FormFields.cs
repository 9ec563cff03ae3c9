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
            await Buffer(request);
            return new FormFields(await request.ReadFormAsync(CancellationToken.None));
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
    private static async Task Buffer(HttpRequest request)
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
    }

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
