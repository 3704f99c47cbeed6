using System.Globalization;

namespace Karsk.Platform;

/// <summary>
/// The replays of the best games, kept in a folder of the data folder: at most <see cref="Kept"/> of this build,
/// the best by score. The folder is read and written on a worker thread, so a game over never waits for the disk. A
/// file that is not a sound replay, or one another build made, is refused with one warning and left where it is: it
/// counts for nothing and is never deleted.
/// </summary>
public sealed class ReplayShelf : IDisposable
{
    public const int DefaultKept = 10;

    public const string FolderName = "replays";

    private readonly string _folder;
    private readonly ReplayOrigin _origin;
    private readonly Log _log;
    private readonly object _gate = new();
    private readonly List<(string Path, long Score)> _kept = new();
    private Task _work;
    private int _written;
    private volatile string? _record;

    public ReplayShelf(string folder, ReplayOrigin origin, Log log, int kept = DefaultKept)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(kept, 1);
        _folder = folder;
        _origin = origin;
        _log = log;
        Kept = kept;
        _work = Task.Run(Index);
    }

    public int Kept { get; }

    public string Folder => _folder;

    /// <summary>The file of the best game kept, or null while there is none (or the folder is still being read).</summary>
    public string? Record => _record;

    /// <summary>Offers the replay of a game just ended; it is kept if it is among the best.</summary>
    public void Offer(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        lock (_gate) _work = _work.ContinueWith(_ => Keep(replay), TaskScheduler.Default);
    }

    /// <summary>Waits for the offers made so far to be on disk (the end of the run, and tests).</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        Task work;
        lock (_gate) work = _work;
        try
        {
            return work.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    public void Dispose() => WaitIdle(TimeSpan.FromSeconds(10));

    private void Index()
    {
        try
        {
            if (!Directory.Exists(_folder)) return;
            foreach (string path in Directory.EnumerateFiles(_folder, "*" + Replay.Extension))
            {
                try
                {
                    var replay = Replay.Load(path);
                    replay.CheckMadeBy(_origin.Build, _origin.ContentHash);
                    _kept.Add((path, replay.Claim.Score));
                }
                catch (ReplayException e)
                {
                    _log.Warning($"replay {path} refused: {e.Message}; it is left as it is");
                }
            }
            Sort();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"the replays in {_folder} cannot be read: {e.Message}");
        }
    }

    private void Keep(Replay replay)
    {
        try
        {
            if (_kept.Count >= Kept && replay.Claim.Score <= _kept[^1].Score) return;
            Directory.CreateDirectory(_folder);
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(_folder, FormattableString.Invariant($"game-{stamp}-{++_written}-{replay.Claim.Score}{Replay.Extension}"));
            replay.Save(path);
            _kept.Add((path, replay.Claim.Score));
            Sort();
            while (_kept.Count > Kept)
            {
                string drop = _kept[^1].Path;
                _kept.RemoveAt(_kept.Count - 1);
                File.Delete(drop);
            }
            _record = _kept.Count > 0 ? _kept[0].Path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"the replay of a game of {replay.Claim.Score} could not be kept in {_folder}: {e.Message}");
        }
    }

    private void Sort()
    {
        // Best first; on a tie the earlier game stays the record.
        _kept.Sort(static (a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : string.CompareOrdinal(a.Path, b.Path));
        _record = _kept.Count > 0 ? _kept[0].Path : null;
    }
}
