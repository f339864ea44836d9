/*
 * Checks LevelLibrary.Parse on small hand-written files, where the exact line and field of a
 * refusal can be known beforehand. Two valid texts, one for parking and one for transport, are
 * first read for their values and defaults; the theories then break one spot at a time by text
 * replacement and compare the LevelFormatException with the expected place. The fixtures keep
 * their line breaks through the replacement, so the line numbers in the data are those of the raw
 * strings. The last test reads the durations that ship with the parking mode.
 */
using HaulPark.Game.Levels;

namespace HaulPark.Game.Tests.Levels;

public class LevelFileTests
{
    private const string Good = """
        {
          "mode": "parking",
          "number": 3,
          "name": "Between the vans",
          "start": { "x": 0, "z": 20, "heading": 0 },
          "target": { "x": 4, "z": -10, "heading": 90, "width": 3, "length": 5.5 },
          "obstacles": [
            { "kind": "car", "x": 4, "z": -4, "heading": 90 },
            { "kind": "cone", "x": -3, "z": 0 }
          ],
          "barriers": [ { "x": 0, "z": 5, "heading": 0, "width": 6, "moving": { "dx": 3, "dz": 0, "period": 4 } } ]
        }
        """;

    [Fact]
    public void A_good_file_reads_with_defaults_for_what_it_leaves_out()
    {
        // The text gives no environment, ground or pickups, so "city", 80 by 80 and an empty list,
        // not null, are the defaults.
        var l = LevelLibrary.Parse("good.json", Good);
        Assert.Equal(3, l.Number);
        Assert.Equal("city", l.Environment);
        Assert.Equal(new Size2(80, 80), l.Ground);
        Assert.Equal(2, l.Obstacles.Count);
        Assert.Equal(4f, l.Barriers[0].Moving!.Period);
        Assert.Empty(l.Pickups);
    }

