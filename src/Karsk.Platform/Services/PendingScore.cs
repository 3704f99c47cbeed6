namespace Karsk.Platform;

/// <summary>A reported score waiting to be written; its date is written as text by the store's writer.</summary>
internal readonly record struct PendingScore(string Board, string Player, long Score, DateTime DateUtc);
