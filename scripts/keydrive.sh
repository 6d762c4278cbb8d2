#!/usr/bin/env bash
# Drives the game with the keyboard on a virtual screen and takes screenshots on the way.
#   scripts/keydrive.sh STEPS OUTDIR [game arguments...]
# STEPS is a file of lines, run in order:
#   down KEY | up KEY      press or let go of a key (xdotool names: Up, Down, Left, Right)
#   wait SECONDS           let the game run
#   shot NAME              save the screen as OUTDIR/NAME.png
#   shots N EVERY NAME     N screenshots EVERY seconds apart: NAME_1.png ...
# BUS=N drives bus N of the catalogue (every bus owned) instead of a new player's first bus.
# Example: BUS=7 scripts/keydrive.sh scripts/keydrive/old_town_loop.txt /tmp/drive --scene Level_1 --seed 1
set -euo pipefail
cd "$(dirname "$0")/.."
steps=$1 out=$2
shift 2
mkdir -p "$out"
dll=src/BusCity.Desktop/bin/Release/net10.0/BusCity.dll
[ -f "$dll" ] || dotnet build src/BusCity.Desktop -c Release -v quiet -nologo >/dev/null

# A free display number of our own, so several drivers can share the machine.
disp=$(( 90 + RANDOM % 400 ))
while [ -e "/tmp/.X${disp}-lock" ]; do disp=$((disp + 1)); done
Xvfb ":$disp" -screen 0 720x1280x24 >/dev/null 2>&1 &
xvfb=$!
export DISPLAY=":$disp"
data=$(mktemp -d)
if [ -n "${BUS:-}" ]; then
  echo "{\"format\":1,\"ints\":{\"SelectedBus\":$BUS},\"strings\":{\"PurchasedBuses\":\"111111111\"}}" >"$data/prefs.json"
fi
cleanup() {
  [ -n "${game:-}" ] && kill "$game" 2>/dev/null || true
  kill "$xvfb" 2>/dev/null || true
  rm -rf "$data"
}
trap cleanup EXIT
sleep 1
dotnet "$dll" --data-dir "$data" "$@" >"$out/game.log" 2>&1 &
game=$!

# Wait for the game's window, then give it the keyboard.
win=""
for _ in $(seq 1 60); do
  win=$(xdotool search --pid "$game" --onlyvisible 2>/dev/null | head -1 || true)
  [ -n "$win" ] && break
  sleep 0.5
done
[ -n "$win" ] || { echo "keydrive: no game window" >&2; exit 1; }
xdotool windowfocus --sync "$win" 2>/dev/null || true

while read -r cmd a b c; do
  case "$cmd" in
    ""|\#*) ;;
    down) xdotool keydown --window "$win" "$a" ;;
    up) xdotool keyup --window "$win" "$a" ;;
    wait) sleep "$a" ;;
    shot) import -window root "$out/$a.png" ;;
    shots) for i in $(seq 1 "$a"); do import -window root "$out/${c}_$i.png"; sleep "$b"; done ;;
    *) echo "keydrive: unknown step '$cmd'" >&2; exit 1 ;;
  esac
done <"$steps"
echo "keydrive: screenshots in $out"
