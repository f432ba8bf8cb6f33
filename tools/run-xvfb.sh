#!/usr/bin/env bash
# Runs Plankfall on a virtual X display, for machines without one (servers, containers, CI).
#
#   tools/run-xvfb.sh [--screenshot FILE] [--after SECONDS] [--] [GAME OPTIONS ...]
#
#   --screenshot FILE  save the whole virtual screen as a PNG (needs ImageMagick's import)
#   --after SECONDS    when to take it, counted from the start (default 3)
#
# Game options are passed on, e.g. `tools/run-xvfb.sh -- --mute --quit-after 10`. Without
# --quit-after the game runs until Ctrl+C, which closes it normally. Needs: xvfb xauth
# libgl1-mesa-dri (apt-get install -y xvfb xauth libgl1-mesa-dri).
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
shot=""
after=3
while [ $# -gt 0 ]; do
  case $1 in
    --screenshot) [ $# -ge 2 ] || { echo "run-xvfb: --screenshot needs a file" >&2; exit 2; }; shot=$2; shift 2;;
    --after) [ $# -ge 2 ] || { echo "run-xvfb: --after needs seconds" >&2; exit 2; }; after=$2; shift 2;;
    --) shift; break;;
    *) break;;
  esac
done

for tool in xvfb-run xauth dotnet; do
  command -v "$tool" >/dev/null || { echo "run-xvfb: $tool is missing (apt-get install -y xvfb xauth libgl1-mesa-dri)" >&2; exit 2; }
done
if [ -n "$shot" ] && ! command -v import >/dev/null; then
  echo "run-xvfb: import is missing for --screenshot (apt-get install -y imagemagick)" >&2; exit 2
fi
if [ -n "$shot" ]; then
  mkdir -p "$(dirname "$shot")"
  shot=$(cd "$(dirname "$shot")" && pwd)/$(basename "$shot")
fi

dotnet build -c Release "$root/desktop/Plankfall.Desktop.csproj" --nologo -v quiet >&2
program=$root/desktop/bin/Release/net10.0/plankfall.dll

# The inner shell sees the virtual display; it runs the game and, if asked, photographs it.
SHOT=$shot AFTER=$after xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" bash -c '
  dotnet "$0" "$@" & game=$!
  trap "kill -INT $game 2>/dev/null" INT TERM
  if [ -n "$SHOT" ]; then
    sleep "$AFTER"
    if import -window root "$SHOT"; then echo "run-xvfb: screenshot saved to $SHOT" >&2; fi
  fi
  wait $game
' "$program" "$@"
