using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marvoon.Desktop.Sdk;

/// <summary>
/// The game server's platform account service, as the desktop SDK logs in through it: a guest
/// login by the install key, or a login by a stored token. A server still starting in this
/// process (<paramref name="ready"/>) is waited for before a login.
/// </summary>
public sealed class AccountService(Uri baseAddress, HttpMessageHandler? handler = null, Task? ready = null)
{
    private readonly HttpClient _http = new(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(10),
    };

    public Uri BaseAddress { get; } = baseAddress;

    /// <summary>The account of this installation; <paramref name="knownUserId"/> is the id this install played under before, kept for a new account when free.</summary>
    public Task<AccountLogin> GuestAsync(string installKey, int knownUserId) =>
        PostAsync("account/guest", new JsonObject { ["installKey"] = installKey, ["userId"] = knownUserId == 0 ? null : knownUserId });

    public Task<AccountLogin> TokenAsync(string token) => PostAsync("account/token", new JsonObject { ["token"] = token });

    private async Task<AccountLogin> PostAsync(string path, JsonObject body)
    {
        try
        {
            if (ready is not null) await ready.ConfigureAwait(false);
            using var response = await _http.PostAsJsonAsync(path, body);
            if (response.StatusCode == HttpStatusCode.Unauthorized) return AccountLogin.Refused;
            if (!response.IsSuccessStatusCode) return AccountLogin.Unreachable;
            var answer = await response.Content.ReadFromJsonAsync<JsonObject>();
            if (answer?["userId"] is not JsonValue id || !id.TryGetValue<int>(out var userId) ||
                answer["token"] is not JsonValue token || answer["authorCode"] is not JsonValue code)
                return AccountLogin.Unreachable;
            return new AccountLogin(AccountLoginKind.LoggedIn, userId, answer["userName"]?.GetValue<string>() ?? "Guest" + userId,
                token.GetValue<string>(), code.GetValue<string>());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            return AccountLogin.Unreachable;
        }
    }
}
