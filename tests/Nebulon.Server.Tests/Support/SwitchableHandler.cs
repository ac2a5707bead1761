namespace Nebulon.Server.Tests;

/// <summary>The network between the game and the server in process: while <see cref="Down"/> every request fails
/// the way a refused connection does.</summary>
public sealed class SwitchableHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    public volatile bool Down;

    public int Requests;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Requests);
        return Down
            ? throw new HttpRequestException("Connection refused (127.0.0.1:80)")
            : base.SendAsync(request, cancellationToken);
    }
}
