#!/usr/bin/env bash
# Runs the headless benchmark of this checkout and of an earlier build side by side: both builds by turns,
# ROUNDS times, then each case's median rate over the rounds, the slowest and fastest round, and the ratio of
# this build to the earlier one. A busy machine slows both alike within a round, so the ratio holds up better
# than either figure; the load average before and after is printed with them.
#
#   bench/side-by-side.sh REV [ROUNDS] [-- BENCH OPTIONS]
#
# REV is any git revision (the earlier build); ROUNDS defaults to 3; the options go to every run of the
# benchmark (see its --help). Both builds are made in Release; the earlier one in a temporary folder.
set -euo pipefail

if [ $# -lt 1 ]; then
  sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'
  exit 2
fi
rev=$1
shift
rounds=3
if [ $# -gt 0 ] && [ "$1" != "--" ]; then
  rounds=$1
  shift
fi
[ "${1:-}" = "--" ] && shift

here=$(cd "$(dirname "$0")/.." && pwd)
earlier=$(mktemp -d)
results=$(mktemp)
trap 'rm -rf "$earlier" "$results"' EXIT

git -C "$here" archive "$rev" | tar -x -C "$earlier"
for dir in "$earlier" "$here"; do
  dotnet build "$dir/bench/Glimmerfall.Bench" -c Release -v quiet -nologo > /dev/null
done

echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for round in $(seq 1 "$rounds"); do
  for side in before after; do
    dir=$here
    [ "$side" = before ] && dir=$earlier
    dotnet "$dir/bench/Glimmerfall.Bench/bin/Release/net10.0/Glimmerfall.Bench.dll" "$@" 2>&1 |
      grep -E '^(endless|versus) ' |
      sed -E 's/^(.*[^ ]) +([0-9,]+) frames\/s.*$/\1|\2/' | tr -d ',' | sed "s/^/$side|/" >> "$results"
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"

# Per case: the median of the rounds, the slowest and fastest, for each side; then after / before.
awk -F'|' '
  { rate[$2, $1] = rate[$2, $1] " " $3; if (!($2 in seen)) { seen[$2] = 1; order[++n] = $2 } }
  function median(list,   a, k, i, j, t) {
    k = split(list, a, " ")
    for (i = 1; i <= k; i++) for (j = i + 1; j <= k; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    lo = a[1]; hi = a[k]
    return k % 2 ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2
  }
  END {
    printf "%-30s %28s %28s %7s\n", "case", "before: median (range)", "after: median (range)", "ratio"
    for (i = 1; i <= n; i++) {
      c = order[i]
      b = median(rate[c, "before"]); blo = lo; bhi = hi
      a = median(rate[c, "after"]); alo = lo; ahi = hi
      printf "%-30s %10d (%7d-%7d) %10d (%7d-%7d) %7.2f\n", c, b, blo, bhi, a, alo, ahi, (b > 0 ? a / b : 0)
    }
  }' "$results"
