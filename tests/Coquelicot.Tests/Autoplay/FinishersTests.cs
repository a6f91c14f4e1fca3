/*
 * Plays whole games through scripted finishers on a headless host and checks that they end back on
 * the menu. The play tests start a host, hand finishers to host.Play and then read what the host
 * recorded: sounds, voices, notifications, log lines and opened links. The last two tests need no
 * host and check only the lookup in Finishers.
 */
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Game;

namespace Coquelicot.Tests.Autoplay;

[Collection(TestCollections.Engine)]
public class FinishersTests
{
    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void The_five_finishers_play_each_game_to_its_end_from_the_title_and_come_back_to_the_menu(string language)
    {
        using var host = GameHost.Start("home", language);
        host.Play(Finishers.All(memoryPairs: 9));

        Assert.NotNull(host.Engine.Screens.Find(MenuSteps.MenuScreen));
        // The "main" screen stays loaded beside the menu, so it is left out; a game that failed to
        // unload would show up here as a second name.
        Assert.Equal(new[] { MenuSteps.MenuScreen }, host.Engine.Screens.Loaded.Select(s => s.Name).Where(n => n != "main"));
        // The picture book is left by its back button; the four others end by themselves after their closing voice.
        Assert.Equal(1, host.Sounds.Count(s => s.Name == "clic3"));
        Assert.Equal(4, host.Notifications.Count(n => n.Name == GameEvents.ReturnToMenu));
        foreach (var end in new[] { "intrus_end", "loto_fin", "memory_end", "silhouette_end" }) Assert.True(host.WasSaid(end), end);
        // This number matches the memoryPairs asked for above, so the two change together.
        Assert.Equal(9, host.Sounds.Count(s => s.Name == "good3"));
        Assert.Empty(host.MissingSounds);
        // Every clip was decoded ahead, while the cover was down: none in the frame that played it.
        Assert.Empty(host.Engine.Resources.ClipsDecodedWhenAsked);
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("Resources:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("the information screen")]
    [InlineData("the parental gate over the menu")]
    [InlineData("a game left half played")]
    public void A_finisher_reaches_the_menu_from_any_screen_before_it_plays(string start)
    {
        using var host = GameHost.Start("home", "fr");
        host.OpenMenuFromTitle();
        switch (start)
        {
            case "the information screen":
                host.Tap(host.Require(MenuScript.MenuRoot + "/infos"));
                host.WaitForScreen("infos");
                break;
            case "the parental gate over the menu":
                host.Tap(host.Require(MenuScript.MenuRoot + "/btAchat"));
                host.RunUntil("the gate shown", () => PGate.parental != null, 2);
                break;
            case "a game left half played":
                host.Play(c => MenuSteps.OpenGame(c, SilhouettesFinisher.Scene));
                // Waiting for round 1 makes sure the game is really under way when the next
                // finisher has to leave it.
                host.Play(c => SilhouettesFinisher.WaitForRound(c, SilhouettesFinisher.Game(c), 1));
                break;
        }
        host.Play(Finishers.For(MemoryFinisher.Scene));
        Assert.True(host.WasSaid("memory_end"));
        Assert.True(host.Context().Shown(MenuSteps.MenuScreen));
        Assert.Empty(host.OpenedLinks.Opened);
    }

    [Fact]
    public void Every_game_of_the_game_document_has_a_finisher()
    {
        // Assert.All passes on an empty list, so a game document that yields no games has to fail
        // here first.
        Assert.NotEmpty(GameHost.Games);
        Assert.All(GameHost.Games, g => Assert.True(Finishers.Has(g), $"the game \"{g}\" of documents/gameData.json has no finisher"));
    }

    [Fact]
    public void A_finisher_is_found_by_its_game_and_memory_by_its_number_of_pairs()
    {
        Assert.Equal(6, Assert.IsType<MemoryFinisher>(Finishers.For("memory", 6)).Pairs);
        // Assert.Throws wants the exact exception type: a bad number of pairs gives
        // ArgumentOutOfRangeException, an unknown game a plain ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => Finishers.For("memory", 4));
        Assert.Contains("no finisher for \"chess\"", Assert.Throws<ArgumentException>(() => Finishers.For("chess")).Message, StringComparison.Ordinal);
    }
}
