/*
 * Talks to a leaderboard server with one shared HttpClient whose base address and timeout are set
 * once, in the constructor. Submitting a replay and asking after one both run through
 * ReceiptAsync, which turns the HTTP status, the JSON body or a failure into a receipt; reading
 * the board has no receipt to carry a failure, so it throws LeaderboardException instead. In both
 * paths a cancel by the caller's own token is let through, while a timeout counts as a failed
 * request. TryParseAddress checks a typed address before a client is built from it.
 */
namespace Nebulon.Game;

using System.Globalization;
using System.Net;
using System.Text.Json;

/// <summary>The leaderboard server over HTTP: <c>POST api/scores</c>, <c>GET api/scores/{id}</c> and
/// <c>GET api/leaderboard</c> under the address the player gave with <c>--leaderboard</c>.</summary>
public sealed class HttpLeaderboardClient : ILeaderboardClient, IDisposable
{
    /// <summary>
    /// Must stay longer than the wait passed to ResultAsync (LeaderboardService passes 10 seconds),
    /// or the client would give up while the server is still holding the answer back.
    /// </summary>
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);
    private readonly HttpClient http;

    /// <param name="server">The server's address, http or https.</param>
    /// <param name="handler">The message handler to send through (a test server's); the system's when null.</param>
    public HttpLeaderboardClient(Uri server, HttpMessageHandler? handler = null)
    {
        // A handler passed in stays the caller's to dispose; Dispose here leaves it open.
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // A base address must end in a slash for "api/..." to go under its path.
        http.BaseAddress = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        http.Timeout = RequestTimeout;
    }

    /// <summary>Reads a server address as the player gives it; false with a one-line reason when it is not an
    /// absolute http or https address.</summary>
    public static bool TryParseAddress(string text, out Uri? address, out string problem)
    {
        address = null;
        // An absolute parse alone is not enough: "localhost:8080" parses with "localhost" as its
        // scheme, so the scheme test is what turns it down.
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            problem = $"\"{text}\" is not a leaderboard address (expected http://host[:port]/ or https://...)";
            return false;
        }

        // The constructor may append "/" to the whole address, which goes under the path only if
        // no query or fragment follows it.
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            problem = $"\"{text}\" is not a leaderboard address (no query, fragment or user name in it)";
            return false;
        }

        address = uri;
        problem = string.Empty;
        return true;
    }

    public async Task<LeaderboardReceipt> SubmitAsync(string player, byte[] replay, CancellationToken cancellationToken)
    {
        using var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
        // Awaited here rather than returned, because content would otherwise be disposed while the
        // request still reads it. Escaping keeps a name such as "A&B" one parameter (A%26B).
        return await ReceiptAsync(
            () => http.PostAsync($"api/scores?player={Uri.EscapeDataString(player)}", content, cancellationToken),
            cancellationToken);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the player's locale: 1.5 seconds goes
    /// out as wait=1.5, 10 seconds as wait=10.
    /// </summary>
    public Task<LeaderboardReceipt> ResultAsync(long id, TimeSpan wait, CancellationToken cancellationToken) =>
        ReceiptAsync(
            () => http.GetAsync(string.Create(CultureInfo.InvariantCulture, $"api/scores/{id}?wait={wait.TotalSeconds:0.###}"), cancellationToken),
            cancellationToken);

    public async Task<IReadOnlyList<LeaderboardLine>> TopAsync(int count, CancellationToken cancellationToken)
    {
        try
        {
            using var response = await http.GetAsync(string.Create(CultureInfo.InvariantCulture, $"api/leaderboard?top={count}"), cancellationToken);
            var body = await response.Content.ReadAsByteArrayAsync(cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                // The catch filter below does not list this exception, so it leaves with its
                // status and reason intact.
                throw new LeaderboardException($"the leaderboard answered {(int)response.StatusCode}: {ErrorOf(body)}");
            }

            using var doc = JsonDocument.Parse(body);
            var lines = new List<LeaderboardLine>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // One entry with a missing or mistyped field fails the whole board; only a null
                // player is tolerated, as an empty name.
                lines.Add(new LeaderboardLine(
                    e.GetProperty("rank").GetInt64(),
                    e.GetProperty("player").GetString() ?? string.Empty,
                    e.GetProperty("score").GetInt32(),
                    e.GetProperty("level").GetInt32()));
            }

            return lines;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException
            || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            throw new LeaderboardException(Unreachable(e), e);
        }
    }

    public void Dispose() => http.Dispose();

    /// <summary>
    /// Takes a delegate rather than a started task, so that a failure while starting the request is
    /// also caught here.
    /// </summary>
    private static async Task<LeaderboardReceipt> ReceiptAsync(Func<Task<HttpResponseMessage>> send, CancellationToken cancellationToken)
    {
        try
        {
            using var response = await send();
            var body = await response.Content.ReadAsByteArrayAsync(cancellationToken);
            var status = (int)response.StatusCode;
            if (response.StatusCode is HttpStatusCode.OK or HttpStatusCode.Accepted)
            {
                return Parse(body);
            }

            // 429 (the rate limit) and 503 (busy) pass; any other refusal is about this replay and stays.
            var reason = ErrorOf(body);
            // The choice decides whether the game is kept: LeaderboardService takes a refused one
            // out of the outbox and tries an unreachable one again. So 400 or 404 is final, while
            // 408, 429, 500 and even an unexpected 201 are retried.
            return status is >= 400 and < 500 and not 429 and not 408
                ? new LeaderboardReceipt(LeaderboardOutcome.Refused, Reason: reason)
                : new LeaderboardReceipt(LeaderboardOutcome.Unreachable, Reason: $"the leaderboard answered {status}: {reason}");
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException
            || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            // A 200 whose body cannot be parsed also ends here, so the game is sent again later.
            return new LeaderboardReceipt(LeaderboardOutcome.Unreachable, Reason: Unreachable(e));
        }
    }

    /// <summary>
    /// Needs "status" and "id", and throws without them; score, level, rank and reason may be
    /// absent, as for a pending game.
    /// </summary>
    private static LeaderboardReceipt Parse(byte[] body)
    {
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        var outcome = root.GetProperty("status").GetString() switch
        {
            "verified" => LeaderboardOutcome.Verified,
            "refused" => LeaderboardOutcome.Refused,
            "pending" => LeaderboardOutcome.Pending,
            var other => throw new FormatException($"an unknown status \"{other}\""),
        };
        return new LeaderboardReceipt(
            outcome,
            root.GetProperty("id").GetInt64(),
            Int(root, "score"),
            Int(root, "level"),
            root.TryGetProperty("rank", out var rank) && rank.ValueKind == JsonValueKind.Number ? rank.GetInt64() : null,
            root.TryGetProperty("reason", out var reason) && reason.ValueKind == JsonValueKind.String ? reason.GetString() : null);
    }

    /// <summary>
    /// Null when the field is absent or not a number; a number that is no 32-bit integer, such as
    /// 1.5, throws FormatException, which ReceiptAsync catches.
    /// </summary>
    private static int? Int(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetInt32() : null;

    private static string ErrorOf(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            // The kind is tested first because TryGetProperty throws on anything but an object,
            // such as an array.
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var error) && error.GetString() is { } text)
            {
                return text;
            }
        }
        catch (JsonException)
        {
        }

        return "no reason given";
    }

    /// <summary>
    /// A TaskCanceledException can only mean the timeout here, since both callers filter out the
    /// caller's own cancel. Line breaks are flattened because the text is shown as one line.
    /// </summary>
    private static string Unreachable(Exception e) => e switch
    {
        TaskCanceledException => "the leaderboard did not answer in time",
        HttpRequestException h => $"the leaderboard could not be reached ({h.Message.ReplaceLineEndings(" ")})",
        _ => "the leaderboard's answer could not be read",
    };
}
