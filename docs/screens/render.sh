#!/usr/bin/env bash
# Renders the gallery: docs/screens/gallery.scn played in the real window under Xvfb, at
# 450 x 800 into docs/screens/ and at double density into docs/screens/2x/. A small loopback
# text host and mail relay (hosts.py) serve the texts under texts/ (supply.txt is left out, so
# that the notice about a text that failed to load shows) and accept the withdrawal e-mail.
# Needs Xvfb, xprop and python3; run from anywhere: bash docs/screens/render.sh
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
dotnet build "$root/desktop" -c Debug -v quiet -nologo >/dev/null

hosts=""
xvfb=""
cleanup() {
  if [ -n "$hosts" ]; then kill "$hosts" 2>/dev/null || true; fi
  if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null || true; fi
}
trap cleanup EXIT

render() { # DPI FOLDER
  local dpi=$1 out=$2
  mkdir -p "$out"
  # Hosts of their own for each density: they refuse the first withdrawal of 13 QMX once a run.
  port=$((20000 + RANDOM % 20000))
  python3 "$here/hosts.py" "$port" &
  hosts=$!
  sleep 0.5
  rm -f "$out"/[0-9][0-9]-*.png
  display=$((100 + RANDOM % 400))
  while [ -e "/tmp/.X11-unix/X$display" ]; do display=$((display + 1)); done
  Xvfb ":$display" -noreset -nolisten tcp -screen 0 1800x2400x24 2>/dev/null &
  xvfb=$!
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.1; done
  DISPLAY=":$display" xprop -root -format RESOURCE_MANAGER 8s -set RESOURCE_MANAGER "$(printf 'Xft.dpi:\t%s\n' "$dpi")"
  DISPLAY=":$display" "$root/desktop/bin/Debug/net10.0/Quillmoor" --script "$here/gallery.scn" --shots "$out" \
    --text-host "http://127.0.0.1:$port" --mail-relay "http://127.0.0.1:$port" | grep '^scenario:'
  kill "$xvfb"
  xvfb=""
  kill "$hosts"
  wait "$hosts" 2>/dev/null || true
  hosts=""
}

render 96 "$here"
render 192 "$here/2x"
echo "gallery: $(ls "$here"/[0-9][0-9]-*.png | wc -l) screens at 450x800 and $(ls "$here"/2x/[0-9][0-9]-*.png | wc -l) at double density"
