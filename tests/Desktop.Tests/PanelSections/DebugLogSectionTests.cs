/*
 * Checks the panel's log view, which merges two sources into one list: lines sent to the runtime's
 * log and text appended to the game's own DebugText. The constructor installs the section on the
 * runtime and then starts a scene with the game log in it. Tests write to either source and read
 * Lines, where a null level marks a line that came from the game log alone. DebugText.Instance is
 * static, so it is cleared before and after each test.
 */
using Uwolnij.Desktop.Panel;
using Uwolnij.Desktop.Tests.Services;
using Uwolnij.Engine;
using Uwolnij.Game;
using Uwolnij.Game.Scenes;
using Uwolnij.TestKit;

namespace Uwolnij.Desktop.Tests.PanelSections;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because of the static game log.
/// </summary>
[Collection(nameof(ProcessEnvironment))]
public sealed class DebugLogSectionTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly DebugLogSection _log;

    public DebugLogSectionTests()
    {
        DebugText.Instance = null;
        _log = DebugLogSection.Install(_host.Runtime);
        _host.Start(scene => Ui.DebugLog(scene));
    }

    public void Dispose() => DebugText.Instance = null;

    static string[] Texts(IEnumerable<LogLine> lines) => lines.Select(l => l.Text).ToArray();

    [Fact]
    public void Runtime_lines_still_reach_the_previous_sink_and_join_the_game_log_in_order()
    {
        _host.Runtime.Log(LogLevel.Info, "push: tag a = b");
        DebugText.Log("only in the game log");
        _host.Runtime.Log(LogLevel.Warning, "two\nlines");
        _host.Runtime.LogSink.Write(LogLevel.Error, "broke", new InvalidOperationException("why"));

        // A message with a line break becomes two rows of the same level, and an exception is
        // appended as its type name and message.
        Assert.Equal(["push: tag a = b", "only in the game log", "two", "lines", "broke: InvalidOperationException: why"], Texts(_log.Lines));
        Assert.Equal([LogLevel.Info, null, LogLevel.Warning, LogLevel.Warning, LogLevel.Error], _log.Lines.Select(l => l.Level));
        Assert.Contains(_host.Log.Lines, l => l.Message == "push: tag a = b");
        // The sink that was there before gets the message unsplit; the splitting is for the view.
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "two\nlines");
    }

    [Fact]
    public void A_line_written_to_both_logs_is_shown_once()
    {
        // As the server client writes its lines: the runtime's log, then the game's.
        _host.Runtime.Log(LogLevel.Info, "Server: GET /api/data → 200");
        DebugText.Log("Server: GET /api/data → 200");
        _host.Step();
        // This copy comes after a step and has no runtime line to pair with, so it is a second row
        // with a null level. Merging by text alone would lose it.
        DebugText.Log("Server: GET /api/data → 200");

        Assert.Equal(["Server: GET /api/data → 200", "Server: GET /api/data → 200"], Texts(_log.Lines));
        Assert.Equal([LogLevel.Info, null], _log.Lines.Select(l => l.Level));
    }

    [Fact]
    public void Clearing_empties_the_view_only_and_later_lines_follow()
    {
        DebugText.Log("before");
        _host.Runtime.Log(LogLevel.Info, "also before");
        Assert.Equal(2, _log.Lines.Count);

        Assert.True(_log.Press(DebugLogSection.ClearLabel, default));
        Assert.Empty(_log.Lines);
        // Clearing must leave the game's text as it was, so the section has to remember how far it
        // has read rather than empty the source.
        Assert.Equal("before\n", DebugText.Instance!.Text!.Text);

        DebugText.Log("after");
        Assert.Equal(["after"], Texts(_log.Lines));
    }

    [Fact]
    public void A_replaced_game_log_is_read_anew_and_only_the_last_lines_are_kept()
    {
        DebugText.Log("old");
        Assert.Single(_log.Lines);
        // The text is replaced, not appended to, so a remembered read position no longer applies.
        // Rows already collected stay, and the new text is read from its start.
        DebugText.Instance!.Text!.Text = "new 1\nnew 2\n";
        Assert.Equal(["old", "new 1", "new 2"], Texts(_log.Lines));

        for (int i = 0; i < DebugLogSection.MaxLines + 20; i++) _host.Runtime.Log(LogLevel.Info, $"line {i}");
        var lines = _log.Lines;
        Assert.Equal(DebugLogSection.MaxLines, lines.Count);
        // Numbering starts at 0 and MaxLines + 20 lines are written, so the newest is MaxLines +
        // 19; the oldest rows are the ones dropped.
        Assert.Equal($"line {DebugLogSection.MaxLines + 19}", lines[^1].Text);
    }

    /// <summary>
    /// At width 9, "three four" is ten characters and splits. At width 10, the 19-character path
    /// starts its own line and is cut after ten; "→ 200" then goes below, as the remaining nine
    /// leave no room for it.
    /// </summary>
    [Theory]
    [InlineData("short line", 100f, new[] { "short line" })]
    [InlineData("one two three four", 9f, new[] { "one two", "three", "four" })]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 10f, new[] { "abcdefghij", "klmnopqrst", "uvwxyz" })]
    [InlineData("GET /api/x/abcdefghijkl → 200", 10f, new[] { "GET", "/api/x/abc", "defghijkl", "→ 200" })]
    [InlineData("", 10f, new[] { "" })]
    public void Long_lines_wrap_between_words_and_inside_words_wider_than_the_box(string text, float width, string[] expected)
    {
        // One unit a character.
        Assert.Equal(expected, DebugLogSection.Wrap(text, width, s => s.Length));
    }
}
