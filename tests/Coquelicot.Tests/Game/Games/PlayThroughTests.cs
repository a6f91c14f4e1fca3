/*
 * Plays whole games on the headless host, from the title screen to the game and back to the menu,
 * in the languages found in the content. Each test enters through OpenFromMenu, plays with a
 * finisher or a player object, and ends by checking the missing sounds and that the game's screen
 * has closed. The picture book is left with the back button, while the other games ask for the
 * menu themselves. GameVoices removes what was said before the game, so the expected lists can
 * begin with the game's own title.
 */
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The games played from the menu and back to it, in each language, as a child would.</summary>
[Collection(TestCollections.Engine)]
public partial class PlayThroughTests
{
    /// <summary>Every language of the content.</summary>
    public static TheoryData<string> Languages => new(LanguageCodes);

    /// <summary>
    /// Read from the content itself, so a new language there adds its cases without a change here.
    /// </summary>
    static IReadOnlyList<string> LanguageCodes => Content.ContentCheckerTests.LanguagesOf(HeadlessHost.FindContentRoot());

    /// <summary>Every language at one level, in turn, and French at the hardest too.</summary>
    public static TheoryData<string, int> MemoryLevels()
    {
        var cases = new TheoryData<string, int> { { "fr", 3 } };
        // Levels follow the position in the list: 1, 2, 3, then 1 again for a fourth language.
        // French gets a second level unless its position already gives it 3.
        for (int i = 0; i < LanguageCodes.Count; i++) cases.Add(LanguageCodes[i], i % 3 + 1);
        return cases;
    }

    /// <summary>From the title screen to the menu, then a tap on the game's page (a first tap centres a side page).</summary>
    private static HeadlessHost OpenFromMenu(string screen, string language)
    {
        var host = GameHost.Start("home", language);
        host.Play(c => MenuSteps.OpenGame(c, screen));
        Assert.True(InterfGame.instance!.back!.Owner.ActiveSelf);
        return host;
    }

    /// <summary>The voices said in the game: without the title screen's, nor the game's title that the menu said as the game came to the middle.</summary>
    private static List<string> GameVoices(HeadlessHost host)
    {
        var said = host.Sounds.Where(s => s.Kind() == "voix").Select(s => s.Name).Where(n => n != "app_title").ToList();
        // Two equal voices at the start mean that the menu said the title and the game said it
        // again, so one is dropped: title, title, instruction becomes title, instruction. A list
        // of one voice or none is returned as it is.
        return said.Count > 1 && said[0] == said[1] ? said.Skip(1).ToList() : said;
    }

    private static void AssertNoMissingSound(HeadlessHost host) =>
        Assert.Empty(host.MissingSounds);

