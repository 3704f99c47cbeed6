#!/bin/bash
# The faults of the hostile run tried again on one build: what the player sees (the terminal's lines), the exit code,
# and whether the save changed (raw bytes, and its contents as `sqlite3 .dump`).
#   usage: bench/faults/retry.sh GAME_DIR [CASE...]    (GAME_DIR holds Karsk.dll; Xvfb, sqlite3 and python3 needed)
set -u
game=$(cd "${1:?game folder}" && pwd); shift
cases=${*:-"3 4 5 6 7 9 10 11 12"}
work=$(mktemp -d /tmp/karsk-retry-XXXXXX)
trap 'rm -rf "$work"' EXIT
unset ALSA_CONFIG_PATH PULSE_SERVER   # no sound device unless a case gives one

run() { # dir-for-stderr, args... : runs the game under Xvfb, prints its terminal lines and exit code
  local out="$work/out"; xvfb-run -a dotnet "$game/Karsk.dll" "$@" >"$out.o" 2>"$out.e"; local code=$?
  sed -E 's/^/    sees: /; s#(/d{200})+#/<19 folders of 200 d>#g' "$out.e" | cut -c1-300; echo "    exit $code"
}
save() { dotnet "$game/Karsk.dll" --data-dir "$1" --quit-after 0.3 >/dev/null 2>&1 || xvfb-run -a dotnet "$game/Karsk.dll" --data-dir "$1" --quit-after 0.3 >/dev/null 2>&1; }
sums() { echo "$(sha1sum <"$1/karsk.db" | cut -c1-12) $(sqlite3 "$1/karsk.db" .dump | sha1sum | cut -c1-12)"; }
same() { # before-sums dir
  set -- "$1" "$2" "$(sums "$2")"
  local raw=changed dump=changed; [ "${1% *}" = "${3% *}" ] && raw=same; [ "${1#* }" = "${3#* }" ] && dump=same
  echo "    save: bytes $raw, contents $dump"
}
sql() { sqlite3 "$1" "PRAGMA ignore_check_constraints = ON; $2; PRAGMA wal_checkpoint(TRUNCATE);" >/dev/null; }

for c in $cases; do case $c in
3) echo "3. HOME names a folder that does not exist (no XDG_DATA_HOME), started from two folders"
   for d in a b; do mkdir -p "$work/cwd-$d"; (cd "$work/cwd-$d" && HOME="$work/no-home" XDG_DATA_HOME= run --quit-after 1); done
   echo "    files made under the two current folders: $(find "$work/cwd-a" "$work/cwd-b" -mindepth 1 | wc -l)" ;;
4) echo "4. a warning (a broken karsk.db moved aside) with stderr on /dev/full"
   mkdir -p "$work/d4"; echo "not a database" >"$work/d4/karsk.db"
   xvfb-run -a dotnet "$game/Karsk.dll" --data-dir "$work/d4" --quit-after 1 2>/dev/full; echo "    exit $?"
   echo "    log: $(grep -c 'moved it to' "$work/d4/karsk.log") move-aside line, $(grep -c 'closed cleanly' "$work/d4/karsk.log") closing line" ;;
5) for n in 2147483647 1000000 -8; do
     echo "5. PoolSettings.json \"Count\": $n"
     rm -rf "$work/g5"; cp -r "$game" "$work/g5"
     sed -i "0,/\"Count\": [0-9]*/s//\"Count\": $n/" "$work/g5/Data/PoolSettings.json"
     mkdir -p "$work/d5"; save "$work/d5"; b=$(sums "$work/d5")
     /usr/bin/time -f "    %e s, %M KB peak" xvfb-run -a dotnet "$work/g5/Karsk.dll" --data-dir "$work/d5" --quit-after 1 2>&1 | sed 's/^Karsk/    sees: Karsk/' | cut -c1-260
     same "$b" "$work/d5"
   done ;;
6) for v in "9223372036854775807, NULL" "2147483648, NULL" "-9223372036854775808, NULL" "NULL, 'lots'" "12.5, NULL" "x'00ff', NULL" "row 9223372036854775807"; do
     echo "6. Record (int_value, text_value) = ($v) (board row 500 besides), three games with the autopilot"
     d="$work/d6"; rm -rf "$d"; mkdir -p "$d"; save "$d"
     sql "$d/karsk.db" "CREATE TABLE IF NOT EXISTS leaderboard_entry (id INTEGER PRIMARY KEY, board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, date_utc TEXT NOT NULL); INSERT INTO leaderboard_entry (board, player, score, date_utc) VALUES ('LeaderBoard', 'root', 500, '2026-01-01T00:00:00.0000000Z')"
     if [ "${v%% *}" = row ]; then sql "$d/karsk.db" "INSERT OR REPLACE INTO kv VALUES ('Record', 100, NULL); UPDATE leaderboard_entry SET score = ${v#row }"
     else sql "$d/karsk.db" "INSERT OR REPLACE INTO kv VALUES ('Record', $v)"; fi
     b=$(sums "$d"); rows=$(sqlite3 "$d/karsk.db" "SELECT group_concat(score || ' ' || substr(date_utc, 1, 10), '; ') FROM leaderboard_entry")
     run --data-dir "$d" --autoplay --show leaderboard --no-adverts --seed 3 --quit-after 60
     echo "    board before: $rows"
     echo "    board after:  $(sqlite3 "$d/karsk.db" "SELECT group_concat(score || ' ' || substr(date_utc, 1, 10), '; ') FROM leaderboard_entry")"
     echo "    record after: $(sqlite3 "$d/karsk.db" "SELECT quote(int_value) || ' ' || quote(text_value) FROM kv WHERE key = 'Record'")"
     same "$b" "$d"
   done ;;
