/*
 * Checks the screenshot tool from the press of the pointer to the PNG on disk, and its behaviour
 * when saving fails. A shot takes two frames: the first gives the camera an off-screen target, the
 * second reads that target back and writes the file. Shoot steps through both and supplies the
 * picture in between, so each test needs only Start, one or more shots and a look at the folder or
 * the log.
 */
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Presentation;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Presentation;

/// <summary>
/// The screenshot tool with the desktop's data-folder files in a temporary folder. The headless
/// host draws nothing, so the test gives the off-screen image its picture as the window would.
/// </summary>
public sealed class ScreenShooterTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, so files from one cannot satisfy or disturb another.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-shots-").FullName;
    readonly HeadlessHost _host = new();
    Camera _cam = null!;
    ScreenShooter _shooter = null!;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    void Start()
    {
        // Registered before the host starts, so the service is there when the shooter is created
        // and first updated.
        _host.Runtime.Services.Add<IDataFiles>(new DataFolderFiles(_dir));
        _host.Start(scene =>
        {
            var o = scene.Create("Camera");
            _cam = o.AddComponent<Camera>();
            _shooter = o.AddComponent<ScreenShooter>();
        });
        _host.Step();
    }

    /// <summary>
    /// The second colour marks the start of row 0 and the opposite corner, so a picture that is
    /// flipped or cut short shows up in the pixel checks.
    /// </summary>
    static Texture2D Picture(Color a, Color b)
    {
        var t = new Texture2D(ScreenShooter.Size, ScreenShooter.Size);
        t.Fill(a);
        for (int x = 0; x < 64; x++) t.SetPixel(x, 0, b);
        t.SetPixel(4095, 4095, b);
        t.Apply();
        return t;
    }

    /// <summary>A press; the window then draws the camera into its off-screen image.</summary>
    void Shoot(Texture2D? drawn)
    {
        _host.Input.PressPointer();
        _host.Step();
        _host.Input.ReleasePointer();
        Assert.True(_shooter.Pending);
        var target = Assert.IsType<RenderTexture>(_cam.TargetTexture);
        Assert.Equal((ScreenShooter.Size, ScreenShooter.Size), (target.Width, target.Height));
        // Must be set between the two frames, as the target exists only after the press and is
        // read in the next step. With null the target keeps no picture, which is the case of a
        // window that draws nothing.
        if (drawn is not null) target.ReadBack = () => drawn;
        _host.Step();
        Assert.False(_shooter.Pending);
        // Checked after failed shots too: a target left in place would keep the camera from
        // drawing to the screen.
        Assert.Null(_cam.TargetTexture);
    }

    string ShotFile => Path.Combine(_dir, "screens", "img.png");

    [Fact]
    public void A_press_saves_the_camera_at_4096_pixels_into_the_data_folder_replacing_the_last_shot()
    {
        Start();
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        Shoot(Picture(red, blue));
        var png = AssetPictures.Decode(File.ReadAllBytes(ShotFile))!;
        Assert.Equal((4096, 4096), (png.Width, png.Height));
        Assert.Equal(red, png.GetPixel(100, 100));
        Assert.Equal(blue, png.GetPixel(10, 0));
        Assert.Equal(blue, png.GetPixel(4095, 4095));

        Shoot(Picture(blue, red));
        png = AssetPictures.Decode(File.ReadAllBytes(ShotFile))!;
        Assert.Equal(blue, png.GetPixel(100, 100));
        // The second shot must overwrite img.png and not add a numbered file beside it.
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "screens")));
    }

    [Fact]
    public void A_failed_write_logs_one_line_and_the_game_goes_on()
    {
        // A plain file takes the name of the folder, so the folder cannot be created and the write
        // fails.
        File.WriteAllText(Path.Combine(_dir, "screens"), "a file where the folder should be");
        Start();
        Shoot(Picture(Color.White, Color.Black));
        var lines = _host.Log.Lines.Where(l => l.Message.Contains("ScreenShooter")).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("screens/img.png", line.Message);
        _host.Step(10);

        // Nothing drawn (no window): also one line, and the camera draws to the screen again.
        Shoot(null);
        // The count covers the whole log: one line from the failed write and one from this shot.
        Assert.Equal(2, _host.Log.Lines.Count(l => l.Message.Contains("ScreenShooter")));
    }

    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/tmp/outside.png")]
    public void The_data_folder_files_refuse_paths_outside_the_folder(string path)
    {
        // Write reports a refusal through a non-null result instead of throwing. The rows try a
        // relative way out and an absolute path.
        Assert.NotNull(new DataFolderFiles(_dir).Write(path, [1, 2, 3]));
    }
}
