/*
 * Covers the token made from the jetonpatron layout, its selection frame and colour conversion,
 * the Blink pulse, the list Shuffle and the first-frame reset of a memory card. Scene objects live
 * in the headless host started for the test, and their components advance only when that host runs
 * frames. Several tests turn on that order: state set on a token or card before its first frame
 * can be cleared by it. The shuffle and colour tests need no frames, as they work on plain values.
 */
using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The picture token of the template, blinking, and the shared shuffle.</summary>
[Collection(TestCollections.Engine)]
public class TokenTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Start(screen: null);

    public void Dispose() => _host.Dispose();

    private Jeton Token()
    {
        var token = _host.Engine.Instantiate("jetonpatron");
        Assert.NotNull(token);
        return token.GetComponent<Jeton>()!;
    }

    /// <summary>
    /// Reads the tint of the selection object's image, which can be read whether or not the frame
    /// is showing.
    /// </summary>
    private static Color FrameColor(Jeton j) => j.selection!.GetComponent<Image>()!.Color;

    [Fact]
    public void A_token_shows_its_picture_and_shadow_and_its_first_frame_clears_a_selection_made_at_creation()
    {
        var jeton = Token();
        jeton.initComponnent("textures/face", false);
        Assert.Equal("face", jeton.getName());
        Assert.False(jeton.ombre!.ActiveSelf);
        // This selection comes before the first frame, which then undoes it and sets the frame to
        // SelectionOrange. A caller that wants a token selected must wait until that frame has
        // passed.
        jeton.select(true, Color.Clear);
        Assert.True(jeton.isSelected());

        _host.Frames(1);
        Assert.False(jeton.isSelected());
        Assert.Equal(Jeton.SelectionOrange, FrameColor(jeton));

        jeton.initComponnent("textures/chat", true);
        Assert.Equal("chat", jeton.getName());
        Assert.True(jeton.ombre.ActiveSelf);
    }

    [Fact]
    public void Selecting_with_the_all_zero_colour_uses_the_theme_colour_and_any_other_colour_as_given()
    {
        var jeton = Token();
        // The first frame has to pass before selecting, or it would clear the selection under
        // test.
        _host.Frames(1);
        // The theme colour is static and is looked up through GameData, so it must be set before
        // select is called.
        GameData.colorNormal = new Color(0.1f, 0.2f, 0.3f, 1);
        jeton.select(true, Color.Clear);
        Assert.True(jeton.selection!.ActiveSelf);
        Assert.Equal(GameData.colorNormal, FrameColor(jeton));

        var blue = new Color(0, 0, 1, 1);
        jeton.select(true, blue);
        Assert.Equal(blue, FrameColor(jeton));
        jeton.select(false, blue);
        Assert.False(jeton.isSelected());
    }

    /// <summary>
    /// The top byte is dropped: 0x7F00FF00 gives pure green, with 7F affecting neither a channel
    /// nor the opacity. The int -1 has its bits all set, so it gives white.
    /// </summary>
    [Theory]
    [InlineData(0x123456, 0x12, 0x34, 0x56)]
    [InlineData(0x7F00FF00, 0x00, 0xFF, 0x00)]
    [InlineData(-1, 0xFF, 0xFF, 0xFF)]
    [InlineData(0, 0, 0, 0)]
    public void ToColor_reads_the_low_24_bits_as_red_green_blue_and_is_always_opaque(int hex, int r, int g, int b)
    {
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, 255), Jeton.ToColor(hex));
    }

    [Fact]
    public void Blink_pulses_the_asked_number_of_times_and_ends_at_its_starting_scale()
    {
        var o = new SceneObject("pulsing");
        var blink = o.AddComponent<Blink>();
        blink.blink(2);
        var seen = new List<float>();
        // A pulse takes one second, half up to 1.5 and half back to 1. Samples at 0.5, 1, 1.5 and
        // 2 seconds catch both pulses, and the one at 2.5 shows that no third follows.
        for (int i = 0; i < 5; i++)
        {
            _host.RunFor(0.5f);
            seen.Add(MathF.Round(o.LocalScale.X, 2));
        }
        Assert.Equal(new[] { 1.5f, 1f, 1.5f, 1f, 1f }, seen);
        Assert.Equal(0, _host.Engine.Tweens.Count);

        blink.blink(0);
        // Half a second is where a pulse would peak at 1.5, so a scale of 1 here means that none
        // began.
        _host.RunFor(0.5f);
        Assert.Equal(Vector3.One, o.LocalScale);
    }

    [Fact]
    public void Each_shuffle_pass_gives_every_order_with_equal_chance()
    {
        foreach (int passes in new[] { 1, 5 })
        {
            var counts = new Dictionary<string, int>();
            const int draws = 12000;
            for (int i = 0; i < draws; i++)
            {
                // The list starts in the same order for each draw, so the counts measure the
                // shuffle alone and not what an earlier draw left behind.
                var list = new List<int> { 1, 2, 3 };
                list.Shuffle(passes);
                string key = string.Join("", list);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            // The range check below sees only orders that occurred, so an order that never came up
            // has to be caught by this count of 3! = 6.
            Assert.Equal(6, counts.Count);
            // 2000 expected for each order; 5 standard deviations either way.
            Assert.All(counts.Values, c => Assert.InRange(c, 1800, 2200));
        }
    }

    [Fact]
    public void Shuffling_zero_times_one_element_or_nothing_changes_nothing()
    {
        var list = new List<string> { "a", "b", "c", "d" };
        list.Shuffle(0);
        Assert.Equal(new[] { "a", "b", "c", "d" }, list);
        list.Shuffle(-3);
        Assert.Equal(new[] { "a", "b", "c", "d" }, list);
        var one = new List<int> { 7 };
        one.Shuffle(5);
        Assert.Equal(new[] { 7 }, one);
        var none = new List<int>();
        none.Shuffle(5);
        Assert.Empty(none);
    }

    [Fact]
    public void A_memory_card_forgets_a_found_pair_on_its_first_frame()
    {
        var card = new SceneObject("card").AddComponent<MemoryCard>();
        // Set before the first frame, founded is reset by it while name survives, so a found pair
        // may be marked only after that frame.
        card.founded = true;
        card.name = "chat";
        _host.Frames(1);
        Assert.False(card.founded);
        Assert.Equal("chat", card.name);
    }
}
