using Microsoft.Extensions.Configuration;

namespace Glimmerfall.Service.Versus;

/// <summary>
/// The online versus settings, from the section "Glimmerfall:Versus" (for example
/// --Glimmerfall:Versus:GraceSeconds=15). Times are in seconds unless named otherwise.
/// </summary>
public sealed class VersusSettings
{
    /// <summary>How long a player whose connection dropped has to come back before the one who stayed wins.</summary>
    public double GraceSeconds { get; init; } = 15;

    /// <summary>How far a connected player's board may fall behind the match's clock before it counts as left.</summary>
    public double StallSeconds { get; init; } = 20;

    /// <summary>How often the service asks each player whether they still read.</summary>
    public double PingSeconds { get; init; } = 1;

    /// <summary>A player who has not answered a ping for this long is dropped: they do not read.</summary>
    public double PongTimeoutSeconds { get; init; } = 10;

    /// <summary>From the pairing to the match's first frame: the opponent's name, then the countdown.</summary>
    public int StartDelayMilliseconds { get; init; } = 5000;

    /// <summary>How long the service waits for the second player's result after the first.</summary>
    public double ReportWaitSeconds { get; init; } = 15;

    /// <summary>Messages a player may send per second, on average, and in one burst.</summary>
    public double MessagesPerSecond { get; init; } = 240;

    public int MessageBurst { get; init; } = 480;

    /// <summary>Messages waiting to go out to one player; a player who lets more pile up is dropped.</summary>
    public int SendQueue { get; init; } = 1024;

    /// <summary>The rating difference two waiting players may have at first, and how fast it widens per second of waiting.</summary>
    public int BandStart { get; init; } = 100;

    public int BandPerSecond { get; init; } = 50;

    /// <summary>How long a finished match stays known, so that a player who comes back then hears how it ended.</summary>
    public double KeepEndedSeconds { get; init; } = 120;

    public static VersusSettings From(IConfiguration configuration)
    {
        var section = configuration.GetSection("Glimmerfall:Versus");
        var d = new VersusSettings();
        return new VersusSettings
        {
            GraceSeconds = section.GetValue("GraceSeconds", d.GraceSeconds),
            StallSeconds = section.GetValue("StallSeconds", d.StallSeconds),
            PingSeconds = section.GetValue("PingSeconds", d.PingSeconds),
            PongTimeoutSeconds = section.GetValue("PongTimeoutSeconds", d.PongTimeoutSeconds),
            StartDelayMilliseconds = section.GetValue("StartDelayMilliseconds", d.StartDelayMilliseconds),
            ReportWaitSeconds = section.GetValue("ReportWaitSeconds", d.ReportWaitSeconds),
            MessagesPerSecond = section.GetValue("MessagesPerSecond", d.MessagesPerSecond),
            MessageBurst = section.GetValue("MessageBurst", d.MessageBurst),
            SendQueue = section.GetValue("SendQueue", d.SendQueue),
            BandStart = section.GetValue("BandStart", d.BandStart),
            BandPerSecond = section.GetValue("BandPerSecond", d.BandPerSecond),
            KeepEndedSeconds = section.GetValue("KeepEndedSeconds", d.KeepEndedSeconds),
        };
    }
}
