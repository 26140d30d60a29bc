using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Shell;

/// <summary>
/// The game's way to open an address in the system: only absolute http and https addresses go to the host's
/// <see cref="IUrlOpener"/>; anything else, and any failure of the host, is logged and refused.
/// </summary>
public static class UrlOpener
{
    /// <summary>The opener of a host that has no browser: it opens nothing.</summary>
    public static readonly IUrlOpener None = new Refusing();

    /// <summary>The address as it would be opened, or null when it is not an absolute http or https address with a host.</summary>
    public static string? WebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri.AbsoluteUri;
    }

    /// <summary>Opens a web address through the world's host; false, with a log line, when refused or failed.</summary>
    public static bool Open(World world, string? url) => Open(world.Services.UrlOpener, world.Log, url);

    public static bool Open(IUrlOpener opener, ILog log, string? url)
    {
        var address = WebAddress(url);
        if (address == null)
        {
            log.Warn($"Refused to open \"{url}\": only http and https addresses are opened.");
            return false;
        }

        if (ReferenceEquals(opener, None))
        {
            log.Warn($"Cannot open {address}: this host has no browser.");
            return false;
        }

        try
        {
            if (opener.Open(address)) return true;
            log.Warn($"The system could not open {address}.");
        }
        catch (Exception e)
        {
            log.Warn($"The system could not open {address}: {e.Message}");
        }

        return false;
    }

    sealed class Refusing : IUrlOpener
    {
        public bool Open(string url) => false;
    }
}
