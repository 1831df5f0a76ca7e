#!/usr/bin/env bash
# The README's install command, tried in a temporary home: every file in its place, the desktop entry
# and the release notes valid, the installed program starting headless, and the uninstall leaving
# nothing behind but the player's data.
# Usage: .ci/install-test.sh WORKDIR [--own-data-home] [install.sh options]
#   --own-data-home  set XDG_DATA_HOME to a folder of the temporary home other than ~/.local/share
set -euo pipefail

cd "$(dirname "$0")/.."
ROOT=$PWD
WORK=$1; shift
TEST_HOME="$WORK/home"
rm -rf "$TEST_HOME"
mkdir -p "$TEST_HOME"
# The build tools keep their caches in the real home (the packages are restored there already).
export NUGET_PACKAGES="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
export DOTNET_CLI_HOME="${DOTNET_CLI_HOME:-$HOME}"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
unset XDG_DATA_HOME XDG_STATE_HOME XDG_CONFIG_HOME
DATA="$TEST_HOME/.local/share"
if [[ "${1:-}" == --own-data-home ]]; then
    shift
    DATA="$TEST_HOME/data-home"
    export XDG_DATA_HOME="$DATA"
fi
STATE="$TEST_HOME/.local/state"
as_player() { HOME="$TEST_HOME" "$@"; }

(cd "$TEST_HOME" && find . | sort) >"$WORK/before.txt"
as_player packaging/linux/install.sh "$@"

expected=(
    "$TEST_HOME/.local/bin/furrow"
    "$TEST_HOME/.local/lib/furrow/furrow"
    "$TEST_HOME/.local/lib/furrow/libraylib.so"
    "$TEST_HOME/.local/lib/furrow/libe_sqlite3.so"
    "$TEST_HOME/.local/lib/furrow/Content/links.json"
    "$TEST_HOME/.local/lib/furrow/Content/CrossPromotion/server.json"
    "$TEST_HOME/.local/lib/furrow/installed-files"
    "$DATA/applications/furrow.desktop"
    "$DATA/icons/hicolor/scalable/apps/furrow.svg"
    "$DATA/metainfo/com.furrow.tractor.metainfo.xml"
)
for size in 48 64 128 256 512; do expected+=("$DATA/icons/hicolor/${size}x${size}/apps/furrow.png"); done
for f in "${expected[@]}"; do [[ -s "$f" ]] || { echo "install: missing or empty: $f" >&2; exit 1; }; done
for size in 48 64 128 256 512; do
    cmp -s "packaging/linux/icons/furrow-$size.png" "$DATA/icons/hicolor/${size}x${size}/apps/furrow.png" \
        || { echo "install: the ${size}px icon is not the committed one" >&2; exit 1; }
done
[[ -x "$TEST_HOME/.local/bin/furrow" ]] || { echo "install: the program is not executable" >&2; exit 1; }
echo "every file is in place ($(wc -l <"$TEST_HOME/.local/lib/furrow/installed-files") entries listed)"

grep -qx "Exec=$TEST_HOME/.local/bin/furrow" "$DATA/applications/furrow.desktop" \
    || { echo "install: the entry does not start the installed program" >&2; exit 1; }
desktop-file-validate "$DATA/applications/furrow.desktop"
# No network here: the screenshot's address is checked for its form only.
appstreamcli validate --no-net "$DATA/metainfo/com.furrow.tractor.metainfo.xml"

version=$(as_player "$TEST_HOME/.local/bin/furrow" --version)
release=$(sed -n 's/.*<release version="\([^"]*\)".*/\1/p' packaging/linux/com.furrow.tractor.metainfo.xml | head -n 1)
[[ "$version" == "furrow $release" ]] || { echo "install: --version says '$version', the release notes $release" >&2; exit 1; }
# Started from elsewhere, through the link: it finds its libraries and Content/ beside the real file.
(cd / && as_player "$TEST_HOME/.local/bin/furrow" --headless --frames 120 >"$WORK/run.txt" 2>&1) \
    || { cat "$WORK/run.txt" >&2; echo "install: the installed program failed" >&2; exit 1; }
grep -q "furrow stopping" "$WORK/run.txt" || { cat "$WORK/run.txt" >&2; echo "install: the run did not end normally" >&2; exit 1; }
[[ -s "$DATA/furrow/prefs.db" && -s "$STATE/furrow/furrow.log" ]] || { echo "install: the game kept no settings or log" >&2; exit 1; }
echo "the installed program ran headless and exited 0 ($version)"

as_player packaging/linux/uninstall.sh
(cd "$TEST_HOME" && find . | sort) >"$WORK/after.txt"
python3 - "$WORK/before.txt" "$WORK/after.txt" "${DATA#"$TEST_HOME"/}" <<'PY'
import sys
before = set(open(sys.argv[1]).read().split("\n")) - {""}
after = set(open(sys.argv[2]).read().split("\n")) - {""}
data = "./" + sys.argv[3]
# What may stay: the player's data and log, and the caches of the build tools the install ran.
kept = [data + "/furrow", "./.local/state/furrow", data + "/NuGet", "./.local/share/NuGet", "./.dotnet", "./.nuget"]
def allowed(p):
    return any(p == k or p.startswith(k + "/") or k.startswith(p + "/") for k in kept)
left = sorted(p for p in after - before if not allowed(p))
if left:
    sys.exit("uninstall left behind:\n  " + "\n  ".join(left))
for must in (data + "/furrow/prefs.db", "./.local/state/furrow/furrow.log"):
    if must not in after:
        sys.exit(f"uninstall removed the player's {must}")
print("the uninstall left nothing behind; the player's data stays")
PY