    [Theory]
    [InlineData("\"number\": 3,", "\"number\": 3, \"colour\": 2,", 3, "colour")]                       // unknown field (a typo)
    [InlineData("\"kind\": \"cone\"", "\"kind\": \"pylon\"", 9, "obstacles[1].kind")]                  // unknown obstacle kind
    [InlineData("\"width\": 3,", "\"width\": 0.5,", 6, "target")]                                     // bay too small
    [InlineData("\"period\": 4", "\"period\": 0", 11, "barriers[0].moving")]                           // motion without a period
    [InlineData("\"x\": -3,", "\"x\": \"left\",", 9, "obstacles[1].x")]                               // wrong type
    [InlineData("\"mode\": \"parking\",", "\"mode\": \"racing\",", 2, "mode")]                           // unknown mode
    [InlineData("\"number\": 3,", "\"number\": 51,", 3, "number")]                                     // beyond the mode's levels
    [InlineData("\"start\": { \"x\": 0, \"z\": 20, \"heading\": 0 },", "", 12, "start")]                // missing required field: found where the object ends
    [InlineData("\"z\": -4, \"heading\": 90 },", "\"z\": -4, \"heading\": 90 }", 9, "obstacles")]        // broken JSON: where the next item starts
    public void A_broken_file_names_its_line_field_and_reason(string find, string replace, int line, string field)
    {
        var text = Good.Replace(find, replace, StringComparison.Ordinal);
        // Guards against a search text that no longer matches: the file would then be unbroken,
        // and the failure further down would mislead.
        Assert.NotEqual(Good, text);
        var e = Assert.Throws<LevelFormatException>(() => LevelLibrary.Parse("level-03.json", text));
        Assert.Equal("level-03.json", e.File);
        Assert.Equal(line, e.Line);
        // Only the beginning has to match, so an expected "target" also accepts a field inside the
        // target.
        Assert.StartsWith(field, e.Field, StringComparison.Ordinal);
        Assert.False(string.IsNullOrWhiteSpace(e.Reason));
        Assert.StartsWith($"level-03.json:{line}: ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Car transport level 3: vehicles 3 and 4 onto the two-deck truck.</summary>
    private const string GoodTransport = """
        {
          "mode": "cartransport",
          "number": 3,
          "start": { "x": -8, "z": 30, "heading": 0 },
          "target": { "x": 0, "z": -30, "heading": 0, "width": 3, "length": 5.2 },
          "transport": {
            "carrier": { "kind": "cartruck", "x": 0, "z": -11, "heading": 0 },
            "vehicles": [
              { "number": 3, "kind": "car", "x": -8, "z": 30, "heading": 0, "spot": 0, "load": "ramp" },
              { "number": 4, "kind": "car", "x": 8, "z": 30, "heading": 0, "spot": 1, "load": "roll", "body": "van" }
            ],
            "pieces": [ { "kind": "gate", "x": 0, "z": 5 } ]
          }
        }
        """;

    [Fact]
    public void A_good_transport_file_reads_its_carrier_and_chain()
    {
        // The first vehicle gives no body and the gate no width, so "hatch" and 5 are defaults.
        // The numbers are compared in order, because the list is the order of the chain.
        var l = LevelLibrary.Parse("level-03.json", GoodTransport);
        Assert.Equal("cartruck", l.Transport!.Carrier.Kind);
        Assert.Equal([3, 4], l.Transport.Vehicles.Select(v => v.Number));
        Assert.Equal("hatch", l.Transport.Vehicles[0].Body);
        Assert.Equal(5f, l.Transport.Pieces[0].Width);
    }

    [Theory]
    [InlineData("\"kind\": \"cartruck\"", "\"kind\": \"barge\"", 7, "transport.carrier.kind")]       // a carrier the game does not build
    [InlineData("\"number\": 4,", "\"number\": 5,", 10, "transport.vehicles[1].number")]                // not the vehicle the tables hand over
    [InlineData("\"spot\": 1,", "\"spot\": 0,", 10, "transport.vehicles[1].spot")]                      // two vehicles on one spot
    [InlineData("\"load\": \"roll\"", "\"load\": \"ship\"", 10, "transport.vehicles[1].load")]        // a ship's door on a truck
    [InlineData("\"kind\": \"gate\"", "\"kind\": \"drawbridge\"", 12, "transport.pieces[0].kind")]   // an unknown route piece
    [InlineData("\"body\": \"van\"", "\"body\": \"tank\"", 10, "transport.vehicles[1].body")]        // an unknown car body
    public void A_broken_transport_file_names_its_line_field_and_reason(string find, string replace, int line, string field)
    {
        var text = GoodTransport.Replace(find, replace, StringComparison.Ordinal);
        Assert.NotEqual(GoodTransport, text);
        var e = Assert.Throws<LevelFormatException>(() => LevelLibrary.Parse("cartransport/level-03.json", text));
        Assert.Equal(line, e.Line);
        // Here the field must match exactly, and the message must carry file, line and field in
        // that order. The folder in the file name has to come through unchanged.
        Assert.Equal(field, e.Field);
        Assert.StartsWith($"cartransport/level-03.json:{line}: {field}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_transport_level_without_its_chain_is_refused()
    {
        // Cuts the text just before the comma that leads into the transport block and closes the
        // object again, so the JSON is valid and only the block is missing. The search relies on a
        // bare line feed and two spaces of indent; a raw string takes its line ends from the
        // source file, so that must keep them.
        var text = GoodTransport[..GoodTransport.IndexOf(",\n  \"transport\"", StringComparison.Ordinal)] + "\n}";
        var e = Assert.Throws<LevelFormatException>(() => LevelLibrary.Parse("level-03.json", text));
        Assert.Equal("transport", e.Field);
    }

    [Fact]
    public void Mode_durations_ship_inside_the_game_with_ten_entries()
    {
        var d = LevelLibrary.Durations("parking");
        // A level picks its duration by the last digit of its index, so entries 0 to 9 must all
        // exist.
        Assert.Equal(10, d.TimeToCompleteLevels.Count);
        // A duration of zero would fail the level on its first running frame.
        Assert.All(d.TimeToCompleteLevels, s => Assert.True(s > 0));
    }
}
