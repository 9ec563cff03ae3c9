/*
 * Checks the text rules behind the contest form without a server. The colouring tests run a field
 * and its validator in a headless host made by the Field helper; the others call the patterns,
 * RegexText and the answer readers of RegisterWindow directly. In the form these meet: a pattern
 * decides the colour and validity of a field, and an answer is unescaped before the game time is
 * read from it.
 */
using System.Text.RegularExpressions;
using Uwolnij.Engine;
using Uwolnij.Game.Contest;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Contest;

/// <summary>The field validator, the form's patterns and the unescaping of the game-time answer.</summary>
public sealed class ValidationTests
{
    /// <summary>
    /// Differs from the default green and red, so an uncoloured or reset frame can be told from a
    /// judged one.
    /// </summary>
    static readonly Color Neutral = new(0.2f, 0.3f, 0.4f);

    /// <summary>
    /// Builds a field with its validator and a separate image as the coloured target. The holder is
    /// switched on or off before the components are added: with shown false they sit under an
    /// inactive object, so the validator is never set up. Pattern and Target are assigned while the
    /// scene is built, before the first step.
    /// </summary>
    static (HeadlessHost Host, InputField Field, ColorOnInputValidate V, Image Frame) Field(string pattern, bool shown = true)
    {
        InputField field = null!;
        ColorOnInputValidate v = null!;
        Image frame = null!;
        var host = new HeadlessHost();
        host.Start(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            var holder = UiFactory.CreateRect(canvas.SceneObject, "Holder").SceneObject;
            holder.SetActive(shown);
            frame = UiFactory.CreateImage(holder, "Frame", Neutral);
            field = UiFactory.CreateInputField(holder, "Field");
            v = field.SceneObject.AddComponent<ColorOnInputValidate>();
            v.Pattern = pattern;
            v.Target = frame;
        });
        host.Step();
        return (host, field, v, frame);
    }

    [Theory]
    [InlineData("^[0-9]+$", "", "neutral", false)]
    [InlineData("^[0-9]*$", "", "neutral", true)]      // empty: neutral colour, yet valid by the pattern
    [InlineData("[0-9]", "ab1", "good", true)]         // a search: found anywhere
    [InlineData("^[0-9]$", "ab1", "bad", false)]
    [InlineData("ś", "Zażółć gęślą", "good", true)]
    [InlineData("^abc$", "ABC", "bad", false)]         // case-sensitive
    public void Colour_follows_the_text_and_the_neutral_colour_marks_an_empty_field(string pattern, string text, string colour, bool valid)
    {
        var (_, field, v, frame) = Field(pattern);
        Assert.Equal(Neutral, v.StartColor);
        // The sign fails both digit patterns, so in the empty rows the frame has turned bad first
        // and the neutral colour proves a real reset.
        field.Text = "#";
        field.Text = text;
        var expected = colour switch { "good" => v.Good, "bad" => v.Bad, _ => Neutral };
        Assert.Equal(expected, frame.Color);
        Assert.Equal(valid, v.IsValid);
    }

    [Fact]
    public void Defaults_are_opaque_green_and_red_and_nothing_is_coloured_at_creation()
    {
        var (_, _, v, frame) = Field("^x$");
        Assert.Equal(new Color(0, 1, 0, 1), v.Good);
        Assert.Equal(new Color(1, 0, 0, 1), v.Bad);
        Assert.Equal(Neutral, frame.Color);
    }

    /// <summary>
    /// Under the inactive holder the validator does not take in Zofia and judges an empty text: ^$
    /// matches it, the name pattern does not. Judging Zofia would reverse both results.
    /// </summary>
    [Theory]
    [InlineData("^$", true)]
    [InlineData(ContestPatterns.Name, false)]
    public void A_validator_never_set_up_validates_the_empty_text(string pattern, bool valid)
    {
        var (_, field, v, frame) = Field(pattern, shown: false);
        field.Text = "Zofia";
        Assert.Equal(valid, v.IsValid);
        Assert.Equal(Neutral, frame.Color);
    }

    /// <summary>
    /// The padded name fails the anchored pattern until Enter has trimmed it. Three spaces shrink
    /// to nothing, which gives neutral and not bad, although the name pattern refuses an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData(" Zofia  ", "Zofia", "good")]
    [InlineData("Zofia", "Zofia", "good")]
    [InlineData("   ", "", "neutral")]
    public void Ending_the_edit_trims_and_recolours(string typed, string kept, string colour)
    {
        var (host, field, v, frame) = Field(ContestPatterns.Name);
        host.Runtime.Screen.Set(1080, 1920);
        field.Focus();
        host.Type(typed);
        host.Press(Key.Enter);
        Assert.Equal(kept, field.Text);
        Assert.Equal(colour == "good" ? v.Good : Neutral, frame.Color);
    }

    /// <summary>
    /// Phone numbers have nine digits after an optional +48, with single spaces or hyphens between
    /// groups, so 60070080 (8 digits), 6007008001 (10 digits) and the double space fail. The last
    /// ticket is refused at 41 characters.
    /// </summary>
    [Theory]
    [InlineData("Name", "Zofia", true)]
    [InlineData("Name", "Łucja", true)]
    [InlineData("Name", "Zażółć Gęślą", true)]
    [InlineData("Name", "Nowak-Kowalska", true)]
    [InlineData("Name", "D'Artagnan", true)]
    [InlineData("Name", "O’Brien", true)]
    [InlineData("Name", "Zofia ", false)]
    [InlineData("Name", "Anna  Maria", false)]
    [InlineData("Name", "-Anna", false)]
    [InlineData("Name", "R2D2", false)]
    [InlineData("Name", "", false)]
    [InlineData("Phone", "600700800", true)]
    [InlineData("Phone", "600 700 800", true)]
    [InlineData("Phone", "600-700-800", true)]
    [InlineData("Phone", "+48600700800", true)]
    [InlineData("Phone", "+48 600 700 800", true)]
    [InlineData("Phone", "+48-22-123-45-67", true)]
    [InlineData("Phone", "22 123 45 67", true)]
    [InlineData("Phone", "60070080", false)]
    [InlineData("Phone", "6007008001", false)]
    [InlineData("Phone", "+49 600 700 800", false)]
    [InlineData("Phone", "600  700 800", false)]
    [InlineData("Phone", "600 700 80O", false)]
    [InlineData("Phone", "٦٠٠٧٠٠٨٠٠٠", false)]
    [InlineData("Mail", "zofia@example.pl", true)]
    [InlineData("Mail", "z.nowak+konkurs@poczta.example.com.pl", true)]
    [InlineData("Mail", "zofia@example", false)]
    [InlineData("Mail", "zofia@@example.pl", false)]
    [InlineData("Mail", "zofia @example.pl", false)]
    [InlineData("Mail", "zółć@example.pl", false)]
    [InlineData("Ticket", "0123/2026", true)]
    [InlineData("Ticket", "FV-2026-00017", true)]
    [InlineData("Ticket", "A", true)]
    [InlineData("Ticket", "0123 2026", false)]
    [InlineData("Ticket", "#12", false)]
    [InlineData("Ticket", "12345678901234567890123456789012345678901", false)]
    public void Patterns_take_what_the_server_takes_for_Polish_entrants(string field, string text, bool valid)
    {
        // The last arm takes every other name, so rows for a new pattern need an arm of their own
        // here.
        var pattern = field switch
        {
            "Name" => ContestPatterns.Name,
            "Phone" => ContestPatterns.Phone,
            "Mail" => ContestPatterns.Email,
            _ => ContestPatterns.Ticket,
        };
        // IsMatch searches anywhere in the text, so the refusals depend on the patterns being
        // anchored themselves.
        Assert.Equal(valid, Regex.IsMatch(text, pattern));
    }

    [Fact]
    public void Names_stop_at_fifty_characters_as_on_the_server()
    {
        Assert.Matches(ContestPatterns.Name, new string('a', 50));
        Assert.DoesNotMatch(ContestPatterns.Name, new string('a', 51));
    }

    /// <summary>
    /// In \1018 the octal 101 is 65, the letter A, and the 8 stays as text; \cA and \cz give 1 and
    /// 26, so the letter's case does not matter. The rows marked false hold sequences that
    /// RegexText keeps as they stand but Regex.Unescape rejects with an exception, so they are not
    /// compared.
    /// </summary>
    [Theory]
    [InlineData(@"plain", "plain", true)]
    [InlineData(@"\u0041\u017C", "Aż", true)]
    [InlineData(@"\x41\x7a", "Az", true)]
    [InlineData(@"\101\7\0x", "A\a\0x", true)]
    [InlineData(@"\1018", "A8", true)]                 // three octal digits at most
    [InlineData(@"\a\b\t\n\v\f\r\e", "\a\b\t\n\v\f\r\u001B", true)]
    [InlineData(@"\cA\cz", "\u0001\u001A", true)]
    [InlineData(@"\""\/\\\.\:\ ", "\"/\\.: ", true)]
    [InlineData(@"\c1", @"\c1", false)]               // \c needs a letter
    [InlineData(@"\q\8\_\x4\u12", @"\q\8\_\x4\u12", false)] // not sequences: kept as they stand
    [InlineData(@"end\", @"end\", false)]
    public void Unescaping_follows_the_regular_expression_escapes(string raw, string expected, bool asLibrary)
    {
        Assert.Equal(expected, RegexText.Unescape(raw));
        // Where the library's own unescaping knows every sequence, both agree.
        if (asLibrary) Assert.Equal(Regex.Unescape(raw), RegexText.Unescape(raw));
    }

    [Theory]
    [InlineData("""{"data":{"time":"01:02:03"}}""", "01:02:03")]
    [InlineData("""{\u0022data\u0022:{\u0022time\u0022:\u002201\x3a02:03\u0022}}""", "01:02:03")]
    [InlineData("""{"data":{"time":"12\/34"}}""", "12/34")]
    [InlineData("""{"data":{}}""", null)]
    [InlineData("""{"data":{"time":5}}""", null)]
    [InlineData("not json", null)]
    [InlineData("", null)]
    public void The_game_time_is_read_from_the_unescaped_answer(string body, string? time)
    {
        Assert.Equal(time, RegisterWindow.GameTimeOf(body));
    }

    /// <summary>
    /// Only the JSON value true counts; the string, the missing flag and the empty body read as
    /// false, so a failed status request leads to the form.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"isRegistered":true}}""", true)]
    [InlineData("""{"data":{"isRegistered":false}}""", false)]
    [InlineData("""{"data":{}}""", false)]
    [InlineData("""{"data":{"isRegistered":"true"}}""", false)]
    [InlineData("", false)]
    public void A_status_answer_without_a_true_flag_counts_as_not_registered(string body, bool registered)
    {
        Assert.Equal(registered, RegisterWindow.IsRegisteredAnswer(body));
    }
}
