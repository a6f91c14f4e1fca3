using System.Runtime.CompilerServices;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game.Audio;

/// <summary>A headless host on the small sound fixture, with the game's class-wide sound state reset.</summary>
sealed class AudioFixture : IDisposable
{
    public AudioFixture(string language = "fr", string? contentRoot = null)
    {
        GameSetup.ResetClassState();
        Host = new HeadlessHost(contentRoot ?? ContentRoot(), language);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public static string ContentRoot([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Fixtures", "content");

    public BGBehaviour Behaviour(string name = "caller") => new SceneObject(name).AddComponent<BGBehaviour>();

    public List<ClipSon> LiveSounds() => Engine.AllObjects().SelectMany(o => o.GetComponents<ClipSon>()).ToList();

    public bool AnyObjectNamed(string name) => Engine.AllObjects().Any(o => o.Name == name);

    public List<string> TraceLines(string marker) => Host.LogLines.Where(l => l.Contains(marker)).ToList();

    /// <summary>Runs one frame in whose update phase <paramref name="action"/> runs.</summary>
    public void InFrame(Action action)
    {
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        probe.Action = action;
        Host.Frames();
    }

    /// <summary>The device's sound for the nth clip started.</summary>
    public HeadlessSound Played(int n) => Host.Audio.Played[n];

    public void Dispose()
    {
        Host.Dispose();
        GameSetup.ResetClassState();
    }
}

/// <summary>Runs an action once in its first update, then removes itself.</summary>
public sealed class FrameProbe : Component
{
    public Action? Action;

    protected override void OnUpdate()
    {
        var a = Action;
        Action = null;
        a?.Invoke();
        Owner.Destroy();
    }
}
