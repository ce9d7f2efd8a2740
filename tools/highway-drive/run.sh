#!/usr/bin/env bash
# A long unattended drive on the highway, headless: prints the game's own minute-by-minute
# "highway:" lines (traffic now, most at once, spawned, removed, managed heap, RSS) and, every
# five seconds of real time, the process's resident memory as the kernel sees it.
#   tools/highway-drive/run.sh [MINUTES] [SCENE]
set -euo pipefail
minutes=${1:-10}
scene=${2:-Pause}
frames=$((minutes * 60 * 60))
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
dll=src/Desktop/bin/Release/net10.0/Wreckfield.dll
dotnet "$dll" --headless --scene "$scene" --autopilot --frames "$frames" --data-dir "$data" &
pid=$!
start=$(date +%s)
while kill -0 "$pid" 2>/dev/null; do
  rss=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || true)
  [ -n "$rss" ] && echo "rss: t=$(( $(date +%s) - start ))s ${rss} kB"
  sleep 5
done
wait "$pid"
