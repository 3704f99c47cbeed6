namespace Karsk.Platform;

/// <summary>A pending question for the local player's best score, answered on a later update.</summary>
internal readonly record struct ScoreRequest(string Leaderboard, Action<string, long?> Callback);
