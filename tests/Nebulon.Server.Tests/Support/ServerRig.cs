/*
 * Hosts the server inside the test process, with requests going through memory instead of a
 * socket. StartAsync builds the application with the test's database, settings and optional
 * verifier, starts it, and wraps it in a rig. Tests then use the client, reach the store directly
 * through the service container, or send a request with a chosen peer address. The rig owns the
 * application and stops it on disposal.
 */
namespace Nebulon.Server.Tests;

using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

/// <summary>The real server in process on ASP.NET Core's test host, over a test database.</summary>
public sealed class ServerRig : IAsyncDisposable
{
    private readonly WebApplication app;

    private ServerRig(WebApplication app)
    {
        this.app = app;
        Client = app.GetTestClient();
    }

    public HttpClient Client { get; }

    public IScoreStore Store => app.Services.GetRequiredService<IScoreStore>();

    /// <summary>
    /// The cast holds because UseTestServer registers a TestServer as the application's server.
    /// </summary>
    public TestServer Server => (TestServer)app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>();

    public static async Task<ServerRig> StartAsync(TestDatabase database, IGameVerifier? verifier = null, params (string Key, string Value)[] settings)
    {
        var app = ServerApp.Build([], builder =>
        {
            builder.WebHost.UseTestServer();
            builder.Logging.ClearProviders();
            builder.Configuration.AddInMemoryCollection(database.Settings());
            // Callers give keys without the prefix, so "Workers" becomes "Leaderboard:Workers".
            // The source added last wins, so these values override the database settings above on
            // an equal key.
            builder.Configuration.AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>("Leaderboard:" + s.Key, s.Value)));
            if (verifier is not null)
            {
                builder.Services.AddSingleton(verifier);
            }
        });
        // The application must be running before the rig is built, since the constructor asks for
        // a test client and that needs a started server.
        await app.StartAsync();
        return new ServerRig(app);
    }

    /// <summary>Sends a request as if from <paramref name="address"/> (the test host has no real peer).</summary>
    public Task<HttpContextAnswer> SendFromAsync(IPAddress address, string method, string pathAndQuery, byte[]? body = null) =>
        HttpContextAnswer.SendAsync(Server, address, method, pathAndQuery, body);

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
