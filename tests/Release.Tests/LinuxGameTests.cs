/*
 * Checks the linux-x64 game archive by using it: Unpack takes the archive that the shared
 * ReleaseArchives fixture built and untars it into this test's own temp folder. The tests that
 * start the program give it an environment without the SDK and the name of an X display, then
 * judge exit code, output, a screenshot and the files left behind. The others compare the unpacked
 * files with the repository and run the desktop-entry script against a redirected XDG_DATA_HOME.
 */
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Uwolnij.Release.Tests;

/// <summary>
/// The Linux archive as a player gets it: unpacked into a folder with a space and "ż" in its name,
/// left read-only, started from another folder with no .NET SDK to be found, under an X display.
/// </summary>
[Collection(ReleaseCollection.Name)]
public sealed class LinuxGameTests(ReleaseArchives archives) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees files that another one
    /// unpacked, deleted or made read-only.
    /// </summary>
    readonly string _tmp = Repo.NewTempFolder("gra");

    public void Dispose() => Repo.Delete(_tmp);

    /// <summary>
    /// Returns the archive's own top folder, not the folder it was unpacked into: version 1.2.0
    /// gives "Moje gry ż/Uwolnij-1.2.0-linux-x64" under the temp folder. A test passes another
    /// folder name when the path itself is under test.
    /// </summary>
    string Unpack(string folder = "Moje gry ż")
    {
        string install = Path.Combine(_tmp, folder);
        Repo.Untar(archives.Game("linux-x64"), install);
        return Path.Combine(install, $"Uwolnij-{archives.Version}-linux-x64");
    }

    /// <summary>
    /// One line for each entry with its relative path, length (-1 for a folder) and write time,
    /// sorted because enumeration order is not guaranteed. Two snapshots are equal only if nothing
    /// was added, removed, resized or rewritten; a file made and deleted again inside a subfolder
    /// still shows by that folder's new write time.
    /// </summary>
    static List<string> Snapshot(string dir) =>
        Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Select(p => $"{Path.GetRelativePath(dir, p)} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p).Ticks}")
            .Order(StringComparer.Ordinal)
            .ToList();

    [Fact]
    public void The_unpacked_game_shows_the_menu_from_a_read_only_folder_and_keeps_its_data_in_the_xdg_folder()
    {
        string game = Unpack();
        string program = Path.Combine(game, "Uwolnij");
        Assert.True(File.Exists(program), "no program in the archive");
        // Taken before chmod, which is harmless to the comparison: changing permissions does not
        // change the last write time.
        var before = Snapshot(game);
        Assert.Equal(0, Proc.Run("chmod", ["-R", "a-w", game], _tmp, null, TimeSpan.FromSeconds(30)).ExitCode);

        // The data folder is deliberately left uncreated here, so finding the store in it later
        // also shows that the game makes the folder itself.
        string home = Path.Combine(_tmp, "dom gracza ż"), data = Path.Combine(_tmp, "dane gracza ż"), elsewhere = Path.Combine(_tmp, "gdzie indziej");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(elsewhere);
        string shot = Path.Combine(_tmp, "menu ż.png");
        // The raw string drops the indentation up to its closing quotes, so each script line
        // starts with its number, and the screenshot path brings spaces and "ż" into the script.
        string script = Path.Combine(_tmp, "skrypt.txt");
        // A first start plays the intro: skipped through the look at the game into the menu.
        File.WriteAllText(script, $"""
            1 wait Pomiń
            2 press Pomiń
            3 wait Dalej
            4 press Dalej
            5 wait Graj
            20 screenshot {shot}
            21 quit
            """);
        using var display = new Display();
        var env = Proc.NoSdkEnvironment();
        env["HOME"] = home;
        env["XDG_DATA_HOME"] = data;
        env["DISPLAY"] = display.Name;
        env["LP_NUM_THREADS"] = "2";

        var version = Proc.Run(program, ["--version"], elsewhere, env, TimeSpan.FromSeconds(30));
        Assert.True(version.ExitCode == 0, version.ToString());
        Assert.Equal($"Uwolnij {archives.Version}", version.Stdout.Trim());

        // A run that hangs is killed by Proc.Run and then reports a non-zero exit code, so the
        // next assertion catches it and prints both streams.
        var run = Proc.Run(program, ["--script", script, "--frames", "3000", "--fps", "0", "--msaa", "off"], elsewhere, env, TimeSpan.FromMinutes(3));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);
        // The menu: a full picture in the phone's viewport, not a blank window.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 960), (image.Width, image.Height));
        // Samples every third pixel of the left two thirds: x stays below 1280 * 2 / 3 = 853,
        // which gives 320 rows of 285 samples. A window of one flat colour would leave a single
        // entry in the set.
        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width * 2 / 3; x += 3)
            {
                // Three bytes a pixel, as the requested RedGreenBlue format guarantees: pixel (3,
                // 0) starts at byte 9. The colour is packed as 0xRRGGBB, so 255, 128, 0 becomes
                // 0xFF8000.
                int i = (y * image.Width + x) * 3;
                colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            }
        Assert.True(colours.Count > 200, $"the viewport has only {colours.Count} colours");

        // The player's data went to the XDG folder; the install folder and the working folder stay as they were.
        Assert.True(File.Exists(Path.Combine(data, "uwolnij", "store.db")), "no store in $XDG_DATA_HOME/uwolnij");
        Assert.True(File.Exists(Path.Combine(data, "uwolnij", "server", "game.db")), "no embedded server database in the data folder");
        Assert.Equal(before, Snapshot(game));
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
    }

    [Theory]
    [InlineData(true, "Kamera AR: sim-vision")]
    [InlineData(false, "Zostaje symulowany park (--camera sim)")]
    public void The_image_tracker_runs_from_the_archive_and_without_its_runtime_as_on_windows_and_macos_the_simulated_camera_stays(bool withOpenCv, string expected)
    {
        string game = Unpack();
        // Removing the native library stands for a platform that ships without it. The file
        // belongs to this case's own copy, so the other case keeps its library.
        if (!withOpenCv) File.Delete(Path.Combine(game, "libOpenCvSharpExtern.so"));
        using var display = new Display();
        var env = Proc.NoSdkEnvironment();
        env["HOME"] = Path.Combine(_tmp, "dom");
        env["DISPLAY"] = display.Name;
        env["LP_NUM_THREADS"] = "2";

        var run = Proc.Run(Path.Combine(game, "Uwolnij"), ["--camera", "sim-vision", "--frames", "30", "--fps", "0", "--msaa", "off",
            "--data-dir", Path.Combine(_tmp, "dane")], _tmp, env, TimeSpan.FromMinutes(2));

        // Holds for both cases: a missing tracker library may change the camera but must not end
        // the game with an error.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(expected, run.Stdout + run.Stderr);
        if (withOpenCv) Assert.DoesNotContain("OpenCV is not usable", run.Stdout + run.Stderr);
    }

    [Fact]
    public void The_archive_holds_the_assets_the_font_the_icon_the_desktop_entry_and_the_licences()
    {
        string game = Unpack();
        // The walk starts from the repository's assets, so a newly added asset is checked for
        // presence and identical bytes without a change here.
        foreach (var asset in Directory.EnumerateFiles(Path.Combine(Repo.Root, "src", "Game", "assets"), "*", SearchOption.AllDirectories))
        {
            string shipped = Path.Combine(game, "assets", Path.GetRelativePath(Path.Combine(Repo.Root, "src", "Game", "assets"), asset));
            Assert.True(File.Exists(shipped), $"{shipped} is missing");
            Assert.Equal(File.ReadAllBytes(asset), File.ReadAllBytes(shipped));
        }
        foreach (var file in new[] { "libraylib.so", "libOpenCvSharpExtern.so", "libe_sqlite3.so", "uwolnij.settings.json", "fonts/DejaVuSans.ttf",
                     "fonts/DejaVuSans-Bold.ttf", "uwolnij.png", "uwolnij.desktop", "install-desktop-entry.sh", "README.txt",
                     "LICENSES/THIRD-PARTY.txt", "LICENSES/DejaVu-fonts.txt", "LICENSES/Raylib-cs.Zlib.txt" })
            Assert.True(File.Exists(Path.Combine(game, file)), $"{file} is missing");
        Assert.Empty(Directory.EnumerateFiles(game, "*.pdb", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(game, "Uwolnij.GameServer")), "the server's own launcher is shipped with the game");
        Assert.Contains($"Uwolnij {archives.Version}", File.ReadAllText(Path.Combine(game, "README.txt")));
        string licences = File.ReadAllText(Path.Combine(game, "LICENSES", "THIRD-PARTY.txt"));
        foreach (var part in new[] { "Microsoft.NETCore.App.Runtime.linux-x64", "Microsoft.AspNetCore.App.Runtime.linux-x64", "Raylib-cs", "OpenCvSharp4.official.runtime.linux-x64", "SQLitePCLRaw.lib.e_sqlite3", "DejaVu Sans" })
            Assert.Contains(part, licences);
        var icon = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(game, "uwolnij.png")), ColorComponents.RedGreenBlue);
        // The size has to agree with the 256x256 icon folder into which the desktop-entry script
        // installs this picture.
        Assert.Equal((256, 256), (icon.Width, icon.Height));
    }

    [Fact]
    public void The_desktop_entry_script_points_the_menu_at_the_unpacked_program_and_takes_it_away_again()
    {
        // A folder name with what the entry's Exec line must escape.
        string game = Unpack("gry $HOME \\ \"cudzysłów\" `x` 100% ż");
        string data = Path.Combine(_tmp, "menu ż");
        // Redirecting XDG_DATA_HOME keeps the script's writes in the temp folder, away from the
        // menu of whoever runs the tests.
        var env = Proc.BuildEnvironment();
        env["XDG_DATA_HOME"] = data;

        var add = Proc.Run(Path.Combine(game, "install-desktop-entry.sh"), [], _tmp, env, TimeSpan.FromSeconds(30));

        Assert.True(add.ExitCode == 0, add.ToString());
        string entry = Path.Combine(data, "applications", "uwolnij.desktop");
        var lines = File.ReadAllLines(entry);
        // Desktop-entry quoting: \ " ` $ escaped inside the quotes, % doubled, then every \ doubled as in any string value.
        string quoted = Regex.Replace(Path.Combine(game, "Uwolnij"), @"[\\""`$]", @"\$0").Replace("%", "%%").Replace(@"\", @"\\");
        // Traced on the folder name: $HOME becomes \\$HOME, the lone \ becomes four, and 100%
        // becomes 100%%. Doubling the backslashes has to come last, because it must also double
        // those that the quoting step added.
        Assert.Contains($"Exec=\"{quoted}\"", lines);
        // Path is a plain string value without quotes, so only its backslashes are doubled; $, %
        // and the quote marks stay as they are.
        Assert.Contains($"Path={game.Replace(@"\", @"\\")}", lines);
        Assert.Contains("Icon=uwolnij", lines);
        Assert.Equal(File.ReadAllBytes(Path.Combine(game, "uwolnij.png")),
            File.ReadAllBytes(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "uwolnij.png")));
        if (File.Exists("/usr/bin/desktop-file-validate"))
        {
            var valid = Proc.Run("/usr/bin/desktop-file-validate", [entry], _tmp, null, TimeSpan.FromSeconds(30));
            Assert.True(valid.ExitCode == 0, valid.ToString());
        }

        // Needs the same environment as the first call, or the script would look for the entry in
        // another data folder.
        var remove = Proc.Run(Path.Combine(game, "install-desktop-entry.sh"), ["--remove"], _tmp, env, TimeSpan.FromSeconds(30));
        Assert.True(remove.ExitCode == 0, remove.ToString());
        Assert.False(File.Exists(entry));
    }
}
