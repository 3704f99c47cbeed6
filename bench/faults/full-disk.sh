#!/bin/bash
# The disk fills during a game: the real game (autoplay, under Xvfb) on a small tmpfs of its own, filled to the last
# byte once the first game runs, freed again after its game over; then stopped with SIGTERM. Nothing may be lost:
# the record of that game over and its leaderboard row must both be in the save.
#   usage (root): bench/faults/full-disk.sh GAME_DIR [SEED]
#   GAME_DIR holds Karsk.dll; a copy whose Data/GameSettings.json makes duels frequent ends a game sooner (see
#   bench/faults/README.md).
set -u
game=${1:?game folder}; seed=${2:-3}
mnt=$(mktemp -d /tmp/karsk-full-disk-XXXXXX)
mount -t tmpfs -o size=2m tmpfs "$mnt" || exit 2
trap 'kill $pid 2>/dev/null; umount -l "$mnt"; rmdir "$mnt"' EXIT
data="$mnt/data"; mkdir -p "$data"; err="$(mktemp)"
xvfb-run -a dotnet "$game/Karsk.dll" --data-dir "$data" --autoplay --seed "$seed" --no-adverts --verbose 2>"$err" &
pid=$!
wait_for() { # pattern, seconds
  for ((i = 0; i < $2 * 10; i++)); do grep -q "$1" "$err" && return 0; sleep 0.1; done
  echo "timed out waiting for: $1"; return 1
}
wait_for "pilot: taps HideTutorialButton" 60 || exit 1
dd if=/dev/zero of="$mnt/filler" bs=4k 2>/dev/null; dd if=/dev/zero of="$mnt/filler" bs=1 oflag=append conv=notrunc 2>/dev/null
echo "disk filled: $(df --output=avail -B1 "$mnt" | tail -1) bytes free"
wait_for "pilot: taps RepeatButton" 400 || exit 1
echo "game over during the full disk; what the player was told:"; grep -E "warning|error" "$err" | sed 's/^/  /'
rm -f "$mnt/filler"; echo "disk freed"
wait_for "works again" 30; grep "works again" "$err" | sed 's/^/  /'
# The game is xvfb-run's child (found by its parent's id, as started here); SIGTERM ends it the clean way.
gpid=$(ps --ppid "$pid" -o pid=,comm= | awk '$2 == "dotnet" { print $1 }')
kill -TERM "$gpid"; while kill -0 "$gpid" 2>/dev/null; do sleep 0.1; done
wait $pid; echo "exit code $? (xvfb-run passes the game's on)"; grep "closed cleanly" "$err" | sed 's/^/  /'
echo "in the save:"
sqlite3 "$data/karsk.db" "SELECT 'record ' || int_value FROM kv WHERE key = 'Record'; SELECT 'board row ' || score || ' ' || date_utc FROM leaderboard_entry;" | sed 's/^/  /'
ls "$data" | sed 's/^/  file: /'
rm -f "$err"
