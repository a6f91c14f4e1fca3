/*
 * Scans the test project's own sources and fails when a test class in a file that mentions shared
 * state carries no Collection attribute. One pass over the files gathers the classes that name a
 * collection and those that need one; the comparison waits until the end, so a partial class may
 * carry the attribute in another file.
 */
using System.Text.RegularExpressions;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests;

/// <summary>Test classes that share process-wide state stay in their collection, so that running side by side is safe.</summary>
public partial class TestCollectionsTests
{
    [GeneratedRegex(@"HeadlessHost|GameHost|AudioFixture|TempContent|new Engine\(|GameSetup|Rng\.|SDL_|\bSdl[A-Z]|Process\.Start|ProcessStartInfo|DisplayFact")]
    private static partial Regex SharedState();

    /// <summary>
    /// Matches classes declared at the start of a line, together with the attribute lines above
    /// them, so the match itself shows whether a collection is named. Group 1 is the class name.
    /// </summary>
    [GeneratedRegex(@"^(?:(?:\[[^\]\n]*\]\s*\n)*)(?:public |internal )?(?:sealed |static |abstract )*(?:partial )?class (\w+)", RegexOptions.Multiline)]
    private static partial Regex ClassDeclaration();

    [Fact]
    public void Every_test_class_that_touches_shared_state_names_its_collection()
    {
        var folder = Path.Combine(Path.GetDirectoryName(HeadlessHost.FindContentRoot())!, "tests", "Coquelicot.Tests");
        var named = new HashSet<string>();
        var needing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            // This file is skipped because its own pattern contains the very names it searches
            // for.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.EndsWith(nameof(TestCollectionsTests) + ".cs")) continue;
            string text = File.ReadAllText(file);
            var classes = ClassDeclaration().Matches(text);
            for (int i = 0; i < classes.Count; i++)
            {
                var c = classes[i];
                string body = text[c.Index..(i + 1 < classes.Count ? classes[i + 1].Index : text.Length)];
                string name = c.Groups[1].Value;
                if (c.Value.Contains("[Collection(")) named.Add(name);
                // The test attribute must be in the class's own part, but shared state is sought
                // in the whole file, since a helper class there may be what touches it.
                if (Regex.IsMatch(body, @"\[(Fact|Theory|DisplayFact)\b") && SharedState().IsMatch(text))
                    needing.Add($"{Path.GetRelativePath(folder, file)}: {name}");
            }
        }
        // Entries read "path: Name", so the text after the last space is the class name even if
        // the path has spaces.
        var missing = needing.Where(n => !named.Contains(n[(n.LastIndexOf(' ') + 1)..])).ToList();
        Assert.True(missing.Count == 0, "test classes to put in TestCollections.Engine or .Display:\n  " + string.Join("\n  ", missing));
    }
}
