#!/usr/bin/env bash
# Photographs every station into docs/screenshots: the six working phases of a seeded round and the shelves,
# in a portrait 540 x 960 window, and the shape and store stations in a landscape 1280 x 720 one. The game
# plays by itself through the pointer, like a player; the rounds are played after one earlier round, so no
# tutorial hints cover the view, and the shelves hold the pieces of three. Needs a display; without one each
# game runs under its own xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."

out="${1:-docs/screenshots}"
mkdir -p "$out"
dotnet build src/Glimmerkiln.Desktop -c Release -v quiet -nologo >/dev/null
game="src/Glimmerkiln.Desktop/bin/Release/net10.0/Glimmerkiln.Desktop.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# A workshop that has played three rounds: no tutorial, three pieces on the shelves.
dotnet "$game" --headless --seed 3 --autoplay --rounds 3 --data-dir "$work/played" >/dev/null 2>&1

shot() {
    local name="$1" width="$2" height="$3"
    shift 3
    local data="$work/$name"
    cp -r "$work/played" "$data"
    # The window opens at the size the preferences remember.
    sed -i "0,/{/s//{\n  \"WindowWidth\": $width,\n  \"WindowHeight\": $height,/" "$data/preferences.json"
    local run=()
    if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 2000x2000x24"); fi
    # The full window's resolution, whatever a busy machine would make the renderer choose.
    "${run[@]}" dotnet "$game" --render-scale 1 --mute --data-dir "$data" --screenshot "$out/$name.png" "$@" >/dev/null 2>&1
    echo "$out/$name.png"
}

# One game at a time: a window that is not the focused one stands still, as it would for a player.
shot shovel 540 960 --seed 7 --autoplay --stop-at shovel:1.8
shot color 540 960 --seed 7 --autoplay --stop-at color:2.6
shot blow 540 960 --seed 7 --autoplay --stop-at blow:2.05
# The blow's verdict, the moment the rod has drained.
shot blow-result 540 960 --seed 7 --autoplay --stop-at transition:0.02
shot shape 540 960 --seed 7 --autoplay --stop-at shape:9
shot cure 540 960 --seed 7 --autoplay --stop-at cure:1.2
shot showoff 540 960 --seed 7 --autoplay --stop-at showoff:1.2
# The shelves as a returning player sees them once the welcome back is closed: a clock set back a day pays
# no time away, so no panel covers them.
shot store 540 960 --station store --frames 90 --clock-offset -86400
shot landscape-shape 1280 720 --seed 7 --autoplay --stop-at shape:9
shot landscape-store 1280 720 --station store --frames 90 --clock-offset -86400
