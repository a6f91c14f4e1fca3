using Coquelicot.Platform.Headless;

namespace Coquelicot.Tests.Game;

/// <summary>A test with its own settings folder, removed with the host it started.</summary>
public abstract class SettingsFolderTest : IDisposable
{
    protected readonly string _config = Directory.CreateTempSubdirectory("coquelicot-config").FullName;
    protected HeadlessHost _host = null!;

    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(_config, true);
        GC.SuppressFinalize(this);
    }
}
