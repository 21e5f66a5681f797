#!/usr/bin/env bash
# Plays a seeded round by itself (through the pointer, like a player) and photographs each working phase
# into docs/screenshots. Needs a display; without one it runs under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."

out="${1:-docs/screenshots}"
mkdir -p "$out"
dotnet build src/Glimmerkiln.Desktop -v quiet -nologo >/dev/null
game="src/Glimmerkiln.Desktop/bin/Debug/net10.0/Glimmerkiln.Desktop.dll"
run=()
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24"); fi

shot() {
    local name="$1" stop="$2"
    local data
    data="$(mktemp -d)"
    "${run[@]}" dotnet "$game" --seed 7 --autoplay --stop-at "$stop" --screenshot "$out/$name.png" --data-dir "$data" >/dev/null
    rm -rf "$data"
    echo "$out/$name.png ($stop)"
}

# Each photograph is its own seeded game, so they can all be played at once.
shot shovel shovel:1.8 &
shot color color:2.6 &
shot blow blow:2.05 &
shot shape shape:14 &
shot cure cure:1.2 &
shot showoff showoff:1.2 &
wait
