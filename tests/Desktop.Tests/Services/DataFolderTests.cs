using Uwolnij.Desktop.Services;

namespace Uwolnij.Desktop.Tests.Services;

[CollectionDefinition(nameof(ProcessEnvironment), DisableParallelization = true)]
public sealed class ProcessEnvironment;

[Collection(nameof(ProcessEnvironment))]
public sealed class DataFolderTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void The_data_dir_option_wins_and_is_created()
    {
        string wanted = _dir["a/b/dane"];

        string dir = DataFolder.Resolve(wanted, Env(("XDG_DATA_HOME", _dir["xdg"]), ("HOME", _dir["home"])));

        Assert.Equal(Path.GetFullPath(wanted), dir);
        Assert.True(Directory.Exists(dir));
        Assert.False(Directory.Exists(_dir["xdg"]));
    }

    [LinuxTheory]
    [InlineData("/xdg", "/xdg/uwolnij")]
    [InlineData(null, "/home/.local/share/uwolnij")]
    [InlineData("", "/home/.local/share/uwolnij")]
    [InlineData("relative/path", "/home/.local/share/uwolnij")]
    public void On_linux_the_default_follows_xdg_data_home(string? xdg, string expected)
    {
        var vars = new List<(string, string)> { ("HOME", _dir["home"]) };
        if (xdg is not null) vars.Add(("XDG_DATA_HOME", xdg.StartsWith('/') ? _dir[xdg[1..]] : xdg));

        Assert.Equal(_dir[expected[1..]], DataFolder.Default(Env([.. vars])));
    }

    [Theory]
    [InlineData(DataFolder.Convention.Windows, "APPDATA", "C:\\Users\\Zażółć Gęś\\AppData\\Roaming", "C:\\Users\\Zażółć Gęś\\AppData\\Roaming|Uwolnij")]
    [InlineData(DataFolder.Convention.MacOS, "HOME", "/Users/zażółć gęś", "/Users/zażółć gęś|Library|Application Support|Uwolnij")]
    [InlineData(DataFolder.Convention.Xdg, "HOME", "/home/zażółć gęś", "/home/zażółć gęś|.local|share|uwolnij")]
    [InlineData(DataFolder.Convention.Xdg, "XDG_DATA_HOME", "/dane użytkownika", "/dane użytkownika|uwolnij")]
    public void Each_system_has_its_own_convention(DataFolder.Convention convention, string variable, string value, string expectedParts)
    {
        var env = Env((variable, value), ("HOME", variable == "HOME" ? value : "/home/someone"));

        Assert.Equal(Path.Combine(expectedParts.Split('|')), DataFolder.Default(env, convention));
    }

    [LinuxFact, System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_process_environment_is_read_and_the_folder_made_private()
    {
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dir["share"]);

            string dir = DataFolder.Resolve(null);

            Assert.Equal(_dir["share/uwolnij"], dir);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
