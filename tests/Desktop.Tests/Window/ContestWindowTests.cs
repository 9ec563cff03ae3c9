using System.Globalization;
using System.Numerics;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The contest form in the real program on a real game server: a player with all seven characters
/// freed opens "Zgłoszenie", types the five fields (the phone wrong first), accepts the rules and
/// registers; the entry is in the server's database and the next visit shows the registered panel
/// at once. A second player whose send the server refuses keeps the typed values and sees the popup.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ContestWindowTests(XDisplay display) : ServerWindowTest(display, "contest", "contest-")
{
    // Few software-rendering threads: window tests share the machine.
    static readonly Dictionary<string, string> SoftwareThreads = new() { ["LP_NUM_THREADS"] = "2" };

    DesktopProgram.Result Run(string data, string name, string script)
    {
        var path = Path.Combine(Dir, name + ".txt");
        File.WriteAllText(path, script);
        return DesktopProgram.Run(["--size", "1280x960", "--script", path, "--data-dir", data, "--server", ServerAddress, "--frames", "3000"],
            Display.Name, Dir, SoftwareThreads);
    }

    /// <summary>A new player past the intro (skipped through the look at the game), with every character freed on the server a minute apart; returns the token.</summary>
    async Task<string> PlayerWithEveryCharacterFree(string data)
    {
        var first = Run(data, Path.GetFileName(data) + "-first", """
            1 wait Pomiń max:1200
            2 press Pomiń
            3 wait Dalej
            4 press Dalej
            5 wait Graj
            6 quit
            """);
        Assert.True(first.ExitCode == 0, first.ToString());
        var token = ReadToken(data);
        Assert.StartsWith("Bearer ", token);
        var start = DateTime.Now.AddMinutes(-10);
        for (int id = 1; id <= 7; id++)
            Assert.Equal(201, await Post(token, $"/api/characters/{id}/add-for-user",
                ("real_datetime", start.AddMinutes(id).ToString("yy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))));
        return token;
    }

    // Field centres in the reference layout (from the top), as the form lays them out.
    const int FieldX = 540, NameY = 538, PhoneY = 914, ToggleX = 150, ToggleY = 1435;
    const int FrameX = 104;

    /// <summary>Opens the form (the menu's buttons settle in their first frames), types the five fields with the phone one digit short, then fixes it and accepts the rules.</summary>
    static string FillIn(string empty, string red, string filled, string beforeSend = "") => $"""
        1 wait Zgłoszenie
        10 press Zgłoszenie
        11 wait Regulamin konkursu max:600
        20 screenshot {empty}
        21 tap {FieldX} {NameY}
        23 type Zofia
        24 key Tab
        25 type Nowak-Kowalska
        26 key Tab
        27 type 600 700 80
        28 key Tab
        29 type zofia.nowak@example.pl
        30 key Tab
        31 type 0123/2026
        32 key Enter
        40 screenshot {red}
        41 tap {FieldX} {PhoneY}
        43 key End
        44 type 0
        45 key Enter
        46 tap {ToggleX} {ToggleY}
        60 screenshot {filled}
        {beforeSend}
        """;

    (byte R, byte G, byte B, byte A) FrameColour(string shot, int y)
    {
        var at = Layout.ReferenceToWindow(new Vector2(FrameX, y));
        return PngImage.Load(shot)[(int)at.X, (int)at.Y];
    }

    static bool IsRed((byte R, byte G, byte B, byte A) c) => c.R > 200 && c.G < 130 && c.B < 130;
    static bool IsGreen((byte R, byte G, byte B, byte A) c) => c.G > 170 && c.R < 120;

    [Fact]
    public async Task A_player_with_every_character_free_registers_through_the_form_and_sees_the_registered_panel_on_the_next_visit()
    {
        var data = Path.Combine(Dir, "player");
        await PlayerWithEveryCharacterFree(data);

        var send = Run(data, "send", FillIn(Shot("empty"), Shot("red"), Shot("filled"), $"""
            61 press Wyślij zgłoszenie
            62 wait Dalej max:600
            80 screenshot {Shot("registered")}
            81 quit
            """));
        Assert.True(send.ExitCode == 0, send.ToString());
        Assert.DoesNotContain("script:", send.Stderr);
        Assert.Contains("POST /api/contest → 201", send.Stderr);

        Assert.False(IsRed(FrameColour(Shot("empty"), PhoneY)) || IsGreen(FrameColour(Shot("empty"), PhoneY)), "an empty field is coloured");
        Assert.True(IsRed(FrameColour(Shot("red"), PhoneY)), $"the short phone number is not red: {FrameColour(Shot("red"), PhoneY)}");
        Assert.True(IsGreen(FrameColour(Shot("red"), NameY)), "the first name is not green");
        Assert.True(IsGreen(FrameColour(Shot("filled"), PhoneY)), "the corrected phone number is not green");
        Assert.True(Changed(Shot("filled"), Shot("registered")) > 20000, "the registered panel did not replace the form");

        // The entry is in the server's database, as typed.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(ServerDir, "game.db")};Mode=ReadOnly"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT first_name, last_name, phone, email, paragon FROM contest_entries";
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            Assert.Equal(new[] { "Zofia", "Nowak-Kowalska", "600 700 800", "zofia.nowak@example.pl", "0123/2026" },
                Enumerable.Range(0, 5).Select(r.GetString));
            Assert.False(r.Read());
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        var again = Run(data, "again", $"""
            1 wait Zgłoszenie
            10 press Zgłoszenie
            11 wait Dalej max:600
            20 screenshot {Shot("again")}
            21 quit
            """);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.DoesNotContain("script:", again.Stderr);
        Assert.Contains("GET /api/contest/is-registered → 200", again.Stderr);
        Assert.DoesNotContain("POST /api/contest", again.Stderr);
        // The card is opaque: the drifting stars behind it do not count.
        Assert.True(Changed(Shot("registered"), Shot("again"), Ref(80, 410), Ref(1000, 1510)) < 500, "the second visit does not show the registered panel");
    }

    [Fact]
    public async Task A_send_the_server_refuses_keeps_the_typed_values_and_shows_the_popup()
    {
        var data = Path.Combine(Dir, "refused");
        var token = await PlayerWithEveryCharacterFree(data);
        var go = Path.Combine(Dir, "go");

        // While the form is open, the player gets registered elsewhere: the server refuses the send.
        var run = Task.Run(() => Run(data, "refused", FillIn(Shot("r-empty"), Shot("r-red"), Shot("r-filled"), $"""
            61 wait file {go}
            62 press Wyślij zgłoszenie
            63 wait Regulamin konkursu max:600
            70 screenshot {Shot("r-popup")}
            71 quit
            """)));
        var deadline = DateTime.UtcNow + DesktopProgram.Timeout;
        while (!File.Exists(Shot("r-filled")) && !run.IsCompleted && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.Equal(201, await Post(token, "/api/contest", ("firstname", "Ola"), ("lastname", "Nowak"), ("phone", "600700800"),
            ("email", "ola@example.pl"), ("paragon", "A-1")));
        File.WriteAllText(go, "");
        var result = await run;

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("script:", result.Stderr);
        Assert.Contains("POST /api/contest → 409", result.Stderr);
        // The form is back with the fields as typed (all green), under the red popup at the bottom.
        Assert.True(IsGreen(FrameColour(Shot("r-popup"), PhoneY)) && IsGreen(FrameColour(Shot("r-popup"), NameY)), "the typed values are gone");
        Assert.True(Changed(Shot("r-filled"), Shot("r-popup"), Ref(60, 1660), Ref(1020, 1900)) > 5000, "no popup over the bottom of the form");
        foreach (var y in new[] { NameY, PhoneY })
            Assert.True(Changed(Shot("r-filled"), Shot("r-popup"), Ref(115, y - 45), Ref(965, y + 45)) == 0, $"the field at {y} changed");
    }

    int Changed(string a, string b) => Changed(a, b, ViewportFrom, ViewportTo);

    static int Changed(string a, string b, Vector2 from, Vector2 to) => PngImage.CountDifferent(PngImage.Load(a), PngImage.Load(b), from, to, tolerance: 24);
}
