#!/usr/bin/env bash
# Runs the game's --bench and the bare reference program (bench/BareScene) alternately and
# prints the frame-time ratios per quality level.
#
#   bench/compare-bare.sh [--runs N] [--cars 13|48] [--frames N] [--size WxH] [--no-build] [LEVEL...]
#
# LEVEL is Low, Medium or High (default: all three). --cars 48 runs the "Desktop Bench 48" scene
# against a bare scene of 48 cars. --size sets both programs' window (default 1280x720). Each run
# pairs one game run with one bare run right after it, so a busy machine slows both; the ratios
# are medians over the runs. Without a display it runs every program under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=3 cars=13 frames=900 build=1 width=1280 height=720 levels=()
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --cars) cars=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --size)
      if ! [[ ${2:-} =~ ^([0-9]+)x([0-9]+)$ ]]; then echo "--size takes WxH, such as 1920x1080" >&2; exit 2; fi
      width=${BASH_REMATCH[1]} height=${BASH_REMATCH[2]}; shift 2 ;;
    --no-build) build=0; shift ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    Low|Medium|High) levels+=("$1"); shift ;;
    *) echo "unknown argument: $1" >&2; exit 2 ;;
  esac
done
[ ${#levels[@]} -eq 0 ] && levels=(Low Medium High)
case "$cars" in
  13) scene="Desktop Bench" ;;
  48) scene="Desktop Bench 48" ;;
  *) echo "--cars is 13 or 48" >&2; exit 2 ;;
esac

if [ $build = 1 ]; then
  dotnet build src/Desktop -c Release -v q -nologo >/dev/null
  dotnet build bench/BareScene -c Release -v q -nologo >/dev/null
fi
game=src/Desktop/bin/Release/net10.0/Wreckfield.dll
bare=bench/BareScene/bin/Release/net10.0/Wreckfield.BareScene.dll

wrap=()
# The virtual screen is at least as large as the window, which the game would clamp to the screen.
if [ -z "${DISPLAY:-}" ]; then wrap=(xvfb-run -a -s "-screen 0 $((width > 1920 ? width : 1920))x$((height > 1080 ? height : 1080))x24"); fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# field NAME FILE: the number after NAME on the bench's lines.
p50() { sed -n 's/.*frame ms  p50 \([0-9.]*\).*/\1/p' "$1"; }
p99() { sed -n 's/.*frame ms .* p99 \([0-9.]*\).*/\1/p' "$1"; }
submit() { sed -n 's/.*world submit \([0-9.]*\).*/\1/p' "$1"; }
calls() { sed -n 's/.* in \([0-9]*\) draw calls.*/\1/p' "$1"; }
median() { sort -g | awk '{a[NR]=$1} END {if (NR==0) print "nan"; else if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }

for r in $(seq 1 "$runs"); do
  for q in "${levels[@]}"; do
    "${wrap[@]}" dotnet "$game" --bench --frames "$frames" --quality "$q" --scene "$scene" --width "$width" --height "$height" --data-dir "$work/data-$q-$r" >"$work/game-$q-$r.txt" 2>&1 || true
    "${wrap[@]}" dotnet "$bare" --frames "$frames" --cars "$cars" --width "$width" --height "$height" >"$work/bare-$q-$r.txt" 2>&1 || true
    if [ -z "$(p50 "$work/game-$q-$r.txt")" ] || [ -z "$(p50 "$work/bare-$q-$r.txt")" ]; then
      echo "run $r $q failed:" >&2; tail -5 "$work/game-$q-$r.txt" "$work/bare-$q-$r.txt" >&2; exit 1
    fi
    printf 'run %d %-6s game p50 %6s p99 %6s submit %5s calls %4s | bare p50 %6s p99 %6s\n' "$r" "$q" \
      "$(p50 "$work/game-$q-$r.txt")" "$(p99 "$work/game-$q-$r.txt")" "$(submit "$work/game-$q-$r.txt")" "$(calls "$work/game-$q-$r.txt")" \
      "$(p50 "$work/bare-$q-$r.txt")" "$(p99 "$work/bare-$q-$r.txt")"
  done
done

echo
echo "\"$scene\" against a bare scene of $cars cars at ${width}x${height}, $frames frames a run, medians of $runs alternating runs:"
printf '%-7s %10s %10s %8s %10s %10s %8s %10s %6s\n' level "game p50" "bare p50" ratio "game p99" "bare p99" ratio "submit" calls
for q in "${levels[@]}"; do
  gp=$(for r in $(seq 1 "$runs"); do p50 "$work/game-$q-$r.txt"; done | median)
  bp=$(for r in $(seq 1 "$runs"); do p50 "$work/bare-$q-$r.txt"; done | median)
  g9=$(for r in $(seq 1 "$runs"); do p99 "$work/game-$q-$r.txt"; done | median)
  b9=$(for r in $(seq 1 "$runs"); do p99 "$work/bare-$q-$r.txt"; done | median)
  ws=$(for r in $(seq 1 "$runs"); do submit "$work/game-$q-$r.txt"; done | median)
  dc=$(for r in $(seq 1 "$runs"); do calls "$work/game-$q-$r.txt"; done | median)
  # The ratio of each pair (game run, the bare run right after it), then their median.
  pr=$(for r in $(seq 1 "$runs"); do echo "$(p50 "$work/game-$q-$r.txt") $(p50 "$work/bare-$q-$r.txt")"; done | awk '{print $1/$2}' | median)
  pr9=$(for r in $(seq 1 "$runs"); do echo "$(p99 "$work/game-$q-$r.txt") $(p99 "$work/bare-$q-$r.txt")"; done | awk '{print $1/$2}' | median)
  printf '%-7s %10.2f %10.2f %7.2fx %10.2f %10.2f %7.2fx %10.2f %6s\n' "$q" "$gp" "$bp" "$pr" "$g9" "$b9" "$pr9" "$ws" "$dc"
done
