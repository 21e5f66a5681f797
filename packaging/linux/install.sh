#!/bin/sh
# Installs Glimmerkiln for this user: the game under ~/.local/lib/glimmerkiln, a `glimmerkiln` command in
# ~/.local/bin, the menu entry and the icons under ~/.local/share (or $XDG_DATA_HOME). Nothing needs root.
# Run it again to update; uninstall.sh takes it all away again and leaves your save where it is.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
: "${HOME:?HOME is not set}"
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case $data_home in /*) ;; *) data_home=$HOME/.local/share ;; esac
game_dir=$HOME/.local/lib/glimmerkiln
bin_dir=$HOME/.local/bin
marker=.glimmerkiln-install

if [ ! -x "$here/glimmerkiln" ] || [ ! -f "$here/Glimmerkiln.Desktop.dll" ]; then
    echo "install.sh: run it from the unpacked Glimmerkiln folder (no game found in $here)." >&2
    exit 1
fi
if [ "$data_home/glimmerkiln" = "$game_dir" ]; then
    echo "install.sh: the game would go into its own data folder $game_dir; set XDG_DATA_HOME elsewhere." >&2
    exit 1
fi
if [ -e "$game_dir" ] && [ ! -f "$game_dir/$marker" ]; then
    echo "install.sh: $game_dir exists and is not a Glimmerkiln installation; leaving it alone." >&2
    exit 1
fi

# The game itself: a fresh copy, so no file of an older version stays behind.
if [ "$here" != "$game_dir" ]; then
    rm -rf "$game_dir"
    mkdir -p "$game_dir"
    cp -R "$here/." "$game_dir/"
fi
: > "$game_dir/$marker"

mkdir -p "$bin_dir"
ln -sf "$game_dir/glimmerkiln" "$bin_dir/glimmerkiln"

# The menu entry runs the installed game by its full path, so it works whether or not ~/.local/bin is on PATH.
mkdir -p "$data_home/applications"
exec_path=$(printf '%s' "$game_dir/glimmerkiln" | sed 's/\\/\\\\/g; s/"/\\"/g; s/`/\\`/g; s/\$/\\$/g')
{ grep -v '^Exec=' "$here/glimmerkiln.desktop"; printf 'Exec="%s"\n' "$exec_path"; } > "$data_home/applications/glimmerkiln.desktop"
chmod 644 "$data_home/applications/glimmerkiln.desktop"

for icon in "$here"/icons/hicolor/*/apps/glimmerkiln.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    mkdir -p "$data_home/icons/hicolor/$size/apps"
    cp "$icon" "$data_home/icons/hicolor/$size/apps/glimmerkiln.png"
done

# Desktops that keep caches of entries and icons are told; the rest look for themselves.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true

echo "Glimmerkiln is installed in $game_dir."
echo "Start it from your desktop's menu, or run: $bin_dir/glimmerkiln"
case ":${PATH:-}:" in *":$bin_dir:"*) ;; *) echo "($bin_dir is not on your PATH, so the plain command glimmerkiln needs the full path.)" ;; esac
