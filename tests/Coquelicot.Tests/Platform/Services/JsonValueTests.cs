
/*
 * Checks JsonValue, the reader behind JSON lookups, mostly against one parsed document shared by
 * the tests. Lookups that find nothing return null, so they can be chained with "?" down to a
 * leaf. Reading a leaf as the wrong kind gives a neutral value such as null, false, 0 or -1 and
 * does not throw; only invalid text throws, when it is parsed.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Services;

public class JsonValueTests
{
    const string Document = """
        {
          "games": [ { "scene": "memory", "txt": "memo" }, { "scene": "loto" } ],
          "colors": { "normal": "#99CC00" },
          "son": true, "off": false, "n": 3, "f": 2.5, "big": 1e12, "nothing": null,
          "planche1": { "q1": [ { "indice": ["chat", "chien"] } ], "q2": "oops" }
        }
        """;

    static readonly JsonValue Root = JsonValue.Parse(Document);

    [Fact]
    public void Nested_lookups_reach_leaves_and_missing_keys_give_none()
    {
        Assert.Equal("memory", Root["games"]?[0]?["scene"]?.String);
        Assert.Equal("chien", Root["planche1"]?["q1"]?[0]?["indice"]?[1]?.String);
        Assert.Equal(2, Root["games"]!.Count);
        Assert.Null(Root["games"]?[1]?["txt"]);
        Assert.Null(Root["missing"]);
        Assert.Null(Root["colors"]?["light"]);
        // An index past the end or below zero gives null, as a missing key does.
        Assert.Null(Root["games"]?[2]);
        Assert.Null(Root["games"]?[-1]);
        // Keys come back in the order of the document.
        Assert.Equal(["games", "colors", "son", "off", "n", "f", "big", "nothing", "planche1"], Root.Keys);
    }

    [Fact]
    public void Lookups_on_the_wrong_kind_give_none_and_count_is_minus_one_for_non_arrays()
    {
        Assert.Null(Root["games"]?["scene"]);
        Assert.Null(Root["colors"]?[0]);
        Assert.Null(Root["n"]?["x"]);
        Assert.Equal(-1, Root["planche1"]?["q2"]?.Count);
        Assert.Equal(-1, Root.Count);
        Assert.Equal(-1, Root["n"]!.Count);
        // A JSON null is a value that is present, so the lookup succeeds, unlike a missing key,
        // which gives a null reference.
        Assert.Equal(-1, Root["nothing"]!.Count);
        Assert.Empty(Root["n"]!.Items);
        Assert.Empty(Root["games"]!.Keys);
    }

    [Fact]
    public void Leaf_values_are_read_only_from_their_own_kind()
    {
        Assert.True(Root["son"]!.Bool);
        Assert.False(Root["off"]!.Bool);
        Assert.False(Root["n"]!.Bool);
        // The "?" makes this a nullable bool, and Assert.False also fails on null, so the lookup
        // has to succeed and give false.
        Assert.False(Root["colors"]?["normal"]?.Bool);
        Assert.Null(Root["n"]!.String);
        Assert.Null(Root["nothing"]!.String);
        Assert.Equal(3, Root["n"]!.Int);
        Assert.Equal(2.5f, Root["f"]!.Float);
        // The fraction is lost: 2.5 reads as 2. On the next line, 1e12 is too large for an int and
        // is held at int.MaxValue instead of wrapping.
        Assert.Equal(2, Root["f"]!.Int);
        Assert.Equal(int.MaxValue, Root["big"]!.Int);
        Assert.Equal(0, Root["colors"]?["normal"]?.Int);
        Assert.True(Root.IsObject);
        Assert.True(Root["games"]!.IsArray);
        Assert.Equal(["memory", "loto"], Root["games"]!.Items.Select(g => g["scene"]?.String));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\": 1,}")]
    [InlineData("[1 2]")]
    [InlineData("nope")]
    public void Invalid_text_throws_a_format_exception_saying_where(string text)
    {
        var e = Assert.Throws<FormatException>(() => JsonValue.Parse(text));
        // Even empty text must report a line and column. ScreenTests expects the same wording
        // after the layout path.
        Assert.Matches(@"^not valid JSON at line 1, column \d+ \(", e.Message);
    }

    [Fact]
    public void Parsing_the_same_text_twice_gives_the_same_values()
    {
        var again = JsonValue.Parse(Document);
        // Compares the printed form, so the test does not depend on JsonValue defining equality.
        Assert.Equal(Root.ToString(), again.ToString());
    }
}
