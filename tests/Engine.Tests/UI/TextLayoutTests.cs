using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.UI;

public class TextLayoutTests
{
    static readonly ITextMeasurer M = UiSystem.DefaultMeasurer;

    [Fact]
    public void The_default_measurer_counts_characters_and_lines()
    {
        Assert.Equal(new Vector2(0.55f * 40 * 5, 1.2f * 40), M.Measure("Żółwi", 40, false));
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
        Assert.Equal(expected, TextLayout.Wrap(text, 40, width, M));
    }

    [Theory]
    [InlineData("Uwolnij wszystkie postacie", 40f, 400f, 60f, false, 27f)]  // one line: 26 chars × 0.55 × s ≤ 400
    [InlineData("Uwolnij wszystkie postacie", 40f, 400f, 200f, true, 40f)]  // wraps into two lines that fit
    [InlineData("Uwolnij wszystkie postacie", 40f, 400f, 60f, true, 27f)]
    [InlineData("OK", 40f, 400f, 100f, true, 40f)]
    public void Fitting_finds_the_largest_whole_size_that_fits(string text, float size, float w, float h, bool wrap, float expected)
    {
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
        Assert.True(label.DrawnFontSize >= 20, $"\"{text}\" shrank to {label.DrawnFontSize}");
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

        host.Runtime.Ui.TextMeasurer = new FixedMeasurer();
        Assert.Equal(new[] { "jeden dwa trzy" }, label.LayoutLines());
        label.Wrap = false;
        label.Text = "a\nb";
        Assert.Equal(new[] { "a", "b" }, label.LayoutLines());
    }

    sealed class FixedMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize, bool bold) => new(text.Length, fontSize);
    }
}
