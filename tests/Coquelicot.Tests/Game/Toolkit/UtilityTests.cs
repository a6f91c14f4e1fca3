/*
 * Tests the helpers that game screens inherit from BGBehaviour, along with the shared game data,
 * the theme colours and the language bindings. UtilityTests puts a bare Helper on a canvas, lets
 * it act on pictures made by Picture, and steps time on the headless host to see delayed effects.
 * GameDataTests and LanguageTests start hosts of their own, the latter one per test since the
 * language is chosen at start. The three classes share one collection because GameData, Trad and
 * the current engine are reached through static members.
 */
using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Particles;
using Coquelicot.Platform.Pictures;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Tweens;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

public sealed class Helper : BGBehaviour { }

[Collection(TestCollections.Engine)]
public class UtilityTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Start(screen: null);
    private readonly SceneObject _canvas;
    private readonly Helper _helper;

    public UtilityTests()
    {
        // The helper lives on the canvas itself, and the puffs and squares it makes are looked up
        // among the canvas's children.
        _canvas = new SceneObject("canvas") { LocalScale = new Vector3(Camera.CanvasScale) };
        _canvas.AddComponent<Canvas>();
        _helper = _canvas.AddComponent<Helper>();
        _host.Frames(1);
    }

    public void Dispose() => _host.Dispose();

    private SceneObject Picture(string name, Vector3 position, Vector2? size = null)
    {
        // Position and size are in canvas units; a size left out means 200 by 200.
        var o = new SceneObject(name, _canvas) { LocalPosition = position, Size = size ?? new Vector2(200, 200) };
        o.AddComponent<Image>();
        return o;
    }

    [Fact]
    public void MoveObj_jumps_waits_the_delay_then_slides_back_and_calls_back_once()
    {
        var o = Picture("o", new Vector3(10, 20, 0));
        int calls = 0;
        // The offset is applied at once: 20 - 500 = -480. The slide starts after 1 s and lasts 0.5
        // s, so 0.9 s is still inside the delay and 1.6 s is past the end at 1.5 s.
        _helper.moveObj(o, new Vector3(0, -500, 0), 0.5f, Ease.OutBack, 1f, () => calls++);
        Assert.Equal(-480f, o.LocalPosition.Y);
        _host.RunFor(0.9f);
        Assert.Equal(-480f, o.LocalPosition.Y);
        _host.RunFor(0.7f);
        Assert.Equal(20f, o.LocalPosition.Y, 3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Pouf_at_a_point_with_sound_and_under_the_pointer_without_is_gone_after_two_seconds()
    {
        var p = new Vector3(5, 6, 0);
        _helper.pouf(p, true);
        var puff = _canvas.Find("Pouf")!;
        Assert.Equal(p.X, puff.Position.X, 3);
        Assert.True(puff.GetComponent<ParticleEmitter>()!.ParticleCount > 0);
        Assert.Equal(1, _host.Attempts("magie"));

        // The pointer has to be moved and pressed, and a frame run, before the helper can find it
        // at (100, 200).
        _host.Engine.PushInput(new InputEvent(InputKind.FingerMove, 0, 0, 0));
        _host.Engine.PushInput(new InputEvent(InputKind.FingerDown, 0, 100, 200));
        _host.Frames(1);
        // A zero vector means "under the pointer" rather than the origin, as the expected position
        // below shows.
        _helper.pouf(Vector3.Zero, false);
        // The first puff is still alive under the same name, so the newest is taken from the end
        // of the children.
        var second = _canvas.Children.Last(c => c.Name == "Pouf");
        var expected = _host.Engine.Camera.ScreenToWorld(new Vector2(100, 200));
        Assert.Equal(expected.X, second.Position.X, 2);
        Assert.Equal(-0.1f, second.Position.Z, 3);
        // Still one attempt, from the first puff: false keeps the second one silent.
        Assert.Equal(1, _host.Attempts("magie"));
        _host.RunFor(2.1f);
        // The variable still holds a reference, so this relies on SceneObject's own == treating a
        // destroyed object as null; Assert.Null would compare the reference and fail.
        Assert.True(puff == null);
        Assert.True(second == null);
    }

    [Fact]
    public void Hit_tests_use_whole_pixels_and_the_pivot_of_the_dragged_object()
    {
        var zone = Picture("zone", Vector3.Zero, new Vector2(300, 300));
        var cover = Picture("cover", Vector3.Zero, new Vector2(100, 100));
        var token = Picture("token", new Vector3(100, 0, 0), new Vector2(100, 100));
        // The zone spans -150 to 150. The token's pivot at 100 lies inside it; moved to 200 it
        // lies outside, and the test fails.
        Assert.True(_helper.isOverlape(token, zone));
        token.LocalPosition = new Vector3(200, 0, 0);
        Assert.False(_helper.isOverlape(token, zone));
        var centre = _host.ScreenPointOf(zone);
        // The cover lies over the zone at this point but is passed as the object to ignore, so
        // only the zone is reported. The fractions of a pixel make no difference.
        var hits = _helper.PointIsOverUI(centre.X + 0.7f, centre.Y + 0.2f, cover);
        Assert.Equal(new[] { "zone" }, hits.Select(h => h.Name));
    }

    [Fact]
    public void SetAlpha_keeps_the_colour_and_traces_objects_without_image()
    {
        var o = Picture("o", Vector3.Zero);
        o.GetComponent<Image>()!.Color = new Color(0.2f, 0.4f, 0.6f);
        _helper.setAlpha(o, 0);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0), o.GetComponent<Image>()!.Color);
        // An object without an Image gets a log line instead of an exception.
        _helper.setAlpha(new SceneObject("bare", _canvas), 0.5f);
        Assert.Contains("impossible de changer l'alpha de bare", _host.LogLines);
    }

    [Fact]
    public void Squares_sit_behind_their_picture_and_are_cleared()
    {
        var go = Picture("chat", new Vector3(30, 40, 0), new Vector2(200, 100));
        // The margin is added once to each side length, 200 + 10 by 100 + 10, and the square
        // becomes the first child so that it is drawn behind the picture. The last argument picks
        // the colour: 1 gives green, 7 red.
        _helper.selectImageCarre(go, 10, 1);
        var square = _canvas.GetChild(0);
        Assert.Equal("chat_fondCarre", square.Name);
        Assert.Equal(new Vector2(210, 110), square.Size);
        Assert.Equal(Color.FromBytes(0, 255, 0), square.GetComponent<Image>()!.Color);
        _helper.selectImageCarre(go, 10, 7);
        Assert.Equal(Color.FromBytes(255, 0, 0), _canvas.GetChild(0).GetComponent<Image>()!.Color);

        var scene = new SceneObject("scene", _canvas).AddComponent<FakeGameScreen>();
        scene.selectImageCarre(go, Color.FromBytes(1, 2, 3), 20);
        var recorded = _canvas.GetChild(0);
        Assert.Equal(new Vector2(220, 120), recorded.Size);
        Assert.Equal(go.LocalPosition, recorded.LocalPosition);
        scene.selectImageCarre(go, Color.White, 20);
        scene.destroyOneCarre("chat_fondCarre");
        _host.Frames(1);
        scene.destroyAllCarres();
        _host.Frames(1);
        Assert.Empty(scene.fondsGo);
        // Four squares of this name were made. The two made by the scene are recorded in fondsGo
        // and destroyed; the two made by the helper are not recorded there and remain.
        Assert.Equal(2, _canvas.Children.Count(c => c.Name == "chat_fondCarre"));
    }

    [Theory]
    [InlineData(new[] { 1, 22 }, "1 22 ")]
    [InlineData(new int[0], "")]
    public void ListIntToString_ends_every_element_with_a_space(int[] values, string expected) =>
        Assert.Equal(expected, _helper.listIntToString(values.ToList()));

    [Fact]
    public void IntEntre1et_stays_within_one_and_n()
    {
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(1, _helper.intEntre1et(1)));
        // The upper bound is included: draws of 1 to 4, shifted by 5, must give all of 6 to 9.
        // With even odds, 400 draws miss a value about four times in 10^50.
        var draws = Enumerable.Range(0, 400).Select(_ => _helper.intEntre1et(4) + 5).ToHashSet();
        Assert.Equal(new HashSet<int> { 6, 7, 8, 9 }, draws);
    }

    [Fact]
    public void SelectImage_adds_exactly_one_red_outline()
    {
        var img = Picture("img", Vector3.Zero);
        _helper.StartRoutine(_helper.selectImage(img));
        // Both routines are under way before either has added an outline, so a check made only at
        // their start would let two through.
        _helper.StartRoutine(_helper.selectImage(img));
        Assert.Null(img.GetComponent<Outline>());
        _host.Frames(1);
        var outline = Assert.Single(img.GetComponents<Outline>());
        Assert.Equal(Color.FromBytes(255, 0, 0), outline.EffectColor);
        Assert.Equal(new Vector2(10, 10), outline.EffectDistance);
        Assert.False(outline.UseGraphicAlpha);
    }
}

