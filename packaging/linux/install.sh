#!/usr/bin/env bash
# Builds Furrow and installs it for the current user, so it starts from the desktop's menu:
#
#   ~/.local/lib/furrow/                  the published build (program, raylib, SQLite, Content/)
#   ~/.local/bin/furrow                   a link to the program
#   $XDG_DATA_HOME/applications/furrow.desktop
#   $XDG_DATA_HOME/icons/hicolor/NxN/apps/furrow.png and .../scalable/apps/furrow.svg
#   $XDG_DATA_HOME/metainfo/com.furrow.tractor.metainfo.xml
#
# ($XDG_DATA_HOME defaults to ~/.local/share.) Every file and folder it makes is listed in
# ~/.local/lib/furrow/installed-files, which uninstall.sh reads to remove exactly those. Installing
# again replaces the last install. The player's data ($XDG_DATA_HOME/furrow, $XDG_STATE_HOME/furrow)
# is never touched.
#
# Usage: packaging/linux/install.sh [--framework-dependent]
#   --framework-dependent  a small build that runs on an installed .NET 10 runtime, instead of the
#                          self-contained one that needs nothing installed
set -euo pipefail

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
# shellcheck source=packaging/linux/paths.sh
source "$HERE/paths.sh"

PROFILE=linux-x64
case "${1:-}" in
    "") ;;
    --framework-dependent) PROFILE=linux-x64-framework ;;
    -h|--help) sed -n '2,20p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown option '$1' (see --help)" >&2; exit 2 ;;
esac

command -v dotnet >/dev/null || { echo "install.sh: the .NET 10 SDK (dotnet) is needed to build the game" >&2; exit 1; }

BUILD="$ROOT/src/Furrow.Desktop/bin/publish/$PROFILE"
echo "building ($PROFILE)..."
rm -rf "$BUILD"
# The two profiles share the program's intermediate folder for linux-x64; publishing one after the other
# reused the first one's pieces and made a program that aborts at start. Each publish starts clean.
rm -rf "$ROOT/src/Furrow.Desktop/obj/Release/net10.0/linux-x64"
dotnet publish "$ROOT/src/Furrow.Desktop" -p:PublishProfile="$PROFILE" -o "$BUILD" --nologo -v quiet >&2

# A new install replaces the old one completely (files an old version had and this one has not included).
if [[ -f "$MANIFEST" ]]; then "$HERE/uninstall.sh" --quiet; fi

NEW_ENTRIES=()
# Makes a folder and its missing parents, remembering the ones that did not exist (to remove them again).
make_dir() {
    local dir=$1 missing=()
    while [[ ! -d "$dir" ]]; do missing=("$dir" "${missing[@]}"); dir=$(dirname "$dir"); done
    for dir in "${missing[@]}"; do mkdir "$dir"; NEW_ENTRIES+=("d $dir"); done
}
# Copies one file into place (mode as given), remembering it.
put() {
    local src=$1 dest=$2 mode=$3
    make_dir "$(dirname "$dest")"
    install -m "$mode" "$src" "$dest"
    NEW_ENTRIES+=("f $dest")
}

STAGE=$(mktemp -d)
trap 'rm -rf "$STAGE"' EXIT

make_dir "$LIB_DIR"
(cd "$BUILD" && find . -type f | sed 's|^\./||' | sort) >"$STAGE/files"
while read -r rel; do
    mode=644
    [[ -x "$BUILD/$rel" ]] && mode=755
    put "$BUILD/$rel" "$LIB_DIR/$rel" "$mode"
done <"$STAGE/files"

make_dir "$BIN_DIR"
ln -sfn "$LIB_DIR/furrow" "$BIN_DIR/furrow"
NEW_ENTRIES+=("f $BIN_DIR/furrow")

# The entry names the program by its full path: a desktop session's PATH often lacks ~/.local/bin.
sed -e "s|^Exec=furrow\$|Exec=$BIN_DIR/furrow|" -e "s|^Icon=furrow\$|Icon=furrow\nTryExec=$BIN_DIR/furrow|" "$HERE/furrow.desktop" >"$STAGE/furrow.desktop"
put "$STAGE/furrow.desktop" "$APPS_DIR/furrow.desktop" 644
for size in $ICON_SIZES; do
    put "$HERE/icons/furrow-$size.png" "$ICON_DIR/${size}x${size}/apps/furrow.png" 644
done
put "$HERE/icons/furrow.svg" "$ICON_DIR/scalable/apps/furrow.svg" 644
put "$HERE/$METAINFO_NAME" "$METAINFO_DIR/$METAINFO_NAME" 644

printf '%s\n' "${NEW_ENTRIES[@]}" >"$MANIFEST"
echo "installed Furrow $("$BIN_DIR/furrow" --version | sed 's/^furrow //') for $(id -un): $BIN_DIR/furrow, the menu entry and its icons"
echo "(remove it again with packaging/linux/uninstall.sh)"
