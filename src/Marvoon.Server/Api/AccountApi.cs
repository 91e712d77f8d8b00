/*
 * Turns two HTTP login posts into calls on AccountCore and the results into JSON. Each handler
 * passes its request through ReadBody, which gives null for a body that is too large, not JSON or
 * not an object, so such a body meets the same refusal as a missing field. What passes the field
 * checks goes to GuestAsync or TokenAsync, and Answer gives both results one shape.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Server.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marvoon.Server.Api;

/// <summary>
/// The platform account service the desktop SDK logs in with: POST /account/guest {"installKey"}
/// and POST /account/token {"token"}, both answering {"userId", "userName", "token", "authorCode"}.
/// </summary>
public static class AccountApi
{
    public const string TokenExpired = "TOKEN_EXPIRED_ERROR";

    public static void Map(WebApplication app, AccountCore accounts, ServerLimits limits)
    {
        app.MapPost("/account/guest", async (HttpContext context) =>
        {
            var body = await ReadBody(context, limits);
            // The kind is tested first because GetValue<string> throws on a number or a flag; here
            // those become null and end in the 400 below.
            var key = body?["installKey"] is JsonValue k && k.GetValueKind() == JsonValueKind.String ? k.GetValue<string>() : null;
            if (key is null || key.Length is < AccountCore.MinInstallKeyLength or > AccountCore.MaxInstallKeyLength)
                return Results.BadRequest(new { info = "installKey must be a text of 16 to 256 characters" });
            // Only a JSON number that fits an int counts as a preferred id: 12000000 is passed on,
            // while "12000000" as text or 1.5 becomes null and the login goes on without it.
            int? preferred = body!["userId"] is JsonValue u && u.TryGetValue<int>(out var id) ? id : null;
            return Answer(await accounts.GuestAsync(key, preferred, context.RequestAborted));
        });
        app.MapPost("/account/token", async (HttpContext context) =>
        {
            var body = await ReadBody(context, limits);
            var token = body?["token"] is JsonValue t && t.GetValueKind() == JsonValueKind.String ? t.GetValue<string>() : null;
            if (string.IsNullOrEmpty(token) || token.Length > 256) return Results.Json(new { info = TokenExpired }, statusCode: StatusCodes.Status401Unauthorized);
            var result = await accounts.TokenAsync(token, context.RequestAborted);
            return result is null ? Results.Json(new { info = TokenExpired }, statusCode: StatusCodes.Status401Unauthorized) : Answer(result);
        });
    }

    private static IResult Answer(LoginResult r) =>
        Results.Ok(new { userId = r.UserId, userName = r.UserName, token = r.Token, authorCode = r.AuthorCode });

    private static async Task<JsonObject?> ReadBody(HttpContext context, ServerLimits limits)
    {
        // A chunked request has no ContentLength, and comparing null gives false, so the loop
        // below counts the bytes as well.
        if (context.Request.ContentLength > limits.MaxRequestBodyBytes) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Tested before the write, so the buffer never outgrows the limit: with a limit of 10,
            // 8 bytes held and 4 read give 12 and the body is dropped.
            if (buffer.Length + read > limits.MaxRequestBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        try
        {
            return JsonNode.Parse(buffer.ToArray(), documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
