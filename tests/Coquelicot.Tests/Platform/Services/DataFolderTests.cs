
/*
 * Checks that DataFolder writes, finds and deletes files by plain name inside one folder, and
 * refuses a name that could lead elsewhere.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Services;

public class DataFolderTests
{
    [Fact]
    public void Write_exists_and_delete_work_on_plain_names()
    {
        using var temp = new TempFolder();
        var data = new DataFolder(temp.Combine("data/coquelicot"));

        Assert.False(data.Exists("screenshot.png"));
        // Deleting a file that does not exist must pass without an exception.
        data.Delete("screenshot.png");
        data.Write("screenshot.png", [1, 2, 3]);
        // The second content is shorter, so a leftover third byte would show that the file was
        // overwritten in place and not replaced.
        data.Write("screenshot.png", [4, 5]);

        Assert.True(data.Exists("screenshot.png"));
        Assert.Equal([4, 5], File.ReadAllBytes(data.PathOf("screenshot.png")));
        // The folder must hold this one file, with no temporary file left from writing.
        Assert.Equal(["screenshot.png"], Directory.GetFiles(data.Path).Select(Path.GetFileName));

        data.Delete("screenshot.png");
        Assert.False(data.Exists("screenshot.png"));
    }

    /// <summary>
    /// The backslash is refused on every platform, even where it is legal in a file name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../settings.json")]
    [InlineData("a/b.png")]
    [InlineData("a\\b.png")]
    [InlineData("/etc/passwd")]
    [InlineData("nul\0.png")]
    public void Names_that_are_not_plain_are_refused(string name)
    {
        using var temp = new TempFolder();
        var data = new DataFolder(temp.Path);
        Assert.Throws<ArgumentException>(() => data.Write(name, [1]));
        Assert.Throws<ArgumentException>(() => data.Exists(name));
        Assert.Throws<ArgumentException>(() => data.Delete(name));
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp.Path));
    }
}
