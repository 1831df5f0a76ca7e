# Where the install puts things; sourced by install.sh and uninstall.sh.
# A relative XDG_DATA_HOME is invalid and ignored, as the game itself does.
[[ "${HOME:-}" == /* ]] || { echo "HOME must be set to an absolute path" >&2; exit 1; }
DATA_HOME=${XDG_DATA_HOME:-}
[[ "$DATA_HOME" == /* ]] || DATA_HOME="$HOME/.local/share"
BIN_DIR="$HOME/.local/bin"
LIB_DIR="$HOME/.local/lib/furrow"
APPS_DIR="$DATA_HOME/applications"
ICON_DIR="$DATA_HOME/icons/hicolor"
METAINFO_DIR="$DATA_HOME/metainfo"
METAINFO_NAME=com.furrow.tractor.metainfo.xml
ICON_SIZES="48 64 128 256 512"
MANIFEST="$LIB_DIR/installed-files"
