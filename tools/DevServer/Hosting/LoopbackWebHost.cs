using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace DevServer.Hosting;

/// <summary>Kestrel on 127.0.0.1 for the HTTP services, started and stopped synchronously as the host's services are.</summary>
internal static class LoopbackWebHost
{
    /// <summary>Maps the endpoints and listens; returns once bound, with the port really bound (a picked one for 0).</summary>
    public static WebApplication Start(int port, Action<WebApplication> map, out int boundPort, long? maxRequestBody = null)
    {
        // The empty builder with Kestrel and routing only: no configuration sources, file watchers or logging to set
        // up, which was most of the backend's start and so of the game's first login.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, port);
            if (maxRequestBody is { } limit)
                options.Limits.MaxRequestBodySize = limit;
        });
        var app = builder.Build();
        map(app);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        boundPort = new Uri(address).Port;
        return app;
    }

    /// <summary>Stops and disposes the app held in <paramref name="app"/>, once: the field is cleared first.</summary>
    public static void Stop(ref WebApplication? app)
    {
        var running = app;
        app = null;
        if (running is null)
            return;
        running.StopAsync().GetAwaiter().GetResult();
        ((IAsyncDisposable)running).DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