7) for s in HUP USR1 USR2 ALRM TERM; do
     echo "7. SIG$s while a game runs"
     d="$work/d7"; rm -rf "$d"; mkdir -p "$d"
     xvfb-run -a dotnet "$game/Karsk.dll" --data-dir "$d" --autoplay --no-adverts >/dev/null 2>"$work/e7" & x=$!
     for ((i = 0; i < 300; i++)); do grep -q "HideTutorialButton" "$d/karsk.log" 2>/dev/null && break; sleep 0.1; done; sleep 1
     g=$(ps --ppid "$x" -o pid=,comm= | awk '$2 == "dotnet" { print $1 }'); kill -"$s" "$g"; wait "$x"; code=$?
     sed 's/^/    sees: /' "$work/e7"; echo "    exit $code; left beside the save: $(cd "$d" && ls | grep -E -- '-wal|-shm' | tr '\n' ' ')"
     echo "    log ends: $(tail -1 "$d/karsk.log" | cut -c25-)"
   done ;;
9) printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$work/null.conf"
   for dev in null none; do
     echo "9. 10 s in the menu, sound device: ALSA $dev"
     d="$work/d9"; rm -rf "$d"
     if [ $dev = null ]; then export ALSA_CONFIG_PATH="$work/null.conf"; else unset ALSA_CONFIG_PATH; fi
     KARSK_STARTUP_REPORT=1 /usr/bin/time -f "    CPU %U s user + %S s system in %e s" xvfb-run -a dotnet "$game/Karsk.dll" --data-dir "$d" --quit-after 10 2>&1 | grep -E "CPU|sound card took" | sed 's/^start-up/    start-up/'
   done; unset ALSA_CONFIG_PATH ;;
10) echo "10. leaderboard rows: a 19-digit score, a 5,000-character name, a name with a line break"
   d="$work/d10"; rm -rf "$d"; mkdir -p "$d"; save "$d"
   sql "$d/karsk.db" "CREATE TABLE IF NOT EXISTS leaderboard_entry (id INTEGER PRIMARY KEY, board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, date_utc TEXT NOT NULL); INSERT INTO leaderboard_entry (board, player, score, date_utc) VALUES ('LeaderBoard', 'ann', 1234567890123456789, '2026-01-01T00:00:00Z'), ('LeaderBoard', replace(hex(zeroblob(2500)), '00', 'WM'), 900000, '2026-01-02T00:00:00Z'), ('LeaderBoard', 'two' || char(10) || 'lines', 800000, '2026-01-03T00:00:00Z')"
   run --data-dir "$d" --autoplay --show leaderboard --no-adverts --seed 3 --quit-after 55 --screenshot "${SHOT:-$work/board.png}"
   echo "    screenshot: ${SHOT:-(not kept; set SHOT=path)}" ;;
11) echo "11a. no Data folder beside the program"
   rm -rf "$work/g11"; cp -r "$game" "$work/g11"; rm -rf "$work/g11/Data"; (DISPLAY= dotnet "$work/g11/Karsk.dll" 2>&1; echo "    exit $?") | sed 's/^Karsk/    sees: Karsk/'
   echo "11b. a folder at karsk.db"; mkdir -p "$work/d11/karsk.db"; run --data-dir "$work/d11" --quit-after 1
   echo "11c. a data folder path of about 3,800 characters"; p="$work"; for i in $(seq 19); do p="$p/$(printf 'd%.0s' $(seq 200))"; done; mkdir -p "$p"
   run --data-dir "$p" --quit-after 1
   echo "11d. a symlink loop as the data folder"; ln -s "$work/loop-b" "$work/loop-a"; ln -s "$work/loop-a" "$work/loop-b"; run --data-dir "$work/loop-a" --quit-after 1
   echo "11e. a 5 MB block map"; rm -rf "$work/g11"; cp -r "$game" "$work/g11"
   python3 -c "import sys; p=sys.argv[1]; t=open(p).read(); open(p,'w').write(('// ' + 'x'*1000 + '\n')*5200 + t)" "$work/g11/Data/Blocks/FarmStart.txt"
   (DISPLAY= dotnet "$work/g11/Karsk.dll" 2>&1; echo "    exit $?") | sed 's/^Karsk/    sees: Karsk/' | cut -c1-260 ;;
12) echo "12. a board of 10,003 rows, then three games with the autopilot"
   d="$work/d12"; rm -rf "$d"; mkdir -p "$d"; save "$d"
   sql "$d/karsk.db" "CREATE TABLE IF NOT EXISTS leaderboard_entry (id INTEGER PRIMARY KEY, board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, date_utc TEXT NOT NULL); WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 10003) INSERT INTO leaderboard_entry (board, player, score, date_utc) SELECT 'LeaderBoard', 'old', i % 50, '2026-01-01T00:00:00Z' FROM n"
   run --data-dir "$d" --autoplay --show leaderboard --no-adverts --seed 3 --quit-after 55
   echo "    rows after: $(sqlite3 "$d/karsk.db" "SELECT count(*) FROM leaderboard_entry")"
   echo "    log: $(grep -h "keeps its best" "$d/karsk.log" | cut -c25- || echo none)" ;;
esac; done
