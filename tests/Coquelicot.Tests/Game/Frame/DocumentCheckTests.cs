/*
 * Checks that DocumentCheck.FirstProblem names the damaged document, the place in it and what is
 * wrong, and gives null when there is nothing to report. Most cases go through ProblemWith, which
 * copies the real documents to a temporary folder, changes one and runs the check on the result.
 * One test starts a game on a damaged document instead, to see the same kind of message arrive as
 * an exception.
 */
using System.Text.Json.Nodes;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Platform.Services;

namespace Coquelicot.Tests.Game;

[Collection(TestCollections.Engine)]
public sealed class DocumentCheckTests
{
    static readonly string RealDocuments = Path.Combine(HeadlessHost.FindContentRoot(), "documents");

    /// <summary>A content folder with the real documents, one of them changed.</summary>
    static string? ProblemWith(string document, Func<string, string> change)
    {
        using var temp = new TempFolder();
        foreach (var file in Directory.GetFiles(RealDocuments))
        {
            var text = File.ReadAllText(file);
            // The name is compared without its extension, so "loto" picks loto.json. A name that
            // matches no file leaves the whole copy unchanged.
            if (Path.GetFileNameWithoutExtension(file) == document) text = change(text);
            temp.Write(Path.Combine("documents", Path.GetFileName(file)), text);
        }
        return DocumentCheck.FirstProblem(new ResourceStore(temp.Path));
    }

    /// <summary>
    /// The result is written back from a parsed tree, so it stays well-formed JSON. Cases built
    /// this way get past parsing and test the checks on content, while syntax errors need a plain
    /// text change.
    /// </summary>
    static Func<string, string> Edit(Action<JsonNode> edit) => text =>
    {
        var root = JsonNode.Parse(text)!;
        edit(root);
        return root.ToJsonString();
    };

    public static TheoryData<string, string, Func<string, string>> Damaged => new()
    {
        { "objets", @"^documents/objets\.json: not valid JSON at line \d+, column \d+ \(.+\)$", t => t[..(t.Length / 2)] },
        { "loto", @"^documents/loto\.json: not valid JSON at line 1, column 1 \(", _ => "garbage" },
        { "intrus", @"^documents/intrus\.json: not valid JSON at line 3, column 2 \(", _ => "{\n \"planche1\": {}\n x" },
        { "intrus", "^documents/intrus.json: the document must be an object$", _ => "[1, 2]" },
        { "gameData", "^documents/gameData.json: \"games\" is missing$", Edit(r => r.AsObject().Remove("games")) },
        { "gameData", "^documents/gameData.json: \"games\\[1\\].scene\" must be a text$", Edit(r => r["games"]![1]!["scene"] = 3) },
        { "gameData", "^documents/gameData.json: \"games\" has 0 elements, needs at least 1$", Edit(r => r["games"] = new JsonArray()) },
        { "gameData", "^documents/gameData.json: \"colors.menu\" must be a colour", Edit(r => r["colors"]!["menu"] = "#12345") },
        { "gameData", "^documents/gameData.json: \"achatbt_export\" is missing$", Edit(r => r.AsObject().Remove("achatbt_export")) },
        { "objets", "^documents/objets.json: \"objets\" has 8 elements, needs at least 9$", Edit(r => { var a = r["objets"]!.AsArray(); while (a.Count > 8) a.RemoveAt(0); }) },
        { "objets", "^documents/objets.json: \"objets\\[3\\].son\" must be true or false$", Edit(r => r["objets"]![3]!["son"] = "oui") },
        { "loto", "^documents/loto.json: \"planches\\[2\\].planche\" has 5 elements, needs exactly 6$", Edit(r => r["planches"]![2]!["planche"]!.AsArray().RemoveAt(0)) },
        { "loto", "^documents/loto.json: \"planches\\[0\\].coljeton\" is missing$", Edit(r => r["planches"]![0]!.AsObject().Remove("coljeton")) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_document_is_named_with_the_place_and_what_is_wrong(string document, string expected, Func<string, string> change)
    {
        Assert.Matches(expected, ProblemWith(document, change));
    }

    [Fact]
    public void Every_document_of_the_folder_is_checked_and_every_check_has_its_document()
    {
        // Assert.Subset takes the larger set first: each checked name must have a document in the
        // folder, but the folder may hold others. The stickers document below covers the other
        // direction.
        Assert.Subset(Documents.In(new ResourceStore(HeadlessHost.FindContentRoot())).ToHashSet(), DocumentCheck.Checked.ToHashSet());
        using var temp = new TempFolder();
        foreach (var file in Directory.GetFiles(RealDocuments)) temp.Write(Path.Combine("documents", Path.GetFileName(file)), File.ReadAllText(file));
        // An array is well-formed JSON, so only the rule that a document is an object can reject
        // it. The other files are unchanged copies, which leaves this as the first problem found.
        temp.Write("documents/stickers.json", "[\"not\", \"an object\"]");
        Assert.Equal("documents/stickers.json: the document must be an object", DocumentCheck.FirstProblem(new ResourceStore(temp.Path)));
    }

    [Fact]
    public void A_game_that_reads_a_damaged_document_reports_the_file_and_the_place()
    {
        var objets = File.ReadAllText(Path.Combine(RealDocuments, "objets.json"));
        using var content = new ContentOverlay(("documents/objets.json", objets[..(objets.Length / 2)]));
        using var host = GameHost.Start("imagier", contentRoot: content.Root);
        host.ExpectExceptions();
        host.Frames(3);

        // Three frames have run, yet exactly one exception may be caught, so a failure repeated on
        // each frame would not pass.
        var (_, error) = Assert.Single(host.CaughtExceptions);
        Assert.IsType<DocumentException>(error);
        Assert.Matches(@"^documents/objets\.json: not valid JSON at line \d+, column \d+ \(", error.Message);
    }

    [Fact]
    public void The_shipped_documents_and_a_content_folder_without_documents_pass()
    {
        // No document is called "none", so the change is never applied and the real documents are
        // checked as they are.
        Assert.Null(ProblemWith("none", t => t));
        using var empty = new TempFolder();
        Assert.Null(DocumentCheck.FirstProblem(new ResourceStore(empty.Path)));
    }
}
