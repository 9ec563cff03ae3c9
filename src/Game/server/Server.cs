using System.Collections;
using System.Globalization;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game;

/// <summary>
/// The game's client of the game server. All state is class-level; the one component, on the
/// surviving object "Server", only hosts the request tasks, so a request started in one scene
/// completes and calls back after that scene is gone. Every request runs through
/// <see cref="_wait"/>: make sure a token exists, send, wait, then hand the finished request
/// through the decorators to the caller's callback, on the main thread.
/// </summary>
public sealed partial class Server : Component
{
    public const string ObjectName = "Server";
    const string JsonAccept = "application/json";

    /// <summary>The component every request task runs on; set by <see cref="_init"/>.</summary>
    public static Server? Instance;

    /// <summary>The device account name; null when there is none.</summary>
    public static string? Hash;

    /// <summary>The whole Authorization header value, "Bearer " + token; null when there is none. Never logged or shown.</summary>
    public static string? _token;

    /// <summary>Ids of the characters the player has freed.</summary>
    public static List<int> AcquiredCharacters = new();

    /// <summary>The not-sent queue: ids, and at the same positions of <see cref="NotSendCharactersTimes"/> their capture times.</summary>
    public static List<int> NotSendCharacters = new();
    public static List<string> NotSendCharactersTimes = new();

    /// <summary>The player's numeric user id on the server; 0 until the is-login answer sets it.</summary>
    public static int Id;

    static Runtime? _runtime;

    /// <summary>The password every device account shares, from the build settings.</summary>
    public static string Password => Settings?.AccountPassword ?? "";

    static Services? PlatformServices => _runtime?.Services;
    static GameSettings? Settings => PlatformServices?.Find<GameSettings>();
    static IKeyValueStore? Store => PlatformServices?.Find<IKeyValueStore>();

    #region Start-up and persistence
    /// <summary>
    /// Start-up hook: restores the not-sent queue, the account name and the token from the store
    /// and creates the surviving "Server" object, in the runtime whose start-up hooks are running.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called outside a runtime's start-up hooks.</exception>
    public static void _init() =>
        _init(Runtime.Starting ?? throw new InvalidOperationException("Server._init runs as a start-up hook of a runtime."));

    internal static void _init(Runtime runtime)
    {
        _runtime = runtime;
        var store = Store;
        if (store is not null)
        {
            PersistedKeys.ReadQueue(store, NotSendCharacters, NotSendCharactersTimes);
            Hash = store.HasKey(PersistedKeys.Hash) ? store.GetString(PersistedKeys.Hash) : null;
            _token = store.HasKey(PersistedKeys.GameToken) ? store.GetString(PersistedKeys.GameToken) : null;
            if (_token is not null && !IsSendableHeader(_token))
            {
                // Kept by an older build: it can never be sent, so the next request registers anew.
                runtime.Log(LogLevel.Warning, "Server: the stored token cannot be sent; a new account is made.");
                _token = null;
            }
        }
        else
        {
            runtime.Log(LogLevel.Warning, "Server: no persistent store; the account lasts for this run only.");
        }

        SceneObject obj;
        if (runtime.ActiveScene is null) obj = new SceneObject(ObjectName, runtime.PersistentScene);
        else
        {
            obj = runtime.CreateObject(ObjectName);
            obj.KeepAcrossScenes();
        }
        Instance = obj.AddComponent<Server>();
    }

    /// <summary>Writes the not-sent queue to the store: the count, every id, every time. Nothing is deleted.</summary>
    public static void _save()
    {
        if (Store is { } store) PersistedKeys.WriteQueue(store, NotSendCharacters, NotSendCharactersTimes);
        else Log(LogLevel.Warning, "Server: no persistent store; the not-sent queue was not written.");
    }
    #endregion

    #region Account and content requests
    /// <summary>POST /api/register with a new account name.</summary>
    public static void Register(Action<WebRequest> callback) =>
        StartWait(RegisterRequest(), new GetTokenDekorator(new RegisterDekorator(callback).Do).Do);

    /// <summary>POST /api/login with the stored account name.</summary>
    public static void Login(Action<WebRequest> callback)
    {
        var request = NewRequest("/api/login", "POST", authorized: false);
        request.AddField("name", Hash ?? "");
        request.AddField("password", Password);
        StartWait(request, new GetTokenDekorator(new RegisterDekorator(callback).Do).Do);
    }

    /// <summary>GET /api/is-login: "data" → "user" → "id" is the player's user id.</summary>
    public static void LoggedIn(Action<WebRequest> callback) => Authenticated("/api/is-login", callback);

    /// <summary>GET /api/data: the game configuration.</summary>
    public static void GetData(Action<WebRequest> callback) => Authenticated("/api/data", callback);

    /// <summary>GET /api/characters: the character catalogue.</summary>
    public static void GetCharacters(Action<WebRequest> callback) => Authenticated("/api/characters", callback);

