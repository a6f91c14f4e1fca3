/*
 * Starts the desktop game and turns how it ended into a process status: 0 for a normal end, 1 for
 * a run that failed, 2 for a bad command line or content folder. Main settles everything that
 * needs no display (options, content, language, settings, log) and starts the warm-up and the
 * document check on the side, then hands them to Run. Run brings up SDL, sound, window, renderer
 * and engine in that order, wires the callbacks that may end the loop, and stays in the loop until
 * it quits. Errors met while looping are kept in locals and reported once the loop has returned.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Coquelicot.Autoplay;
using Coquelicot.Desktop.Audio;
using Coquelicot.Desktop.Autoplay;
using Coquelicot.Desktop.Rendering;
using Coquelicot.Desktop.Startup;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Links;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;
using SDL;
using static SDL.SDL3;

namespace Coquelicot.Desktop;

public static class Program
{
    /// <summary>
    /// Kept apart from 1, the status of a run that started and then failed.
    /// </summary>
    private const int UsageError = 2;

    public static int Main(string[] args)
    {
        // Comes before the warm-up and the document check, so that their threads already allocate
        // under these limits.
        MemoryReturn.AtStart();
        // Worked out before the log is open, so the value is kept and logged further down.
        int? rasterThreads = SoftwareRasterThreads.Bound();
        var parsed = CommandLine.Parse(args);
        if (parsed.Options is not { } options) return Fail(parsed.Error!);
        // Help and version are answered before the content folder is looked for, so both work
        // without one; the usage then simply lists no languages.
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage(BundledLanguages(options.ContentFolder)));
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"{AppInfo.Name} {AppInfo.Version}");
            return 0;
        }

        string? content = options.ContentFolder ?? ContentFolder.Find(AppContext.BaseDirectory);
        if (content == null) return Fail("no content folder found next to the program; give one with --content DIR");
        content = Path.GetFullPath(content);
        if (!Directory.Exists(Path.Combine(content, "layouts"))) return Fail($"{content} is not a content folder (it has no layouts/)");

        // The error is reported with the content folder, so that the usage lists the languages of
        // that very folder.
        var (language, languageError) = ContentLocator.StartLanguage(options.Language, content, SystemShell.LocaleVariables());
        if (languageError != null) return Fail(languageError, content);
        // Stays null when no autoplay was asked for, which is how Run tells an ordinary run from a
        // played one.
        IReadOnlyList<string>? autoplay = null;
        if (options.Autoplay is { } asked)
        {
            var (games, error) = AutoplayGames.Resolve(asked, AutoplayGames.Of(content));
            if (games is null) return Fail(error!);
            autoplay = games;
        }
        var paths = SystemShell.Paths();
        // A log that cannot be opened is null and the game runs on without it. Being a using of
        // Main, it outlives Run and still takes the crash report.
        using var log = FileLog.Open(paths.LogFile);
        if (log != null) Log.AddSink(log.Write);
        if (options.Debug) Log.AddSink(line => Console.Error.WriteLine(line));
        // The language a grown-up chose in the settings, unless the command line names one.
        var settings = new SettingsStore(paths.ConfigFolder) { SaveInBackground = true };
        // A lost display ends the process from its handler: the last change is written all the same.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => settings.Flush();
        if (options.Language == null && ParentSettings.StoredLanguage(settings, ContentLocator.Languages(content)) is { } stored) language = stored;
        string screen = options.Screen ?? "home";
        if (!File.Exists(Path.Combine(content, "layouts", screen + ".json")))
            return Fail($"no screen named '{screen}' in {content}/layouts");
        // Either source is enough: the switch can turn full screen on over a stored false, but
        // leaving it out does not turn a stored true off.
        bool fullscreen = options.Fullscreen || settings.GetBool(ParentSettings.FullscreenKey, false);
        // Started before SDL, so that the icon, font, pictures and voices are being made while the
        // display and sound open. In full screen the command line's window size does not apply, so
        // none is passed.
        var warmup = FirstScreenWarmup.Start(content, screen, language, fullscreen ? null : (options.WindowWidth, options.WindowHeight));
        // Every document is checked on the side while the first screen opens: damaged content stops the game at once.
        var documents = Task.Run(() => DocumentCheck.FirstProblem(new ResourceStore(content)));

        Log.Write($"start: content {content}, language {language}, screen {screen}");
        if (rasterThreads is { } threads) Log.Write($"start: a software rasteriser would use {threads} threads of {Environment.ProcessorCount} cores");

        try
        {
            // The resolved game names replace what was typed, so Run needs no further check of
            // them.
            return Run(options with { Autoplay = autoplay }, content, language, screen, paths, settings, fullscreen, warmup, documents);
        }
        catch (Exception e)
        {
            Log.Write($"crash: {e}");
            Console.Error.WriteLine($"coquelicot: {e.Message}");
            if (log != null) Console.Error.WriteLine($"details in {log.Path}");
            return 1;
        }
        finally
        {
            // Settings are saved in the background, so the last change may still be waiting. This
            // covers both a returned status and an exception; the ProcessExit handler covers an
            // exit that skips this block.
            settings.Flush();
        }
    }

    static unsafe int Run(DesktopOptions options, string content, string language, string screen, DesktopPaths paths, SettingsStore settings,
        bool fullscreen, FirstScreenWarmup warmup,
        Task<string?> documents)
    {
        SDL_SetAppMetadata(AppInfo.Name, AppInfo.Version, AppInfo.Identifier);
        // A tap that brings the window forward also counts as a tap.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        // Gamepads are left out here and started after the first frame. A failure returns before
        // the try, so SDL_Quit is only reached once SDL has started.
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            Console.Error.WriteLine($"coquelicot: cannot start the display: {SDL_GetError()}");
            return 1;
        }
        try
        {
            using var audio = SdlAudioDevice.Open() ?? throw new InvalidOperationException($"cannot start sound: {SDL_GetError()}");
            Log.Write($"audio: {audio.Describe()}");

            using var icon = warmup.Icon;
            using var window = GameWindow.Open(options.WindowWidth, options.WindowHeight, fullscreen, icon);
            DisplayLoss.Watch(SDL_GetCurrentVideoDriver());
            // Declared before the renderer, and so disposed after it: the renderer must be gone
            // before the font it draws with.
            using var font = new FontRelease(warmup.Font);
            var capture = new SdlScreenCapture();
            using var renderer = window.CreateRenderer(warmup.Font, capture);
            renderer.DecodeInBackground = true;
            renderer.AddDecoded(warmup.Pictures);

            // Settings is the store Main flushes, so changes made during play are covered by that
            // flush; Capture is the same object the renderer was given.
            var engine = new Engine(new EngineOptions
            {
                ContentRoot = content,
                Audio = audio,
                Links = new SafeLinkOpener(SystemShell.WebLinks()),
                Language = language,
                ConfigFolder = paths.ConfigFolder,
                Settings = settings,
                Calendar = new LocalCalendar(),
                DataFolder = paths.DataFolder,
                Debug = options.Debug,
                Capture = capture,
                Activity = new DesktopActivity(paths.DataFolder, SystemShell.Folders()),
            });
            engine.Resources.RegisterClipDecoder(".wav", SdlWavDecoder.Load);
            engine.Resources.ClipsMayStartLate = true;
            var firstFrame = new TaskCompletionSource();
            // Holds back clip decoding until the first frame is drawn, leaving the processor to
            // the first screen. The task is completed in FirstFrameDrawn below.
            engine.Resources.DecodeClipsAfter = firstFrame.Task;
            engine.Resources.AddDecoded(warmup.Voices);
            var firstScreen = GameSetup.Install(engine, screen);
            // A switch left out passes null, not false, so that it overrides nothing: without the
            // mute option, a stored mute stays as it is.
            ParentSettings.current!.OverrideForThisRun(options.Language, options.Mute ? true : null, options.Fullscreen ? true : null, options.Input?.ToString());

            var loop = new MainLoop(window, renderer, audio, engine);
            // Without its first screen the game has nothing to show: say why and stop.
            string? firstScreenError = null;
            firstScreen.Completed += request =>
            {
                if (request.Succeeded) return;
                firstScreenError = request.Error;
                loop.RequestQuit();
            };
            string? documentError = null;
            // Runs on the checking thread, or at once on this one if the check is already done;
            // hence the volatile write, paired with the volatile read after the loop. A null
            // result means no problem was found.
            documents.ContinueWith(check =>
            {
                if (check.Result is not { } problem) return;
                Volatile.Write(ref documentError, problem);
                loop.RequestQuit();
            }, TaskContinuationOptions.ExecuteSynchronously);
            // Must be called once only, since SetResult throws on a second call.
            loop.FirstFrameDrawn = () =>
            {
                if (options.BenchStartup)
                    Console.Error.WriteLine($"first frame at {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms");
                // What the first frame does not need: gamepads (welcome, not needed; finding them may take a while), the
                // font and the clips the screens may play later.
                if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD)) Log.Write($"gamepad: none ({SDL_GetError()})");
                Task.Run(() => warmup.Font.Value);
                firstFrame.SetResult();
            };
            // Cancelling the signal's default action keeps the process alive, so the loop ends by
            // itself and the disposals and the settings flush still run. The registrations last as
            // long as these variables.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
            void Quit(PosixSignalContext context)
            {
                context.Cancel = true;
                loop.RequestQuit();
            }
            if (options.Autoplay is { } games)
                loop.Autoplay = new AutoplaySession(engine, games.Select(name => (name, AutoplayGames.For(name))).ToList(), () =>
                {
                    var (pictures, texts) = renderer.HeldBytes();
                    // The invariant culture keeps the decimal point whatever the system's
                    // language: 1572864 bytes is written 1.5.
                    return string.Create(CultureInfo.InvariantCulture,
                        $"pictures_mib {pictures / 1048576.0:F1} texts_mib {texts / 1048576.0:F1} clips {engine.Resources.DecodedClipCount}");
                });
            try
            {
                loop.Run();
            }
            catch (PlayTimeout timeout)
            {
                // Caught here so that a timeout is told in one line and not logged as a crash.
                return Stop($"autoplay failed: {timeout.Message}");
            }
            Log.Write($"exit after {loop.Counts.Frames} frames, {loop.Counts.Drawn} drawn");
            // When both errors were recorded, only the damaged document is told. Either one also
            // skips the autoplay report.
            if (Volatile.Read(ref documentError) is { } damaged) return Stop($"cannot read a document: {damaged} (content {content})");
            if (firstScreenError != null) return Stop($"cannot show the first screen: {firstScreenError} (content {content})");
            if (loop.Autoplay is { } played)
            {
                if (options.BenchOut != null) File.WriteAllLines(options.BenchOut, played.Report());
                else foreach (var line in played.Report()) Console.WriteLine(line);
            }
            return 0;
        }
        finally
        {
            // Reached after the usings of the try block are disposed, so the window, renderer and
            // sound are closed while SDL is still up.
            SDL_Quit();
        }
    }

    /// <summary>Frees the font at the end of the run, if it was loaded.</summary>
    sealed class FontRelease(Lazy<Desktop.Text.TextRasterizer> font) : IDisposable
    {
        public void Dispose()
        {
            // Reading Value on a font never loaded would load it just to free it.
            if (font.IsValueCreated) font.Value.Dispose();
        }
    }

    /// <summary>Ends a run that cannot go on with one line saying why, and status 1.</summary>
    static int Stop(string message)
    {
        Log.Write($"stop: {message}");
        Console.Error.WriteLine($"coquelicot: {message}");
        return 1;
    }

    /// <summary>
    /// Prints the reason, then the usage, on the error stream. Without a content folder, the
    /// languages listed are those of the folder next to the program.
    /// </summary>
    static int Fail(string message, string? contentFolder = null)
    {
        Console.Error.WriteLine($"coquelicot: {message}");
        Console.Error.WriteLine();
        Console.Error.WriteLine(CommandLine.Usage(BundledLanguages(contentFolder)));
        return UsageError;
    }

    /// <summary>The languages of the given content folder, else of the one next to the program (none when there is none).</summary>
    static IReadOnlySet<string> BundledLanguages(string? contentFolder) =>
        (contentFolder ?? ContentFolder.Find(AppContext.BaseDirectory)) is { } folder && Directory.Exists(folder)
            ? ContentLocator.Languages(folder)
            : new HashSet<string>();
}
