using Uwolnij.Desktop.Services;

namespace Uwolnij.Desktop.Tests.Services;

public sealed class DesktopSettingsTests : IDisposable
{
    const string AppId = "6f1c2a8e-3b4d-4e5f-9a7b-1c2d3e4f5a6b";
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    string WriteFile(string server = "", string password = "plik-haslo", string appId = AppId, string name = DesktopSettings.FileName)
    {
        string path = _dir[name];
        File.WriteAllText(path, $$"""
            {
              // comment
              "ServerBaseAddress": "{{server}}",
              "AccountPassword": "{{password}}",
              "PushAppId": "{{appId}}",
            }
            """);
        return path;
    }

    static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void The_file_shipped_next_to_the_program_starts_the_embedded_server()
    {
        var settings = DesktopSettings.Load(null, null, Env(), AppContext.BaseDirectory);

        Assert.True(settings.UsesEmbeddedServer);
        Assert.Equal(9, settings.AccountPassword.Length);
        Assert.True(Guid.TryParseExact(settings.PushAppId, "D", out _));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, DesktopSettings.FileName), settings.FilePath);
    }

    [Theory]
    // file, UWOLNIJ_SERVER, --server → address used
    [InlineData("https://plik.example.pl", null, null, "https://plik.example.pl")]
    [InlineData("https://plik.example.pl/", null, null, "https://plik.example.pl")]
    [InlineData("https://plik.example.pl", "https://env.example.pl", null, "https://env.example.pl")]
    [InlineData("https://plik.example.pl", "https://env.example.pl", "http://127.0.0.1:5080/", "http://127.0.0.1:5080")]
    [InlineData("", null, "https://opcja.example.pl", "https://opcja.example.pl")]
    [InlineData("https://plik.example.pl", "", null, "")]
    public void The_server_address_comes_from_option_then_environment_then_file(string file, string? env, string? option, string expected)
    {
        WriteFile(server: file);
        var vars = env is null ? Env() : Env((DesktopSettings.ServerVariable, env));

        var settings = DesktopSettings.Load(null, option, vars, _dir.Path);

        Assert.Equal(expected, settings.ServerBaseAddress);
        Assert.Equal(expected == "", settings.UsesEmbeddedServer);
    }

    [Fact]
    public void The_password_from_the_environment_wins_over_the_file_and_a_given_settings_file_over_the_shipped_one()
    {
        WriteFile(password: "zprogramu");
        string other = WriteFile(password: "zinnego00", name: "inne.json");

        Assert.Equal("zinnego00", DesktopSettings.Load(other, null, Env(), _dir.Path).AccountPassword);
        Assert.Equal("zprogramu", DesktopSettings.Load(null, null, Env(), _dir.Path).AccountPassword);
        Assert.Equal("zsrodowis", DesktopSettings.Load(other, null, Env((DesktopSettings.PasswordVariable, "zsrodowis")), _dir.Path).AccountPassword);
    }

    [Fact]
    public void GameSettings_carries_the_address_actually_used()
    {
        WriteFile();
        var settings = DesktopSettings.Load(null, null, Env(), _dir.Path);

        var game = settings.ToGameSettings("http://127.0.0.1:41234/");

        Assert.Equal(new Game.Platform.GameSettings("http://127.0.0.1:41234", "plik-haslo", AppId), game);
    }

    [Theory]
    [InlineData("http://gra.example.pl", "https")]
    [InlineData("http://10.0.0.5:8080", "https")]
    [InlineData("ftp://127.0.0.1", "http(s)")]
    [InlineData("gra.example.pl", "http(s)")]
    [InlineData("https://user:pass@gra.example.pl", "user name")]
    [InlineData("https://gra.example.pl/?x=1", "query")]
    public void An_unusable_server_address_is_refused_with_a_clear_message(string address, string hint)
    {
        WriteFile();

        var e = Assert.Throws<DesktopStartupException>(() => DesktopSettings.Load(null, address, Env(), _dir.Path));

        Assert.Contains("--server", e.Message);
        Assert.Contains(hint, e.Message);
        Assert.DoesNotContain("pass@", e.Message);
    }

    [Fact]
    public void A_non_https_address_in_the_file_is_refused_too()
    {
        WriteFile(server: "http://gra.example.pl");
        var e = Assert.Throws<DesktopStartupException>(() => DesktopSettings.Load(null, null, Env(), _dir.Path));
        Assert.Contains(DesktopSettings.FileName, e.Message);
    }

    [Theory]
    [InlineData("{", "not valid")]
    [InlineData("""{"ServerBaseAdress": ""}""", "not valid")]
    [InlineData("""{"AccountPassword": "", "PushAppId": "6f1c2a8e-3b4d-4e5f-9a7b-1c2d3e4f5a6b"}""", "AccountPassword")]
    [InlineData("""{"AccountPassword": "uwolnij26", "PushAppId": "abc"}""", "PushAppId")]
    [InlineData("null", "no settings")]
    public void A_broken_settings_file_is_refused_with_a_clear_message(string text, string hint)
    {
        string path = _dir["zly.json"];
        File.WriteAllText(path, text);

        var e = Assert.Throws<DesktopStartupException>(() => DesktopSettings.Load(path, null, Env(), _dir.Path));

        Assert.Contains(hint, e.Message);
        Assert.DoesNotContain("uwolnij26", e.Message);
    }

    [Fact]
    public void A_missing_settings_file_is_refused()
    {
        var e = Assert.Throws<DesktopStartupException>(() => DesktopSettings.Load(_dir["brak.json"], null, Env(), _dir.Path));
        Assert.Contains("brak.json", e.Message);
        var shipped = Assert.Throws<DesktopStartupException>(() => DesktopSettings.Load(null, null, Env(), _dir.Path));
        Assert.Contains("--settings", shipped.Message);
    }
}
