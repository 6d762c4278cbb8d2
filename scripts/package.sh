#!/usr/bin/env bash
# Makes self-contained builds a player can download and start, one per runtime:
#   bash scripts/package.sh [linux-x64] [win-x64]        (both when none is named)
# Each becomes dist/BusCity-VERSION-RID/ (the game, its data, icon and a start file) and an archive
# beside it (.tar.gz for Linux, .zip for Windows).
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)"
mkdir -p dist
# The Windows exe carries the game's icon, drawn from our SVG by the game itself (no image file is kept).
icon=""
for rid in "${rids[@]}"; do
  [ "$rid" = win-x64 ] || continue
  dotnet build src/BusCity.Desktop -c Release -nologo -v q >/dev/null
  icon="$PWD/obj/package/buscity.ico"
  mkdir -p "$(dirname "$icon")"
  dotnet src/BusCity.Desktop/bin/Release/net10.0/BusCity.dll --write-icon "$icon"
done
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64) ;; *) echo "package: unknown runtime '$rid' (linux-x64 or win-x64)" >&2; exit 2;; esac
  name="BusCity-$version-$rid"
  out="dist/$name"
  rm -rf "$out" "$out.tar.gz" "$out.zip"
  echo "package: building $name" >&2
  extra=()
  [ "$rid" != win-x64 ] || extra=("-p:ApplicationIcon=$icon")
  # Compiled ahead of time (ReadyToRun): the first seconds of a level otherwise spend ~110 ms of the
  # game thread in the JIT, in stalls of several milliseconds (docs/desktop-host.md).
  dotnet publish src/BusCity.Desktop -c Release -r "$rid" --self-contained -nologo -v q \
    -p:DebugType=none -p:PublishReadyToRun=true "${extra[@]}" -o "$out" >/dev/null
  cp src/BusCity.Desktop/buscity.svg "$out/buscity.svg"
  if [ "$rid" = linux-x64 ]; then
    chmod +x "$out/BusCity"
    cat > "$out/BusCity.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=BusCity
Comment=Drive a city bus from stop to stop
Exec=sh -c 'cd "\$(dirname "%k")" && ./BusCity'
Icon=buscity
Terminal=false
Categories=Game;Simulation;
DESKTOP
    chmod +x "$out/BusCity.desktop"
    tar -C dist -czf "$out.tar.gz" "$name"
    echo "package: dist/$name.tar.gz (start with ./BusCity in the unpacked folder)" >&2
  else
    python3 - "$out" "$out.zip" <<'PY'
import os, sys, zipfile
folder, archive = sys.argv[1], sys.argv[2]
base = os.path.dirname(folder)
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED) as z:
    for root, _, files in os.walk(folder):
        for f in files:
            path = os.path.join(root, f)
            z.write(path, os.path.relpath(path, base))
PY
    echo "package: dist/$name.zip (start BusCity.exe in the unpacked folder)" >&2
  fi
done
