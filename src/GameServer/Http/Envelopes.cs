using System.Text.Json.Serialization;

namespace Uwolnij.GameServer.Http;

/// <summary>A successful answer: the payload sits under "data".</summary>
internal sealed record Envelope<T>([property: JsonPropertyName("data")] T Data);

/// <summary>An error answer: "message", and under "data" one error text per invalid form field (may be empty).</summary>
internal sealed record ApiError(
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("data")] IReadOnlyDictionary<string, string> Data)
{
    private static readonly IReadOnlyDictionary<string, string> NoFields = new Dictionary<string, string>();

    public const string InvalidData = "The given data was invalid.";

    public static ApiError Plain(string message) => new(message, NoFields);

    public static ApiError Invalid(IReadOnlyDictionary<string, string> fields) => new(InvalidData, fields);

    public static ApiError Invalid(string field, string error) =>
        new(InvalidData, new Dictionary<string, string> { [field] = error });
}

internal static class Envelope
{
    public static Envelope<T> Of<T>(T data) => new(data);
}
