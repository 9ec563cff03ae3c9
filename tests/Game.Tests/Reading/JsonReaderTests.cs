/*
 * Checks the JSON reader from the outside: text goes into Json.Parse or Json.TryParse, and the
 * node that comes back is indexed by name or position and then read through a typed property. Bad
 * text fails at the parse, a value of the wrong kind or range fails when it is read, and both
 * surface as JsonReadException. Looking up something absent is no failure in itself, as it gives a
 * missing node. Every test parses text of its own, so the tests share no state and can run in any
 * order.
 */
using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Tests.Reading;

public class JsonReaderTests
{
    [Fact]
    public void First_member_of_a_name_wins_and_names_are_case_sensitive()
    {
        // The repeated "a" still counts as a member, which is why Count is 3, while the lookup by
        // name returns the first one, 1.
        var o = Json.Parse("""{"a": 1, "a": 2, "A": 3}""");
        Assert.Equal(1, o["a"].AsInt);
        Assert.Equal(3, o["A"].AsInt);
        Assert.True(o["b"].IsMissing);
        Assert.Equal(3, o.Count);
    }

    /// <summary>
    /// AsText gives what stands between the quotes with escapes untouched, and AsDecodedText
    /// resolves them: a\"b is four characters raw and three decoded.
    /// </summary>
    [Theory]
    [InlineData("""{"v":"plain"}""", "plain", "plain")]
    [InlineData("""{"v":"a\"b"}""", "a\\\"b", "a\"b")]
    [InlineData("""{"v":"line\nnext"}""", "line\\nnext", "line\nnext")]
    [InlineData("""{"v":"\u0141\u00f3d\u017a"}""", "\\u0141\\u00f3d\\u017a", "Łódź")]
    [InlineData("""{"v":"https:\/\/example.org\/a"}""", "https:\\/\\/example.org\\/a", "https://example.org/a")]
    [InlineData("""{"v":"back\\slash"}""", "back\\\\slash", "back\\slash")]
    public void Strings_read_raw_or_decoded(string json, string raw, string decoded)
    {
        var v = Json.Parse(json)["v"];
        Assert.Equal(raw, v.AsText);
        Assert.Equal(decoded, v.AsDecodedText);
    }

    /// <summary>
    /// A decimal point makes AsInt give 0, so 2.5e1 reads as 0 here although AsFloat reads it as
    /// 25. Without a point the exponent is applied first and the range is judged on the result:
    /// 21474836470e-1 has too many digits for an int, yet scales down to 2147483647 and fits. A
    /// zero stays zero under an exponent of any size.
    /// </summary>
    [Theory]
    [InlineData("5", 5)]
    [InlineData("-7", -7)]
    [InlineData("0", 0)]
    [InlineData("5.0", 0)]
    [InlineData("12.5", 0)]
    [InlineData("1e2", 100)]
    [InlineData("5E+2", 500)]
    [InlineData("-3e1", -30)]
    [InlineData("25e-1", 2)]     // what falls after the point is cut off
    [InlineData("7e-5", 0)]
    [InlineData("0e999999999999", 0)]
    [InlineData("1e0", 1)]
    [InlineData("2.5e1", 0)]     // a decimal point, exponent or not
    [InlineData("1E-0", 1)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("21474836470e-1", int.MaxValue)]
    public void Integers_exist_only_without_a_decimal_point_and_exponents_scale_them(string number, int expected) =>
        Assert.Equal(expected, Json.Parse(number).AsInt);

    /// <summary>
    /// 2147483648 is one above int.MaxValue. The last exponent does not fit even a 64-bit integer,
    /// so it must not wrap round to a small one and yield a plausible number.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("3e9")]
    [InlineData("1e11")]
    [InlineData("1e99999999999999999999")]
    public void An_integer_out_of_32_bits_is_unreadable(string number) =>
        Assert.Throws<JsonReadException>(() => Json.Parse(number).AsInt);

    [Theory]
    [InlineData("52.2148", 52.2148f)]
    [InlineData("-0.5", -0.5f)]
    [InlineData("1500", 1500f)]
    [InlineData("2.5e1", 25f)]
    public void Numbers_give_floats(string number, float expected) =>
        Assert.Equal(expected, Json.Parse(number).AsFloat);

