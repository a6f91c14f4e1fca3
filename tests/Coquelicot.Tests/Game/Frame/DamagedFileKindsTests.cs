using System.Diagnostics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Platform.Services;
using Xunit.Abstractions;

namespace Coquelicot.Tests.Game;

/// <summary>
/// Each kind of content file damaged in each way a broken or tampered installation has it: one log line names the
/// file, the rest of the game goes on, and memory stays bounded (a file that is a link to /dev/zero would otherwise
/// be read for ever, a named pipe would block the game for good).
/// </summary>
[Collection(TestCollections.Engine)]
public class DamagedFileKindsTests(ITestOutputHelper output) : IDisposable
{
    private const long MiB = 1 << 20;
    private readonly ContentCopy _content = new();

    public void Dispose() => _content.Dispose();

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var damage in new[] { "long", "garbage", "empty", "truncated" }) cases.Add("sounds/voices/app_title.ogg", damage);
        foreach (var file in new[] { "layouts/games.json", "templates/gameButton.json", "documents/intrus.json", "localization/en.json" })
            foreach (var damage in new[] { "link to a device", "pipe", "folder", "oversized" })
                cases.Add(file, damage);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_damaged_file_is_one_log_line_naming_it_and_the_game_goes_on(string file, string damage)
    {
        Damage(file, damage);
        using var process = Process.GetCurrentProcess();
        long peakBefore = process.PeakWorkingSet64;

        // A pipe opened for reading would block for good: a hang fails the test instead of stalling the run.
        var lines = await Task.Run(() => PlayTitleToMenu(file)).WaitAsync(TimeSpan.FromSeconds(60));

        process.Refresh();
        long peak = process.PeakWorkingSet64;
        string figures = $"peak working set {peak / MiB} MiB, {(peak - peakBefore) / MiB} MiB above its peak before";
        output.WriteLine($"{file} {damage}: {figures}");
        var naming = lines.Where(l => l.Contains(file, StringComparison.Ordinal)).ToList();
        Assert.True(naming.Count == 1, $"{file} {damage}: {naming.Count} lines name it ({figures}):\n{string.Join("\n", naming)}");
        Assert.True(peak - peakBefore < 512 * MiB, $"{file} {damage}: {figures}");
    }

    void Damage(string file, string damage)
    {
        var path = Path.Combine(_content.Root, file);
        switch (damage)
        {
            case "long": LongOgg.Make(path + ".tmp.ogg", seconds: 120, rate: 48000, channels: 2); File.Move(path + ".tmp.ogg", path, overwrite: true); break;
            case "garbage": _content.Write(file, string.Concat(Enumerable.Repeat("not a sound ", 300))); break;
            case "empty": _content.Write(file, []); break;
            case "truncated": _content.Truncate(file, 0.5); break;
            default:
                _content.Delete(file);
                // Past the limit of its folder, and starting like the real file.
                SpecialFiles.Make(damage, path, "{", ResourceStore.TextLimitOf(file) + 1);
                break;
        }
    }

    /// <summary>The title screen, its play button and the menu, on the damaged content: the log lines of the run.</summary>
    List<string> PlayTitleToMenu(string file)
    {
        string language = file.StartsWith("localization/", StringComparison.Ordinal) ? "en" : "fr";
        using var host = GameHost.Start("home", language, contentRoot: _content.Root);
        host.RunUntil("the interface layer ready", () => InterfGame.instance?.back != null, 3);
        host.RunFor(2);
        if (file.StartsWith("documents/", StringComparison.Ordinal))
        {
            // Read on the side at start: the desktop stops there with this one line.
            var problem = DocumentCheck.FirstProblem(host.Engine.Resources);
            Assert.StartsWith(file + ": ", problem);
            Log.Write(problem!);
        }

        host.Tap(host.Require("home/Home/bt_play"));
        Assert.True(host.WasPosted(GameEvents.LoadMenu));
        if (file == "layouts/games.json")
        {
            // The menu cannot open: the cover lifts again over the title, which still answers.
            host.RunUntil("the cover lifted", () => !InterfGame.instance!.loadingScreen, 5);
            Assert.NotNull(host.Engine.Screens.Find("home"));
        }
        else
        {
            host.WaitForScreen("games");
            host.Tap(host.Require(MenuScript.MenuRoot + "/infos"));
            host.WaitForScreen("infos");
        }
        return host.LogLines;
    }
}