    /// <summary>GET /api/characters/user: the player's own captures.</summary>
    public static void GetMyCharacters(Action<WebRequest> callback) => Authenticated("/api/characters/user", callback);

    /// <summary>A frame task: registers a new account name and calls back, outside <see cref="_wait"/>.</summary>
    public static IEnumerator RegisterWithWait(Action<WebRequest> callback)
    {
        var request = RegisterRequest();
        Send(request);
        yield return request;
        Finished(request);
        callback(request);
    }

    static void Authenticated(string path, Action<WebRequest> callback) =>
        StartWait(NewRequest(path), new LogInDekorator(callback).Do);

    static WebRequest RegisterRequest()
    {
        Hash = Guid.NewGuid().ToString("D");
        Store?.SetString(PersistedKeys.Hash, Hash);
        var request = NewRequest("/api/register", "POST", authorized: false);
        request.AddField("name", Hash);
        request.AddField("password", Password);
        return request;
    }
    #endregion

    #region Request pipeline
    /// <summary>
    /// The request task: while no token is held, register (one attempt at a time, no pause), then
    /// send <paramref name="request"/>, wait for it and call <paramref name="callback"/> with it.
    /// </summary>
    public static IEnumerator _wait(WebRequest request, Action<WebRequest> callback)
    {
        while (string.IsNullOrEmpty(_token))
        {
            yield return Instance!.StartTask(RegisterWithWait(new GetTokenDekorator(static _ => { }).Do));
            request.SetHeader("Authorization", _token ?? "");
        }
        Send(request);
        yield return request;
        Finished(request);
        callback(request);
    }

    /// <summary>Starts <see cref="_wait"/> on <see cref="Instance"/>; without a live instance the callback gets a failed request.</summary>
    static void StartWait(WebRequest request, Action<WebRequest> chain)
    {
        if (Instance is null || !Instance.IsActiveAndEnabled)
        {
            request.Fail("The server client is not running.");
            Log(LogLevel.Warning, $"Server: {Describe(request)} not sent: the server client is not running.");
            chain(request);
            return;
        }
        Instance.StartTask(_wait(request, chain));
    }

    static WebRequest NewRequest(string path, string method = "GET", bool authorized = true, string accept = JsonAccept)
    {
        var request = new WebRequest(BaseAddress + path, method);
        request.SetHeader("Accept", accept);
        if (authorized) request.SetHeader("Authorization", _token ?? "");
        return request;
    }

    static string BaseAddress => (Settings?.ServerBaseAddress ?? "").TrimEnd('/');

    static void Send(WebRequest request)
    {
        var transport = PlatformServices?.Find<IHttpTransport>();
        if (transport is null)
        {
            request.Fail("No HTTP transport is registered.");
            return;
        }
        try { transport.Send(request); }
        catch (Exception e) when (!request.IsDone)
        {
            request.Fail(e.Message);
        }
    }

    static void Finished(WebRequest request)
    {
        if (!request.NetworkError)
        {
            _failuresInARow = 0;
            Log(LogLevel.Info, $"Server: {Describe(request)} → {request.Status}");
            return;
        }
        // Without a connection the registration is retried every frame: log the 1st, 10th, 100th… failure only.
        _failuresInARow++;
        if (IsPowerOfTen(_failuresInARow))
            Log(LogLevel.Warning, $"Server: {Describe(request)} failed ({_failuresInARow} in a row): {request.FailureReason}");
    }

    static int _failuresInARow;

    static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>Method and path only: never headers, body or query.</summary>
    static string Describe(WebRequest request) =>
        Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) ? $"{request.Method} {uri.AbsolutePath}" : request.Method;

    const string BearerPrefix = "Bearer ";

    /// <summary>The longest token kept; real ones are far shorter, and servers refuse long headers.</summary>
    public const int MaxTokenLength = 4096;

    /// <summary>A token that can travel in the Authorization header: 1 to <see cref="MaxTokenLength"/> visible ASCII characters.</summary>
    public static bool IsSendableToken(string token)
    {
        if (token.Length is 0 or > MaxTokenLength) return false;
        foreach (char c in token)
            if (c is < '!' or > '~') return false;
        return true;
    }

    static bool IsSendableHeader(string value) =>
        value.StartsWith(BearerPrefix, StringComparison.Ordinal) && IsSendableToken(value[BearerPrefix.Length..]);

    /// <summary>The status written in decimal begins with the digit 2.</summary>
    public static bool FirstDigitIs2(int status) => status.ToString(CultureInfo.InvariantCulture).StartsWith('2');

    /// <summary>The program's log (the device panel's "Dziennik" shows it); the on-screen log is left to its callers.</summary>
    internal static void Log(LogLevel level, string text) => _runtime?.Log(level, text);
    #endregion

    internal static void ResetForTests()
    {
        Instance = null;
        Hash = null;
        _token = null;
        AcquiredCharacters = new();
        NotSendCharacters = new();
        NotSendCharactersTimes = new();
        Id = 0;
        _runtime = null;
        _failuresInARow = 0;
    }
}