[Collection(TestCollections.Engine)]
public class GameDataTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Start(screen: null);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_game_document_is_loaded_once_on_first_read()
    {
        var first = GameData.dataJson;
        Assert.NotNull(first);
        // The same instance on the second read shows that the document is kept, not parsed again.
        Assert.Same(first, GameData.dataJson);
        Assert.Equal(5, first!["games"]!.Count);
    }

    /// <summary>
    /// The set applies as a whole or not at all: the first row lacks "dark", so even its valid
    /// "normal" is ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "colors": { "light": "#112233", "normal": "#445566" } }""", false)]
    [InlineData("""{ }""", false)]
    [InlineData("""{ "colors": { "light": "#112233", "normal": "#445566", "dark": "#778899", "menu": "#AABBCC" } }""", true)]
    public void Theme_colours_apply_only_with_light_normal_and_dark(string doc, bool applied)
    {
        var before = GameData.colorNormal;
        GameData.applyColors(JsonValue.Parse(doc));
        if (applied) Assert.Equal(Color.FromBytes(0x44, 0x55, 0x66), GameData.colorNormal);
        else Assert.Equal(before, GameData.colorNormal);
        // The colour read before applying must be the default one, so colours applied by an
        // earlier row must not survive into a new host.
        Assert.Equal(ColorConversions.FromHsv(72f / 360f, 0.88f, 0.78f), before);
    }
}

