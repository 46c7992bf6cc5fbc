#!/usr/bin/env bash
# Renders docs/screenshots: one picture per scene of the content folder as the player sees it two seconds
# after it opens, and Level 5 being solved and won. Needs a display; without one it runs itself under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi

dotnet build src/Plankwise -c Release -v quiet -nologo
plankwise() { dotnet src/Plankwise/bin/Release/net10.0/plankwise.dll "$@" > /dev/null; }

out=docs/screenshots
for file in content/scenes/*.json; do
    scene=$(basename "$file" .json)
    plankwise screenshot --scene "$scene" --at 2 --out "$out/$scene.png" --width 960 --height 540
done
plankwise screenshot --scene Level5 --script "$out/Level5-solving.txt" --at 3.5 --out "$out/Level5-solving.png" --width 960 --height 540
plankwise screenshot --scene Level5 --script "$out/Level5-play.txt" --at 7.6 --out "$out/Level5-play.png" --width 960 --height 540
