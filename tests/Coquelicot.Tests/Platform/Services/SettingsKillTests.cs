/*
 * Checks that settings survive a process dying while it writes them. The test writes a large
 * settings file, then repeatedly starts the SettingsSaver program on its folder, kills it after a
 * random delay and opens a new SettingsStore to inspect what is left. The same folder carries over
 * from round to round, so each saver starts from what the killed one left.
 */
using System.Diagnostics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Services;

/// <summary>A process that saves the settings in a tight loop, killed at random moments: the file always holds a whole save.</summary>
[Collection(TestCollections.Display)]
public sealed class SettingsKillTests
{
    const int Kills = 50, OtherKeys = 3000, Pages = 5;

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_old_or_the_new_page_and_no_pile_of_temporary_files()
    {
        using var temp = new TempFolder();
        // A large file makes each save long enough for kills to land inside it.
        var keys = Enumerable.Range(0, OtherKeys).Select(k => $"\"other{k}\": {k}");
        const string week = "{\"2026-01-05\": {\"seconds\": 600, \"finished\": {\"memory1\": 2}}}";
        temp.Write(SettingsStore.FileName, $"{{\"MenuPosition\": 0, \"Week\": {week}, {string.Join(", ", keys)}}}");
        using var log = new LogCapture();
        // The seed appears in the failure messages, so the same delays can be drawn again.
        int seed = Environment.TickCount, leftovers = 0;
        var random = new Random(seed);

        for (int kill = 0; kill < Kills; kill++)
        {
            string context = $"kill {kill} (seed {seed})";
            using (var saver = StartSaver(temp.Path))
            {
                // Waits for the saver's own signal; a kill during start-up would test nothing.
                Assert.True(saver.StandardOutput.ReadLine() == "saving", $"{context}: the saver started saving");
                Thread.Sleep(random.Next(0, 30));
                saver.Kill();
                Assert.True(saver.WaitForExit(10_000), $"{context}: the saver ends");
            }

            var store = new SettingsStore(temp.Path);
            Assert.True(log.Containing(temp.Path).Count == 0, $"{context}: {string.Join("\n", log.Containing(temp.Path))}");
            // The fallback -1 lies outside 0 to 4, so a lost key fails here.
            Assert.InRange(store.GetInt("MenuPosition", -1), 0, Pages - 1);
            // other2999 stands last in the starting file, so losing the tail would show here.
            Assert.Equal(OtherKeys - 1, store.GetInt($"other{OtherKeys - 1}", -1));
            Assert.Equal(week, store.Element("Week")?.GetRawText());
            // Each saver's first save removes what the one before it left: at most the killed save's own file remains.
            int temporaries = Temporaries(temp.Path).Length;
            Assert.True(temporaries <= 1, $"{context}: {temporaries} temporary files");
            leftovers += temporaries;
        }

        // Without a single leftover file, every kill may have fallen between saves and the run
        // would prove nothing.
        Assert.True(leftovers > 0, $"no kill landed inside a save in {Kills} (seed {seed})");
        // A last save in this process clears the final leftover as well.
        new SettingsStore(temp.Path).SetInt("MenuPosition", 1);
        Assert.Empty(Temporaries(temp.Path));
    }

    static string[] Temporaries(string folder) => Directory.GetFiles(folder, ".settings.json.*.tmp");

    static Process StartSaver(string folder)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SettingsSaver.dll"));
        start.ArgumentList.Add(folder);
        return Process.Start(start)!;
    }
}
