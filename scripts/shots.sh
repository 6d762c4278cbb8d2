#!/usr/bin/env bash
# Runs the game in a virtual 720x1280 screen and saves a screenshot every few seconds.
# usage: bash scripts/shots.sh OUTDIR SECONDS_BETWEEN COUNT [game options...]
#   e.g. bash scripts/shots.sh /tmp/l3 2 60 --scene Level_3 --autopilot --seed 1
# Shots are OUTDIR/shot_000.png ...; OUTDIR/sheet.png is a contact sheet of them all.
# Uses the Debug build; set BUSCITY_DLL to use another. The game's data goes to a fresh
# temporary folder unless the options name one with --data-dir.
set -euo pipefail
out=$1; every=$2; count=$3; shift 3
dll=${BUSCITY_DLL:-$(cd "$(dirname "$0")/.." && pwd)/src/BusCity.Desktop/bin/Debug/net10.0/BusCity.dll}
mkdir -p "$out"
args=("$@")
if [[ " ${args[*]} " != *" --data-dir "* ]]; then args+=(--data-dir "$(mktemp -d)"); fi
# The server picks a free display itself, so several of these can run side by side.
dfile=$(mktemp)
Xvfb -displayfd 3 -screen 0 720x1280x24 -nolisten tcp 3>"$dfile" >/dev/null 2>&1 & xvfb=$!
game=
trap 'kill $game 2>/dev/null || true; kill $xvfb 2>/dev/null || true; rm -f "$dfile"' EXIT
for _ in $(seq 50); do [ -s "$dfile" ] && break; sleep 0.1; done
d=$(tr -d '[:space:]' < "$dfile")
DISPLAY=":$d" ALSOFT_DRIVERS=null dotnet "$dll" "${args[@]}" > "$out/game.log" 2>&1 & game=$!
sleep 3
for i in $(seq 0 $((count - 1))); do
  kill -0 $game 2>/dev/null || break
  DISPLAY=":$d" import -window root "$(printf '%s/shot_%03d.png' "$out" "$i")" 2>/dev/null || true
  sleep "$every"
done
montage "$out"/shot_*.png -tile 10x -geometry 144x256+2+2 "$out/sheet.png" 2>/dev/null || true
echo "$out: $(ls "$out"/shot_*.png 2>/dev/null | wc -l) shots"
