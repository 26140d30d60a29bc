using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Glimmerfall.ServiceBench;

/// <summary>
/// The ceiling: an ASP.NET Core program that answers every request with the same small JSON and does nothing
/// else, run as a process of its own like the service, so that the two are measured by the same clients.
/// </summary>
public static class CeilingServer
{
    public const string Flag = "--ceiling-server";

    public const string ListeningLine = "Ceiling listening on ";

    public static async Task<int> Run()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        var app = builder.Build();
        var reply = "{\"ok\":true}"u8.ToArray();
        app.MapGet("/{**path}", () => Microsoft.AspNetCore.Http.Results.Bytes(reply, "application/json"));
        app.MapPost("/{**path}", () => Microsoft.AspNetCore.Http.Results.Bytes(reply, "application/json"));
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            foreach (var address in app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses)
                Console.WriteLine(ListeningLine + address);
        });
        await app.RunAsync();
        return 0;
    }
}
