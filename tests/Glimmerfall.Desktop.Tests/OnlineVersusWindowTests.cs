using System.Diagnostics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Online.Games;
using Glimmerfall.Online.Versus;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Scene;
using Glimmerfall.Service;
using Glimmerfall.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// Online versus in the window, against the real service on loopback: from the main menu through the set-up's
/// Online button, the wait, the match with both boards drawn, to the result screen.
/// </summary>
public sealed class OnlineVersusWindowTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;
    readonly ServiceProcess service = ServiceProcess.Start(settings: new[]
    {
        "Glimmerfall:Versus:GraceSeconds=4",
    });

    public OnlineVersusWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        service.Dispose();
        folder.Dispose();
    }

    /// <summary>A call to the service before the window opens; the window's thread waits for it.</summary>
    static T Wait<T>(Task<T> task) => Task.Run(() => task).GetAwaiter().GetResult();

    [Fact]
    public void A_match_against_a_player_on_another_machine_shows_both_boards_and_ends_on_the_result_screen()
    {
        using var opponent = Wait(HeadlessPlayer.SignIn(service.Address, "Faraway", BotDifficult.god));
        var me = Wait(new HttpGamesBackend(service.Address).SignIn("Window")).Credentials!;
        var host = folder.Host();
        host.Preferences.SetString(OnlineScreens.ServiceAddressKey, service.Address.AbsoluteUri);
        new FileCredentialStore(Path.Combine(folder.Path, "games-token.json"), new MemoryLog()).Save(service.Address.AbsoluteUri, me);
        using (host)
        {
            var scene = RealTime.LoadAtHome(host);
            var pointer = new RealPointer(host);
            var online = scene.Screens.OnlineVersus;
            pointer.Click(scene.Versus.HomeButton);
            // The easiest match: the opponent's bot wins it by its lead within seconds.
            pointer.Click(online.OnlineButton);
            Assert.True(RealTime.RunUntil(host, () => online.Controller.Match is { Phase: MatchPhase.Waiting }), "no wait");
            RealTime.RunFor(host, 1.0);
            RealTime.Shot(host, "online-versus-waiting.png", output);

            opponent.Queue(service.Address, scene.Versus.MatchDifficulty.Value);
            var clock = Stopwatch.StartNew();
            double last = 0;
            bool Run(Func<bool> until, double seconds)
            {
                var end = clock.Elapsed.TotalSeconds + seconds;
                while (clock.Elapsed.TotalSeconds < end)
                {
                    host.RunFrames(1);
                    double now = clock.Elapsed.TotalSeconds;
                    opponent.Update((float)(now - last));
                    last = now;
                    if (until()) return true;
                }

                return until();
            }

            Assert.True(Run(() => online.Controller.Match is { Phase: MatchPhase.Paired }, 30), "not paired");
            Run(() => false, 0.5);
            RealTime.Shot(host, "online-versus-meeting.png", output);
            Assert.True(Run(() => online.Controller.Match is { Phase: MatchPhase.Playing, Own.Frame: > 300 }, 30), "no play");
            RealTime.Shot(host, "online-versus-playing.png", output);
            Assert.True(Run(() => online.Controller.Match is { Phase: MatchPhase.Ended }, 120), "no result");
            Run(() => false, 0.8);
            RealTime.Shot(host, "online-versus-result.png", output);
            Assert.Equal(MatchEnd.Decided, online.Controller.Match!.End!.How);
            Assert.Equal("You lost", online.Controller.resultTitle!.Text);
        }
    }
}
