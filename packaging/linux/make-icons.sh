#!/usr/bin/env bash
# Draws the game's icon into packaging/linux/icons/ (furrow.svg and furrow-N.png at every size) from
# the drawing in src/Furrow.Game/Content/MainMenu/LogoArt.cs. The same drawing always gives the same
# pictures; a test compares the committed files with it, so run this after changing the drawing.
set -euo pipefail
cd "$(dirname "$0")"
dotnet run --file make-icons.cs -- "$PWD/icons" | grep '^wrote '
