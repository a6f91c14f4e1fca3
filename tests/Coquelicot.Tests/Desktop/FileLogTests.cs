/*
 * Exercises the log file on a real disk: what may be opened, how runs follow one another, and when
 * a full log is set aside. Open returns null when it refuses a path, and a log that must be
 * disposed otherwise; each test works in its own temporary folder.
 */
using Coquelicot.Desktop;
using Coquelicot.Tests.Platform.Services;

namespace Coquelicot.Tests.Desktop;

public class FileLogTests
{
    [Theory]
    [InlineData("pipe")]
    [InlineData("link to a device")]
    [InlineData("folder")]
    public async Task Something_other_than_a_regular_file_at_the_log_path_is_not_opened_and_does_not_block(string kind)
    {
        using var temp = new TempFolder();
        var path = temp.Combine("state/coquelicot.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        SpecialFiles.Make(kind, path);

        // Opening a pipe for writing waits for a reader: a hang fails the test instead of the run.
        var log = await Task.Run(() => FileLog.Open(path)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(log);
    }

    [Fact]
    public void A_regular_file_is_appended_to_across_runs_and_its_folder_made()
    {
        using var temp = new TempFolder();
        var path = temp.Combine("state/coquelicot/coquelicot.log");

        // Disposed before the second opening, as between two runs of the program.
        using (var first = FileLog.Open(path)) first!.Write("first run");
        using (var second = FileLog.Open(path)) second!.Write("second run");

        // Two lines show that the second run did not overwrite the first; the text before each
        // message is not compared.
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" first run", lines[0]);
        Assert.EndsWith(" second run", lines[1]);
    }

    [Fact]
    public void A_long_run_moves_its_full_log_aside_and_goes_on_in_a_fresh_file()
    {
        using var temp = new TempFolder();
        var path = temp.Combine("coquelicot.log");
        var line = new string('x', 1000);

        // 2500 lines of a little over 1000 characters make about 2.5 MB.
        using (var log = FileLog.Open(path)!)
            for (int i = 0; i < 2500; i++) log.Write($"{i} {line}");

        var old = new FileInfo(path + ".old");
        Assert.True(old.Exists);
        // The file is moved once it has reached the limit, so it may exceed it by the last line;
        // 2048 bytes leave room for that.
        Assert.InRange(old.Length, FileLog.RotateBytes, FileLog.RotateBytes + 2048);
        Assert.InRange(new FileInfo(path).Length, 1, FileLog.RotateBytes + 2048);
        // The first 24 characters precede the message and are skipped; the last message must be in
        // the fresh file, not in the old one.
        Assert.StartsWith("2499 ", File.ReadAllLines(path)[^1][24..]);
    }
}
