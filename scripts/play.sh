#!/usr/bin/env bash
# Starts the game; under a virtual screen when there is no display. Extra arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dll=src/BusCity.Desktop/bin/Release/net10.0/BusCity.dll
stamp=src/BusCity.Desktop/bin/Release/net10.0/.built
# Build only when something the game is made of changed since the last build.
if [ ! -f "$dll" ] || [ ! -f "$stamp" ] || [ -n "$(find src Directory.Build.props Directory.Packages.props -newer "$stamp" -type f \
    -not -path '*/bin/*' -not -path '*/obj/*' \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.svg' -o -name '*.txt' \) -print -quit)" ]; then
  dotnet build src/BusCity.Desktop -c Release -v quiet -nologo >/dev/null
  touch "$stamp"
fi
exe=(dotnet "$dll")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec xvfb-run -a -s "-screen 0 720x1280x24" "${exe[@]}" "$@"
fi
exec "${exe[@]}" "$@"
