namespace Karsk.Server;

/// <summary>The body of a registration: an optional name for the board.</summary>
public sealed record RegisterRequest(string? Name);
