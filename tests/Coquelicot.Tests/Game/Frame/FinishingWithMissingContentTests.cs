using System.Text.Json;
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>Each game finished by its finisher on a copy of the content with files missing: nothing stalls or throws, the menu comes back.</summary>
[Collection(TestCollections.Engine)]
public class FinishingWithMissingContentTests : IDisposable
{
    /// <summary>Object pictures deleted one at a time per game, drawn with a fixed seed from those the game showed.</summary>
    const int ObjectPicturesPerGame = 5;
    const int SampleSeed = 14;

    // The images drawn as plain rectangles of their colour (frames, squares) when nothing is missing.
    private readonly HashSet<string> _plainOnWholeContent = new();

    private static readonly string[] SelfEnding = [IntrusFinisher.Scene, LotoFinisher.Scene, MemoryFinisher.Scene, SilhouettesFinisher.Scene];

    /// <summary>
    /// Finishes one game from the title on the content at <paramref name="root"/>, with the same draws every time;
    /// fails when the menu does not come back.
    /// </summary>
    private static HeadlessHost Finish(string game, string root, string language = "fr", Action<HeadlessHost>? eachFrame = null)
    {
        Rng.Reseed(SampleSeed);
        var host = GameHost.Start("home", language, contentRoot: root);
        var run = new PlayRun(host.Engine, Finishers.For(game));
        while (run.BeforeFrame())
        {
            host.Frames();
            eachFrame?.Invoke(host);
        }
        Assert.True(host.Context().Shown(MenuSteps.MenuScreen), $"{game}: the menu is not shown at the end");
        Assert.Null(host.Engine.Screens.Find(game));
        if (SelfEnding.Contains(game)) Assert.True(host.WasPosted(GameEvents.ReturnToMenu), $"{game} did not end by itself");
        return host;
    }

    // The runs draw from a fixed seed; the tests after them draw at random again.
    public void Dispose() => Rng.Reseed(Random.Shared.Next());

    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void Every_game_finishes_without_any_voice_or_effect(string language)
    {
        using var content = new ContentCopy();
        Directory.Delete(Path.Combine(content.Root, "sounds"), recursive: true);
        foreach (var game in GameHost.Games)
        {
            using var host = Finish(game, content.Root, language);
            Assert.Empty(host.Sounds);
            Assert.Contains(host.MissingSounds, m => m.Language == language);
        }
    }

    public static TheoryData<string> Games => new(GameHost.Games);

    [Theory]
    [MemberData(nameof(Games))]
    public void A_game_finishes_with_any_one_of_its_pictures_missing_and_the_picture_is_logged(string game)
    {
        using var content = new ContentCopy();
        var failures = new List<string>();
        foreach (var picture in PicturesToRemove(game, content.Root))
        {
            string file = $"textures/{picture}.png";
            content.Delete(file);
            try
            {
                var plain = new HashSet<string>();
                using var host = Finish(game, content.Root, eachFrame: h => plain.UnionWith(PlainRectangles(h)));
                if (!host.LogLines.Contains($"Resources: no picture textures/{picture} (.png or .webp)")) failures.Add($"{picture}: asked for, but not logged as missing");
                plain.ExceptWith(_plainOnWholeContent);
                if (plain.Count > 0) failures.Add($"{picture}: drawn as a plain rectangle at {string.Join(", ", plain.Order(StringComparer.Ordinal))}");
            }
            catch (Exception e) when (e is HeadlessFailure or PlayTimeout or Xunit.Sdk.XunitException or InvalidOperationException)
            {
                failures.Add($"{picture}: {e.Message}");
            }
            content.Restore(file);
        }
        Assert.True(failures.Count == 0, $"{game} does not finish without:\n  " + string.Join("\n  ", failures));
    }

    /// <summary>
    /// The pictures the game's own screens and templates showed while it was finished on the whole content (the
    /// first game also takes those of the title, the menu and the interface layer), and a seeded sample of the object
    /// pictures it showed.
    /// </summary>
    private List<string> PicturesToRemove(string game, string root)
    {
        var inGame = new HashSet<string>();
        var around = new HashSet<string>();
        using (Finish(game, root, eachFrame: host =>
               {
                   var seen = host.Engine.Screens.Find(game) is null ? around : inGame;
                   foreach (var o in host.Engine.AllObjects())
                       foreach (var c in o.Components)
                           if (c is Image { Sprite: { } sprite }) seen.Add(sprite.Name);
                   _plainOnWholeContent.UnionWith(PlainRectangles(host));
               })) { }
        var objects = ObjectNames(root);
        var own = inGame.Where(p => !objects.Contains(p) && (game == GameHost.Games[0] || !around.Contains(p)));
        if (game == GameHost.Games[0]) own = own.Concat(around.Where(p => !objects.Contains(p)));
        var sample = inGame.Where(objects.Contains).Order(StringComparer.Ordinal).ToArray();
        new Random(SampleSeed + GameHost.Games.ToList().IndexOf(game)).Shuffle(sample);
        var pictures = own.Distinct().Order(StringComparer.Ordinal).Concat(sample.Take(ObjectPicturesPerGame)).ToList();
        Assert.NotEmpty(pictures);
        return pictures;
    }

    /// <summary>The paths of the images shown as a plain rectangle of their colour, without a picture.</summary>
    private static IEnumerable<string> PlainRectangles(HeadlessHost host) =>
        host.Engine.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Image>() is { Enabled: true, Sprite: null, PictureMissing: false } image && image.Color.A > 0)
            .Select(PathOf);

    private static string PathOf(SceneObject o) => o.Parent is null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    /// <summary>The object pictures of the object and board documents.</summary>
    private static HashSet<string> ObjectNames(string root)
    {
        JsonElement Doc(string name) => JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "documents", name + ".json"))).RootElement;
        var names = Doc("objets").GetProperty("objets").EnumerateArray().Select(o => o.GetProperty("obj").GetString()!).ToHashSet();
        foreach (var board in Doc("loto").GetProperty("planches").EnumerateArray())
            foreach (var p in board.GetProperty("planche").EnumerateArray()) names.Add(p.GetString()!);
        return names;
    }
}
