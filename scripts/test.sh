#!/usr/bin/env bash
# Runs the whole test suite, the window smoke test included (under a virtual screen when there is no display).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export ALSOFT_DRIVERS=null
export BUSCITY_DATA_DIR="$(mktemp -d)"
log="$(mktemp)"
# Test assemblies one at a time: the window smoke test draws with software GL and must not starve
# behind the traffic soak.
run=(dotnet test BusCity.slnx -nologo --logger "console;verbosity=normal" -- RunConfiguration.MaxCpuCount=1)
set +e
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 720x1280x24" "${run[@]}" 2>&1 | tee "$log"
else
  "${run[@]}" 2>&1 | tee "$log"
fi
status=${PIPESTATUS[0]}
set -e
# One plain closing line for CI readers.
passed=$({ grep -Eo 'Passed: +[0-9]+' "$log" || true; } | awk '{s+=$2} END {print s+0}')
failed=$({ grep -Eo 'Failed: +[0-9]+' "$log" || true; } | awk '{s+=$2} END {print s+0}')
skipped=$({ grep -Eo 'Skipped: +[0-9]+' "$log" || true; } | awk '{s+=$2} END {print s+0}')
# The package a player downloads: built and started headless once.
pkg_log="$(mktemp)"
if bash scripts/package.sh linux-x64 >"$pkg_log" 2>&1 \
  && out="$(ALSOFT_DRIVERS=null dist/BusCity-*-linux-x64/BusCity --headless --scene Level_1 --frames 120 --seed 1 --data-dir "$(mktemp -d)" 2>>"$pkg_log")" \
  && grep -q '^summary: scene=Level_1 frames=120 ' <<<"$out"; then
  echo "package: the linux-x64 build started headless: $(grep '^summary:' <<<"$out")"
  passed=$((passed + 1))
else
  echo "package: the linux-x64 build failed"; cat "$pkg_log"
  failed=$((failed + 1))
  [ "$status" -ne 0 ] || status=1
fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
