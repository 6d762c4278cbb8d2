#!/usr/bin/env bash
# Builds two commits in temporary worktrees (Release) and runs the frame benchmark of each on the same
# scenes, alternating between them, then prints one table.
#   bench/compare.sh BEFORE AFTER [scene ...]      (scenes default to Main_Menu Level_1)
# Both commits run this checkout's bench program, so both are measured the same way; a commit whose
# code it does not build against runs its own bench instead (marked "own bench" in the table).
# WARMUP_SECONDS (default 5), FRAMES (default 5000) and ROUNDS (default 2; the best mean of the rounds
# is shown, to keep a busy machine's noise out) tune the runs.
set -euo pipefail
if [ $# -lt 2 ]; then
  echo "usage: bench/compare.sh BEFORE AFTER [scene ...]" >&2
  exit 2
fi
here="$(cd "$(dirname "$0")/.." && pwd)"
before="$1"; after="$2"; shift 2
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(Main_Menu Level_1)
warmup="${WARMUP_SECONDS:-5}"
frames="${FRAMES:-5000}"
rounds="${ROUNDS:-2}"

tmp="$(mktemp -d)"
cleanup() {
  for side in a b; do
    [ -d "$tmp/$side" ] && git -C "$here" worktree remove --force "$tmp/$side" >/dev/null 2>&1 || true
  done
  rm -rf "$tmp"
}
trap cleanup EXIT

declare -A label own
build() { # side commit
  local side="$1" commit="$2" dir="$tmp/$1"
  git -C "$here" worktree add --detach "$dir" "$commit" >/dev/null 2>&1 \
    || { echo "compare: no such commit \"$commit\"" >&2; exit 2; }
  label[$side]="$(git -C "$dir" rev-parse --short HEAD)"
  own[$side]=""
  # This checkout's bench, built against that commit's game.
  rm -rf "$dir/bench/BusCity.Bench"
  cp -r "$here/bench/BusCity.Bench" "$dir/bench/BusCity.Bench"
  rm -rf "$dir/bench/BusCity.Bench/bin" "$dir/bench/BusCity.Bench/obj"
  echo "compare: building ${label[$side]} ($commit)" >&2
  if ! dotnet build "$dir/bench/BusCity.Bench" -c Release -nologo -v q >"$tmp/$side.build" 2>&1; then
    echo "compare: this bench does not build against ${label[$side]}; using its own" >&2
    git -C "$dir" checkout -q -- bench
    git -C "$dir" clean -qfd -- bench
    own[$side]=" (own bench)"
    dotnet build "$dir/bench/BusCity.Bench" -c Release -nologo -v q >"$tmp/$side.build" 2>&1 \
      || { cat "$tmp/$side.build" >&2; exit 1; }
  fi
}
build a "$before"
build b "$after"

run() { # side scene -> one "scene=..." line
  local dir="$tmp/$1"
  (cd "$dir" && dotnet "bench/BusCity.Bench/bin/Release/net10.0/BusCity.Bench.dll" \
    "$2" --warmup-seconds "$warmup" --frames "$frames" 2>/dev/null) | grep '^scene=' | head -1
}

field() { # line key
  sed -n "s/.* $2=\([^ ]*\).*/\1/p" <<<" $1"
}

declare -A best
for ((r = 1; r <= rounds; r++)); do
  for scene in "${scenes[@]}"; do
    for side in a b; do
      echo "compare: round $r, $scene, ${label[$side]}" >&2
      line="$(run "$side" "$scene")"
      [ -n "$line" ] || { echo "compare: no result for $scene on ${label[$side]}" >&2; exit 1; }
      key="$scene/$side"
      old="${best[$key]:-}"
      if [ -z "$old" ] || awk -v n="$(field "$line" mean_ms)" -v o="$(field "$old" mean_ms)" 'BEGIN { exit !(n < o) }'; then
        best[$key]="$line"
      fi
    done
  done
done

printf '\nwarm-up %s s, %s measured frames, best mean of %s rounds\n\n' "$warmup" "$frames" "$rounds"
printf '| %-10s | %-22s | %9s | %9s | %9s | %9s |\n' scene commit "mean ms" "p99 ms" "max ms" "B/frame"
printf '|%s|%s|%s|%s|%s|%s|\n' ------------ ------------------------ ----------: ----------: ----------: ----------:
for scene in "${scenes[@]}"; do
  for side in a b; do
    line="${best[$scene/$side]}"
    printf '| %-10s | %-22s | %9s | %9s | %9s | %9s |\n' "$scene" "${label[$side]}${own[$side]}" \
      "$(field "$line" mean_ms)" "$(field "$line" p99_ms)" "$(field "$line" max_ms)" "$(field "$line" bytes_per_frame)"
  done
done
