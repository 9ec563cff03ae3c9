/*
 * Gathers validation messages by field name for an error answer; the first Add for a field wins,
 * so the order of checks decides which message is reported.
 */
namespace Uwolnij.GameServer.Http;

/// <summary>Collects one error text per form field, the first problem found for each.</summary>
internal sealed class FieldErrors
{
    private readonly Dictionary<string, string> _errors = new(StringComparer.Ordinal);

    public bool Any => _errors.Count > 0;

    /// <summary>
    /// The live dictionary, not a snapshot: later Add calls show through it.
    /// </summary>
    public IReadOnlyDictionary<string, string> Fields => _errors;

    public void Add(string field, string error) => _errors.TryAdd(field, error);

    public static string Required(string field) => $"The {field} field is required.";

    public static string TooLong(string field, int max) => $"The {field} may not be greater than {max} characters.";

    public static string BadFormat(string field) => $"The {field} format is invalid.";
}