[Collection(TestCollections.Engine)]
public class LanguageTests
{
    [Theory]
    [InlineData("fr", true)]
    [InlineData("en", false)]
    public void HideIfNotFr_hides_its_object_at_the_first_frame_outside_French(string language, bool shown)
    {
        using var host = GameHost.Start(screen: null, language: language);
        var o = new SceneObject("only-fr");
        o.AddComponent<HideIfNotFr>();
        host.Frames(1);
        Assert.Equal(shown, o.ActiveSelf);
    }

    [Fact]
    public void Loc_binds_a_label_that_follows_language_changes()
    {
        using var host = GameHost.Start(screen: null, language: "fr");
        var label = new SceneObject("label").AddComponent<Label>();
        Trad.loc(label, "game_imagier");
        // A second binding reuses the LocalizedText already on the label and replaces its key, so
        // the label shows the later text.
        Trad.loc(label, "game_intrus");
        Assert.Single(label.Owner.GetComponents<LocalizedText>());
        Assert.Equal(host.Engine.Localization.Get("game_intrus"), label.Text);
        host.Engine.Localization.Language = "en";
        Assert.Equal(Trad.GetText("game_intrus"), label.Text);
        // Guards against a lookup that merely echoes the key, which would satisfy the comparison
        // above.
        Assert.NotEqual("game_intrus", label.Text);
    }
}
