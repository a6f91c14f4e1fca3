using System.Net;
using System.Net.Sockets;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Links;

/// <summary>
/// Opens only absolute web links (http and https) to hosts out on the Internet. A link comes from outside the code:
/// anything else could launch a local file or a program, and an address of this computer or of the local network
/// (loopback, private, link-local) could reach a printer's or a router's administration pages.
/// </summary>
public sealed class SafeLinkOpener(ILinkOpener inner) : ILinkOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) ||
            uri.Host.Length == 0)
        {
            Log.Write($"Links: refused \"{LogText.Cut(url)}\" (not a web link)");
            return;
        }
        if (IsLocalHost(uri))
        {
            Log.Write($"Links: refused \"{LogText.Cut(url)}\" (an address of this computer or its local network)");
            return;
        }
        inner.Open(uri.AbsoluteUri);
    }

    /// <summary>Whether the link's host is this computer or the local network, by name or by address (no name is looked up).</summary>
    public static bool IsLocalHost(Uri uri)
    {
        var host = uri.IdnHost.TrimEnd('.');
        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6)
            return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IsLocal(address);
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)
            || host.EndsWith(".local", StringComparison.OrdinalIgnoreCase)
            || !host.Contains('.');
    }

    static bool IsLocal(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address)) return true;
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            var b = address.GetAddressBytes();
            return address.Equals(IPAddress.IPv6None) || address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6UniqueLocal
                || b[0] == 0xff;
        }
        var v4 = address.GetAddressBytes();
        return v4[0] switch
        {
            0 or 10 or 127 => true,
            100 => v4[1] is >= 64 and < 128,
            169 => v4[1] == 254,
            172 => v4[1] is >= 16 and < 32,
            192 => v4[1] == 168 || (v4[1] == 0 && v4[2] == 0),
            >= 224 => true,
            _ => false,
        };
    }
}
