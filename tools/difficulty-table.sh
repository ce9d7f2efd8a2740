#!/usr/bin/env bash
# Plays seeded headless autopilot matches at a difficulty in both modes and prints, for each,
# the player's place on the final board and its lead over the best rival (negative: behind),
# then a summary line per mode.
#
# Usage: tools/difficulty-table.sh [DIFFICULTY] [--new-player] [--seeds FIRST LAST] [--jobs N]
#   DIFFICULTY  EASY, NORMAL or HARD (default HARD)
#   --new-player  drive like a new player instead of the practised autopilot
#   --seeds       the seeds to play (default 1 10)
set -euo pipefail
cd "$(dirname "$0")/.."
difficulty=HARD; driver=(); first=1; last=10; jobs=4
while [ $# -gt 0 ]; do
  case "$1" in
    --new-player) driver=(--new-player); shift ;;
    --seeds) first=$2; last=$3; shift 3 ;;
    --jobs) jobs=$2; shift 2 ;;
    EASY|NORMAL|HARD) difficulty=$1; shift ;;
    *) echo "unknown argument: $1" >&2; exit 2 ;;
  esac
done
dotnet build src/Desktop -c Release -v q -nologo >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

play() {
  local mode=$1 seed=$2 dir="$work/$1-$2"
  mkdir -p "$dir"
  printf '{"Difficulty":{"string":"%s"},"Mode":{"int":%s}}' "$difficulty" "$mode" > "$dir/prefs.json"
  dotnet run --no-build --project src/Desktop -c Release -- --headless --scene DeathMatch --autopilot "${driver[@]}" \
    --seed "$seed" --data-dir "$dir" 2>/dev/null | grep '^result:' > "$dir/result" || true
}
export -f play; export work difficulty; export driver_args="${driver[*]:-}"

for mode in 0 1; do
  seq "$first" "$last" | xargs -P "$jobs" -I{} bash -c 'driver=($driver_args); play '"$mode"' {}'
  for seed in $(seq "$first" "$last"); do
    echo "$mode $seed $(cat "$work/$mode-$seed/result" 2>/dev/null)"
  done
done | python3 -c '
import re, sys
rows = {0: [], 1: []}
for line in sys.stdin:
    mode, seed, rest = line.split(" ", 2)
    m = re.search(r"wrecks=(\d+).* board=(\S+)", rest)
    if not m:
        print(f"mode={mode} seed={seed}: no result line"); continue
    board = [(n, float(s)) for n, s in (x.rsplit(":", 1) for x in m.group(2).split(","))]
    place = [n for n, _ in board].index("Player") + 1
    mine = dict(board)["Player"]
    best = max(s for n, s in board if n != "Player")
    rows[int(mode)].append((place, mine - best))
    print(f"mode={mode} seed={seed} place={place} margin={mine - best:+.0f} wrecks={m.group(1)}")
for mode, r in rows.items():
    if r:
        print(f"mode={mode}: first {sum(p == 1 for p, _ in r)}/{len(r)}, top three {sum(p <= 3 for p, _ in r)}/{len(r)}, "
              f"mean margin {sum(x for _, x in r) / len(r):+.0f}")
'
