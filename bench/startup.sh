#!/usr/bin/env bash
# Start-up time of the published Linux build: from starting the program to its first frame on
# screen, the game opening in the garage ("MainMenu") against bench/BareScene opening its window
# and drawing one frame, both published the same way (self-contained, ready-to-run compiled, as
# tools/package.sh does). Runs alternate game, bare, game, bare... on a warm disk (one unmeasured
# start of each first); the game keeps one data folder across its runs, as a returning player's.
#
#   bench/startup.sh [--runs N] [--no-publish] [--scene NAME] [-p:PROPERTY=VALUE...]
#
# -p: properties go to the game's publish only (e.g. -p:TieredPGO=true to try a setting).
# Without a display it starts one Xvfb server for all the runs, so its start is not counted.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=10 publish=1 scene=MainMenu props=()
while [ $# -gt 0 ]; do
    case "$1" in
        --runs) runs=$2; shift 2 ;;
        --no-publish) publish=0; shift ;;
        --scene) scene=$2; shift 2 ;;
        -p:*) props+=("$1"); shift ;;
        -h | --help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "unknown argument: $1" >&2; exit 2 ;;
    esac
done

out=artifacts/startup
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ $publish = 1 ]; then
    rm -rf "$out/game" "$out/bare"
    common=(-c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -v q -nologo)
    dotnet publish src/Desktop "${common[@]}" "${props[@]}" -o "$out/game" >/dev/null
    dotnet publish bench/BareScene "${common[@]}" -o "$out/bare" >/dev/null
fi
[ -x "$out/game/Wreckfield" ] && [ -x "$out/bare/Wreckfield.BareScene" ] || { echo "no published build in $out (run without --no-publish)" >&2; exit 1; }

work=$(mktemp -d)
xvfb=
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
    for n in $(seq 90 140); do [ -e "/tmp/.X$n-lock" ] || break; done
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    export DISPLAY=":$n"
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi

python3 - "$runs" "$out/game/Wreckfield" "$out/bare/Wreckfield.BareScene" "$work" "$scene" <<'EOF'
import os, statistics, subprocess, sys, time

runs, game, bare, work, scene = int(sys.argv[1]), sys.argv[2], sys.argv[3], sys.argv[4], sys.argv[5]
data = os.path.join(work, "data")
commands = {
    "game": [game, "--scene", scene, "--frames", "1", "--mark-first-frame", "--data-dir", data],
    "bare": [bare, "--first-frame"],
}

def first_frame(name):
    """Seconds from starting the program to its 'first frame' line; then lets it end."""
    start = time.perf_counter()
    p = subprocess.Popen(commands[name], stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    seen = None
    for line in p.stdout:
        if line.startswith("first frame"):
            seen = time.perf_counter() - start
            break
    p.stdout.close()
    if p.wait(timeout=60) != 0 or seen is None:
        sys.exit(f"{name}: no first frame (exit code {p.returncode})")
    return seen

for name in commands:
    first_frame(name)  # warms the disk cache and, for the game, makes its data folder
times = {"game": [], "bare": []}
for r in range(1, runs + 1):
    for name in commands:
        times[name].append(first_frame(name))
    print(f"run {r:2d}  game {times['game'][-1] * 1000:6.0f} ms  bare {times['bare'][-1] * 1000:6.0f} ms")
g, b = statistics.median(times["game"]), statistics.median(times["bare"])
print(f"first frame, median of {runs} alternating runs: game ({scene}) {g * 1000:.0f} ms "
      f"(min {min(times['game']) * 1000:.0f}, max {max(times['game']) * 1000:.0f}), "
      f"bare {b * 1000:.0f} ms (min {min(times['bare']) * 1000:.0f}, max {max(times['bare']) * 1000:.0f}), "
      f"game - bare {(g - b) * 1000:.0f} ms")
EOF
