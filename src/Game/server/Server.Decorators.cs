using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game;

public sealed partial class Server
{
    /// <summary>Keeps the token of a register or login answer below 400, then passes the request on.</summary>
    public sealed class GetTokenDekorator(Action<WebRequest> decorated)
    {
        readonly Action<WebRequest> _decorated = decorated;

        public void Do(WebRequest request)
        {
            if (!request.NetworkError && !request.HttpError)
            {
                if (Json.TryParse(request.Text, out var body) && body["data"]["token"] is { Kind: JsonKind.String } token
                    && IsSendableToken(token.AsText))
                {
                    _token = BearerPrefix + token.AsText;
                    Store?.SetString(PersistedKeys.GameToken, _token);
                }
                else
                {
                    // Counts as no token: a registration inside _wait tries again. A token that cannot
                    // travel as a header value would be kept for good and fail every request.
                    Log(LogLevel.Warning, $"Server: the answer {request.Status} to {Describe(request)} carries no usable token.");
                }
            }
            _decorated(request);
        }
    }

    /// <summary>Registers a fresh account when the server no longer knows the name or the name is taken.</summary>
    public sealed class RegisterDekorator(Action<WebRequest> decorated)
    {
        public const string UserDoesNotExist = "User does not exist";
        public const string NameTaken = "The name has already been taken.";

        readonly Action<WebRequest> _decorated = decorated;

        public void Do(WebRequest request)
        {
            if (request.Status == 400 && Json.TryParse(request.Text, out var body))
            {
                if (IsText(body["message"], UserDoesNotExist) || IsText(body["data"]["name"], NameTaken))
                {
                    Register(_decorated);
                    return;
                }
            }
            _decorated(request);
        }

        static bool IsText(JsonNode node, string text) => node.Kind == JsonKind.String && node.AsText == text;
    }

    /// <summary>On 401: logs in again and, if that works, repeats the request once; its answer goes on like a first one.</summary>
    public sealed class LogInDekorator(Action<WebRequest> decorated)
    {
        readonly Action<WebRequest> _decorated = decorated;

        public void Do(WebRequest request)
        {
            if (request.Status != 401)
            {
                _decorated(request);
                return;
            }
            Login(login =>
            {
                if (!FirstDigitIs2(login.Status))
                {
                    _decorated(request);
                    return;
                }
                var repeat = new WebRequest(request.Url, request.Method);
                if (request.Form is { } form) repeat.Form = new List<KeyValuePair<string, string>>(form);
                repeat.SetHeader("Accept", JsonAccept);
                repeat.SetHeader("Authorization", _token ?? "");
                StartWait(repeat, _decorated);
            });
        }
    }

    /// <summary>Settles the progress lists after a capture report that the server holds (201 or 400), then writes the queue.</summary>
    public sealed class RemoveFromCacheDekorator(int id, Action<WebRequest> decorated)
    {
        readonly int _id = id;
        readonly Action<WebRequest> _decorated = decorated;

        public void Do(WebRequest request)
        {
            if (request.Status is 201 or 400)
            {
                int i = NotSendCharacters.IndexOf(_id);
                if (i >= 0)
                {
                    NotSendCharacters.RemoveAt(i);
                    if (i < NotSendCharactersTimes.Count) NotSendCharactersTimes.RemoveAt(i);
                }
                if (!AcquiredCharacters.Contains(_id)) AcquiredCharacters.Add(_id);
            }
            _save();
            _decorated(request);
        }
    }
}
