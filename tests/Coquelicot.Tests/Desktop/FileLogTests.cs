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

        using (var first = FileLog.Open(path)) first!.Write("first run");
        using (var second = FileLog.Open(path)) second!.Write("second run");

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" first run", lines[0]);
        Assert.EndsWith(" second run", lines[1]);
    }
}
