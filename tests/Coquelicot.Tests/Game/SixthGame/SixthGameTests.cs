using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Coquelicot.Autoplay;
using Coquelicot.Desktop.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>A game made in one class: a screen with one button that says a rhyme, then goes back to the menu.</summary>
public sealed class Comptine : SceneBase
{
    public const string Voice = "comptine";

    protected override void OnFirstFrame()
    {
        SceneInited();
        InitObservers();
        instruction = [Voice];
        SimpleUiButton.CreateComponent(Owner.Find("Bouton")!, "", ButtonTransition.Animation).onClick = say;
    }

    public void say(object? info)
    {
        sfxBt(2);
        ClipSonArray.create([Voice]).finSon = gotoAccueil;
    }
}

/// <summary>Plays the rhyme game: opens it from the menu, taps its button and waits for the menu again.</summary>
public sealed class ComptineFinisher : IPlayer
{
    public const string Scene = "comptine";

#pragma warning disable CA2255 // a finisher registers itself for its game when its assembly loads
    [ModuleInitializer]
    internal static void Register() => Finishers.Register(Scene, _ => new ComptineFinisher());
#pragma warning restore CA2255

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        foreach (var w in MenuSteps.OpenGame(c, Scene)) yield return w;
        c.Tap(c.Require("comptine/Comptine/Bouton"));
        foreach (var w in MenuSteps.WaitForMenu(c, 10)) yield return w;
    }
}

/// <summary>
/// The rhyme game added to a copy of the real content as a new game is added: its class and finisher (above), its
/// layout, its entry in the game document, its texts and its voices; no list of games is edited anywhere.
/// </summary>
[Collection(TestCollections.Engine)]
public sealed class SixthGameTests : IDisposable
{
    private readonly ContentCopy _content = new();

    public SixthGameTests()
    {
        _content.Write("layouts/comptine.json", """
            { "objects": [ { "name": "Comptine", "size": [2048, 1536], "components": [ { "type": "Comptine" } ], "children": [
                { "name": "Fond", "components": [ { "type": "Image", "sprite": "textures/fond_jeu", "raycastTarget": false }, { "type": "FillView" } ] },
                { "name": "Bouton", "size": [480, 480], "components": [ { "type": "Image", "sprite": "textures/chat" } ] } ] } ] }
            """);
        Edit("documents/gameData.json", d => d["games"]!.AsArray().Add(new JsonObject
        {
            ["scene"] = ComptineFinisher.Scene, ["txt"] = "game_comptine", ["img"] = "textures/chat",
        }));
        Edit("localization/fr.json", d => d["game_comptine"] = "Comptine");
        Edit("localization/en.json", d => d["game_comptine"] = "Rhyme");
        _content.Write("voices.tsv", File.ReadAllText(Path.Combine(HeadlessHost.FindContentRoot(), "voices.tsv"))
            + "comptine\tUn, deux, trois, nous irons au bois !\tOne, two, buckle my shoe!\n");
        // The clips that the voice script makes from the table's new row.
        _content.Write("sounds/voices/comptine.ogg", _content.Original("sounds/voices/app_title.ogg"));
        _content.Write("sounds/voices/en/comptine.ogg", _content.Original("sounds/voices/en/app_title.ogg"));
    }

    public void Dispose()
    {
        _content.Dispose();
        // The monkey seeds the game's random draws; the tests after it draw at random again.
        Rng.Reseed(Random.Shared.Next());
    }

    private void Edit(string file, Action<JsonNode> edit)
    {
        var document = JsonNode.Parse(_content.Original(file))!;
        edit(document);
        _content.Write(file, document.ToJsonString());
    }

    private ResourceStore Store => new(_content.Root);

    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void The_menu_shows_the_sixth_game_and_its_finisher_plays_it_from_the_title_back_to_the_menu(string language)
    {
        using var host = GameHost.Start("home", language, _content.Root);
        host.Play(Finishers.For(ComptineFinisher.Scene));

        Assert.Equal(6, host.Menu().buttonList.Count);
        Assert.Equal(language == "fr" ? "Comptine" : "Rhyme", host.GameButton(5).Find("Text")!.GetComponent<Label>()!.Text);
        Assert.True(host.WasSaid(Comptine.Voice));
        Assert.True(host.WasPosted(GameEvents.ReturnToMenu));
        Assert.True(host.Context().Shown(MenuSteps.MenuScreen));
        Assert.Empty(host.MissingSounds);
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("Localization:", StringComparison.Ordinal));
        Assert.Null(DocumentCheck.FirstProblem(Store));
    }

    [Fact]
    public void The_finishers_the_monkey_and_autoplay_all_take_the_sixth_game_from_the_document()
    {
        Assert.Equal([.. GameHost.Games, ComptineFinisher.Scene], Finishers.Games(Store));
        Assert.All(Finishers.Games(Store), g => Assert.True(Finishers.Has(g), g));
        Assert.Contains(ComptineFinisher.Scene, Finisher.EveryGame(Store).Select(f => f.Name));
        Assert.Contains(ComptineFinisher.Scene, Finisher.EveryScreen(Store).Select(f => f.Name));
        // Memory's levels ("memory:6") played in turn are memory.
        Assert.Equal(Finishers.Games(Store), AutoplayGames.Resolve(["all"], AutoplayGames.Of(_content.Root)).Games!.Select(g => g.Split(':')[0]).Distinct());

        using var host = GameHost.Start("home", "fr", _content.Root);
        var monkey = new Monkey(3, 20 * 60, Finisher.EveryGame(host.Engine.Resources)) { Tour = Finisher.EveryScreen(host.Engine.Resources) };
        MonkeyRun.Run(host, monkey, new PlayHealth(host.Engine), judgeCounts: false);
        Assert.True(monkey.Finished.ContainsKey(ComptineFinisher.Scene), "the monkey never finished the sixth game");
    }
}
