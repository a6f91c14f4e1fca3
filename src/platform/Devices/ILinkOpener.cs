namespace Coquelicot.Platform;

/// <summary>Opens a web link with the system's browser.</summary>
public interface ILinkOpener
{
    void Open(string url);
}
