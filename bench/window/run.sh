#!/usr/bin/env bash
# The desktop window against a bare Raylib window, each built both ways: Native AOT (what a player
# gets) and JIT (dotnet build). The native app is compared with the native bare window, the JIT app
# with the JIT bare window.
#
# Every run gets a fresh Xvfb of its own, and its CPU is the program's (user + system) plus what the
# X server spent while the program ran. The programs take turns within each round, so that all of
# them see the same machine; each figure is given as min / median / max over the rounds, and each
# ratio is taken within a round (same machine state) before its min / median / max.
#
# Figures: CPU of a whole run of FRAMES frames; steady-state CPU a frame (a run of FRAMES frames
# less a run of 120, over the frames between), with the ticker running and with it stopped (the
# same build with the ticker's speed set to 0 in its layout); the first frame after launch, of
# every run; the program's peak RSS; and, from the app's own counter, the bytes the window
# allocated a frame after frame 120 on a screen where nothing changes (no miners, ticker stopped).
# The app shows the home screen with sixteen cards. No run encodes a screenshot.
#
# Under Mesa's software OpenGL the app asks for two rasteriser threads where the bare window gets
# llvmpipe's default of one a core; for reference the bare native window is also run with the app's
# two (LP_NUM_THREADS=2), and the native app compared with that too. No other run has the variable set.
#   bench/window/run.sh [FRAMES] [ROUNDS]        (default 600 5)
set -euo pipefail
frames=${1:-600}
rounds=${2:-5}
short=120
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
for tool in Xvfb /usr/bin/time; do
  command -v "$tool" >/dev/null || { echo "$tool is needed (Debian: xvfb, time)"; exit 1; }
done
[ "$frames" -gt "$short" ] || { echo "FRAMES must be above $short"; exit 1; }

work=$(mktemp -d /tmp/quillmoor-bench.XXXXXX)
xpid=""
cleanup() { [ -n "$xpid" ] && kill "$xpid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

echo "building (Release): the app and the bare windows (Raylib, SDL), Native AOT and JIT ..."
build() { # OUT, then the dotnet command
  local out=$1; shift
  "$@" -c Release -o "$work/$out" -v q -nologo > "$work/build-$out.log" 2>&1 || { cat "$work/build-$out.log"; exit 1; }
}
build app-native dotnet publish "$root/desktop/Quillmoor.Desktop.csproj" -r linux-x64
build app-jit dotnet build "$root/desktop/Quillmoor.Desktop.csproj"
build bare-native dotnet publish "$here/bare/Bare.csproj" -r linux-x64
build bare-jit dotnet build "$here/bare/Bare.csproj"
build baresdl-native dotnet publish "$here/bare-sdl/BareSdl.csproj" -r linux-x64
build baresdl-jit dotnet build "$here/bare-sdl/BareSdl.csproj"
# The same builds with the ticker standing still.
for kind in native jit; do
  cp -r "$work/app-$kind" "$work/still-$kind"
  sed -i 's/"Scroll.scrollSpeed": *[0-9]*/"Scroll.scrollSpeed": 0/' "$work/still-$kind/layout/12-ticker.json"
  grep -q '"Scroll.scrollSpeed": 0' "$work/still-$kind/layout/12-ticker.json" || { echo "could not stop the ticker"; exit 1; }
done

# Records, written through the headless runner: the home screen with all sixteen slots occupied, and
# one with no miners, whose screen does not change while the ticker stands still.
onboarded='pref int IsFirst 1
pref int IsSecond 1
pref int IsThird 1
pref string name "Bench Player"
pref string email "bench@gmail.com"'
{
  codes=(1.1 1.2 1.3 1.4)
  for k in $(seq 1 16); do echo "pref float zan$k ${codes[$(( (k - 1) % 4 ))]}"; done
  for c in miner1 miner2 miner5 miner9; do echo "pref float $c 4"; done
  echo "pref float balbit 1234.5"
  echo "$onboarded"
  printf 'start\nexpect cards 16\nstop\n'
} > "$work/sixteen.scn"
printf '%s\npref float balbit 50\nstart\nexpect cards 0\nstop\n' "$onboarded" > "$work/idle.scn"
for record in sixteen idle; do
  "$work/app-native/Quillmoor" --headless --script "$work/$record.scn" --prefs "$work/record-$record" > "$work/record-$record.log" 2>&1 \
    || { cat "$work/record-$record.log"; exit 1; }
done

ticks=$(getconf CLK_TCK)
proc_cpu() { awk -v t="$ticks" '{ printf "%.3f", ($14 + $15) / t }' "/proc/$1/stat"; }

# One run under a fresh Xvfb. Prints "cpu_program cpu_xserver peak_rss_mb first_frame_ms bytes_a_frame".
measure() { # WHAT FRAMES
  local what=$1 n=$2 fifo="$work/displayfd" display x0 x1 line
  rm -f "$fifo"; mkfifo "$fifo"
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3> "$fifo" > "$work/xvfb.log" 2>&1 &
  xpid=$!
  read -r display < "$fifo"
  x0=$(proc_cpu "$xpid")
  local cmd=()
  case $what in
    app-*|still-*|idle-*)
      local build=${what/idle-/still-} record=sixteen
      [[ $what == idle-* ]] && record=idle
      rm -rf "$work/prefs"; cp -r "$work/record-$record" "$work/prefs"
      cmd=("$work/$build/Quillmoor" --prefs "$work/prefs" --frames "$n" --text-host http://127.0.0.1:9 --mail-relay http://127.0.0.1:9) ;;
    bare2t-native) cmd=(env LP_NUM_THREADS=2 "$work/bare-native/BareWindow" "$n") ;;
    bare-*) cmd=("$work/$what/BareWindow" "$n") ;;
  esac
  DISPLAY=":$display" env -u LP_NUM_THREADS /usr/bin/time -f "%U %S %M" -o "$work/time.txt" "${cmd[@]}" > "$work/out.log" 2>&1 \
    || { echo "$what failed:" >&2; cat "$work/out.log" >&2; exit 1; }
  x1=$(proc_cpu "$xpid")
  kill "$xpid"; wait "$xpid" 2>/dev/null || true; xpid=""
  local first alloc
  first=$(grep -o 'first frame drawn [0-9]* ms' "$work/out.log" | grep -o '[0-9]*' | head -1 || true)
  alloc=$(grep -o '[0-9]* bytes allocated a frame' "$work/out.log" | grep -o '^[0-9]*' | head -1 || true)
  read -r user sys rss < <(tail -1 "$work/time.txt")
  awk -v u="$user" -v s="$sys" -v x=$(awk -v a="$x0" -v b="$x1" 'BEGIN { print b - a }') -v r="$rss" -v f="${first:-NA}" -v a="${alloc:-NA}" \
    'BEGIN { printf "%.3f %.3f %.1f %s %s\n", u + s, x, r / 1024, f, a }'
}

