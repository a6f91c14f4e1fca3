using System.Collections;
using Coquelicot.Platform;
using Coquelicot.Platform.Android;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Timing;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

public partial class BGBehaviour
{
    public const string ScreenshotFile = "screenshot.png";
    private const int FramesBeforeSharing = 7;

    /// <summary>
    /// Captures a rectangle of the screen (in pixels from the bottom-left corner; all zero: the default band) into
    /// "screenshot.png" of the persistent data folder and hands it to the system's sharing with a subject and a
    /// message. Runs over several frames on this behaviour and stops with its object. The new picture is written
    /// beside the old one, which it replaces only once whole: a capture that cannot be written (a full disk, a
    /// read-only folder) leaves the old picture, writes one log line and shares nothing.
    /// </summary>
    protected void _shareScreen(string title, string msg, Rect rect) => StartRoutine(ShareScreenShot(title, msg, rect));

    private IEnumerator ShareScreenShot(string title, string msg, Rect rect)
    {
        var data = Engine.Data;
        if (data is null) { trace("partage impossible : pas de dossier de données"); yield break; }
        yield return WaitEndOfFrame.Instance;
        var written = captureScreenshot(data.PathOf(ScreenshotFile), rect);
        for (int i = 0; i < FramesBeforeSharing; i++) yield return WaitEndOfFrame.Instance;
        while (written.Value is null) yield return null;
        if (written.Value == false) yield break;

        var intentClass = new AndroidClass("android.content.Intent");
        var intent = new AndroidObject("android.content.Intent");
        intent.Call("setAction", intentClass.GetStatic("ACTION_SEND"));
        string path = data.PathOf(ScreenshotFile);
        var address = new AndroidClass("android.net.Uri").CallStatic("parse", "file://" + path);
        intent.Call("putExtra", intentClass.GetStatic("EXTRA_STREAM"), address);
        intent.Call("putExtra", intentClass.GetStatic("EXTRA_SUBJECT"), title);
        intent.Call("putExtra", intentClass.GetStatic("EXTRA_TEXT"), msg);
        intent.Call("setType", "image/*");
        Engine.CurrentActivity.Call("startActivity", intent);
        Log.Write("fin screenshot");
    }

    /// <summary>Whether a capture was written: none until the frame is read back.</summary>
    private sealed class CaptureOutcome
    {
        public bool? Value;
    }

    private CaptureOutcome captureScreenshot(string path, Rect rect)
    {
        Log.Write("capture " + path);
        var area = rect == default ? DefaultCaptureRect(Engine.ViewWidth, Engine.ViewHeight)
            : new PixelRect((int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height);
        var data = Engine.Data!;
        var outcome = new CaptureOutcome();
        Engine.CaptureScreen(area, png =>
        {
            if (png is null) { trace("capture impossible :", path); outcome.Value = false; return; }
            try
            {
                data.Write(ScreenshotFile, png);
                outcome.Value = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                trace("capture non enregistrée :", path, "(" + LogText.Cut(e.Message) + ")");
                outcome.Value = false;
            }
        });
        return outcome;
    }

    /// <summary>The band captured when no rectangle is given: 90 % of the screen wide, 1.15 times as high as wide.</summary>
    public static PixelRect DefaultCaptureRect(int screenWidth, int screenHeight)
    {
        float W = screenWidth, H = screenHeight;
        int w = (int)(W * 0.9f);
        int h = (int)(w * 1.15f);
        int x = (int)(W * 0.05f) - 1;
        int y = (int)(H * 0.5f + w * 0.65f) - h;
        return new PixelRect(x, y, w, h);
    }
}
