using System.Globalization;
using System.Net;

namespace Glimmerfall.ToolkitDemo;

/// <summary>The settings a test or the program gives the arena.</summary>
public sealed class ArenaOptions
{
    /// <summary>What the program's command line may say, for its usage line.</summary>
    public const string Usage = "usage: ToolkitDemo [--port N] [--peer ADDRESS] [--listen ADDRESS]";

    /// <summary>The line-messaging port that Host listens on and Join connects to; 0 lets the system choose (tests).</summary>
    public int Port { get; init; } = 6321;

    /// <summary>The address Join connects to.</summary>
    public string PeerAddress { get; init; } = "127.0.0.1";

    /// <summary>The address Host listens on: loopback, so a second copy on this machine can join.</summary>
    public string ListenAddress { get; init; } = "127.0.0.1";

    /// <summary>
    /// The options of a command line: <c>--port N</c> (0 to 65535; 0 hosts on a free port), <c>--peer ADDRESS</c>
    /// (a host name or IP address to join) and <c>--listen ADDRESS</c> (an IPv4 address to host on). Null, with
    /// the reason, for anything else.
    /// </summary>
    public static ArenaOptions? FromArguments(IReadOnlyList<string> args, out string error)
    {
        int port = 6321;
        string peer = "127.0.0.1", listen = "127.0.0.1";
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is not ("--port" or "--peer" or "--listen"))
            {
                error = $"unknown option \"{name}\"; {Usage}";
                return null;
            }

            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value; {Usage}";
                return null;
            }

            string value = args[++i];
            switch (name)
            {
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error = $"--port needs a number from 0 to 65535, not \"{value}\"";
                        return null;
                    }

                    break;
                case "--peer":
                    if (Uri.CheckHostName(value) == UriHostNameType.Unknown)
                    {
                        error = $"--peer needs a host name or an IP address, not \"{value}\"";
                        return null;
                    }

                    peer = value;
                    break;
                default:
                    if (!IPAddress.TryParse(value, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
                    {
                        error = $"--listen needs an IPv4 address such as 127.0.0.1 or 0.0.0.0, not \"{value}\"";
                        return null;
                    }

                    listen = value;
                    break;
            }
        }

        return new ArenaOptions { Port = port, PeerAddress = peer, ListenAddress = listen };
    }
}
