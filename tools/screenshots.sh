#!/usr/bin/env bash
# Refreshes the README's screenshots from the game itself: run it after a change to the look.
#   tools/screenshots.sh            (needs xvfb-run, or a DISPLAY of your own)
# Each shot is one windowed run of the autopilot from a stored level, saved with --screenshot.
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screenshots
mkdir -p "$out"
dotnet build src/Haulwick.Desktop -c Release -v quiet -nologo >/dev/null
dll=src/Haulwick.Desktop/bin/Release/net10.0/Haulwick.Desktop.dll

run() {
  local name=$1 level=$2 at=$3
  local data
  data=$(mktemp -d)
  # The stored progress puts the game on the level: "Level" is its number, "Index" its scene.
  printf '{"Level": %d, "Index": %d}\n' "$level" "$((level - 1))" > "$data/prefs.json"
  local cmd=(dotnet "$dll" --data-dir "$data" --autopilot --width 1280 --height 720 --screenshot "$out/$name.png" --screenshot-at "$at")
  if [ -n "${DISPLAY:-}" ]; then
    "${cmd[@]}" >/dev/null 2>&1
  else
    xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}" >/dev/null 2>&1
  fi
  rm -rf "$data"
  echo "$out/$name.png"
}

run meadow-run 1 3
run birchwood-hollow 5 24
run level-complete 1 66.5
