using System.Numerics;
using Uwolnij.Desktop.Scripting;
using Uwolnij.Engine;

namespace Uwolnij.Desktop.Tests.Scripting;

public class InputScriptTests
{
    [Fact]
    public void Reads_every_command_ordered_by_frame_skipping_blanks_and_comments()
    {
        var script = """
            # warm-up

            30 screenshot out/after.png
            5 tap 540 960.5
            10 drag 100 200 300 400 8
            12 press Naciśnij mnie
            12 type Zażółć gęślą jaźń
            14 key Backspace
            40 quit
            """;
        var c = InputScript.Parse(script);
        Assert.Equal(7, c.Count);
        Assert.Equal(new TapCommand(5, 4, new Vector2(540, 960.5f)), c[0]);
        Assert.Equal(new DragCommand(10, 5, new Vector2(100, 200), new Vector2(300, 400), 8), c[1]);
        Assert.Equal(new PressCommand(12, 6, "Naciśnij mnie"), c[2]);
        Assert.Equal(new TypeCommand(12, 7, "Zażółć gęślą jaźń"), c[3]);
        Assert.Equal(new KeyCommand(14, 8, Key.Backspace), c[4]);
        Assert.Equal(new ScreenshotCommand(30, 3, "out/after.png"), c[5]);
        Assert.Equal(new QuitCommand(40, 9), c[6]);
    }

    [Theory]
    [InlineData("Enter", Key.Enter)]
    [InlineData("return", Key.Enter)]
    [InlineData("ESCAPE", Key.Escape)]
    [InlineData("Esc", Key.Escape)]
    [InlineData("Tab", Key.Tab)]
    [InlineData("Left", Key.Left)]
    [InlineData("Right", Key.Right)]
    [InlineData("Home", Key.Home)]
    [InlineData("End", Key.End)]
    [InlineData("Delete", Key.Delete)]
    public void Key_names_are_read_case_insensitively(string name, Key key) =>
        Assert.Equal(key, Assert.IsType<KeyCommand>(Assert.Single(InputScript.Parse($"1 key {name}"))).Key);

    [Theory]
    [InlineData("tap 1 2", 1, "frame number")]
    [InlineData("0 tap 1 2", 1, "frame number")]
    [InlineData("-3 tap 1 2", 1, "frame number")]
    [InlineData("5", 1, "command must follow")]
    [InlineData("5 tap 1", 1, "tap X Y")]
    [InlineData("5 tap 1 two", 1, "'two' is not a number")]
    [InlineData("5 drag 1 2 3 4", 1, "drag X1 Y1 X2 Y2 STEPS")]
    [InlineData("5 drag 1 2 3 4 0", 1, "step count")]
    [InlineData("5 press", 1, "press LABEL")]
    [InlineData("5 type", 1, "type TEXT")]
    [InlineData("5 key Space", 1, "unknown key 'Space'")]
    [InlineData("5 screenshot", 1, "screenshot FILE")]
    [InlineData("5 quit now", 1, "quit takes no arguments")]
    [InlineData("5 jump 1 2", 1, "unknown command 'jump'")]
    [InlineData("# fine\n\n1 tap 0 0\n7 tap x y", 4, "'x' is not a number")]
    public void A_malformed_line_is_reported_with_its_number(string script, int line, string message)
    {
        var e = Assert.Throws<ScriptFormatException>(() => InputScript.Parse(script));
        Assert.Equal(line, e.Line);
        Assert.Contains($"line {line}", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Windows_line_ends_and_surrounding_spaces_are_accepted()
    {
        var c = InputScript.Parse("  3 press  OK \r\n4 quit\r\n");
        Assert.Equal(new PressCommand(3, 1, "OK"), c[0]);
        Assert.Equal(new QuitCommand(4, 2), c[1]);
    }
}

public class InputScriptDeviceCommandTests
{
    [Theory]
    [InlineData("5 hold W 30", new[] { Raylib_cs.KeyboardKey.W }, 30)]
    [InlineData("5 hold shift+w 600", new[] { Raylib_cs.KeyboardKey.LeftShift, Raylib_cs.KeyboardKey.W }, 600)]
    [InlineData("5 hold Up+Q+Up 2", new[] { Raylib_cs.KeyboardKey.Up, Raylib_cs.KeyboardKey.Q }, 2)]
    public void Hold_reads_keys_joined_by_plus_and_a_frame_count(string line, Raylib_cs.KeyboardKey[] keys, int frames) =>
        Assert.Equal(new HoldCommand(5, 1, keys, frames), Assert.Single(InputScript.Parse(line)));

    [Fact]
    public void Panel_and_wait_keep_their_labels_with_spaces()
    {
        var c = InputScript.Parse("1 panel Wyłącz lokalizację\n2 wait Pokaż mapę\n3 wait Rozumiem max:90\n4 wait scene Game\n5 wait text Dotknij ekranu, aby kontynuować max:700");
        Assert.Equal(new PanelCommand(1, 1, "Wyłącz lokalizację"), c[0]);
        Assert.Equal(new WaitCommand(2, 2, "Pokaż mapę", InputScript.DefaultWaitFrames), c[1]);
        Assert.Equal(new WaitCommand(3, 3, "Rozumiem", 90), c[2]);
        Assert.Equal(new WaitCommand(4, 4, "Game", InputScript.DefaultWaitFrames, ForScene: true), c[3]);
        Assert.Equal(new WaitCommand(5, 5, "Dotknij ekranu, aby kontynuować", 700, ForText: true), c[4]);
    }

    [Theory]
    [InlineData("5 hold W", "hold KEY")]
    [InlineData("5 hold W 0", "frame count")]
    [InlineData("5 hold Jump 3", "unknown keyboard key 'Jump'")]
    [InlineData("5 hold W+ 3", "unknown keyboard key ''")]
    [InlineData("5 panel", "panel LABEL")]
    [InlineData("5 wait", "wait LABEL")]
    [InlineData("5 wait max:10", "wait LABEL")]
    [InlineData("5 wait OK max:0", "frame limit")]
    public void Malformed_device_commands_are_reported(string script, string message) =>
        Assert.Contains(message, Assert.Throws<ScriptFormatException>(() => InputScript.Parse(script)).Message);
}
