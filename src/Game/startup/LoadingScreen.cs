using System.Collections;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game;

/// <summary>
/// The loading scene's sequence. On the first pass of a run it fetches the configuration, the
/// player's id, the catalogue and the player's captures, one request after the other, each with a
/// five-second watchdog and the connection-error window; on every pass it then prepares the AR
/// camera when needed and loads the target scene in the background, holding the switch until the
/// load is nearly done and, before an AR scene, until the player has closed the warning.
/// </summary>
public sealed class LoadingScreen : Component
{
    public enum State { None, Processing, Success, Error }

    public const float WatchdogSeconds = 5f;
    public const string SceneName = "Loading";
    public const string FetchingText = "Pobieranie danych...";
    public const string LoadingText = "Ładowanie...";

    /// <summary>The scene to open next; other scenes set it, then load "Loading".</summary>
    public static string TargetScene = "Main";

    public Slider? ProgressBar;
    public SceneObject? ConnectionErrorWindow;
    public Label? ProgressText;
    public SceneObject? Warning;

    /// <summary>Shown when the scene to open is not registered; its control calls <see cref="Menu"/>.</summary>
    public SceneObject? MissingSceneWindow;

    static readonly float[] ArSteps = [0.05f, 0.10f, 0.15f, 0.20f, 0.25f, 0.30f, 0.35f, 0.40f, 0.45f, 0.50f];

    State _state = State.None;
    int _attempt;

    public State CurrentState => _state;

    /// <summary>Switches to <paramref name="scene"/> through the loading scene.</summary>
    public static void Open(Runtime runtime, string scene)
    {
        TargetScene = scene;
        runtime.LoadScene(SceneName);
    }

    protected override void OnStart() => StartTask(StartSequence());

    /// <summary>Bound to the connection-error window: closes it, and the sequence goes on.</summary>
    public void Retry() => ConnectionErrorWindow?.SetActive(false);

    /// <summary>Bound to the connection-error window: ends the application.</summary>
    public void Quit() => Runtime.Quit();

    /// <summary>Bound to the missing-scene window: goes on to the menu instead.</summary>
    public void Menu()
    {
        TargetScene = "Main";
        MissingSceneWindow?.SetActive(false);
    }

    IEnumerator StartSequence()
    {
        Time.TimeScale = 1f;
        yield return null;

        if (!GameController.DataLoaded)
        {
            InitializePush();
            SetText(FetchingText);
            SetBar(0f);
            yield return Fetch(Server.GetData, _gameDataCallback);
            SetBar(0f);
            yield return Fetch(Server.LoggedIn, _isLoginCallback);
            SetBar(1f / 6f);
            yield return Fetch(Server.GetCharacters, _charactersCallback);
            SetBar(1f / 3f);
            yield return Fetch(Server.GetMyCharacters, _myCharactersCallback);
            SetBar(0.5f);
        }

        SetText(LoadingText);
        var ar = Runtime.Services.Find<IArCamera>();
        if (GameController.DataLoaded && ar is { IsInitialized: false })
        {
            yield return null;
            foreach (float value in ArSteps)
            {
                if (value == 0.30f && IsArScene(TargetScene)) ar.Initialize();
                SetBar(value);
                yield return null;
            }
        }

        string scene = ChooseScene();
        while (!Runtime.HasScene(scene))
        {
            // A name nobody registered: say so and offer the menu rather than stop here for good.
            Server.Log(LogLevel.Error, $"Loading: no scene is registered as '{scene}'.");
            if (MissingSceneWindow is null) TargetScene = "Main";
            else MissingSceneWindow.SetActive(true);
            do yield return null; while (MissingSceneWindow is { ActiveSelf: true });
            scene = ChooseScene();
        }
        var load = Runtime.LoadSceneInBackground(scene);
        load.AllowActivation = false;
        while (load.Progress < 0.89f)
        {
            SetBar(load.Progress / 0.9f * 0.5f + 0.5f);
            yield return null;
        }

        GameController.DataLoaded = true;
        SetBar(1f);

        if (IsArScene(TargetScene) && Warning is not null)
        {
            Warning.SetActive(true);
            while (Warning.ActiveSelf) yield return null;
        }

        load.AllowActivation = true;
    }

    /// <summary>
    /// One request with its watchdog, repeated after the connection-error window until it succeeds.
    /// An answer to an attempt that was sent again is ignored: it would settle the next step early.
    /// </summary>
    IEnumerator Fetch(Action<Action<WebRequest>> request, Action<WebRequest> callback)
    {
        while (true)
        {
            _state = State.Processing;
            int attempt = ++_attempt;
            request(answer =>
            {
                if (attempt == _attempt) callback(answer);
                else Server.Log(LogLevel.Info, "Loading: an answer to an earlier attempt was ignored.");
            });
            float watchdog = WatchdogSeconds;
            while (_state == State.Processing)
            {
                yield return null;
                watchdog -= Time.DeltaTime;
                if (watchdog <= 0f)
                {
                    _state = State.Error;
                    ShowConnectionError("no answer within 5 seconds");
                }
            }
            while (ConnectionErrorWindow is not null && ConnectionErrorWindow.ActiveSelf) yield return null;
            if (_state == State.Success) yield break;
        }
    }

    string ChooseScene() =>
        Runtime.Services.Find<IKeyValueStore>()?.HasKey(PersistedKeys.IntroPlayed) == true ? TargetScene : "Intro";

    static bool IsArScene(string scene) => scene is "Game" or "TutorialGame";

    void InitializePush()
    {
        var push = Runtime.Services.Find<IPushClient>();
        var settings = Runtime.Services.Find<GameSettings>();
        if (push is null || settings is null)
        {
            Server.Log(LogLevel.Warning, "Loading: no push client or settings; push notifications are off.");
            return;
        }
        try { push.Initialize(settings.PushAppId); }
        catch (Exception e) { Server.Log(LogLevel.Warning, $"Loading: the push client did not start: {e.Message}"); }
    }

