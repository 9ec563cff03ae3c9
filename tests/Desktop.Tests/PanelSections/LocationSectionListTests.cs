/*
 * Checks that the location section's row of jump buttons stays short however many characters the
 * catalogue holds and however long a name is. Each case fills the static monster list, registers
 * the location services on a fresh host and reads the button labels at a width of 300.
 */
using Uwolnij.Desktop.Location;
using Uwolnij.Desktop.Tests.Services;
using Uwolnij.Desktop.Window;
using Uwolnij.Game;
using Uwolnij.TestKit;

namespace Uwolnij.Desktop.Tests.PanelSections;

/// <summary>The location section with a catalogue of any size the server may send.</summary>
[Collection(nameof(ProcessEnvironment))]
public sealed class LocationSectionListTests : IDisposable
{
    public void Dispose() => GameRun.Reset();

    /// <summary>
    /// Eight is the limit: 8 and 9 test both sides of it, and 100,000 a very large catalogue.
    /// </summary>
    [Theory]
    [InlineData(7, 7)]
    [InlineData(8, 8)]
    [InlineData(9, 8)]
    [InlineData(100_000, 8)]
    public void The_jump_buttons_are_a_bounded_list_whatever_the_catalogue(int characters, int shown)
    {
        // The list is static, so entries left from an earlier case would change the counts.
        GameRun.Reset();
        var name = new string('ż', 1_000_000);
        Monster.MonsterData.AddRange(Enumerable.Range(1, characters).Select(i => new MonsterData { Id = i, Name = i == 1 ? name : $"P{i}", Lat = 52.1f, Lon = 21.1f }));
        using var services = DesktopLocation.Register(new HeadlessHost().Runtime, new DesktopOptions { Location = "sim" });
        var section = services.PanelSection;
        var rect = new WindowRect(0, 0, 300, section.MeasureHeight(300));

        var labels = section.ButtonLabels(rect).ToList();
        // Jump labels start with their number, so the run ends at the first label that does not.
        var jumps = labels.Skip(1).TakeWhile(l => char.IsAsciiDigit(l[0])).ToList();
        Assert.Equal("Środek", labels[0]);
        Assert.Equal(shown, jumps.Count);
        Assert.Equal(Enumerable.Range(1, shown).Select(i => i.ToString()), jumps.Select(l => l.Split(' ')[0]));
        Assert.StartsWith("1 żżż", jumps[0]);
        Assert.EndsWith("…", jumps[0]);
        // The million-character name must be cut to at most 50 characters, ellipsis included.
        Assert.InRange(jumps[0].Length, 10, 50);
        Assert.Equal(shown + 5, labels.Count);  // the location switch, the fault and two permissions follow
        Assert.True(section.Press($"{shown} P{shown}", rect) || shown == 1);
    }
}
