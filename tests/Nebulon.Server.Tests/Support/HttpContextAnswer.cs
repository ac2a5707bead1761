/*
 * Builds a request inside TestServer, without HttpClient, because only there can a test choose the
 * peer address the server sees.
 */
namespace Nebulon.Server.Tests;

using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.TestHost;

/// <summary>A request sent straight into the test host with a chosen peer address, and its answer.</summary>
public sealed record HttpContextAnswer(int Status, string Body, string? RetryAfter)
{
    public static async Task<HttpContextAnswer> SendAsync(TestServer server, IPAddress address, string method, string pathAndQuery, byte[]? body)
    {
        var context = await server.SendAsync(c =>
        {
            c.Connection.RemoteIpAddress = address;
            c.Request.Method = method;
            // The question mark stays with the query, as QueryString requires:
            // "/api/scores?player=a" splits at 11 into "/api/scores" and "?player=a".
            var query = pathAndQuery.IndexOf('?', StringComparison.Ordinal);
            c.Request.Path = query < 0 ? pathAndQuery : pathAndQuery[..query];
            c.Request.QueryString = query < 0 ? QueryString.Empty : new QueryString(pathAndQuery[query..]);
            if (body is not null)
            {
                c.Request.Body = new MemoryStream(body);
                c.Request.ContentLength = body.Length;
            }
        });
        using var reader = new StreamReader(context.Response.Body);
        var text = await reader.ReadToEndAsync();
        // A missing Retry-After header reads as an empty string, which is turned into null so that
        // tests can tell absent from present.
        return new HttpContextAnswer(context.Response.StatusCode, text, context.Response.Headers.RetryAfter.ToString() is { Length: > 0 } r ? r : null);
    }
}
