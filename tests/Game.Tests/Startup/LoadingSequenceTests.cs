/*
 * Runs the whole start-up: configuration, user id, character catalogue, own captures, then the
 * target scene. `ScriptAll` gives the peer ordinary answers, and a test scripts with `On` the one
 * it wants broken, late or oversized; `PeerGate` holds an answer until released. `Start` launches
 * the game and `Until` steps it until a condition holds. The results land in static records such
 * as `GameController`, `Monster` and `Server`, which outlive the loading screen. Failures and the
 * five-second watchdog show the error window, from which a retry resumes the sequence.
 */
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Startup;

/// <summary>The loading sequence against a peer that answers, fails or holds its answers as scripted.</summary>
[Collection(GameCollection.Name)]
public sealed class LoadingSequenceTests : IAsyncLifetime
{
    /// <summary>
    /// A raw string, so the backslash escapes reach the client's parser untouched. Two tests below
    /// edit this text: one cuts off the last brace, the other replaces the contest flag and text
    /// literally, so a change of spacing or spelling here breaks them.
    /// </summary>
    const string Data = """
        {"data":{"lat":52.5,"lon":21.25,"o_co_chodzi_button":true,"konkurs_android":false,"szkolenie_android":true,
        "konkurs_text":"Konkurs \u0142\u0105czy","regulamin_konkursu_text":"Regulamin","o_co_chodzi_text":"O co \"chodzi\"?",
        "konkurs_url":"https:\/\/example.org\/k","regulamin_konkursu_url":"https://example.org/r","o_co_chodzi_url":"https://example.org/o",
        "map_url":"https://example.org/m","distance_characters":25,"distance_field":1200.5}}
        """;
    const string IsLogin = """{"data":{"user":{"id":42,"name":"x"}}}""";
    /// <summary>
    /// Coordinates are strings here, whereas the configuration has them as numbers.
    /// </summary>
    const string Characters = """
        {"data":{"characters":[
        {"id":1,"name":"A","lat":"52.1","lon":"21.1","wsp":"1.5","y":"0","z":"0"},
        {"id":2,"name":"B","lat":"52,2","lon":"21.2","wsp":"2","y":"0.5","z":"1"}]}}
        """;

    ScriptedPeer _peer = null!;

    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own peer and the request
    /// counts start from zero.
    /// </summary>
    public async Task InitializeAsync() => _peer = await ScriptedPeer.StartAsync();
    public async Task DisposeAsync() => await _peer.DisposeAsync();

    /// <summary>
    /// Builds the own-captures answer; without ids it yields an empty array, which is a valid
    /// answer meaning no captures.
    /// </summary>
    static string Mine(params int[] ids) =>
        "{\"data\":{\"characters\":[" + string.Join(",", ids.Select(i => $"{{\"id\":{i},\"real_datetime\":\"24-01-01 00:00:00\"}}")) + "]}}";

    /// <summary>Answers every start-up request that the test has not scripted itself.</summary>
    ScriptedPeer ScriptAll(string? data = null, string? mine = null)
    {
        // Without `data` the configuration route gets no default, so the caller must script it
        // with `On`.
        if (data is not null) _peer.Default("GET /api/data", 200, data);
        return _peer.Default("GET /api/is-login", 200, IsLogin)
            .Default("GET /api/characters", 200, Characters)
            .Default("GET /api/characters/user", 200, mine ?? Mine());
    }