    /// <summary>
    /// A value of another kind that is present reads as false without an exception, whereas a
    /// missing one throws, as the test of missing nodes shows.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("\"true\"", false)]
    [InlineData("1", false)]
    [InlineData("null", false)]
    public void A_boolean_is_true_only_for_the_literal_true(string value, bool expected) =>
        Assert.Equal(expected, Json.Parse("{\"b\":" + value + "}")["b"].AsBool);

    [Fact]
    public void Looking_into_missing_or_wrong_kinds_gives_missing_and_reading_them_throws_the_reader_exception()
    {
        var o = Json.Parse("""{"data":{"list":[1,2,3]},"n":1}""");
        // A missing node can itself be indexed, so a whole path is followed without checks and
        // tested once at its end.
        Assert.True(o["data"]["nope"]["deeper"].IsMissing);
        Assert.True(o["n"]["x"].IsMissing);
        Assert.True(o["data"]["list"][3].IsMissing);
        Assert.True(o["data"]["list"][-1].IsMissing);
        Assert.Equal(3, o["data"]["list"].Count);
        Assert.Equal(2, o["data"]["list"][1].AsInt);
        Assert.Equal(new[] { 1, 2, 3 }, o["data"]["list"].Elements.Select(e => e.AsInt));
        Assert.Throws<JsonReadException>(() => o["missing"].AsText);
        Assert.Throws<JsonReadException>(() => o["missing"].AsInt);
        Assert.Throws<JsonReadException>(() => o["missing"].AsBool);
        Assert.Throws<JsonReadException>(() => o["data"].AsFloat);
        Assert.Throws<JsonReadException>(() => Json.Parse("\"1\"").AsInt);
        Assert.Throws<JsonReadException>(() => Json.Parse("99999999999").AsInt);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{a:1}")]
    [InlineData("tru")]
    [InlineData("nul")]
    [InlineData("\"abc")]
    [InlineData("\"bad \\x escape\"")]
    [InlineData("\"bad \\u12 escape\"")]
    [InlineData("\"tab\tinside\"")]
    [InlineData("01")]
    [InlineData("1.")]
    [InlineData("-")]
    [InlineData("1e")]
    [InlineData("{\"a\":1}x")]
    [InlineData("<html>Bad gateway</html>")]
    public void Malformed_text_throws_only_the_reader_exception(string text)
    {
        // Each text goes through both entry points. On failure TryParse hands out a missing node
        // and not null, so its result can be looked into.
        Assert.Throws<JsonReadException>(() => Json.Parse(text));
        Assert.False(Json.TryParse(text, out var node));
        Assert.True(node.IsMissing);
    }

    [Fact]
    public void Deep_nesting_is_refused_without_exhausting_the_stack()
    {
        // A stack overflow cannot be caught in .NET and would end the test process, so depth has
        // to be refused by count. Fifty levels must still parse.
        Assert.Throws<JsonReadException>(() => Json.Parse(new string('[', 100_000)));
        Assert.Equal(JsonKind.Array, Json.Parse(new string('[', 50) + new string(']', 50)).Kind);
    }

    [Fact]
    public void Random_garbage_never_throws_anything_but_the_reader_exception()
    {
        // The fixed seed repeats the same 3000 texts on every run, so a failure can be reproduced.
        var random = new Random(1234);
        const string alphabet = "{}[]:,\"\\/ntrufalse0123456789.-+eEu\u0105 \t\n";
        string seed = """{"data":{"token":"ab\"c","list":[1,2.5,-3e2,true,false,null,{"x":"\u0041"}]}}""";
        for (int round = 0; round < 3000; round++)
        {
            var chars = seed.ToCharArray();
            for (int k = random.Next(1, 6); k > 0; k--)
                chars[random.Next(chars.Length)] = alphabet[random.Next(alphabet.Length)];
            // The upper bound of Next is exclusive, so the cut runs from an empty text to the full
            // length.
            string text = new string(chars, 0, random.Next(chars.Length + 1));
            try
            {
                var node = Json.Parse(text);
                _ = node["data"]["token"].IsMissing;
            }
            catch (JsonReadException) { }
        }
    }
}
