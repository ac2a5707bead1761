/*
 * Turns response bodies into typed answers with one shared set of web options, and throws when
 * there is nothing to return, so callers never handle null.
 */
namespace Nebulon.Server.Tests;

using System.Net.Http.Json;
using System.Text.Json;

/// <summary>Reads the server's JSON answers the way a client would.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);

    public static async Task<SubmissionAnswer> SubmissionAsync(this HttpResponseMessage response) =>
        await response.Content.ReadFromJsonAsync<SubmissionAnswer>(Web) ?? throw new InvalidDataException("an empty answer");

    /// <summary>
    /// Throws for a JSON null and also for an object whose error text is missing.
    /// </summary>
    public static async Task<string> ErrorAsync(this HttpResponseMessage response) =>
        (await response.Content.ReadFromJsonAsync<ErrorAnswer>(Web))?.Error ?? throw new InvalidDataException("an empty answer");

    public static T Parse<T>(string text) => JsonSerializer.Deserialize<T>(text, Web) ?? throw new InvalidDataException("an empty answer");
}
