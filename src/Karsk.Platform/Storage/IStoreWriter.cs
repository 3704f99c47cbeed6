using Microsoft.Data.Sqlite;

namespace Karsk.Platform;

/// <summary>Changes of another table in the store's file, written by the store's flush inside its transaction.</summary>
internal interface IStoreWriter
{
    /// <summary>Something waits to be written.</summary>
    bool HasPendingWrites { get; }

    /// <summary>Writes everything pending in <paramref name="transaction"/>; throws <see cref="SqliteException"/> to fail the whole flush.</summary>
    void Write(SqliteConnection connection, SqliteTransaction transaction);

    /// <summary>The transaction of the last <see cref="Write"/> was committed: forget what it wrote.</summary>
    void Committed();
}
