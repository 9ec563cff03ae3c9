/*
 * Checks how text is measured, wrapped, shrunk and cut, first on the static TextLayout functions
 * and then through labels, buttons and input fields in a running scene. Expected values follow
 * from the default measurer's simple arithmetic, so they can be worked out by hand. Two small
 * measurers replace it where a test has to count the work done or needs one unit per character.
 * Several tests also guard cost: they read a layout once to fill it, take a baseline, and then
 * require that later reads measure or allocate nothing.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// Width is 0.55 × size for each character of the longest line, and height is 1.2 × size for
    /// each line.
    /// </summary>
    static readonly ITextMeasurer M = UiSystem.DefaultMeasurer;

    [Fact]
    public void The_default_measurer_counts_characters_and_lines()
    {
        Assert.Equal(new Vector2(0.55f * 40 * 5, 1.2f * 40), M.Measure("Żółwi", 40, false));
        // The width comes from "kota", the longer line: 4 × 11 = 44. Two lines of 24 give a height
        // of 48, and bold text is no wider.
        Assert.Equal(new Vector2(0.55f * 20 * 4, 1.2f * 20 * 2), M.Measure("ab\nkota", 20, true));
    }

    // At size 40 a character is 22 wide: 220 holds 10 characters.
    [Theory]
    [InlineData("Ala ma kota i psa", 220f, new[] { "Ala ma", "kota i psa" })]
    [InlineData("Uwolnij", 220f, new[] { "Uwolnij" })]
    [InlineData("Konstantynopolitańczyk", 220f, new[] { "Konstantyn", "opolitańcz", "yk" })]
    [InlineData("Raz\ndwa trzy cztery pięć", 220f, new[] { "Raz", "dwa trzy", "cztery", "pięć" })]
    [InlineData("", 220f, new[] { "" })]
    [InlineData("koniec gry ", 220f, new[] { "koniec gry" })]
    public void Wrapping_breaks_between_words_and_splits_long_words(string text, float width, string[] expected)
    {
        // The limit is inclusive: "kota i psa" is exactly 10 characters, 220 wide, and stays
        // whole, while "Ala ma kota" would need 242. The space at a break or at the end is
        // dropped, and empty text still gives one empty line.
        Assert.Equal(expected, TextLayout.Wrap(text, 40, width, M));
    }

    [Theory]
    [InlineData("Uwolnij wszystkie postacie", 40f, 400f, 60f, false, 27f)]  // one line: 26 chars × 0.55 × s ≤ 400
    [InlineData("Uwolnij wszystkie postacie", 40f, 400f, 200f, true, 40f)]  // wraps into two lines that fit
    [InlineData("Uwolnij wszystkie postacie", 40f, 400f, 60f, true, 27f)]
    [InlineData("OK", 40f, 400f, 100f, true, 40f)]
    public void Fitting_finds_the_largest_whole_size_that_fits(string text, float size, float w, float h, bool wrap, float expected)
    {
        // In the first row each unit of size costs 26 × 0.55 = 14.3 of width, so 400 allows 27.97,
        // cut to 27. In the third row wrapping does not help: size 28 would need two lines, 67.2
        // high, in a height of 60.
        Assert.Equal(expected, TextLayout.FitFontSize(text, size, new Vector2(w, h), M, wrap));
        Assert.True(TextLayout.Fits(text, expected, new Vector2(w, h), wrap, false, 1f, M));
    }

    [Theory]
    [InlineData("Rozpocznij grę")]
    [InlineData("Zezwól na dostęp do aparatu")]
    [InlineData("Nie udało się połączyć z serwerem. Spróbuj ponownie później.")]
    [InlineData("Zgłoś się do konkursu")]
    public void Polish_texts_fit_their_buttons_with_auto_shrink(string text)
    {
        Label label = null!;
        Ui.Start(c => label = UiFactory.CreateButton(c, "b", text).SceneObject.GetComponentInChildren<Label>()!);
        Assert.True(label.AutoShrink);
        Assert.True(label.Fits, $"\"{text}\" at {label.DrawnFontSize}");
        // A lower bound on top of fitting, since shrinking far enough would make nearly any text
        // fit.
        Assert.True(label.DrawnFontSize >= 20, $"\"{text}\" shrank to {label.DrawnFontSize}");
        // The 0.01 absorbs float rounding in lines that fill the width exactly.
        Assert.All(label.LayoutLines(), l => Assert.True(M.Measure(l, label.DrawnFontSize, true).X <= label.UiRect.Size.X + 0.01f));
    }

    [Fact]
    public void A_label_uses_the_measurer_of_its_runtime_and_line_spacing()
    {
        Label label = null!;
        var host = Ui.Start(c =>
        {
            label = UiFactory.CreateLabel(c, "l", "jeden dwa trzy");
            label.UiRect.Place(new(0.5f, 0.5f), new(200, 300));
        });
        // 22 per character: 200 holds 9.
        Assert.Equal(new[] { "jeden dwa", "trzy" }, label.LayoutLines());
        label.LineSpacing = 2f;
        Assert.Equal(48f * (1 + 2), label.TextSize.Y, 3);

        // Changing only the runtime's measurer must discard the finished layout. All 14 characters
        // are now 14 wide and fit 200 on one line.
        host.Runtime.Ui.TextMeasurer = new FixedMeasurer();
        Assert.Equal(new[] { "jeden dwa trzy" }, label.LayoutLines());
        // With wrapping off, a newline in the text still starts a new line.
        label.Wrap = false;
        label.Text = "a\nb";
        Assert.Equal(new[] { "a", "b" }, label.LayoutLines());
    }

    [Fact]
    public void A_label_showing_the_first_characters_lays_out_the_whole_text_and_cuts_its_lines()
    {
        Label label = null!;
        Ui.Start(c =>
        {
            label = UiFactory.CreateLabel(c, "l", "");
            label.UiRect.Place(new(0.5f, 0.5f), new(200, 300));
        });
        const string text = "jeden dwa trzy";
        label.ShowFirst(text, 12);

        // The whole text's lines, not the lines of its first 12 characters.
        Assert.Equal(new[] { "jeden dwa", "trzy" }, label.LayoutLines());
        Assert.Equal(12, label.ShownLength);
        // The 12 characters are split as 9 on the first line, the space at the break, which
        // belongs to neither line, and 2 on the second.
        Assert.Equal(9, label.ShownOfLine(0));
        Assert.Equal(2, label.ShownOfLine(1));
        Assert.Equal("jeden dwa t", text[..11]);
        Assert.Equal("jeden dwa tr", label.Text);

        label.ShowFirst(text, 4);
        Assert.Equal((4, 0), (label.ShownOfLine(0), label.ShownOfLine(1)));
        // A count beyond the end is limited to the text's length, and the label then hands back
        // the very same string, not a copy.
        label.ShowFirst(text, 99);
        Assert.Same(text, label.Text);
        Assert.Equal((9, 4), (label.ShownOfLine(0), label.ShownOfLine(1)));
        label.ShowFirst(text, 0);
        Assert.Equal("", label.Text);

        // Setting the text shows all of it again.
        label.Text = "inny";
        Assert.Equal(4, label.ShownLength);
        Assert.Equal(4, label.ShownOfLine(0));
    }

    [Fact]
    public void Typing_further_into_a_laid_out_text_allocates_nothing()
    {
        Label label = null!;
        Ui.Start(c =>
        {
            label = UiFactory.CreateLabel(c, "l", "");
            label.UiRect.Place(new(0.5f, 0.5f), new(200, 300));
        });
        const string text = "jeden dwa trzy cztery";
        label.ShowFirst(text, 1);
        // Lays the text out before the baseline is taken, so that only the later typing steps are
        // counted.
        label.ShownOfLine(0);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int shown = 0;
        for (int n = 2; n <= text.Length; n++)
        {
            label.ShowFirst(text, n);
            for (int i = 0; i < label.LayoutLines().Count; i++) shown += label.ShownOfLine(i);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(shown > 0);
    }

    [Theory]
    [InlineData("Ala ma kota i psa", 220f)]
    [InlineData("Konstantynopolitańczyk i jego żona", 220f)]
    [InlineData("a  b   c d\r\n\n  wcięcie i spacje na końcu  \nkoniec", 110f)]
    [InlineData("😀😀😀😀😀😀 zwierzątka 🐢🐢🐢🐢🐢🐢🐢🐢🐢🐢🐢🐢", 132f)]
    public void Wrapping_with_a_line_limit_gives_the_first_lines_of_the_whole_wrap(string text, float width)
    {
        var all = TextLayout.Wrap(text, 40, width, M);
        // Runs one past the number of lines, so a limit larger than the text needs is checked too.
        // The samples mix double spaces, blank lines, both newline styles and surrogate pairs,
        // where stopping early could shift a break.
        for (int n = 1; n <= all.Count + 1; n++)
            Assert.Equal(all.Take(n), TextLayout.Wrap(text, 40, width, M, false, n));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_huge_caption_is_laid_out_once_per_change_and_only_as_far_as_its_rectangle_holds(bool wrap)
    {
        var measurer = new CountingMeasurer();
        Label label = null!;
        var host = Ui.Start(c =>
        {
            label = UiFactory.CreateLabel(c, "l", "");
            label.UiRect.Place(new(0.5f, 0.5f), new(440, 140));
            label.Wrap = wrap;
        });
        host.Runtime.Ui.TextMeasurer = measurer;

        // Returns how many characters were measured for the first layout and TextSize of a new
        // text, and checks that 100 further reads measure nothing.
        int CostOf(string text)
        {
            label.Text = text;
            // Reset after the text is set, so the cost covers the layout reads only.
            measurer.Calls = measurer.Characters = 0;
            var lines = label.LayoutLines();
            // 48 per line: three lines begin within 140; 22 per character: 20 fit 440.
            Assert.Equal(wrap ? 3 : 1, lines.Count);
            Assert.All(lines, l => Assert.True(M.Measure(l, 40, false).X <= 440.01f, l));
            _ = label.TextSize;
            int cost = measurer.Characters;
            measurer.Calls = 0;
            for (int i = 0; i < 100; i++) label.LayoutLines();
            Assert.Equal(0, measurer.Calls);
            return cost;
        }

        // The phrase is 12 characters long, so length / 12 + 1 copies always reach the wanted
        // length before the cut.
        string Words(int length) => string.Concat(Enumerable.Repeat("żółw płynie ", length / 12 + 1))[..length];
        int small = CostOf(Words(1_000)), huge = CostOf(Words(1_000_000));
        // Equal cost for a thousand and a million characters shows that the work depends on the
        // rectangle and not on the text.
        Assert.Equal(small, huge);
        Assert.Equal(small, CostOf(Words(1_000_001)));
        // With no spaces to break at, finding where to split is the hard case, so it gets an upper
        // bound in place of an equal cost.
        int word = CostOf(new string('w', 1_000_000));
        Assert.True(word < 10_000, $"{word} characters measured for one huge word");

        label.Text = "Konkurs";
        Assert.Equal(new[] { "Konkurs" }, label.LayoutLines());
        // Only the rectangle changes here, and the layout must follow without a step. 100 / 22
        // holds 4 characters.
        label.UiRect.Place(new(0.5f, 0.5f), new(100, 140));
        Assert.Equal(wrap ? new[] { "Konk", "urs" } : new[] { "Konk" }, label.LayoutLines());
    }

    /// <summary>
    /// One unit per character makes 3000 the exact limit. The carriage return must not count
    /// towards the width, or the first row would already be 3001 wide.
    /// </summary>
    [Theory]
    [InlineData(3000, true)]
    [InlineData(3001, false)]
    public void A_long_unwrapped_line_fits_when_all_of_it_does(int length, bool fits) =>
        Assert.Equal(fits, TextLayout.Fits(new string('a', length) + "\r\nb", 40, new Vector2(3000, 100), false, false, 1f, new FixedMeasurer()));

    [Fact]
    public void An_input_field_shows_its_whole_text_unclipped()
    {
        InputField field = null!;
        Ui.Start(c => field = UiFactory.CreateInputField(c, "f", "E-mail"));
        field.Text = new string('x', 200);
        Assert.False(field.TextLabel!.Clip);
        // Unlike the unwrapped label in the caption test, which is cut to its rectangle, this line
        // must keep all 200 characters.
        Assert.Equal(new[] { new string('x', 200) }, field.TextLabel.LayoutLines());
    }

    /// <summary>
    /// Compared without tolerance, so both ways of measuring must agree exactly, also for a
    /// trailing carriage return, empty text and a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("Żółwi")]
    [InlineData("koniec\r")]
    [InlineData("")]
    [InlineData("\ud83d\ude00 uśmiech")]
    public void A_line_measured_in_place_is_as_wide_as_its_string(string line) =>
        Assert.Equal(M.Measure(line, 40, false).X, M.MeasureWidth(line.AsSpan(), 40, false));

    [Theory]
    [InlineData(40)]
    [InlineData(170)]
    [InlineData(400)]
    public void Shrinking_a_typed_line_to_fit_costs_no_more_than_its_text(int length)
    {
        InputField field = null!;
        Ui.Start(c => field = UiFactory.CreateInputField(c, "f", "Imię"));
        var label = field.TextLabel!;
        label.AutoShrink = true;
        label.MinFontSize = 22;
        // One character short and already laid out, so the next assignment acts like a single
        // keystroke and forces a new size search.
        field.Text = new string('m', length - 1);
        _ = label.DrawnFontSize;
        field.Text = new string('m', length);
        // Taken after the new string is built and assigned, so only the size search is counted,
        // and it must allocate nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float size = label.DrawnFontSize;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(size, 22f, 40f);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Passes each call on to the default measurer, so layouts stay the same while calls and
    /// characters are counted.
    /// </summary>
    sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls, Characters;

        public Vector2 Measure(string text, float fontSize, bool bold)
        {
            Calls++;
            Characters += text.Length;
            return M.Measure(text, fontSize, bold);
        }
    }

    /// <summary>
    /// One unit per character whatever the font size, which makes widths equal to string lengths.
    /// </summary>
    sealed class FixedMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize, bool bold) => new(text.Length, fontSize);
    }
}
