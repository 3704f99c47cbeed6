namespace Karsk.Platform;

/// <summary>A reported score waiting for the store's next flush; the date is kept as it will be written.</summary>
internal readonly record struct PendingScore(string Board, string Player, long Score, string DateUtc);