    #region Callbacks
    /// <summary>"/api/data": exactly 200 fills the configuration; texts and addresses are decoded.</summary>
    public void _gameDataCallback(WebRequest data)
    {
        if (!IsOk(data, "data")) return;
        _state = State.Success;
        try
        {
            var d = Json.Parse(data.Text)["data"];
            float lat = d["lat"].AsFloat;
            float lon = d["lon"].AsFloat;
            bool oCoChodzi = d["o_co_chodzi_button"].AsBool;
            bool konkurs = d["konkurs_android"].AsBool;
            bool szkolenie = d["szkolenie_android"].AsBool;
            string konkursText = d["konkurs_text"].AsDecodedText;
            string regulaminText = d["regulamin_konkursu_text"].AsDecodedText;
            string oCoChodziText = d["o_co_chodzi_text"].AsDecodedText;
            string konkursUrl = d["konkurs_url"].AsDecodedText;
            string regulaminUrl = d["regulamin_konkursu_url"].AsDecodedText;
            string oCoChodziUrl = d["o_co_chodzi_url"].AsDecodedText;
            string mapUrl = d["map_url"].AsDecodedText;
            float distanceMonster = d["distance_characters"].AsInt;
            float distanceField = d["distance_field"].AsInt;

            GameController.GameLat = lat;
            GameController.GameLon = lon;
            GameController.OCoChodziEnabled = oCoChodzi;
            GameController.KonkursEnabled = konkurs;
            GameController.TrainingEnabled = szkolenie;
            GameController.KonkursText = konkursText;
            GameController.RegulaminText = regulaminText;
            GameController.OCoChodziText = oCoChodziText;
            GameController.KonkursUrl = konkursUrl;
            GameController.RegulaminUrl = regulaminUrl;
            GameController.OCoChodziUrl = oCoChodziUrl;
            GameController.MapUrl = mapUrl;
            GameController.DistanceMonster = distanceMonster;
            GameController.DistanceField = distanceField;
        }
        catch (JsonReadException e) { Unreadable("data", e); }
    }

    /// <summary>"/api/is-login": a status beginning with 2 sets the player's id; never an error.</summary>
    public void _isLoginCallback(WebRequest data)
    {
        if (Server.FirstDigitIs2(data.Status))
        {
            try { Server.Id = Json.Parse(data.Text)["data"]["user"]["id"].AsInt; }
            catch (JsonReadException e) { Server.Log(LogLevel.Warning, $"Loading: the is-login answer has no user id: {e.Message}"); }
        }
        _state = State.Success;
    }

    /// <summary>"/api/characters": exactly 200 fills the catalogue with every character, in order, replacing what it held.</summary>
    public void _charactersCallback(WebRequest data)
    {
        if (!IsOk(data, "characters")) return;
        _state = State.Success;
        try
        {
            var read = new List<MonsterData>();
            foreach (var c in CharacterList(data).Elements) read.Add(new MonsterData(c));
            Monster.MonsterData.Clear();
            Monster.MonsterData.AddRange(read);
        }
        catch (JsonReadException e) { Unreadable("characters", e); }
    }

    /// <summary>
    /// "/api/characters/user": exactly 200 rebuilds the acquired list from the server's ids and what
    /// is still in the not-sent queue; ids the server holds leave the queue.
    /// </summary>
    public void _myCharactersCallback(WebRequest data)
    {
        if (!IsOk(data, "own captures")) return;
        _state = State.Success;
        try
        {
            var ids = new List<int>();
            foreach (var c in CharacterList(data).Elements) ids.Add(c["id"].AsInt);

            var acquired = new List<int>();
            foreach (int id in ids)
            {
                acquired.Add(id);
                int i = Server.NotSendCharacters.IndexOf(id);
                if (i < 0) continue;
                Server.NotSendCharacters.RemoveAt(i);
                if (i < Server.NotSendCharactersTimes.Count) Server.NotSendCharactersTimes.RemoveAt(i);
            }
            acquired.AddRange(Server.NotSendCharacters);
            Server.AcquiredCharacters = acquired;
        }
        catch (JsonReadException e) { Unreadable("own captures", e); }
    }

    static JsonNode CharacterList(WebRequest data)
    {
        var list = Json.Parse(data.Text)["data"]["characters"];
        return list.Kind == JsonKind.Array ? list : throw new JsonReadException("\"data\" → \"characters\" is not a list.");
    }
    #endregion

    bool IsOk(WebRequest data, string what)
    {
        if (data.Status == 200) return true;
        _state = State.Error;
        ShowConnectionError(data.NetworkError ? $"{what}: no answer ({data.FailureReason})" : $"{what}: status {data.Status}");
        return false;
    }

    /// <summary>An answer without a member that is read counts as a failed request.</summary>
    void Unreadable(string what, JsonReadException e)
    {
        _state = State.Error;
        ShowConnectionError($"{what}: unreadable answer: {e.Message}");
    }

    void ShowConnectionError(string reason)
    {
        Server.Log(LogLevel.Warning, "Loading: " + reason);
        // A late answer may come after this screen is gone: then there is no window to show.
        if (SceneObject.IsAlive(ConnectionErrorWindow) && Exists) ConnectionErrorWindow!.SetActive(true);
    }

    void SetBar(float value)
    {
        if (ProgressBar is not null) ProgressBar.Value = value;
    }

    void SetText(string text)
    {
        if (ProgressText is not null) ProgressText.Text = text;
    }

    internal static void ResetForTests() => TargetScene = "Main";
}
