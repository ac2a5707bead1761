/*
 * Answers the leaderboard's HTTP requests by passing them between the name cleaner, the verifier,
 * the score store and the verification queue. A submission is checked, given a place in the queue,
 * stored as pending and then queued; its result is read later from the store, which both this
 * process and others can update. The handlers hold no state of their own: what outlasts a request
 * is in the store or the queue. Input is checked before the store is asked, and a failed check
 * goes out through Refuse.
 */
namespace Nebulon.Server;

using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;

/// <summary>The leaderboard's HTTP interface:
/// <list type="bullet">
/// <item><c>POST /api/scores?player=NAME</c> with the replay file as the body: 202 and the pending submission
/// (its <c>Location</c> to ask after it), or 200 with the first result when that replay was sent before;</item>
/// <item><c>GET /api/scores/{id}?wait=S</c>: the submission, waiting up to S seconds while it is pending;</item>
/// <item><c>GET /api/leaderboard?top=N</c>: the best N verified games (1 to 100, default 10);</item>
/// <item><c>GET /api/replays/{id}</c>: the replay file of a submission;</item>
/// <item><c>GET /</c>: the top 100 as a page.</item>
/// </list>
/// A refused request is answered with a 4xx or 503 status and <c>{"error": "..."}</c>.</summary>
public static class ScoreEndpoints
{
    /// <summary>
    /// The name that ties the POST route to the limiter policy ServerApp registers; both sides must
    /// use this constant.
    /// </summary>
    public const string SubmitPolicy = "submit";

