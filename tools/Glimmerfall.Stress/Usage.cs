/*
 * Holds the command-line help as one constant string, kept by hand beside the commands it
 * describes.
 */
namespace Glimmerfall.Stress;

/// <summary>The tool's help text.</summary>
internal static class Usage
{
    /// <summary>
    /// Nothing here is generated from the code, so a new command, option or fuzz target has to be
    /// added by hand; the names in ReaderFuzz.Targets, for example, are repeated in the fuzz list.
    /// The indentation of the closing quotes is stripped from each line of the raw string, so every
    /// line that is not blank must be indented at least that far or the file does not compile.
    /// Deeper indentation is printed as it stands.
    /// </summary>
    public const string Text = """
        usage: Glimmerfall.Stress COMMAND [--seconds N | --hours N] [--seed N] [--rounds N]

          monkey   random taps, drags, two fingers, back keys, clicks on whatever button is up, odd frame
                   rates, stalls and window sizes over every screen; board and screen invariants every frame
          soak     bots play every endless difficulty and bot-against-bot versus matches, the boards checked
                   after every frame
          kill9    a child process saves the preferences over and over and is killed with SIGKILL at random
                   moments; the file must always open whole with a value the child had saved
          fuzz [prefs|profile|wav|png|replay|ads|news|token|leaderboards|keys|service|all]
                   damaged preferences files, stored profiles, WAV and PNG files, replays, the adverts'
                   catalogue, news files, the kept sign-in, the local leaderboards database, stored key
                   bindings and the service's request bodies over HTTP; each must load or be refused with a
                   clear error, never crash, hang or run away with memory
          netplay --matches N [--delay MS --jitter MS --drop-every S] [--service URL] [--difficulty D]
                   bot-against-bot online matches through the service (its own on a free loopback port unless
                   --service names one) and a fault proxy before each player: delay with jitter, connections cut
                   every S seconds or so; every match must end the same on both machines, never out of step
          quick    the short pass CI runs: 25 s of monkey, 20 s of fuzzing, 15 kill -9 rounds
        """;
}
