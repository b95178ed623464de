#!/usr/bin/env bash
# CPU benchmark of the desktop window: the app's home screen with sixteen cards against a bare
# Raylib window (one rectangle, one line of text), the same number of frames each, under Xvfb.
# Reports CPU time (user + system) of each and their ratio, the steady-state ratio (a long run
# minus a short one, which leaves start-up out), frames a second, and the app's time to first frame.
# Each figure is the median of RUNS runs (default 3), the two programs taking turns.
#   bench/window/run.sh [FRAMES] [RUNS]        (default 600 3)
set -euo pipefail
frames=${1:-600}
runs=${2:-3}
short=60
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

work=$(mktemp -d /tmp/quillmoor-bench.XXXXXX)
trap 'rm -rf "$work"' EXIT
echo "building (Release) ..."
dotnet build "$root/desktop/Quillmoor.Desktop.csproj" -c Release -o "$work/app" -v q -nologo > "$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
dotnet build "$here/bare/Bare.csproj" -c Release -o "$work/bare" -v q -nologo > "$work/build-bare.log" 2>&1 || { cat "$work/build-bare.log"; exit 1; }

# A record with all sixteen slots occupied, written through the headless runner.
script="$work/sixteen.scn"
codes=(1.1 1.2 1.3 1.4)
for k in $(seq 1 16); do echo "pref float zan$k ${codes[$(( (k - 1) % 4 ))]}" >> "$script"; done
cat >> "$script" <<'SCN'
pref float miner1 4
pref float miner2 4
pref float miner5 4
pref float miner9 4
pref float balbit 1234.5
pref string name "Bench Player"
pref string email "bench@gmail.com"
pref int IsFirst 1
pref int IsSecond 1
pref int IsThird 1
start
expect cards 16
stop
SCN
"$work/app/Quillmoor" --headless --script "$script" --prefs "$work/prefs" > /dev/null 2>&1

TIMEFORMAT='%U %S %R'
cpu_of() { # prints "cpu_seconds wall_seconds" of a command
  local t
  t=$( { time "$@" > "$work/out.log" 2>&1; } 2>&1 | tail -1 )
  awk '{ printf "%.3f %.3f\n", $1 + $2, $3 }' <<< "$t"
}
app() {
  rm -f "$work/prefs/quillmoor.log"
  "$work/app/Quillmoor" --prefs "$work/prefs" --screenshot "$work/shot.png" --frames "$1" \
    --text-host http://127.0.0.1:9 --mail-relay http://127.0.0.1:9
}
bare() { "$work/bare/BareWindow" "$1"; }

# One warm-up run each, so that both start from warm file caches.
app 10 > /dev/null 2>&1; bare 10 > /dev/null 2>&1

median() { tr ' ' '\n' | grep . | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
# The two programs take turns, so that both see the same machine; each figure is the median of its runs.
app_runs=""; bare_runs=""; app_short_runs=""; bare_short_runs=""; app_walls=""; bare_walls=""
for run in $(seq 1 "$runs"); do
  read -r c w < <(cpu_of app "$frames"); app_runs="$app_runs $c"; app_walls="$app_walls $w"
  log="$work/prefs/quillmoor.log"
  first_ms=$(grep -o 'first frame drawn [0-9]* ms' "$log" | grep -o '[0-9]*' | head -1)
  # Frames a second between the first frame and the screenshot, from the log's time stamps.
  app_fps=$(awk -v n="$frames" '
    function t(s) { split(s, a, ":"); return a[1] * 3600 + a[2] * 60 + a[3] }
    /first frame drawn/ { f = t($2) } /screenshot saved/ { e = t($2) }
    END { if (e > f) printf "%.1f", (n - 1) / (e - f); else print "?" }' "$log")
  read -r c w < <(cpu_of bare "$frames"); bare_runs="$bare_runs $c"; bare_walls="$bare_walls $w"
  bare_fps=$(grep -o 'in [0-9.]* s' "$work/out.log" | awk -v n="$frames" '{ printf "%.1f", n / $2 }')
  read -r c _ < <(cpu_of app "$short"); app_short_runs="$app_short_runs $c"
  read -r c _ < <(cpu_of bare "$short"); bare_short_runs="$bare_short_runs $c"
done
app_cpu=$(median <<< "$app_runs"); bare_cpu=$(median <<< "$bare_runs")
app_cpu_short=$(median <<< "$app_short_runs"); bare_cpu_short=$(median <<< "$bare_short_runs")
app_wall=$(median <<< "$app_walls"); bare_wall=$(median <<< "$bare_walls")
echo "app CPU s per run:$app_runs; bare:$bare_runs"

awk -v f="$frames" -v s="$short" -v r="$runs" -v a="$app_cpu" -v b="$bare_cpu" -v as="$app_cpu_short" -v bs="$bare_cpu_short" \
    -v aw="$app_wall" -v bw="$bare_wall" -v af="$app_fps" -v bf="$bare_fps" -v ff="$first_ms" '
BEGIN {
  printf "frames: %d (steady state: frames %d..%d), medians of %d runs\n", f, s, f, r
  printf "%-26s %10s %10s %12s %8s\n", "", "CPU s", "wall s", "steady CPU s", "fps"
  printf "%-26s %10.3f %10.3f %12.3f %8s\n", "app, home with 16 cards", a, aw, a - as, af
  printf "%-26s %10.3f %10.3f %12.3f %8s\n", "bare Raylib window", b, bw, b - bs, bf
  printf "CPU ratio app/bare: %.2f (steady state %.2f)\n", a / b, (a - as) / ((b - bs) > 0 ? (b - bs) : 1e-9)
  printf "app time to first frame: %s ms\n", ff
}'
