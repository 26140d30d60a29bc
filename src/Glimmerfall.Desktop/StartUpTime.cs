using System.Diagnostics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Protocol;
using Glimmerfall.Screens;

namespace Glimmerfall.Desktop;

/// <summary>
/// Writes one line to the log when the main menu first comes on screen: the version, and how long it took from
/// the start of the process, the runtime's own start included. A slow start shows in a player's log, and the
/// release figures are read from it.
/// </summary>
internal static class StartUpTime
{
    public const string LinePrefix = "Main menu on screen after ";

    public static void LogWhenMenuShows(RaylibHost host)
    {
        var world = host.World;
        void Check(World w)
        {
            if (AnimationManager.Instance is not { } screens || !screens.IsAnimationRunning("Home")) return;
            w.Drawing -= Check;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            host.Log.Info($"{LinePrefix}{since.TotalMilliseconds:0} ms; Glimmerfall {GameVersion.Display}");
        }

        world.Drawing += Check;
    }
}
