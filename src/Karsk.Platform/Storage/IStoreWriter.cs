using Microsoft.Data.Sqlite;

namespace Karsk.Platform;

/// <summary>Changes of another table in the store's file, written by the store's flush inside its transaction.</summary>
internal interface IStoreWriter
{
    /// <summary>Something waits to be written.</summary>
    bool HasPendingWrites { get; }

    /// <summary>Writes everything pending in <paramref name="transaction"/>; throws <see cref="SqliteException"/> to fail the whole flush.</summary>
    void Write(SqliteConnection connection, SqliteTransaction transaction);

    /// <summary>
    /// Writes a stand-in of what it writes in <paramref name="transaction"/>, which is then rolled back, and leaves its
    /// own state as it was: see <see cref="KeyValueStore.RehearseFlush"/>.
    /// </summary>
    void Rehearse(SqliteConnection connection, SqliteTransaction transaction);

    /// <summary>The transaction of the last <see cref="Write"/> was committed: forget what it wrote.</summary>
    void Committed();
}
