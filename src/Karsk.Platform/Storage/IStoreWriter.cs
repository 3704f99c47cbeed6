using Microsoft.Data.Sqlite;

namespace Karsk.Platform;

/// <summary>
/// Changes of another table in the store's file, written by the store's flush inside its transaction. The store's
/// writer thread writes; every other member is called on the game's thread.
/// </summary>
internal interface IStoreWriter
{
    /// <summary>Something waits to be handed to the writer.</summary>
    bool HasPendingWrites { get; }

    /// <summary>Moves what is pending into the writer's hands (copied: the game may change its own lists meanwhile).</summary>
    void Stage();

    /// <summary>
    /// On the writer thread: writes what <see cref="Stage"/> handed over, in <paramref name="transaction"/>; throws
    /// <see cref="SqliteException"/> to fail the whole flush. Touches nothing the game's thread reads meanwhile.
    /// </summary>
    void WriteStaged(SqliteConnection connection, SqliteTransaction transaction);

    /// <summary>
    /// Writes a stand-in of what it writes in <paramref name="transaction"/>, which is then rolled back, and leaves its
    /// own state as it was: see <see cref="KeyValueStore.RehearseFlush"/>.
    /// </summary>
    void Rehearse(SqliteConnection connection, SqliteTransaction transaction);

    /// <summary>The transaction of the last <see cref="WriteStaged"/> was committed: forget what it wrote.</summary>
    void Committed();

    /// <summary>The last write failed: what was handed over waits again, ahead of what came since.</summary>
    void Failed();

    /// <summary>The store closes: let go of prepared statements.</summary>
    void Close();
}
