/*
 * Wires up the web application and returns it ready to run. Build reads the configuration, lets
 * the caller's hook change the builder, registers the services, then sets the middleware and
 * routes. The order matters: the hook must run before the settings are read and before the TryAdd
 * registrations, which give way to what it has registered. The store and verifier are singletons
 * shared by the request handlers and whatever else asks for them.
 */
namespace Nebulon.Server;

using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

/// <summary>Puts the leaderboard server together: settings, the store (PostgreSQL when a connection string is
/// given, else one SQLite file), the verifier, the verification queue, the rate limit and the endpoints.</summary>
public static class ServerApp
{
    /// <summary>Builds the application. <paramref name="configure"/> lets a test put in a test server or its
    /// own settings before the services are fixed.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        // One line per request is too many for a server under load; its own lines and the warnings stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.Configure<LeaderboardOptions>(builder.Configuration.GetSection(LeaderboardOptions.Section));
        configure?.Invoke(builder);

        // This copy is bound at once, for the choices made while building, whereas the handlers
        // read IOptions. Configuration added by the hook reaches both; a change made through
        // Services.Configure reaches only IOptions.
        var options = builder.Configuration.GetSection(LeaderboardOptions.Section).Get<LeaderboardOptions>() ?? new LeaderboardOptions();
        // Kestrel's limit sits 1024 bytes above the handler's own, so a body just over the limit
        // can still get the handler's JSON 413. The long constant keeps the sum from overflowing
        // an int.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxRequestBytes + 1024L);

        builder.Services.TryAddSingleton<IScoreStore>(_ => string.IsNullOrWhiteSpace(options.Postgres)
            ? new SqliteScoreStore(string.IsNullOrWhiteSpace(options.Database) ? SqliteScoreStore.DefaultPath() : options.Database)
            : new PostgresScoreStore(options.Postgres));
        builder.Services.TryAddSingleton<IGameVerifier, GameVerifier>();
        // Each service is registered as a singleton and then handed to the host by a factory, so
        // the host starts the same instance that others inject. By default hosted services start
        // in the order registered, which puts StoreStartup ahead of the queue.
        builder.Services.AddSingleton<StoreStartup>();
        builder.Services.AddHostedService(services => services.GetRequiredService<StoreStartup>());
        builder.Services.AddSingleton<VerificationQueue>();
        builder.Services.AddHostedService(services => services.GetRequiredService<VerificationQueue>());

        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = async (rejected, cancellationToken) =>
            {
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(options.WindowSeconds);
                // Rounded up so that a client is not told to return too early: 12.3 seconds
                // becomes 13, and the least is 1. Without lease metadata the full window is used.
                var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await rejected.HttpContext.Response.WriteAsJsonAsync(
                    new ErrorAnswer($"too many submissions from this address; try again in {seconds} s"), cancellationToken);
            };
            limiter.AddPolicy(ScoreEndpoints.SubmitPolicy, context =>
            {
                if (options.SubmissionsPerWindow <= 0)
                {
                    return RateLimitPartition.GetNoLimiter("all");
                }

                var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
                // A dual-stack socket can report an IPv4 client in mapped IPv6 form; unmapping it
                // gives one client one partition key. Connections with no address share the key of
                // IPAddress.None.
                if (address.IsIPv4MappedToIPv6)
                {
                    address = address.MapToIPv4();
                }

                // With the defaults the 31st submission within a 60-second window is refused;
                // QueueLimit 0 means it is turned away at once, not held.
                return RateLimitPartition.GetFixedWindowLimiter(address.ToString(), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.SubmissionsPerWindow,
                    Window = TimeSpan.FromSeconds(options.WindowSeconds),
                    QueueLimit = 0,
                });
            });
        });

        var app = builder.Build();
        // Registered first so that it also covers the rate limiter and the endpoints. The
        // exception's type and message go to the log, and the client gets only a general answer.
        app.UseExceptionHandler(failed => failed.Run(async context =>
        {
            var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Nebulon.Server")
                .LogError("{Method} {Path}: {Type}: {Message}", context.Request.Method, context.Request.Path, error?.GetType().Name, error?.Message);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await context.Response.WriteAsJsonAsync(new ErrorAnswer("the leaderboard could not answer just now; try again later"));
        }));
        // WebApplication puts routing ahead of this middleware, so the limiter can already see
        // which endpoint, and so which policy, was chosen.
        app.UseRateLimiter();
        ScoreEndpoints.Map(app);
        return app;
    }
}
