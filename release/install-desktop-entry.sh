#!/usr/bin/env sh
# Puts Korvex Drive in the desktop's application menu for this user, run from the unpacked folder:
# the entry starts the game from here, so run this again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/korvex-drive.png" "$icons/korvex-drive.png"
sed "s|^Exec=.*|Exec=\"$here/KorvexDrive\"|" "$here/korvex-drive.desktop" > "$apps/korvex-drive.desktop"
echo "Korvex Drive is in the application menu ($apps/korvex-drive.desktop)"
