/*
 * Checks how MonsterData is filled, either with fixed defaults or from a parsed JSON object.
 * Character builds that object with one field changed at a time, Json.Parse reads it, and the
 * constructor converts the coordinates, scale and offset from decimal strings.
 */
using System.Numerics;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Tests.Records;

public class MonsterDataTests
{
    /// <summary>
    /// The decimal arguments are put between quotes, but id and name go in as they stand. So id
    /// "7.0" becomes a JSON number, and a name has to bring its own quotes.
    /// </summary>
    static string Character(string lat = "52.25", string lon = "21.0", string wsp = "1.2", string y = "0.5", string z = "-0.25", string id = "3", string name = "\"Z\\u0142ota Kaczka\"") =>
        $$"""{"id":{{id}},"name":{{name}},"lat":"{{lat}}","lon":"{{lon}}","wsp":"{{wsp}}","y":"{{y}}","z":"{{z}}"}""";

    [Fact]
    public void Plain_record_has_the_stand_in_defaults()
    {
        var m = new MonsterData();
        Assert.Null(m.Name);
        Assert.Equal(0, m.Id);
        Assert.Equal(0f, m.Lat);
        Assert.Equal(0f, m.Lon);
        Assert.Equal(1.5f, m.Scale);
        Assert.Equal(new Vector3(1, 2, 3), m.Offset);
    }

    [Fact]
    public void Character_object_sets_every_field_and_no_default()
    {
        var m = new MonsterData(Json.Parse(Character()));
        Assert.Equal(3, m.Id);
        Assert.Equal("Z\\u0142ota Kaczka", m.Name); // escapes stay as written
        Assert.Equal(52.25f, m.Lat);
        Assert.Equal(21.0f, m.Lon);
        Assert.Equal(1.2f, m.Scale);
        // X is 0 because the object carries just y and z; the 1 of the plain record must not show
        // through.
        Assert.Equal(new Vector3(0, 0.5f, -0.25f), m.Offset);
    }

    /// <summary>
    /// The comma is a thousands separator and is dropped wherever it stands: "52,25" becomes 5225,
    /// not 52.25.
    /// </summary>
    [Theory]
    [InlineData("52.25", 52.25f)]
    [InlineData("52,25", 5225f)]
    [InlineData("1,5", 15f)]
    [InlineData(" 7.5 ", 7.5f)]
    [InlineData("-1.5e1", -15f)]
    [InlineData("+2", 2f)]
    [InlineData("1,000.5", 1000.5f)]
    public void Decimal_strings_follow_the_english_number_rules(string lat, float expected) =>
        Assert.Equal(expected, new MonsterData(Json.Parse(Character(lat: lat))).Lat);

    [Theory]
    [InlineData("7.0", 0)]
    [InlineData("7", 7)]
    [InlineData("-2", -2)]
    public void Id_written_with_a_decimal_point_reads_as_zero(string id, int expected) =>
        Assert.Equal(expected, new MonsterData(Json.Parse(Character(id: id))).Id);

    [Theory]
    [InlineData("""{"id":1,"name":"A","lat":"1","lon":"2","y":"0","z":"0"}""")]          // no "wsp"
    [InlineData("""{"id":1,"name":"A","lat":1.5,"lon":"2","wsp":"1","y":"0","z":"0"}""")]  // a number, not a string: read as written
    [InlineData("""{"id":"1","name":"A","lat":"1","lon":"2","wsp":"1","y":"0","z":"0"}""")] // id as a string
    [InlineData("""{"id":1,"name":"A","lat":"north","lon":"2","wsp":"1","y":"0","z":"0"}""")]
    public void Unreadable_objects_throw_the_reader_exception_or_read_a_number_as_its_text(string json)
    {
        // Three of the objects must end in JsonReadException. The one with lat as the bare number
        // 1.5 may be read, and then has to give exactly that.
        try
        {
            var m = new MonsterData(Json.Parse(json));
            Assert.Equal(1.5f, m.Lat); // only the lenient case gets here
        }
        catch (JsonReadException) { }
    }
}
