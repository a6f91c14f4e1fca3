/*
 * Shares the screen through BGBehaviour on a headless host and checks both ends: the picture
 * written to the data folder and the calls recorded on the Android activity. Sharer starts a
 * share, then the test steps frames by hand, because the capture lands on the first frame and the
 * intent leaves only on the eighth. Tests that expect no intent therefore run twelve frames in
 * all. The failure cases start a further host of their own, on a data folder that cannot be
 * written.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Android;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Platform.Services;

namespace Coquelicot.Tests.Game;

/// <summary>A behaviour that shares the screen when told to.</summary>
public sealed class Sharer : BGBehaviour
{
    /// <summary>
    /// Forwards to the inherited member; a rect left at default selects the default band instead of
    /// an empty area.
    /// </summary>
    public void Share(string title, string msg, Rect rect) => _shareScreen(title, msg, rect);
}

/// <summary>
/// Tests of one collection do not run in parallel, which matters here because the game keeps static
/// state such as InterfGame.instance.
/// </summary>
[Collection(TestCollections.Engine)]
public class ScreenshotSharingTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("coquelicot-data").FullName;
    private readonly HeadlessHost _host;
    private readonly Sharer _sharer;

    public ScreenshotSharingTests()
    {
        _host = GameHost.Start(screen: null, width: 1080, height: 1920, dataFolder: _data);
        _sharer = new SceneObject("sharer").AddComponent<Sharer>();
        _host.Frames(1);
    }

    public void Dispose()
    {
        // The host goes first, so that it is no longer using the folder when the folder is deleted
        // with its contents.
        _host.Dispose();
        Directory.Delete(_data, true);
    }

    private string File_ => Path.Combine(_data, BGBehaviour.ScreenshotFile);

    [Fact]
    public void The_default_band_of_a_1080_by_1920_screen()
    {
        // The values are x, y, width and height: the band runs from x 53 to 1025 and from y 474 to
        // 1591.
        Assert.Equal(new PixelRect(53, 474, 972, 1117), BGBehaviour.DefaultCaptureRect(1080, 1920));
    }

    [Fact]
    public void A_share_replaces_the_picture_with_a_capture_of_the_default_band_then_hands_the_intent_over_seven_frames_later()
    {
        // These 14 bytes are too short for ImageHeaderOf, so the header check below passes only if
        // the file was really replaced.
        File.WriteAllText(File_, "an old picture");
        _sharer.Share("Mon dessin", "Regarde !", default);
        _host.Frames(1);
        Assert.Equal(new[] { new PixelRect(53, 474, 972, 1117) }, _host.Capture.Areas);
        Assert.True(ImageHeaderOf(File_, out int w, out int h));
        Assert.Equal((972, 1117), (w, h));
        Assert.Empty(_host.Activity.Calls);

        // With the capture frame this makes seven frames without a call; the next one hands the
        // intent over.
        _host.Frames(6);
        Assert.Empty(_host.Activity.Calls);
        _host.Frames(1);
        var start = Assert.Single(_host.Activity.Calls);
        Assert.Equal("startActivity", start.Method);
        var intent = Assert.IsType<AndroidObject>(Assert.Single(start.Arguments));
        Assert.Equal(
            new[] { "setAction android.intent.action.SEND", "putExtra android.intent.extra.STREAM android.net.Uri",
                    "putExtra android.intent.extra.SUBJECT Mon dessin", "putExtra android.intent.extra.TEXT Regarde !", "setType image/*" },
            intent.Calls.Select(c => c.Method + " " + string.Join(" ", c.Arguments)));
        // Calls[1] is the STREAM extra and its second argument the Uri object, whose own recorded
        // parse call holds the file address.
        var address = (AndroidObject)intent.Calls[1].Arguments[1]!;
        Assert.Equal(new object?[] { "file://" + File_ }, Assert.Single(address.ArgumentsOf("parse")));

        int capture = _host.LogLines.IndexOf("capture " + File_);
        int end = _host.LogLines.IndexOf("fin screenshot");
        // IndexOf gives -1 for a missing line, so the two conditions prove that both lines exist
        // and that the capture came first.
        Assert.True(capture >= 0 && end > capture, string.Join("\n", _host.LogLines));
    }

    [Fact]
    public void An_explicit_rectangle_is_captured_as_it_stands()
    {
        _sharer.Share("t", "m", new Rect(0, 0, 100, 50));
        _host.Frames(1);
        Assert.Equal(new[] { new PixelRect(0, 0, 100, 50) }, _host.Capture.Areas);
        Assert.True(ImageHeaderOf(File_, out int w, out int h));
        Assert.Equal((100, 50), (w, h));
        using var picture = SkiaSharp.SKBitmap.Decode(File_);
        // Pixel (99, 49) is the last one of a 100 by 50 picture; it is black because the host was
        // started without a screen.
        Assert.Equal(SkiaSharp.SKColors.Black, picture.GetPixel(99, 49));
    }

    [Fact]
    public void A_share_stopped_with_its_object_before_the_handover_shares_nothing()
    {
        _sharer.Share("t", "m", default);
        _host.Frames(2);
        // Two frames in, the picture is written but the handover is still to come, so the file
        // stays and the intent is never sent.
        _sharer.Owner.Destroy();
        _host.Frames(10);
        Assert.True(File.Exists(File_));
        Assert.Empty(_host.Activity.Calls);
        Assert.DoesNotContain("fin screenshot", _host.LogLines);
    }

    [Fact]
    public void A_data_folder_under_a_file_is_one_log_line_and_no_share()
    {
        // A regular file stands where a parent folder is needed, so the data folder cannot be
        // created under it.
        var file = Path.Combine(_data, "not-a-folder");
        File.WriteAllText(file, "a file where the data folder's parent should be");
        using var host = GameHost.Start(screen: null, dataFolder: Path.Combine(file, "coquelicot"));
        var sharer = new SceneObject("sharer").AddComponent<Sharer>();
        host.Frames(1);

        sharer.Share("t", "m", default);
        host.Frames(12);

        Assert.Single(host.LogLines, l => l.StartsWith("capture non enregistrée :", StringComparison.Ordinal));
        Assert.Empty(host.Activity.Calls);
        Assert.DoesNotContain("fin screenshot", host.LogLines);
    }

    [MountFact]
    public void On_a_full_disk_or_a_read_only_one_the_old_picture_stays_one_line_is_logged_and_nothing_is_shared()
    {
        const string OldPicture = "the old picture";
        var full = Directory.CreateDirectory(Path.Combine(_data, "full")).FullName;
        using (var disk = ScratchMount.RamDisk(full, 64))
        {
            // The old picture has to be written before Fill, which leaves no room for it.
            File.WriteAllText(Path.Combine(full, BGBehaviour.ScreenshotFile), OldPicture);
            disk.Fill();
            AssertShareFailsAndPlayGoesOn(full);
            Assert.Equal(OldPicture, File.ReadAllText(Path.Combine(full, BGBehaviour.ScreenshotFile)));
        }

        var readOnly = Directory.CreateDirectory(Path.Combine(_data, "read-only")).FullName;
        File.WriteAllText(Path.Combine(readOnly, BGBehaviour.ScreenshotFile), OldPicture);
        // The mount covers a folder that already holds the old picture, and ends with this block,
        // before Dispose deletes the tree around it.
        using (ScratchMount.ReadOnly(readOnly))
        {
            AssertShareFailsAndPlayGoesOn(readOnly);
            Assert.Equal(OldPicture, File.ReadAllText(Path.Combine(readOnly, BGBehaviour.ScreenshotFile)));
            // The data folder not made yet, on a read-only disk.
            AssertShareFailsAndPlayGoesOn(Path.Combine(readOnly, "coquelicot"));
        }
    }

    /// <summary>A share into the folder, then the title screen played on: the failure is one line and nothing else.</summary>
    private static void AssertShareFailsAndPlayGoesOn(string dataFolder)
    {
        using var host = GameHost.Start("home", dataFolder: dataFolder);
        // The share waits for the interface layer, so that the tap on the play button at the end
        // meets a title screen that is ready.
        host.RunUntil("the interface layer ready", () => InterfGame.instance?.back != null, 3);
        var sharer = new SceneObject("sharer").AddComponent<Sharer>();
        sharer.Share("t", "m", default);
        host.Frames(12);

        Assert.Single(host.LogLines, l => l.StartsWith("capture non enregistrée :", StringComparison.Ordinal));
        Assert.Empty(host.Activity.Calls);
        // No half-written temporary file may remain. GetFiles throws on a missing folder, hence
        // the check for the case where it was never created.
        Assert.Empty(Directory.Exists(dataFolder) ? Directory.GetFiles(dataFolder, ".*.tmp") : []);
        host.Tap(host.Require("home/Home/bt_play"));
        Assert.True(host.WasPosted(GameEvents.LoadMenu));
    }

    /// <summary>
    /// Reads the size from the fixed layout of a PNG header: width at byte 16, height at byte 20,
    /// both big-endian, and the colour type at byte 25. A width of 972 is stored as 00 00 03 CC, 3
    /// * 256 + 204.
    /// </summary>
    private static bool ImageHeaderOf(string file, out int width, out int height)
    {
        var bytes = File.ReadAllBytes(file);
        width = height = 0;
        // The length is tested first so that byte 25 exists; any colour type but 2, such as RGB
        // with alpha, gives false and a size of zero.
        if (bytes.Length < 26 || bytes[25] != 2) return false; // an RGB picture
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        return true;
    }
}
