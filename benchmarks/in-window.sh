#!/usr/bin/env bash
# Runs a window benchmark the way its figures are meant to be taken: a Release build, a private virtual
# display of 1280x720 (black, nothing else on it), the benchmark pinned to cores 0-5 with software GL
# limited to six threads. Usage:
#   benchmarks/in-window.sh frametimes [--levels 3,6] [--quality 1] [--out FILE] ...   (frametimes --help)
#   benchmarks/in-window.sh screenshots [--levels 2,10] [--out DIR] ...                 (screenshots --help)
# Set FURROW_CORES (default 0-5), FURROW_BUILD_CORES (default 6-14) or FURROW_NO_BUILD=1 to change that.
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$PWD
CORES=${FURROW_CORES:-0-5}
BUILD_CORES=${FURROW_BUILD_CORES:-6-14}
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }

if [[ -z "${FURROW_NO_BUILD:-}" ]]; then
    taskset -c "$BUILD_CORES" dotnet build Furrow.slnx -c Release -v quiet -nologo >&2
fi

WORK=$(mktemp -d "${TMPDIR:-/tmp}/furrow-bench.XXXXXX")
XVFB_PID=""
cleanup() {
    if [[ -n "$XVFB_PID" ]]; then kill "$XVFB_PID" 2>/dev/null || true; wait "$XVFB_PID" 2>/dev/null || true; fi
    rm -rf "$WORK"
}
trap cleanup EXIT
# The display server draws what the game presents, so it shares the benchmark's cores. It picks a free
# display number itself and reports it on descriptor 3.
taskset -c "$CORES" Xvfb -displayfd 3 -screen 0 1280x720x24 -br -nolisten tcp -noreset 3>"$WORK/display" >"$WORK/xvfb.log" 2>&1 &
XVFB_PID=$!
for _ in $(seq 1 100); do
    [[ -s "$WORK/display" ]] && break
    kill -0 "$XVFB_PID" 2>/dev/null || { cat "$WORK/xvfb.log" >&2; echo "Xvfb did not start" >&2; exit 1; }
    sleep 0.1
done
DISPLAY_NUMBER=$(tr -dc '0-9' <"$WORK/display")
[[ -n "$DISPLAY_NUMBER" ]] || { cat "$WORK/xvfb.log" >&2; echo "Xvfb did not report its display" >&2; exit 1; }

# A copy of the builds, so that building again while a long run goes on cannot pull the files from under it.
cp -r "$ROOT/benchmarks/Furrow.Benchmarks/bin/Release/net10.0" "$WORK/bench"
cp -r "$ROOT/src/Furrow.Desktop/bin/Release/net10.0" "$WORK/game"
DISPLAY=":$DISPLAY_NUMBER" LP_NUM_THREADS=6 FURROW_ROOT="$ROOT" FURROW_PROGRAM="$WORK/game/furrow" taskset -c "$CORES" \
    dotnet "$WORK/bench/Furrow.Benchmarks.dll" "$@"
