/*
 * Checks where the desktop program puts its settings, data and log, which language it starts in,
 * and how it finds its content. Environment variables are given as a lookup function over a
 * dictionary, so the first and third tests leave the real environment of the process alone. The
 * content search works on real folders, built in a temporary place and deleted at the end.
 */
using Coquelicot.Desktop;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Desktop;

public class DesktopPathsTests
{
    [Fact]
    public void Follows_xdg_variables_and_ignores_relative_ones()
    {
        // One variable of each sort: the absolute path is used, while the relative and the empty
        // ones give way to the default folder under HOME.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/ana",
            ["XDG_CONFIG_HOME"] = "/cfg",
            ["XDG_DATA_HOME"] = "relative/data",
            ["XDG_STATE_HOME"] = "",
        };
        var paths = DesktopPaths.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal("/cfg/coquelicot", paths.ConfigFolder);
        Assert.Equal("/home/ana/.local/share/coquelicot", paths.DataFolder);
        Assert.Equal("/home/ana/.local/state/coquelicot/coquelicot.log", paths.LogFile);
    }

    [Fact]
    public void On_Windows_settings_roam_and_screenshots_and_log_stay_on_the_machine()
    {
        // Roaming comes first and local second. Expected paths are put together with Path.Combine
        // as well, so the separators agree on whichever system runs the test.
        var paths = DesktopPaths.ForWindows(Path.Combine("C:", "Users", "Ana", "AppData", "Roaming"), Path.Combine("C:", "Users", "Ana", "AppData", "Local"));
        Assert.Equal(Path.Combine("C:", "Users", "Ana", "AppData", "Roaming", "Coquelicot"), paths.ConfigFolder);
        Assert.Equal(Path.Combine("C:", "Users", "Ana", "AppData", "Local", "Coquelicot"), paths.DataFolder);
        Assert.Equal(Path.Combine("C:", "Users", "Ana", "AppData", "Local", "Coquelicot", "Logs", "coquelicot.log"), paths.LogFile);
    }

    /// <summary>
    /// LC_ALL wins over LC_MESSAGES, which wins over LANG. Country, encoding and modifier are
    /// dropped, so it_CH.UTF-8@euro becomes it; a language that the content lacks, the C locale or
    /// no variable at all gives fr.
    /// </summary>
    [Theory]
    [InlineData("en_GB.UTF-8", null, null, "en")]
    [InlineData("de_AT.UTF-8", null, null, "de")]
    [InlineData("es_MX", null, null, "es")]
    [InlineData("it_CH.UTF-8@euro", null, null, "it")]
    [InlineData("pt_BR.UTF-8", null, null, "pt")]
    [InlineData("pt_PT.UTF-8", null, null, "pt")]
    [InlineData("nl_NL.UTF-8", null, null, "fr")]
    [InlineData("en_US", "de_DE.UTF-8", null, "de")]
    [InlineData("en_US", "es_ES.UTF-8", "it_IT.UTF-8", "it")]
    [InlineData("C.UTF-8", null, null, "fr")]
    [InlineData(null, null, null, "fr")]
    public void Picks_the_system_language_when_the_content_has_it(string? lang, string? lcMessages, string? lcAll, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_MESSAGES"] = lcMessages, ["LC_ALL"] = lcAll };
        // Dutch is missing here, which is what sends nl_NL to French.
        var available = new HashSet<string> { "de", "en", "es", "fr", "it", "pt" };
        Assert.Equal(expected, ContentLocator.SystemLanguage(k => env.GetValueOrDefault(k), available));
    }

    [Fact]
    public void Finds_the_content_folder_by_walking_up()
    {
        string root = Directory.CreateTempSubdirectory("coq-content").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "content", "layouts"));
            Directory.CreateDirectory(Path.Combine(root, "content", "localization"));
            File.WriteAllText(Path.Combine(root, "content", "localization", "EN.json"), "{}");
            // The search starts three levels below root, as from a build's output folder, and must
            // climb to the folder that holds content.
            string deep = Directory.CreateDirectory(Path.Combine(root, "bin", "Release", "net10.0")).FullName;
            Assert.Equal(Path.Combine(root, "content"), ContentFolder.Find(deep));
            // The language code comes from the file name in lower case: EN.json gives en.
            Assert.Equal(["en"], ContentLocator.Languages(Path.Combine(root, "content")));
            // No content folder lies above this path, and the answer is null rather than an
            // exception.
            Assert.Null(ContentFolder.Find("/proc/self"));
        }
        finally { Directory.Delete(root, true); }
    }
}
