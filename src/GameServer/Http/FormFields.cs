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
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
            copy.Write(chunk, 0, read);
        copy.Position = 0;
        request.Body = copy;
    }

    /// <summary>The first value of the field, or null when it is absent.</summary>
    public string? this[string name] =>
        _form.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;
}

/// <summary>The body claims to be a form but cannot be decoded; answered as invalid data (422), never 400.</summary>
internal sealed class UnreadableFormException(Exception inner) : Exception("The form could not be read.", inner);

/// <summary>The form is in an encoding the server does not read (415).</summary>
internal sealed class UnsupportedFormException(string what) : Exception($"Unsupported form encoding: {what}.");
