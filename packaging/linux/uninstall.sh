#!/bin/sh
# Takes away what install.sh put in place: the game, the glimmerkiln command, the menu entry and the icons.
# Your save, preferences and screenshots stay where they are, in the game's data folder.
set -eu

: "${HOME:?HOME is not set}"
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case $data_home in /*) ;; *) data_home=$HOME/.local/share ;; esac
game_dir=$HOME/.local/lib/glimmerkiln
bin_dir=$HOME/.local/bin
marker=.glimmerkiln-install

# The command only if it is our link, the game folder only if install.sh made it.
if [ -L "$bin_dir/glimmerkiln" ] && [ "$(readlink "$bin_dir/glimmerkiln")" = "$game_dir/glimmerkiln" ]; then
    rm -f "$bin_dir/glimmerkiln"
fi
if [ -f "$game_dir/$marker" ]; then
    rm -rf "$game_dir"
elif [ -e "$game_dir" ]; then
    echo "uninstall.sh: $game_dir was not made by install.sh; leaving it alone." >&2
fi
rm -f "$data_home/applications/glimmerkiln.desktop"
for icon in "$data_home"/icons/hicolor/*/apps/glimmerkiln.png; do
    [ -e "$icon" ] && rm -f "$icon"
done

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true

echo "Glimmerkiln is uninstalled. Your save is kept in $data_home/glimmerkiln; delete that folder yourself to start over."