    /// <summary>
    /// A player who has been here before: the stored token lets the sequence begin with the data
    /// request instead of a registration, and `IntroPlayed` sends it to "Main" instead of "Intro".
    /// </summary>
    static MemoryKeyValueStore Returning(bool introPlayed = true)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("Hash", "11111111-aaaa-bbbb-cccc-000000000001");
        store.SetString("GameToken", "Bearer s");
        if (introPlayed) store.SetInt("IntroPlayed", 1);
        return store;
    }

    TestGame Start(MemoryKeyValueStore store, string? address = null) =>
        new TestGame(address ?? _peer.BaseAddress, store: store).StartGame();

    [Fact]
    public void Configuration_ids_catalogue_and_own_captures_are_read_and_the_target_opens()
    {
        ScriptAll(Data, Mine(2));
        using var game = Start(Returning());
        game.Until(() => game.SceneName == "Main", "the menu opens");

        Assert.Equal(52.5f, GameController.GameLat);
        Assert.Equal(21.25f, GameController.GameLon);
        Assert.True(GameController.OCoChodziEnabled);
        Assert.False(GameController.KonkursEnabled);
        Assert.True(GameController.TrainingEnabled);
        Assert.Equal("Konkurs łączy", GameController.KonkursText);
        Assert.Equal("O co \"chodzi\"?", GameController.OCoChodziText);
        Assert.Equal("https://example.org/k", GameController.KonkursUrl);
        Assert.Equal(25f, GameController.DistanceMonster);
        Assert.Equal(0f, GameController.DistanceField); // written with a decimal point
        Assert.Equal(42, Server.Id);
        Assert.Equal(new[] { 1, 2 }, Monster.MonsterData.Select(m => m.Id));
        Assert.Equal(522f, Monster.MonsterData[1].Lat); // "52,2": the comma only groups digits
        Assert.Equal(new[] { 2 }, Server.AcquiredCharacters);
        // Checks the order and also that each request went out once.
        Assert.Equal(new[] { "GET /api/data", "GET /api/is-login", "GET /api/characters", "GET /api/characters/user" }, _peer.Keys);
    }

    [Fact]
    public void Is_login_500_leaves_the_id_and_the_start_goes_on()
    {
        _peer.On("GET /api/is-login", 500, """{"message":"Server Error"}""");
        ScriptAll(Data);
        using var game = Start(Returning());
        // Set after the launch and before any answer is processed, so 17 survives only if the
        // failed request leaves the id alone.
        Server.Id = 17;
        game.Until(() => game.SceneName == "Main", "the menu opens");
        Assert.Equal(17, Server.Id);
        Assert.Equal(1, _peer.Count("GET /api/is-login"));
    }

    /// <summary>
    /// The server knows 3 and 5, the queue holds 5 and 8. The acquired list becomes the union 3, 5,
    /// 8, and 5 leaves the queue with its time because the server already has it, so 8 remains
    /// alone.
    /// </summary>
    [Fact]
    public void Own_captures_merge_with_the_not_sent_queue()
    {
        ScriptAll(Data, Mine(3, 5));
        var store = Returning();
        store.SetInt("NotSendCount", 2);
        store.SetInt("NotSend0", 5);
        store.SetInt("NotSend1", 8);
        store.SetString("NotSendTime0", "24-02-01 10:00:05");
        store.SetString("NotSendTime1", "24-02-01 10:00:08");
        using var game = Start(store);
        game.Until(() => game.SceneName == "Main", "the menu opens");

        Assert.Equal(new[] { 3, 5, 8 }, Server.AcquiredCharacters);
        Assert.Equal(new[] { 8 }, Server.NotSendCharacters);
        Assert.Equal(new[] { "24-02-01 10:00:08" }, Server.NotSendCharactersTimes);
        Assert.Equal(2, store.GetInt("NotSendCount")); // not written here
    }

    /// <summary>
    /// A refused connection is reported as soon as the request fails, so the window must come
    /// before the watchdog could show it. The bar and the state show that the sequence stopped at
    /// its first step.
    /// </summary>
    [Fact]
    public void Without_a_connection_a_stored_token_shows_the_window_at_once_and_retry_sends_again()
    {
        using var game = Start(Returning(), DeadAddress.Get());
        game.Until(() => game.ErrorWindowShown, "the connection-error window", 10);
        Assert.True(game.Host.Clock.GameTime < 4.0, "shown before the watchdog");
        Assert.Equal("Pobieranie danych...", game.Screen!.ProgressText!.Text);
        Assert.Equal(0f, game.Screen.ProgressBar!.Value);
        Assert.Equal(LoadingScreen.State.Error, game.Screen.CurrentState);
        Assert.Equal(1, game.Transport.Count("GET /api/data"));

        game.TapOn(game.ButtonLabelled("Ponów").SceneObject);
        Assert.False(game.ErrorWindowShown);
        game.Until(() => game.Transport.Count("GET /api/data") == 2, "a second GET /api/data");
        game.Until(() => game.ErrorWindowShown, "the window again", 10);
    }

    /// <summary>
    /// With no token the client has to register first, and a failed registration is tried again
    /// without telling the loading screen. The data request is therefore never sent, and only the
    /// watchdog can end the wait.
    /// </summary>
    [Fact]
    public void Without_a_connection_and_without_a_token_registration_loops_until_the_watchdog_shows_the_window()
    {
        using var game = Start(new MemoryKeyValueStore(), DeadAddress.Get());
        // Lets the loading scene get going before the time is taken, so the measured span matches
        // the watchdog's five seconds to within 0.05.
        game.Host.Step(2);
        double start = game.Host.Clock.GameTime;
        game.Host.StepUntil(() => game.Host.Clock.GameTime - start >= 4.9, 400);
        Assert.False(game.ErrorWindowShown);
        game.Host.StepUntil(() => game.ErrorWindowShown, 20, "the window at 5 seconds");
        Assert.InRange(game.Host.Clock.GameTime - start, 4.95, 5.05);
        Assert.Equal(0, game.Transport.Count("GET /api/data"));
        Assert.True(game.Transport.Count("POST /api/register") >= 1);

        // Retrying closes the window and puts the screen back to work, although the connection is
        // still dead.
        game.Screen!.Retry();
        game.Host.Step(2);
        Assert.False(game.ErrorWindowShown);
        Assert.Equal(LoadingScreen.State.Processing, game.Screen.CurrentState);
    }

    [Fact]
    public void A_late_answer_fills_the_configuration_and_retry_moves_on_without_asking_again()
    {
        // Keeps the configuration answer back until the watchdog has fired, which makes it late in
        // a controlled way.
        var gate = new PeerGate();
        _peer.On("GET /api/data", new PeerAnswer(200, Data, gate));
        ScriptAll();
        using var game = Start(Returning());
        game.Until(() => _peer.Count("GET /api/data") == 1, "the data request arrives");
        game.Host.StepUntil(() => game.ErrorWindowShown, 400, "the watchdog");
        Assert.Equal(LoadingScreen.State.Error, game.Screen!.CurrentState);
        Assert.Equal(0f, GameController.GameLat);

        gate.Release();
        game.Until(() => GameController.GameLat == 52.5f, "the late answer");
        // The late answer is accepted and turns the state from Error to Success, but the window
        // stays and the next request is not sent until the player retries. The retry then goes on
        // to the login check, so the configuration is asked for only once.
        Assert.Equal(LoadingScreen.State.Success, game.Screen.CurrentState);
        Assert.True(game.ErrorWindowShown);
        game.Host.Step(10);
        Assert.Equal(0, _peer.Count("GET /api/is-login"));

        game.TapOn(game.ButtonLabelled("Ponów").SceneObject);
        game.Until(() => game.SceneName == "Main", "the menu opens");
        Assert.Equal(1, _peer.Count("GET /api/data"));
        Assert.Equal(1, _peer.Count("GET /api/is-login"));
    }

    [Fact]
    public void A_late_answer_after_the_loading_scene_is_gone_updates_the_records_only()
    {
        // The answer arrives after its screen has been destroyed. The static configuration must
        // still be filled, while nothing may touch the dead window or change the scene.
        var gate = new PeerGate();
        _peer.On("GET /api/data", new PeerAnswer(200, Data, gate));
        using var game = Start(Returning());
        game.Host.StepUntil(() => game.ErrorWindowShown, 400, "the watchdog");
        var screen = game.Screen!;
        game.Runtime.RegisterScene("Elsewhere", _ => { });
        game.Runtime.LoadScene("Elsewhere");
        game.Host.Step();
        Assert.False(SceneObject.IsAlive(screen.ConnectionErrorWindow));

        gate.Release();
        game.Until(() => GameController.GameLat == 52.5f, "the late answer");
        game.Host.Step(5);
        Assert.Equal("Elsewhere", game.SceneName);
    }

    /// <summary>
    /// The rows are an empty object, a number given as a string, a body that is not JSON, a
    /// character without `wsp`, a missing list and a capture without an id. All come with status
    /// 200, so only reading the body can reveal the failure.
    /// </summary>
    [Theory]
    [InlineData("GET /api/data", "{}")]
    [InlineData("GET /api/data", """{"data":{"lat":"52.5"}}""")]
    [InlineData("GET /api/data", "<html>502 Bad Gateway</html>")]
    [InlineData("GET /api/characters", """{"data":{"characters":[{"id":1,"name":"A","lat":"1","lon":"2","y":"0","z":"0"}]}}""")]
    [InlineData("GET /api/characters", """{"data":{}}""")]
    [InlineData("GET /api/characters/user", """{"data":{"characters":[{"name":"no id"}]}}""")]
    public void An_answer_lacking_what_is_read_counts_as_failed_and_retry_recovers(string route, string body)
    {
        // The first request on the route gets the broken body and the retry gets a good one.
        _peer.On(route, new PeerAnswer(200, body), new PeerAnswer(200, route switch
        {
            "GET /api/data" => Data,
            "GET /api/characters" => Characters,
            _ => Mine(4),
        }));
        ScriptAll(Data, Mine(4));
        using var game = Start(Returning());
        game.Until(() => game.ErrorWindowShown, "the connection-error window");
        Assert.Equal(LoadingScreen.State.Error, game.Screen!.CurrentState);
        // The catalogue is read before the own captures, so its two entries are there when the
        // captures fail. In the other cases it must be empty, even when the broken answer
        // contained a character.
        Assert.Equal(route == "GET /api/characters/user" ? 2 : 0, Monster.MonsterData.Count);
        Assert.Empty(Server.AcquiredCharacters);
        Assert.Contains(game.Host.Log.Lines, l => l.Message.Contains("unreadable answer"));
        // The log may mention the unreadable answer but must not show the authorization value.
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.Message.Contains("Bearer"));

        game.Screen.Retry();
        game.Until(() => game.SceneName == "Main", "the menu opens");
        Assert.Equal(2, Monster.MonsterData.Count);
        Assert.Equal(new[] { 4 }, Server.AcquiredCharacters);
        Assert.Equal(2, _peer.Count(route));
    }

    [Fact]
    public void A_late_catalogue_after_Ponow_is_ignored_and_the_own_captures_step_waits_for_its_own_answer()
    {
        // Two gates overlap two attempts: the first catalogue answer is held past the watchdog,
        // the retry gets its catalogue at once, and the own captures are then held so that the
        // sequence waits there.
        var lateCatalogue = new PeerGate();
        var ownCaptures = new PeerGate();
        _peer.On("GET /api/characters", new PeerAnswer(200, Characters, lateCatalogue), new PeerAnswer(200, Characters))
             .On("GET /api/characters/user", new PeerAnswer(200, Mine(2), ownCaptures));
        ScriptAll(Data);
        using var game = Start(Returning());
        game.Until(() => _peer.Count("GET /api/characters") == 1, "the catalogue request");
        game.Host.StepUntil(() => game.ErrorWindowShown, 400, "the watchdog");

        game.TapOn(game.ButtonLabelled("Ponów").SceneObject);
        game.Until(() => _peer.Count("GET /api/characters/user") == 1, "the second catalogue, then the own captures");
        Assert.Equal(new[] { 1, 2 }, Monster.MonsterData.Select(m => m.Id));

        lateCatalogue.Release();
        // Waiting for this log line proves that the late answer has been handled; without it the
        // checks below could pass before it arrived.
        game.Until(() => game.Host.Log.Lines.Any(l => l.Message.Contains("earlier attempt was ignored")), "the late catalogue");
        game.Host.Step(5);
        // A late catalogue taken for the awaited answer would end this step early or fill the list
        // again.
        Assert.Equal(LoadingScreen.State.Processing, game.Screen!.CurrentState);
        Assert.Equal(new[] { 1, 2 }, Monster.MonsterData.Select(m => m.Id));
        Assert.Equal("Loading", game.SceneName);

        ownCaptures.Release();
        game.Until(() => game.SceneName == "Main", "the menu opens");
        Assert.Equal(new[] { 2 }, Server.AcquiredCharacters);
        Assert.Equal(2, Monster.MonsterData.Count);
    }

    [Fact]
    public void Filling_the_catalogue_replaces_what_it_held()
    {
        // Completes a request by hand and feeds it to the callback twice, with no network
        // involved. The ids must be 1, 2 and not 1, 2, 1, 2.
        using var game = new TestGame(DeadAddress.Get()).StartBare();
        var screen = game.Runtime.CreateObject("Screen").AddComponent<LoadingScreen>();
        var answer = new WebRequest(_peer.BaseAddress + "/api/characters");
        answer.Complete(200, Characters);
        screen._charactersCallback(answer);
        screen._charactersCallback(answer);
        Assert.Equal(new[] { 1, 2 }, Monster.MonsterData.Select(m => m.Id));
    }

    [Fact]
    public void The_start_up_lines_go_to_the_program_log_and_the_on_screen_log_keeps_its_own_text()
    {
        ScriptAll(Data);
        using var game = Start(Returning());
        game.Until(() => game.SceneName == "Main", "the menu opens");
        game.Host.Step(2);

        Assert.Contains(game.Host.Log.Lines, l => l.Message == "Server: GET /api/data → 200");
        Assert.Contains(game.Host.Log.Lines, l => l.Message == "Server: GET /api/characters/user → 200");
        Assert.Equal("", DebugText.Instance!.Text!.Text);
    }

    [Fact]
    public void A_token_an_older_run_stored_that_cannot_be_sent_is_replaced_and_the_menu_opens()
    {
        // The unusable token forces a registration first, and every request after it must carry
        // the new token.
        _peer.On("POST /api/register", 201, """{"data":{"token":"t10"}}""");
        ScriptAll(Data);
        var store = Returning();
        store.SetString("GameToken", "Bearer żółw");
        using var game = Start(store);
        game.Until(() => game.SceneName == "Main", "the menu opens");
        Assert.Equal("POST /api/register", _peer.Keys[0]);
        Assert.All(_peer.Received.Skip(1), r => Assert.Equal("Bearer t10", r.Header("Authorization")));
        Assert.Equal("Bearer t10", store.GetString("GameToken"));
    }

    [Fact]
    public void An_answer_too_large_is_a_failed_request_and_Ponow_recovers()
    {
        // Dropping the outer closing brace and adding it again after a 9 MiB `pad` field keeps the
        // JSON valid, so the answer fails for its size and not its syntax.
        string huge = Data.TrimEnd()[..^1] + ",\"pad\":\"" + new string('x', 9 * 1024 * 1024) + "\"}";
        _peer.On("GET /api/data", new PeerAnswer(200, huge), new PeerAnswer(200, Data));
        ScriptAll();
        using var game = Start(Returning());
        game.Until(() => game.ErrorWindowShown, "the connection-error window");
        // Nothing of the oversized body may have been taken over.
        Assert.Equal(0f, GameController.GameLat);
        Assert.Contains(game.Host.Log.Lines, l => l.Message.Contains("larger than"));

        game.TapOn(game.ButtonLabelled("Ponów").SceneObject);
        game.Until(() => game.SceneName == "Main", "the menu opens");
        Assert.Equal(52.5f, GameController.GameLat);
    }

    /// <summary>
    /// Uses a contest text of 28 × 40,000 = 1,120,000 characters and 10,000 characters in the
    /// catalogue; both are accepted in full, and only the drawn caption is limited.
    /// </summary>
    [Fact]
    public void A_huge_contest_text_and_catalogue_open_the_menu_with_the_caption_clipped_to_its_button()
    {
        string text = string.Concat(Enumerable.Repeat("Wygraj nagrody w konkursie! ", 40_000));
        string data = Data.Replace("\"konkurs_android\":false", "\"konkurs_android\":true")
            .Replace("\"konkurs_text\":\"Konkurs \\u0142\\u0105czy\"", "\"konkurs_text\":\"" + text + "\"");
        // `Replace` does nothing when its pattern is not found, so this makes sure that the long
        // text really went in.
        Assert.Contains(text, data);
        var characters = Enumerable.Range(1, 10_000).Select(i => $"{{\"id\":{i},\"name\":\"P{i}\",\"lat\":\"52.1\",\"lon\":\"21.1\",\"wsp\":\"1\",\"y\":\"0\",\"z\":\"0\"}}");
        _peer.On("GET /api/characters", 200, "{\"data\":{\"characters\":[" + string.Join(",", characters) + "]}}");
        ScriptAll(data);
        using var game = Start(Returning());
        game.Until(() => game.SceneName == "Main", "the menu opens");
        game.Host.Step(3);

        Assert.Equal(10_000, Monster.MonsterData.Count);
        Assert.Equal(text, GameController.KonkursText);
        var menu = game.Runtime.FindComponent<Game.Menu.MainMenu>()!;
        var caption = menu.ButtonKonkurs!.SceneObject.GetComponentInChildren<Label>()!;
        Assert.Equal(text, caption.Text);
        var lines = caption.LayoutLines();
        game.Host.Step(3);
        // The same list object after three more frames shows that the layout is reused; otherwise
        // the huge text would be laid out again while the menu is on screen.
        Assert.Same(lines, caption.LayoutLines());
        var box = caption.UiRect.Size;
        var measurer = game.Runtime.Ui.TextMeasurer;
        float step = TextLayout.LineHeight(caption.DrawnFontSize, caption.Bold, measurer) * caption.LineSpacing;
        // As many lines as reach into the box are allowed, the last one possibly cut: a box 100
        // high with a step of 30 allows 4.
        Assert.InRange(lines.Count, 1, (int)Math.Ceiling(box.Y / step));
        Assert.All(lines, l => Assert.True(measurer.Measure(l, caption.DrawnFontSize, caption.Bold).X <= box.X + 0.01f, l));
    }

    [Fact]
    public void Intro_opens_while_it_was_never_played()
    {
        ScriptAll(Data);
        using var game = Start(Returning(introPlayed: false));
        game.Until(() => game.SceneName == "Intro", "the intro opens");
        // The intro comes first, but the target stays "Main" for a later visit to the loading
        // scene.
        Assert.Equal("Main", LoadingScreen.TargetScene);
    }

    [Fact]
    public void Quit_ends_the_application()
    {
        using var game = Start(Returning(), DeadAddress.Get());
        game.Until(() => game.ErrorWindowShown, "the connection-error window", 10);
        game.TapOn(game.ButtonLabelled("Wyjdź").SceneObject);
        // The button only has to raise the quit request on the runtime, which the test reads
        // without ending its own process.
        Assert.True(game.Runtime.QuitRequested);
    }
}
