#!/usr/bin/env bash
# Removes Furrow as installed by install.sh: exactly the files and folders listed in
# ~/.local/lib/furrow/installed-files (folders only when they are empty again). The player's
# progress and settings ($XDG_DATA_HOME/furrow) and the log ($XDG_STATE_HOME/furrow) stay.
#
# Usage: packaging/linux/uninstall.sh [--quiet]
set -euo pipefail

HERE=$(cd "$(dirname "$0")" && pwd)
# shellcheck source=packaging/linux/paths.sh
source "$HERE/paths.sh"

QUIET=0
case "${1:-}" in
    "") ;;
    --quiet) QUIET=1 ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "uninstall.sh: unknown option '$1' (see --help)" >&2; exit 2 ;;
esac

if [[ ! -f "$MANIFEST" ]]; then
    echo "Furrow is not installed for $(id -un) (there is no $MANIFEST)"
    exit 0
fi

# Whatever the list says, only a file an install can have made is removed (the data folder the
# list names may be another than today's XDG_DATA_HOME, so the names are checked, not the folder).
ours() {
    case "$1" in
        "$LIB_DIR"/* | "$BIN_DIR/furrow" | */applications/furrow.desktop | */icons/hicolor/*/apps/furrow.png \
            | */icons/hicolor/scalable/apps/furrow.svg | */metainfo/"$METAINFO_NAME") return 0 ;;
        *) return 1 ;;
    esac
}

dirs=()
while read -r kind path; do
    case "$kind" in
        f) if ours "$path"; then rm -f -- "$path"; else echo "uninstall.sh: left alone, not an installed file: $path" >&2; fi ;;
        d) dirs=("$path" "${dirs[@]}") ;;
    esac
done <"$MANIFEST"
rm -f -- "$MANIFEST"
# Deepest first; a folder that holds anything else (another program's icons, say) stays.
for dir in "${dirs[@]}"; do rmdir -- "$dir" 2>/dev/null || true; done

if [[ $QUIET -eq 0 ]]; then
    echo "removed Furrow for $(id -un)"
    echo "(your progress and settings stay in $DATA_HOME/furrow; delete that folder to remove them too)"
fi