# Warm the file caches once for each program.
for what in app-native app-jit bare-native bare-jit; do measure "$what" 10 > /dev/null; done

results="$work/results"
: > "$results"
for round in $(seq 1 "$rounds"); do
  echo "round $round of $rounds ..."
  for what in app-native bare-native app-jit bare-jit still-native still-jit bare2t-native; do
    for n in "$frames" "$short"; do
      echo "$round $what $n $(measure "$what" "$n")" >> "$results"
    done
  done
  echo "$round idle-native $frames $(measure idle-native "$frames")" >> "$results"
  echo "$round idle-jit $frames $(measure idle-jit "$frames")" >> "$results"
done

echo
echo "frames: $frames a run; steady state: frames $short..$frames; $rounds rounds; every run under a fresh Xvfb"
echo "CPU = program + X server. Figures are min / median / max over the rounds."
awk -v F="$frames" -v S="$short" -v R="$rounds" '
function sortv(a, n,   i, j, t) { for (i = 2; i <= n; i++) { t = a[i]; for (j = i - 1; j >= 1 && a[j] > t; j--) a[j + 1] = a[j]; a[j + 1] = t } }
function stat(key, fmt,   n, i, v, m) {
  n = 0; for (i = 1; i <= R; i++) if ((key, i) in val) v[++n] = val[key, i]
  if (n == 0) return "-"
  sortv(v, n); m = (n % 2) ? v[(n + 1) / 2] : (v[n / 2] + v[n / 2 + 1]) / 2
  return sprintf(fmt " / " fmt " / " fmt, v[1], m, v[n])
}
function put(key, round, x) { val[key, round] = x }
{ r = $1; w = $2; n = $3; cpu = $4 + $5
  put(w "|" n "|cpu", r, cpu); put(w "|" n "|prog", r, $4); put(w "|" n "|x", r, $5)
  put(w "|" n "|rss", r, $6); if ($7 != "NA") { first[w] = first[w] " " $7; put(w "|" n "|first", r, $7) }
  if ($8 != "NA") put(w "|" n "|alloc", r, $8)
}
END {
  for (i = 1; i <= R; i++) {
    split("app-native app-jit bare-native bare-jit still-native still-jit bare2t-native", ws, " ")
    for (k in ws) { w = ws[k]
      if ((w "|" F "|cpu", i) in val && (w "|" S "|cpu", i) in val)
        put(w "|steady", i, 1000 * (val[w "|" F "|cpu", i] - val[w "|" S "|cpu", i]) / (F - S)) }
    for (k = 1; k <= 2; k++) { kind = (k == 1) ? "native" : "jit"; a = "app-" kind; b = "bare-" kind; s = "still-" kind
      put(kind "|ratio-cpu", i, val[a "|" F "|cpu", i] / val[b "|" F "|cpu", i])
      put(kind "|ratio-rss", i, val[a "|" F "|rss", i] / val[b "|" F "|rss", i])
      put(kind "|ratio-first", i, val[a "|" F "|first", i] / val[b "|" F "|first", i])
      if (val[b "|steady", i] > 0) { put(kind "|ratio-steady", i, val[a "|steady", i] / val[b "|steady", i]); put(kind "|ratio-still", i, val[s "|steady", i] / val[b "|steady", i]) }
    }
    a = "app-native"; b = "bare2t-native"; s = "still-native"
    put("two|ratio-cpu", i, val[a "|" F "|cpu", i] / val[b "|" F "|cpu", i])
    put("two|ratio-rss", i, val[a "|" F "|rss", i] / val[b "|" F "|rss", i])
    put("two|ratio-first", i, val[a "|" F "|first", i] / val[b "|" F "|first", i])
    if (val[b "|steady", i] > 0) { put("two|ratio-steady", i, val[a "|steady", i] / val[b "|steady", i]); put("two|ratio-still", i, val[s "|steady", i] / val[b "|steady", i]) }
  }
  printf "\n%-34s %-26s %-26s %-26s %-26s\n", "", "app, native", "bare, native", "app, JIT", "bare, JIT"
  split("app-native bare-native app-jit bare-jit", cols, " ")
  line = sprintf("%-34s", "CPU s, run of " F " frames"); for (c = 1; c <= 4; c++) line = line sprintf(" %-26s", stat(cols[c] "|" F "|cpu", "%.2f")); print line
  line = sprintf("%-34s", "  of which the program"); for (c = 1; c <= 4; c++) line = line sprintf(" %-26s", stat(cols[c] "|" F "|prog", "%.2f")); print line
  line = sprintf("%-34s", "  of which the X server"); for (c = 1; c <= 4; c++) line = line sprintf(" %-26s", stat(cols[c] "|" F "|x", "%.2f")); print line
  line = sprintf("%-34s", "steady CPU ms a frame, ticker on"); for (c = 1; c <= 4; c++) line = line sprintf(" %-26s", stat(cols[c] "|steady", "%.2f")); print line
  line = sprintf("%-34s", "steady CPU ms a frame, ticker off"); line = line sprintf(" %-26s %-26s %-26s", stat("still-native|steady", "%.2f"), "", stat("still-jit|steady", "%.2f")); print line
  line = sprintf("%-34s", "peak RSS MB (program)"); for (c = 1; c <= 4; c++) line = line sprintf(" %-26s", stat(cols[c] "|" F "|rss", "%.0f")); print line
  line = sprintf("%-34s", "first frame ms (runs of " F ")"); for (c = 1; c <= 4; c++) line = line sprintf(" %-26s", stat(cols[c] "|" F "|first", "%.0f")); print line
  line = sprintf("%-34s", "bytes a frame, nothing changing"); line = line sprintf(" %-26s %-26s %-26s", stat("idle-native|" F "|alloc", "%.0f"), "", stat("idle-jit|" F "|alloc", "%.0f")); print line
  print "\nratios app / bare, each within its round (native with native, JIT with JIT):"
  printf "%-34s %-26s %-26s\n", "", "native", "JIT"
  split("ratio-cpu ratio-steady ratio-still ratio-rss ratio-first", rs, " ")
  split("CPU of the whole run|steady CPU a frame, ticker on|steady CPU a frame, ticker off|peak RSS|first frame", names, "|")
  for (k = 1; k <= 5; k++) printf "%-34s %-26s %-26s\n", names[k], stat("native|" rs[k], "%.3f"), stat("jit|" rs[k], "%.3f")
  b = "bare2t-native"
  print "\nfor reference, the bare native window with the app'"'"'s two rasteriser threads (LP_NUM_THREADS=2):"
  printf "%-34s %s s CPU, %s ms steady a frame, %s MB, first frame %s ms\n", "", stat(b "|" F "|cpu", "%.2f"), stat(b "|steady", "%.2f"), stat(b "|" F "|rss", "%.0f"), stat(b "|" F "|first", "%.0f")
  printf "%-34s %-26s\n", "", "native app / it"
  for (k = 1; k <= 5; k++) printf "%-34s %-26s\n", names[k], stat("two|" rs[k], "%.3f")
  print "\nfirst frame of every run, ms:"
  split("app-native bare-native app-jit bare-jit still-native still-jit idle-native idle-jit bare2t-native", all, " ")
  for (k = 1; k <= 9; k++) printf "  %-13s%s\n", all[k], first[all[k]]
}' "$results"
echo
echo "every run (round, program, frames, CPU program s, CPU X server s, peak RSS MB, first frame ms, bytes a frame):"
cat "$results"
