#!/usr/bin/env bash
# Publishes the desktop program for linux-x64 in each way a release could be built (self-contained always;
# ReadyToRun, single file and trimming on or off) and prints, side by side, the size of each (the folder and
# the .tar.gz) and its time from start to the main menu: the median of ROUNDS starts, taken by turns, each in
# a fresh data folder, as the game's log reports it. Run it under a display:
#   xvfb-run -a -s "-screen 0 1280x1024x24" bench/release-variants.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-5}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export LIBGL_ALWAYS_SOFTWARE="${LIBGL_ALWAYS_SOFTWARE:-1}"

# Trimming only the framework's own assemblies (the game's, SQLite's and PostgreSQL's are kept whole); the
# linker's warnings about reflection are what the trimmed runs are started to answer.
trim="-p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true -p:JsonSerializerIsReflectionEnabledByDefault=true"
declare -A props=(
  [plain]=""
  [r2r]="-p:PublishReadyToRun=true"
  [single]="-p:PublishSingleFile=true"
  [single-r2r]="-p:PublishSingleFile=true -p:PublishReadyToRun=true"
  [trim]="$trim"
  [trim-r2r]="$trim -p:PublishReadyToRun=true"
)
variants=(plain r2r single single-r2r trim trim-r2r)

for v in "${variants[@]}"; do
  echo "publishing $v" >&2
  # shellcheck disable=SC2086
  dotnet publish src/Glimmerfall.Desktop -c Release -r linux-x64 --self-contained ${props[$v]} \
    -p:DebugType=none -o "$work/$v" >"$work/$v.publish.log" 2>&1 || { cat "$work/$v.publish.log" >&2; exit 1; }
  tar -C "$work" -czf "$work/$v.tar.gz" "$v"
done

# One start: the milliseconds the log reports for the main menu, or "fail".
start_once() {
  local dir="$1" data
  data="$(mktemp -d "$work/data.XXXX")"
  env -u DOTNET_ROOT PATH=/usr/bin:/bin "$dir/Glimmerfall.Desktop" --data-dir "$data" >/dev/null 2>&1 &
  local pid=$! line="" waited=0
  while [ $waited -lt 600 ] && kill -0 "$pid" 2>/dev/null; do
    line="$(grep -o 'Main menu on screen after [0-9]* ms' "$data/glimmerfall.log" 2>/dev/null || true)"
    [ -n "$line" ] && break
    sleep 0.05; waited=$((waited + 1))
  done
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  if [ -n "$line" ]; then echo "$line" | grep -o '[0-9]*'; else echo fail; fi
}

declare -A times
for ((r = 0; r < rounds; r++)); do
  for v in "${variants[@]}"; do times[$v]+="$(start_once "$work/$v") "; done
done

median() { tr ' ' '\n' | grep -v '^$' | sort -n | awk '{a[NR]=$1} END {if (NR==0) print "-"; else print a[int((NR+1)/2)]}'; }
printf '%-12s %12s %12s %14s %s\n' variant "folder (MB)" "tar.gz (MB)" "menu (ms, median)" "all runs"
for v in "${variants[@]}"; do
  folder=$(du -sb "$work/$v" | cut -f1)
  archive=$(stat -c %s "$work/$v.tar.gz")
  printf '%-12s %12.1f %12.1f %14s    %s\n' "$v" "$(echo "$folder/1048576" | bc -l)" "$(echo "$archive/1048576" | bc -l)" \
    "$(echo "${times[$v]}" | median)" "${times[$v]}"
done
