namespace Nebulon.Server.Tests;

using System.Net;

/// <summary>What a client does: send a replay under a name, then ask after it until it has been verified.</summary>
public static class Submit
{
    public static Task<HttpResponseMessage> PostAsync(HttpClient client, string player, byte[] replay, string extraQuery = "") =>
        client.PostAsync($"/api/scores?player={Uri.EscapeDataString(player)}{extraQuery}", new ByteArrayContent(replay));

    /// <summary>Sends a replay and waits for its verified (or refused) result.</summary>
    public static async Task<SubmissionAnswer> AndWaitAsync(HttpClient client, string player, byte[] replay)
    {
        using var response = await PostAsync(client, player, replay);
        Assert.True(response.StatusCode is HttpStatusCode.Accepted or HttpStatusCode.OK, $"{response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        var answer = await response.SubmissionAsync();
        return await ResultAsync(client, answer.Id);
    }

    public static async Task<SubmissionAnswer> ResultAsync(HttpClient client, long id)
    {
        for (var i = 0; i < 20; i++)
        {
            using var response = await client.GetAsync($"/api/scores/{id}?wait=10");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var answer = await response.SubmissionAsync();
            if (answer.Status != "pending")
            {
                return answer;
            }
        }

        throw new TimeoutException($"submission {id} is still pending");
    }
}
