namespace Nebulon.Server;

using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

/// <summary>Makes the store's table before anything else starts (it is registered before the queue), and says
/// which database the server uses.</summary>
public sealed class StoreStartup(IScoreStore store, ILogger<StoreStartup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await store.InitializeAsync(cancellationToken);
        log.LogInformation("scores are kept in {Store}", store is SqliteScoreStore sqlite ? sqlite.Path : "PostgreSQL");
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
