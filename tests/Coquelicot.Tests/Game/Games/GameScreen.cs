using Coquelicot.Game;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>
/// A game's screen opened on its own on the headless host from the real content (or another folder), its first frame
/// run and its controller found: the fixture of each game's tests.
/// </summary>
internal sealed class GameScreen<T> : IDisposable where T : SceneBase
{
    public GameScreen(string screen, string? contentRoot = null)
    {
        Host = GameHost.Start(screen, contentRoot: contentRoot);
        Host.Frames(1);
        var loaded = Host.Require(screen);
        Game = loaded.SelfAndDescendants().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null)
            ?? throw new HeadlessFailure($"no {typeof(T).Name} on the screen \"{screen}\"", Host.LogLines);
    }

    public HeadlessHost Host { get; }
    public T Game { get; }

    public void Dispose() => Host.Dispose();
}
