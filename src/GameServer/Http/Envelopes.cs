using System.Text.Json;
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

/// <summary>
/// The answers a game's start asks for, described at build time (and compiled ahead in a
/// release) instead of found by reflection on the first request; other types still are.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(ApiError))]
[JsonSerializable(typeof(Envelope<Routes.TokenView>))]
[JsonSerializable(typeof(Envelope<Content.GameSettings>))]
[JsonSerializable(typeof(Envelope<Routes.LoginStatusView>))]
[JsonSerializable(typeof(Envelope<Routes.CharacterListView>))]
[JsonSerializable(typeof(Envelope<Routes.CaptureListView>))]
[JsonSerializable(typeof(Routes.HealthView))]
internal sealed partial class StartAnswersJson : JsonSerializerContext;
