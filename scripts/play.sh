#!/usr/bin/env bash
# Starts the game; under a virtual screen when there is no display. Extra arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/BusCity.Desktop -c Release -v quiet -nologo >/dev/null
exe=(dotnet src/BusCity.Desktop/bin/Release/net10.0/BusCity.dll)
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec xvfb-run -a -s "-screen 0 720x1280x24" "${exe[@]}" "$@"
fi
exec "${exe[@]}" "$@"
