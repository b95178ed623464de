#!/usr/bin/env bash
# The desktop window against the two windows a developer could pick instead: a bare Raylib window
# (bare/) and a bare SDL window that fills and presents its whole surface every frame (bare-sdl/);
# the bare SDL window also runs presenting only a strip of 28 rows each frame, the least an SDL
# window can do to keep a moving ticker on the screen.
# All three are Native AOT builds (dotnet publish -r linux-x64), what a player gets.
#
# Every run gets a fresh Xvfb of its own. The programs are pinned with taskset to the same CORES
# and the X server to XCORES (by default the same four cores); a run's CPU is the program's plus
# what the X server spent while it ran. The runs of a round take turns, in the opposite order in
# every second round, and each figure is min / median / max over the rounds; each ratio is taken
# within a round (same machine state) before its min / median / max.
#
# The app shows the home screen with sixteen cards (a record made through the headless runner).
# Figures:
#   - CPU of a whole run of FRAMES frames; steady CPU a frame: a run of FRAMES less a run of 120,
#     over the frames between, with the ticker moving, and with it stopped (a copy of the build
#     whose layout sets the ticker's speed to 0);
#   - peak RSS;
#   - the first frame, seen from outside: milliseconds from starting the program until its window
#     shows something on the screen (read from the X server), beside what the program logs; and,
#     for the app, until a zero-hold click (XTEST) on the Rules button of the nav bar changes the
#     window on the screen, and until it changes the --layout-report file;
#   - the Rules sheet open over the home screen (a --script that presses Buttonscript.RulesButton
#     and runs frames): steady CPU a frame with the ticker moving under it and with it stopped, and
#     peak RSS with the built-in rules text and with one of 20,000 characters from a loopback text host;
#   - on a screen where nothing changes (no miners, the ticker stopped, every text served by the
#     loopback text host so that no notice of a missing one comes and goes): the bytes the window
#     allocates a frame after frame 120, and (--frame-stats 1) how many frames it presents; these
#     runs start only when they will end before the wall clock's minute, which the screen shows, turns.
# The other runs of the app get no texts (a refused text host), as a player offline would.
# No run encodes a screenshot.
#
#   bench/window/run.sh [FRAMES] [ROUNDS]        (default 600 5; about 2 minutes a round, and a
#                                                 minute for the builds)
#   CORES=8-11 XCORES=8-11 PROBE_CORE=7 bench/window/run.sh    (the defaults: the last four cores
#   and the one before them, where the watching, the text host and this script run)
#   BEFORE=COMMIT bench/window/run.sh   also measures the app as it was at COMMIT, in a column beside
#                                       (about a minute more a round)
#   KEEP=FOLDER bench/window/run.sh     keeps every run's figures (results.txt) and the first frame
#                                       each program showed on the screen (PPM) there
# Needs: Xvfb, taskset (util-linux), python3 (its standard library only), libX11 and libXtst.
set -euo pipefail
frames=${1:-600}
rounds=${2:-5}
short=120
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
n=$(nproc --all)
[ "$n" -ge 6 ] || { echo "the benchmark needs at least 6 cores (four for the program and the X server, one to watch)"; exit 1; }
cores=${CORES:-$((n - 4))-$((n - 1))}
xcores=${XCORES:-$cores}
probe=${PROBE_CORE:-$((n - 5))}
for tool in Xvfb taskset python3 dotnet; do
  command -v "$tool" >/dev/null || { echo "$tool is needed (Debian: xvfb, util-linux, python3)"; exit 1; }
done
[ "$frames" -gt "$short" ] || { echo "FRAMES must be above $short"; exit 1; }

work=$(mktemp -d /tmp/quillmoor-bench.XXXXXX)
trap 'rm -rf "$work"' EXIT

echo "load before: $(uptime)"
echo "building (Release, Native AOT): the app, the bare Raylib window, the bare SDL window ..."
build() { # OUT PROJECT
  dotnet publish "$2" -r linux-x64 -c Release -o "$work/$1" -v q -nologo > "$work/build-$1.log" 2>&1 || { cat "$work/build-$1.log"; exit 1; }
}
build app "$root/desktop/Quillmoor.Desktop.csproj"
build bare "$here/bare/Bare.csproj"
build baresdl "$here/bare-sdl/BareSdl.csproj"
apps=(app)
before=()
if [ -n "${BEFORE:-}" ]; then
  echo "building the app as it was at $BEFORE ..."
  mkdir "$work/before-src"
  git -C "$root" archive "$BEFORE" | tar -x -C "$work/before-src"
  build before "$work/before-src/desktop/Quillmoor.Desktop.csproj"
  apps+=(before)
  before=(--before "$(git -C "$root" log -1 --format='%h %ad %s' --date=short "$BEFORE" | cut -c1-110)")
fi
# The same builds with the ticker standing still.
for a in "${apps[@]}"; do
  cp -r "$work/$a" "$work/$a-still"
  sed -i 's/"Scroll.scrollSpeed": *[0-9]*/"Scroll.scrollSpeed": 0/' "$work/$a-still/layout/12-ticker.json"
  grep -q '"Scroll.scrollSpeed": 0' "$work/$a-still/layout/12-ticker.json" || { echo "could not stop the ticker"; exit 1; }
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
  "$work/app/Quillmoor" --headless --script "$work/$record.scn" --prefs "$work/record-$record" > "$work/record-$record.log" 2>&1 \
    || { cat "$work/record-$record.log"; exit 1; }
done

# Window scripts: the Rules sheet opened from the nav bar over the sixteen cards, then frames; and
# the sheet with its text from the text host, waited for, with the text it should show checked.
for count in "$frames" "$short"; do
  printf 'start\npress Buttonscript.RulesButton\nframe 1\nexpect shown Buttonscript.Rules\nframe %d\n' $((count - 1)) > "$work/rules-$count.scn"
done
printf 'start\npress Buttonscript.RulesButton\nsettle\nframe 300\nexpect shown Buttonscript.Rules\nexpect match Mainscript.rules "Rent miners, .*"\n' \
  > "$work/rules-text-short.scn"
printf 'start\npress Buttonscript.RulesButton\nsettle\nframe 300\nexpect shown Buttonscript.Rules\nexpect match Mainscript.rules "(?s).{20000}"\n' \
  > "$work/rules-text-long.scn"
# Rules of exactly 20,000 characters: numbered paragraphs of ordinary sentences.
python3 - "$work/rules-long.txt" <<'EOF'
import sys
words = ("Rent a miner from the rack and it earns coins every second while the app is open. A rental lasts "
         "the time shown on its card; when it ends the miner leaves the rack and its place is free again. "
         "Withdrawals need at least ten coins and a wallet address in the profile. ")
text, k = "", 1
while len(text) < 20000:
    text += f"{k}. {words}\n\n"
    k += 1
open(sys.argv[1], "w", encoding="utf-8").write(text[:20000])
EOF

echo "rounds: $rounds, $frames frames a run; the program on cores $cores, the X server on $xcores, the watcher on $probe"
python3 "$here/measure.py" --work "$work" --frames "$frames" --short "$short" --rounds "$rounds" \
  --cores "$cores" --xcores "$xcores" --probe-core "$probe" "${before[@]}"
if [ -n "${KEEP:-}" ]; then
  mkdir -p "$KEEP"
  cp "$work/results.txt" "$work"/*.ppm "$KEEP"/
fi
echo "load after: $(uptime)"
