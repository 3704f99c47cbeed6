namespace Karsk.Platform;

/// <summary>The player the server registered: its id, its secret token (never logged or recorded) and its name.</summary>
internal sealed record OnlineCredentials(string PlayerId, string Token, string Name)
{
    // The record's own ToString would print the token into whatever logs it.
    public override string ToString() => $"player {PlayerId} ({Name})";
}
