#!/usr/bin/env bash
# The menu's peak memory against a friendly promotion server and against a hostile one (the
# sample server's --hostile: thirty 4096x4096 PNGs, gzip-bomb and 50 MB chunked videos), in
# alternating runs, each on a fresh data folder in a window under xvfb. Prints each run's peak
# resident memory and the persistent folder's size, then the hostile/quiet ratio of each pair.
#   tools/promo-memory/run.sh [RUNS] [FRAMES]
set -euo pipefail
runs=${1:-3}
frames=${2:-1500}
port=$((20000 + RANDOM % 20000))
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
dotnet build tools/PromoServer -c Release -v quiet -nologo >/dev/null
game=src/Desktop/bin/Release/net10.0/Wreckfield.dll
server=tools/PromoServer/bin/Release/net10.0/Wreckfield.PromoServer.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

one() { # MODE -> "PEAK_KB PERSISTENT_KB"
  local mode=$1 data="$work/data-$1" extra=()
  [ "$mode" = hostile ] && extra=(--hostile)
  port=$((port + 1))
  dotnet "$server" --port "$port" "${extra[@]}" >"$work/server.log" 2>&1 &
  local spid=$!
  for _ in $(seq 300); do curl -s -o /dev/null "http://127.0.0.1:$port/self.json" && break; sleep 0.2; done
  rm -rf "$data"; mkdir -p "$data"
  # The privacy notice answered, so the promotions go out from the first frame.
  echo '{"PrivacyConsent":{"int":1}}' >"$data/prefs.json"
  xvfb-run -a -s "-screen 0 1920x1080x24" /usr/bin/time -f "%M" -o "$work/peak" \
    dotnet "$game" --frames "$frames" --scene MainMenu --data-dir "$data" --promo-base "http://127.0.0.1:$port/" >"$work/game.log" 2>&1 || true
  kill "$spid" 2>/dev/null || true
  wait "$spid" 2>/dev/null || true
  echo "$(tail -1 "$work/peak") $(du -sk "$data/persistent" 2>/dev/null | cut -f1)"
}

for i in $(seq "$runs"); do
  read -r q qd <<<"$(one quiet)"
  read -r h hd <<<"$(one hostile)"
  echo "run $i: quiet ${q} kB (persistent ${qd} kB), hostile ${h} kB (persistent ${hd} kB), ratio $(awk -v a="$h" -v b="$q" 'BEGIN { printf "%.2f", a / b }')"
done
