using Microsoft.AspNetCore.Http;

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
        try
        {
            return new FormFields(await request.ReadFormAsync(request.HttpContext.RequestAborted));
        }
        catch (InvalidDataException ex)
        {
            // E.g. a NUL character or too many fields.
            throw new UnreadableFormException(ex);
        }
    }

    /// <summary>The first value of the field, or null when it is absent.</summary>
    public string? this[string name] =>
        _form.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;
}

/// <summary>The body claims to be a form but cannot be decoded; answered as invalid data (422), never 400.</summary>
internal sealed class UnreadableFormException(Exception inner) : Exception("The form could not be read.", inner);
