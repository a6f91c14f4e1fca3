
/*
 * Receives the calls the game makes to its activity and acts on one kind: startActivity with an
 * intent whose action is a share. Receive reads the action and the extras back from the calls
 * recorded on the intent object, logs them, then hands the picture's folder to the link opener.
 * Anything else is logged and dropped, and a share without a file ends after its log line.
 */
using Coquelicot.Platform.Android;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Desktop;

/// <summary>
/// The desktop's answer to the game's intents: a picture shared with "ACTION_SEND" is shown by opening the folder
/// that holds it with the system's file handler, and what was shared is logged. Only files of the game's own data
/// folder are shown.
/// </summary>
public sealed class DesktopActivity : ISystemActivity
{
    private const string SendAction = "android.intent.action.SEND";
    private const string StreamExtra = "android.intent.extra.STREAM";
    private const string SubjectExtra = "android.intent.extra.SUBJECT";
    private const string TextExtra = "android.intent.extra.TEXT";
    private const string FileScheme = "file://";

    private readonly string _dataFolder;
    private readonly ILinkOpener _folderOpener;

    public DesktopActivity(string dataFolder, ILinkOpener folderOpener)
    {
        // Made absolute because IsInDataFolder compares it as text with the folder of a file path
        // that is absolute too.
        _dataFolder = Path.GetFullPath(dataFolder);
        _folderOpener = folderOpener;
    }

    public void Receive(AndroidCall call)
    {
        if (call.Method != "startActivity" || call.Arguments.Count != 1 || call.Arguments[0] is not AndroidObject intent)
        {
            Log.Write($"activity: ignored {call.Method}");
            return;
        }
        // The last setAction counts; an intent without one gives null and is ignored.
        if (intent.ArgumentsOf("setAction").LastOrDefault()?[0] as string != SendAction)
        {
            Log.Write("activity: ignored an intent that shares nothing");
            return;
        }
        // As with the action, the last value put under a key wins. The grouping is needed because
        // ToDictionary throws on a repeated key.
        var extras = intent.ArgumentsOf("putExtra").Where(a => a.Count == 2 && a[0] is string)
            .GroupBy(a => (string)a[0]!).ToDictionary(g => g.Key, g => g.Last()[1]);
        // A missing extra, or one that is not a string, becomes empty text.
        string subject = extras.GetValueOrDefault(SubjectExtra) as string ?? "";
        string text = extras.GetValueOrDefault(TextExtra) as string ?? "";
        string? file = FileOf(extras.GetValueOrDefault(StreamExtra) as AndroidObject);
        Log.Write($"shared: subject \"{subject}\", text \"{text}\", file {file ?? "(none)"}");
        if (file is null) return;
        if (!IsInDataFolder(file))
        {
            Log.Write($"activity: refused to show {file} (not in {_dataFolder})");
            return;
        }
        // The folder is opened, not the picture; it cannot be null here, since IsInDataFolder has
        // just matched it.
        _folderOpener.Open(Path.GetDirectoryName(file)!);
    }

    /// <summary>The file of an address made by "android.net.Uri".parse("file://…").</summary>
    static string? FileOf(AndroidObject? address)
    {
        if (address?.ArgumentsOf("parse").FirstOrDefault() is not [string uri]) return null;
        return uri.StartsWith(FileScheme, StringComparison.Ordinal) ? Path.GetFullPath(uri[FileScheme.Length..]) : null;
    }

    /// <summary>
    /// Only files directly in the folder pass: with data folder "/d", "/d/p.png" does and
    /// "/d/sub/p.png" does not. Trailing slashes are ignored, letter case is not.
    /// </summary>
    bool IsInDataFolder(string file) =>
        Path.GetDirectoryName(file) is { } folder && string.Equals(folder.TrimEnd('/'), _dataFolder.TrimEnd('/'), StringComparison.Ordinal);
}