    private static void AssertBackToMenu(HeadlessHost host, string screen)
    {
        // The menu has to be reached before the look-up, since the game's screen may still be
        // there while it is being left.
        host.WaitForMenu();
        Assert.Null(host.Engine.Screens.Find(screen));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_picture_book_goes_to_the_last_picture_and_back_naming_each_on_arrival(string language)
    {
        using var host = OpenFromMenu("imagier", language);
        var game = host.Require("imagier/Imagier").GetComponent<Imagier>()!;
        int last = game.objetsList.Count - 1;
        // A voice stopped at the very time it started was not heard, so it is not counted.
        List<string> Heard() => host.Sounds.Where(s => s.Kind() == "voix" && s.StoppedAt != s.Time).Select(s => s.Name).ToList();
        void ArriveAndHear(int index)
        {
            string name = game.objetsList[index][0];
            // Most names are heard twice, on the way out and on the way back, so the arrival is
            // judged by one more than before and not by the name's mere presence.
            int before = Heard().Count(v => v == name);
            host.Play(c => ImagierFinisher.Arrive(c, game, index));
            host.RunUntil($"{name} named", () => Heard().Count(v => v == name) == before + 1, 12);
            // Runs a little longer so that a name said twice on one arrival would show in the
            // count below.
            host.RunFor(0.2f);
            Assert.Equal("jeton_" + name, game.jetonDuMillieu!.Name);
            Assert.Equal(before + 1, Heard().Count(v => v == name));
        }
        void Move(int by, bool swipe) => host.Queue(c => ImagierFinisher.Move(c, game, by, swipe));

        host.RunUntil("the opening said", () => Heard().Contains("imagier_instruction"), 10);
        ArriveAndHear(0);
        for (int i = 1; i <= last; i++)
        {
            // Even pictures are reached by a swipe and odd ones without, so both kinds of move are
            // used in each direction.
            Move(+1, swipe: i % 2 == 0);
            ArriveAndHear(i);
        }
        for (int i = last - 1; i >= 0; i--)
        {
            Move(-1, swipe: i % 2 == 0);
            ArriveAndHear(i);
        }
        // One click for each move: last moves forward and last moves back. The parent filter
        // leaves out clicks made elsewhere.
        Assert.Equal(2 * last, host.Sounds.Count(s => s.Name == "clic2" && s.Parent == "Imagier"));
        Assert.Equal(new[] { "app_title", "imagier_title", "imagier_instruction" }, Heard().Take(3));
        AssertNoMissingSound(host);

        host.Play(MenuSteps.Back);
        AssertBackToMenu(host, "imagier");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_odd_one_out_is_solved_board_by_board_until_the_menu(string language)
    {
        using var host = OpenFromMenu("intrus", language);
        var player = new IntrusPlayer(host, host.Require("intrus/Intrus").GetComponent<Intrus>()!);
        var expected = new List<string> { "intrus_title", "intrus_instruction" };
        var marks = player.Game.progressBar!;
        for (int board = 1; board <= 6; board++)
        {
            // indexPlanche counts from 0, so the second board is laid out when it reaches 1.
            if (board > 1) host.RunUntil($"board {board} laid out", () => player.Game.indexPlanche == board - 1, 5);
            int steps = player.StepCount;
            // The voices are gathered before the board is solved, while the player is still on it.
            // There is one more voice than steps: 3 steps give voices 1 to 4.
            for (int k = 1; k <= steps + 1; k++) expected.Add(player.Voice(k));
            player.SolveBoard();
            // Gives the mark time to take its colour before it is read.
            host.RunFor(0.9f);
            var lit = Enumerable.Range(0, 6).Select(i => marks.GetChild(i).GetComponent<Image>()!.Color == Jeton.SelectionOrange);
            Assert.Equal(Enumerable.Range(1, 6).Select(i => i <= board), lit);
        }
        expected.Add("intrus_end");
        host.RunUntil("the end of the game", () => host.WasPosted(GameEvents.ReturnToMenu), 20);
        var said = GameVoices(host);
        // Compares the whole list in order, so an extra, missing or repeated voice fails the test.
        Assert.Equal(expected, said);
        AssertNoMissingSound(host);
        AssertBackToMenu(host, "intrus");
    }

    [Theory]
    [MemberData(nameof(MemoryLevels))]
    public void Memory_is_solved_at_each_level_by_turning_the_cards_until_the_menu(string language, int level)
    {
        using var host = OpenFromMenu("memory", language);
        var player = new MemoryPlayer(host, host.Require("memory/Memory").GetComponent<Memory>()!);
        player.ChooseLevel(level);
        // Levels 1, 2 and 3 deal 6, 12 and 18 cards, that is 3, 6 and 9 pairs.
        Assert.Equal(new[] { 6, 12, 18 }[level - 1], player.Cards.Count);
        player.SolveBoard();
        Assert.All(player.Cards, c => Assert.True(MemoryPlayer.FaceUp(c) && MemoryPlayer.CardOf(c).founded));
        host.RunUntil("the end of the game", () => host.WasPosted(GameEvents.ReturnToMenu), 10);
        var said = GameVoices(host);
        Assert.Equal("memory_title", said[0]);
        // Only the title and the last two voices are fixed; whatever is said between them is not
        // compared.
        Assert.Equal(new[] { "memory_instruction", "memory_end" }, said.TakeLast(2));
        AssertNoMissingSound(host);
        AssertBackToMenu(host, "memory");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_silhouettes_are_matched_round_by_round_until_the_menu(string language)
    {
        using var host = OpenFromMenu("silhouettes", language);
        var player = new SilhouettesPlayer(host, host.Require("silhouettes/Silhouettes").GetComponent<Silhouettes>()!);
        var objects = new List<string>();
        for (int round = 1; round <= 6; round++)
        {
            player.WaitForRound(round);
            // A press cuts the voice, so the instruction is left to finish before the first token
            // is dragged.
            if (round == 1) host.RunUntil("the instruction said", () => host.WasSaid("silhouette_instruction") && !ClipSonArray.isPlaying, 10);
            // Noted before the round is solved, because the game then goes on to another object.
            objects.Add(player.Game.objet);
            player.SolveRound();
        }
        host.RunUntil("the end of the game", () => host.WasPosted(GameEvents.ReturnToMenu), 10);
        Assert.Equal(6, objects.Distinct().Count());
        var said = GameVoices(host);
        Assert.Equal(new[] { "silhouette_title", "silhouette_instruction" }, said.Take(2));
        // Keeps only the voices that are object names. They must match the objects in round order,
        // so a name left out, repeated or said too early fails.
        Assert.Equal(objects.Select(o => o.ToLowerInvariant()), said.Where(objects.Select(o => o.ToLowerInvariant()).Contains));
        Assert.Equal("silhouette_end", said[^1]);
        AssertNoMissingSound(host);
        AssertBackToMenu(host, "silhouettes");
    }
}
