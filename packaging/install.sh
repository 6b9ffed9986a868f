#!/bin/sh
# Installs this folder for the current user: the game under ~/.local/lib/stonefox, the command
# ~/.local/bin/stonefox, and the menu entry and icons. Run it from the unpacked folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib="$HOME/.local/lib/stonefox"
mkdir -p "$lib" "$HOME/.local/bin" "$data/applications"
cp -R "$here/." "$lib/"
ln -sf "$lib/stonefox" "$HOME/.local/bin/stonefox"
cp -R "$here/share/icons" "$data/"
sed "s|^Exec=.*|Exec=$lib/stonefox|" "$here/share/applications/stonefox.desktop" > "$data/applications/stonefox.desktop"
echo "installed: $HOME/.local/bin/stonefox (and the menu entry)"
