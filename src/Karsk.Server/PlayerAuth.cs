namespace Karsk.Server;

/// <summary>
/// Reads a player's credentials: the id in <c>X-Karsk-Player</c> and the token as <c>Authorization: Bearer …</c>.
/// </summary>
public static class PlayerAuth
{
    public const string PlayerHeader = "X-Karsk-Player";

    // Tokens are 43 characters of base64url; anything much longer is not one and is not hashed.
    private const int MaxTokenLength = 128;

    /// <summary>The authenticated player, or null (unknown player, wrong or missing token).</summary>
    public static async Task<Guid?> PlayerAsync(HttpContext http, GameStore store)
    {
        if (!Guid.TryParse(http.Request.Headers[PlayerHeader].ToString(), out var playerId)) return null;
        string authorization = http.Request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        if (!authorization.StartsWith(bearer, StringComparison.Ordinal)) return null;
        string token = authorization[bearer.Length..].Trim();
        if (token.Length == 0 || token.Length > MaxTokenLength) return null;
        return await store.AuthenticateAsync(playerId, token, http.RequestAborted) ? playerId : null;
    }
}
