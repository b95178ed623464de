#!/usr/bin/env bash
# Plays every scenario file both ways with one program, headless and in the real window (under the
# display that DISPLAY names), and compares what each printed (the window's time-stamped log echo
# left out) and its exit status. Prints a line a
# file and ends with "N passed, N failed"; exits 1 when any file differs.
#   tests/scenarios/window-agreement.sh PROGRAM
set -uo pipefail
exe=${1:?the program to play the scenarios with}
cd "$(dirname "$0")/../.."
pass=0
fail=0
scratch=$(mktemp -d /tmp/quillmoor-agreement.XXXXXX)
trap 'rm -rf "$scratch"' EXIT
while IFS= read -r f; do
  d="$scratch/$(echo "$f" | tr '/' '_')"
  mkdir -p "$d"
  "$exe" --headless --script "$f" --prefs "$d/headless" > "$d/headless.out" 2> /dev/null
  headless=$?
  timeout 600 "$exe" --script "$f" --prefs "$d/window" --text-host http://127.0.0.1:9 --mail-relay http://127.0.0.1:9 > "$d/window.out" 2> /dev/null
  window=$?
  # The window echoes its log on standard output, each line with its time stamp: those lines are not the script's.
  grep -Ev '^[0-9]{4}-[0-9]{2}-[0-9]{2} [0-9:.]+ ' "$d/window.out" > "$d/window.script"
  if [ "$headless" = "$window" ] && diff "$d/headless.out" "$d/window.script" > "$d/diff"; then
    pass=$((pass + 1))
    echo "same: $f (exit $headless)"
  else
    fail=$((fail + 1))
    echo "DIFFERENT: $f (headless exit $headless, window exit $window)"
    head -c 2000 "$d/diff"; echo
  fi
done < <(find tests/scenarios -name '*.scn' | sort)
echo "$pass passed, $fail failed"
[ "$fail" -eq 0 ]
