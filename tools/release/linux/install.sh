#!/bin/sh
# Puts Velmora in this user's application menu, played from this folder: the launcher on the PATH
# (~/.local/bin/velmora), the menu entry and the icons. ./install.sh --remove takes them away again;
# the saved progress, in ~/.local/share/velmora, is left alone either way.
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
icons="$data/icons/hicolor"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$HOME/.local/bin/velmora" "$data/applications/velmora.desktop"
    for icon in "$here"/icons/hicolor/*/apps/velmora.png; do
        size=$(basename "$(dirname "$(dirname "$icon")")")
        rm -f "$icons/$size/apps/velmora.png"
    done
    echo "Velmora is out of the application menu. This folder can be deleted."
    exit 0
fi

mkdir -p "$HOME/.local/bin" "$data/applications" "$icons"
ln -sf "$here/velmora" "$HOME/.local/bin/velmora"
cp -R "$here/icons/hicolor/." "$icons/"
# The menu entry starts this folder's launcher by its full path, so it works without ~/.local/bin on the PATH.
sed "s|^Exec=.*|Exec=\"$here/velmora\"|" "$here/velmora.desktop" > "$data/applications/velmora.desktop"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database "$data/applications" || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q "$icons" 2>/dev/null || true; fi
echo "Velmora is in the application menu, and 'velmora' starts it from a terminal."
