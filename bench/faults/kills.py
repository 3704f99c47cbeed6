#!/usr/bin/env python3
"""SIGKILLs during autoplay: the real game, headless (bench `autoplay --game-overs`), on one data folder.

Each run starts where the last one was killed, plays with the autopilot (a game over every few wall seconds,
since the headless game runs many times faster than real time) and is killed with SIGKILL at a random moment.
After each kill the save must be sound and nothing it was told must be lost:
  - SQLite's integrity check is ok;
  - the stored record is at least the last record a game-over line reported (it was saved in that frame);
  - the record never falls from one run to the next, and the board's rows are never fewer (up to its 100);
  - the board's best equals the record (the record and its row are written in one transaction).

usage: bench/faults/kills.py [RUNS] [SEED]    (build first: dotnet build -c Release bench/Karsk.Bench)
"""
import os, random, signal, sqlite3, subprocess, sys, tempfile, threading, time

here = os.path.dirname(os.path.abspath(__file__))
bench = os.path.join(here, "..", "Karsk.Bench", "bin", "Release", "net10.0", "Karsk.Bench.dll")
runs = int(sys.argv[1]) if len(sys.argv) > 1 else 100
seed = int(sys.argv[2]) if len(sys.argv) > 2 else 20261225
rng = random.Random(seed)
data = tempfile.mkdtemp(prefix="karsk-kills-")
record, rows, overs_total, windows_with_over, failures = 0, 0, 0, 0, []

def read_save():
    con = sqlite3.connect(f"file:{os.path.join(data, 'karsk.db')}?mode=ro", uri=True)
    try:
        check = con.execute("PRAGMA integrity_check").fetchone()[0]
        rec = con.execute("SELECT int_value FROM kv WHERE key = 'Record'").fetchone()
        try:
            board = con.execute("SELECT count(*), max(score) FROM leaderboard_entry WHERE board = 'LeaderBoard'").fetchone()
        except sqlite3.OperationalError:
            board = (0, None)
        return check, (rec[0] if rec else 0), board[0], board[1]
    finally:
        con.close()

for run in range(runs):
    proc = subprocess.Popen(["dotnet", bench, "autoplay", "--data-dir", data, "--minutes", "600", "--seed", str(seed + run), "--game-overs"],
                            stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True)
    lines = []
    reader = threading.Thread(target=lambda: lines.extend(iter(proc.stdout.readline, "")), daemon=True)
    reader.start()
    window = rng.uniform(2.0, 9.0)
    time.sleep(window)
    os.kill(proc.pid, signal.SIGKILL)
    proc.wait()
    reader.join(5)
    err = proc.stderr.read()
    overs = [l for l in lines if l.startswith("game over")]
    told = max([int(l.split("record ")[1].split(",")[0]) for l in overs], default=0)
    check, rec, count, best = read_save()
    problems = []
    if check != "ok": problems.append(f"integrity {check}")
    if rec < told: problems.append(f"record {rec} below the reported {told}")
    if rec < record: problems.append(f"record fell from {record} to {rec}")
    if count < min(rows, 100): problems.append(f"board rows fell from {rows} to {count}")
    if (best or 0) != rec: problems.append(f"board best {best} is not the record {rec}")
    if "error" in err.lower() or "exception" in err.lower(): problems.append("stderr: " + err.strip()[:200])
    overs_total += len(overs)
    windows_with_over += 1 if overs else 0
    print(f"run {run + 1:3}: killed after {window:4.1f} s, {len(overs)} game over(s), record {rec}, board {count} rows best {best}, integrity {check}"
          + ("" if not problems else "  PROBLEM: " + "; ".join(problems)), flush=True)
    failures += problems
    record, rows = rec, count

print(f"{runs} SIGKILLs; {overs_total} game overs in the kill windows ({windows_with_over} windows with at least one); "
      f"final record {record}, {rows} board rows; problems: {len(failures)}")
print(f"data folder kept: {data}")
sys.exit(1 if failures else 0)