    /// <summary>
    /// The ids are bound as strings, not as long, so that a malformed one reaches the handler and
    /// gets its JSON error.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/api/scores", SubmitAsync).RequireRateLimiting(SubmitPolicy);
        app.MapGet("/api/scores/{id}", FindAsync);
        app.MapGet("/api/leaderboard", TopAsync);
        app.MapGet("/api/replays/{id}", ReplayAsync);
        app.MapGet("/", PageAsync);
    }

    /// <summary>
    /// The checks run roughly from cheap to costly: name, body size, replay inspection, frame
    /// count, queue place, database. Nothing is stored until all of them pass, so a refused request
    /// leaves no row behind.
    /// </summary>
    private static async Task<IResult> SubmitAsync(
        HttpContext context, IScoreStore store, IGameVerifier verifier, VerificationQueue queue, IOptions<LeaderboardOptions> settings)
    {
        var options = settings.Value;
        var player = PlayerName.Clean(context.Request.Query["player"].ToString());
        if (player is null)
        {
            return Refuse(400, $"a player name is needed: 1 to {PlayerName.MaxLength} visible characters in ?player=");
        }

        var replay = await ReadBodyAsync(context.Request, options.MaxRequestBytes, context.RequestAborted);
        if (replay is null)
        {
            return Refuse(413, $"the replay is larger than the {options.MaxRequestBytes} bytes accepted");
        }

        if (replay.Length == 0)
        {
            return Refuse(400, "no replay was sent: put the replay file in the request body");
        }

        ReplayFacts facts;
        // Only a ReplayRefusedException becomes a 400 with its message; any other exception goes
        // on to the application's exception handler.
        try
        {
            facts = verifier.Inspect(replay);
        }
        catch (ReplayRefusedException e)
        {
            return Refuse(400, e.Message);
        }

        if (facts.Frames > options.MaxFrames)
        {
            return Refuse(400, $"the replay is {facts.Frames} frames long; the longest game accepted is {options.MaxFrames} frames");
        }

        // The place is taken before the row is written, so a full queue refuses the replay without
        // storing it. From here on every path must either enqueue the row or give the place back,
        // or the queue's capacity would shrink.
        if (!queue.TryReserve())
        {
            context.Response.Headers.RetryAfter = "30";
            return Refuse(503, "the server is busy verifying other games; send this one again later");
        }

        (Submission Row, bool Created) stored;
        try
        {
            // The request's cancellation token is left out on purpose of order: a client that
            // hangs up around the commit could otherwise leave a stored row that this request
            // never queues.
            stored = await store.AddPendingAsync(new NewSubmission(facts.Hash, player, facts.Version, replay, DateTimeOffset.UtcNow));
        }
        catch
        {
            queue.Unreserve();
            throw;
        }

        if (stored.Created)
        {
            queue.Enqueue(stored.Row.Id);
            context.Response.Headers.Location = $"/api/scores/{stored.Row.Id}";
            return Results.Json(SubmissionAnswer.From(stored.Row, null), statusCode: 202);
        }

        // A replay already stored needs no second verification, so the place is returned. The
        // answer describes the first row, including its player name, whatever name came with this
        // request.
        queue.Unreserve();
        return Results.Json(await AnswerAsync(store, stored.Row, context.RequestAborted));
    }

    private static async Task<IResult> FindAsync(
        string id, HttpContext context, IScoreStore store, VerificationQueue queue, IOptions<LeaderboardOptions> settings)
    {
        // NumberStyles.None takes digits only, so "-1", "+7" and " 7" are refused, as is a number
        // too large for a long.
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var key))
        {
            return Refuse(400, "a submission id is a whole number");
        }

        var wait = 0.0;
        var waitText = context.Request.Query["wait"].ToString();
        // Writing the test as !(wait >= 0) also catches NaN, for which wait < 0 would be false.
        // Infinity passes and is cut down by the cap below.
        if (waitText.Length > 0 && (!double.TryParse(waitText, NumberStyles.Float, CultureInfo.InvariantCulture, out wait) || !(wait >= 0)))
        {
            return Refuse(400, "wait is a number of seconds");
        }

        // With the default cap of 15, wait=60 gives 15 seconds. Without a wait the deadline is
        // already reached, so the loop is skipped and the row is answered as it stands.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Min(wait, settings.Value.MaxWaitSeconds));
        var row = await store.FindAsync(key, context.RequestAborted);
        if (row is null)
        {
            return Refuse(404, $"there is no submission {key}");
        }

        while (row.Status == SubmissionStatus.Pending && deadline > DateTime.UtcNow)
        {
            // Another server process may verify it: look again now and then, or as soon as this one has.
            var left = deadline - DateTime.UtcNow;
            var signal = queue.WhenDone(key);
            // The delay is the time left, at most 250 ms, which also covers a verification that
            // finished between the last read and WhenDone. The lower bound of 1 matters because
            // the time left may have run out since the loop test, and Task.Delay rejects most
            // negative values.
            await Task.WhenAny(signal, Task.Delay(TimeSpan.FromMilliseconds(Math.Clamp(left.TotalMilliseconds, 1, 250)), context.RequestAborted));
            // Task.WhenAny does not throw when the delay is cancelled, so an aborted request has
            // to be noticed here.
            context.RequestAborted.ThrowIfCancellationRequested();
            row = await store.FindAsync(key, context.RequestAborted) ?? row;
        }

        if (row.Status != SubmissionStatus.Pending)
        {
            queue.Settled(key);
        }

        return Results.Json(await AnswerAsync(store, row, context.RequestAborted));
    }

    private static async Task<IResult> TopAsync(HttpContext context, IScoreStore store)
    {
        var count = 10;
        var text = context.Request.Query["top"].ToString();
        // An empty value skips the parse and keeps the default of 10; a failed parse sets count to
        // 0, but that path always refuses.
        if (text.Length > 0 && (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count is < 1 or > 100))
        {
            return Refuse(400, "top is a whole number from 1 to 100");
        }

        return Results.Json(await store.TopAsync(count, context.RequestAborted));
    }

    private static async Task<IResult> ReplayAsync(string id, HttpContext context, IScoreStore store)
    {
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var key))
        {
            return Refuse(400, "a submission id is a whole number");
        }

        // The store looks up by id alone, so pending and refused submissions can be downloaded
        // too.
        var replay = await store.ReplayAsync(key, context.RequestAborted);
        return replay is null
            ? Refuse(404, $"there is no submission {key}")
            : Results.File(replay, "application/octet-stream", $"nebulon-{key}.replay");
    }

    private static async Task<IResult> PageAsync(HttpContext context, IScoreStore store)
    {
        var entries = await store.TopAsync(100, context.RequestAborted);
        return Results.Content(LeaderboardPage.Render(entries), "text/html; charset=utf-8");
    }

    /// <summary>
    /// The rank is not stored but counted at each request, so it can fall as better games are
    /// verified. Only a verified row has one; for the others it stays null.
    /// </summary>
    private static async Task<SubmissionAnswer> AnswerAsync(IScoreStore store, Submission row, CancellationToken cancellationToken)
    {
        long? rank = row.Status == SubmissionStatus.Verified ? await store.RankAsync(row, cancellationToken) : null;
        return SubmissionAnswer.From(row, rank);
    }

    /// <summary>The body, or null when it is longer than <paramref name="limit"/> (read no further than that).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        // A chunked request has no ContentLength, and comparing null gives false, so such a body
        // goes on to be counted while it is read.
        if (request.ContentLength > limit)
        {
            return null;
        }

        using var buffer = new MemoryStream((int)Math.Min(request.ContentLength ?? 16 * 1024, limit));
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await request.Body.ReadAsync(chunk, cancellationToken);
            if (read == 0)
            {
                return buffer.ToArray();
            }

            // The test comes before the write, so the buffer never holds more than the limit. A
            // body of exactly the limit is accepted.
            if (buffer.Length + read > limit)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }
    }

    /// <summary>
    /// Gives refusals the same ErrorAnswer body that the rate limiter and the exception handler in
    /// ServerApp write.
    /// </summary>
    internal static IResult Refuse(int status, string reason) => Results.Json(new ErrorAnswer(reason), statusCode: status);
}
