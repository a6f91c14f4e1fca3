namespace Coquelicot.Platform;

/// <summary>
/// Opens only absolute web links (http and https). A link comes from outside the code, and
/// anything else could launch a local file or a program.
/// </summary>
public sealed class SafeLinkOpener(ILinkOpener inner) : ILinkOpener
{
    public void Open(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
            (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
            uri.Host.Length > 0)
        {
            inner.Open(uri.AbsoluteUri);
            return;
        }
        Log.Write($"Links: refused \"{url}\" (not a web link)");
    }
}
