#!/usr/bin/env bash
# The time from starting the game to its main menu, three ways side by side: the Linux release package, the
# built program under `dotnet`, and `dotnet run` (which checks the build first), by turns, ROUNDS times each, each
# start in a fresh data folder. Wall time is taken from the launch to the log's "Main menu on screen" line (polled
# every 10 ms); the package's and dotnet's own figure (from the process's start) is printed beside it. Run under a
# display, after tools/release.sh linux-x64 and a Release build:
#   xvfb-run -a -s "-screen 0 1280x1024x24" bench/start-to-menu.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-7}"
version="$(tr -d '[:space:]' < VERSION)"
archive="artifacts/release/glimmerfall-$version-linux-x64.tar.gz"
[ -f "$archive" ] || { echo "no $archive: run tools/release.sh linux-x64 first" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export LIBGL_ALWAYS_SOFTWARE="${LIBGL_ALWAYS_SOFTWARE:-1}"
tar -C "$work" -xzf "$archive"
packaged="$work/glimmerfall-$version-linux-x64/glimmerfall"
dll="$PWD/src/Glimmerfall.Desktop/bin/Release/net10.0/Glimmerfall.Desktop.dll"
dotnet build src/Glimmerfall.Desktop -c Release >/dev/null

# Prints "WALL_MS OWN_MS" for one start of the command given.
once() {
  local data start line="" waited=0
  data="$(mktemp -d "$work/data.XXXX")"
  start=$(date +%s%N)
  "$@" --data-dir "$data" >/dev/null 2>&1 &
  local pid=$!
  while [ $waited -lt 6000 ]; do
    line="$(grep -o 'Main menu on screen after [0-9]* ms' "$data/glimmerfall.log" 2>/dev/null || true)"
    [ -n "$line" ] && break
    sleep 0.01
    waited=$((waited + 1))
  done
  local end=$(date +%s%N)
  # `dotnet run` starts the game as its child: that one is ended first, by its id, then the command itself.
  local child
  for child in $(pgrep -P "$pid" || true); do kill -TERM "$child" 2>/dev/null || true; done
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  if [ -z "$line" ]; then echo "fail fail"; return; fi
  echo "$(( (end - start) / 1000000 )) $(echo "$line" | grep -o '[0-9]*')"
}

declare -A wall own
names=(package dotnet "dotnet run")
for ((r = 0; r < rounds; r++)); do
  read -r w o < <(once "$packaged"); wall[package]+="$w "; own[package]+="$o "
  read -r w o < <(once dotnet "$dll"); wall[dotnet]+="$w "; own[dotnet]+="$o "
  read -r w o < <(once dotnet run --project src/Glimmerfall.Desktop -c Release --no-launch-profile --); wall["dotnet run"]+="$w "; own["dotnet run"]+="$o "
done

median() { tr ' ' '\n' | grep -v '^$' | sort -n | awk '{a[NR]=$1} END {if (NR == 0) print "-"; else print a[int((NR + 1) / 2)]}'; }
printf '%-12s %16s %22s   %s\n' how "wall (ms, median)" "process's own (median)" "wall, each round"
for n in "${names[@]}"; do
  printf '%-12s %16s %22s   %s\n' "$n" "$(echo "${wall[$n]}" | median)" "$(echo "${own[$n]}" | median)" "${wall[$n]}"
done
