#!/usr/bin/env bash
# Runs the idle-connection attack, one address reopening more connections than the service allows,
# and the flood against one build of the operator service.
#   operator/attacks/run.sh [BUILD_FOLDER]     (default: a fresh Release build of operator/)
# The service runs with a limit of 4,096 open files, as on a small server.
set -uo pipefail
here=$(cd "$(dirname "$0")" && pwd)
bin=${1:-}
if [ -z "$bin" ]; then
  bin=$(mktemp -d)/bin
  dotnet build "$here/.." -c Release -o "$bin" >/dev/null || exit 1
fi
work=$(mktemp -d)
port=$((20000 + RANDOM % 20000))
smtp=$((port + 1))
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done; wait 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

start_service() { # $1: name of the data folder
  mkdir -p "$work/$1"
  ( ulimit -n 4096; exec env Operator__Smtp__Host=127.0.0.1 Operator__Smtp__Port=$smtp Operator__Smtp__UseTls=false \
      dotnet "$bin/Quillmoor.Operator.dll" --Urls=http://127.0.0.1:$port --Operator:DataFolder="$work/$1" \
      --Logging:LogLevel:Default=Warning ) >"$work/$1.log" 2>&1 &
  service=$!
  pids+=("$service")
  for _ in $(seq 100); do
    curl -s -o /dev/null "http://127.0.0.1:$port/quillmoor/supply.txt" && return 0
    sleep 0.1
  done
  echo "service did not start"; cat "$work/$1.log"; exit 1
}

python3 "$here/smtpsink.py" --port $smtp --log "$work/smtp.log" --delay 0.02 &
pids+=("$!")

start_service idle
python3 "$here/attack.py" idle --port $port --pid $service --connections 4400 --wait 15
if kill -0 "$service" 2>/dev/null; then echo "idle: service still running"; else echo "idle: service died:"; tail -3 "$work/idle.log"; fi
grep -m1 -i "out of memory" "$work/idle.log" && echo "idle: the service printed the line above"
kill "$service" 2>/dev/null; wait "$service" 2>/dev/null

start_service reopen
python3 "$here/attack.py" reopen --port $port --connections 1100 --seconds 30
kill "$service" 2>/dev/null; wait "$service" 2>/dev/null

# Forms padded to 15 KB in the wallet field, then forms of the app's own size from one address and from 200.
for case in "15000 1" "0 1" "0 200"; do
  read -r pad sources <<<"$case"
  : >"$work/smtp.log"
  start_service "flood-$pad-$sources"
  before=$(du -sk "$work/flood-$pad-$sources" | cut -f1)
  python3 "$here/attack.py" flood --port $port --smtp-log "$work/smtp.log" --seconds 20 --pad $pad --sources $sources --deliver-wait 60
  after=$(du -sk "$work/flood-$pad-$sources" | cut -f1)
  echo "flood: data folder grew by $(( (after - before) / 1024 )) MiB ($(( (after - before) / 20 )) KiB a second)"
  echo "flood: $(wc -l <"$work/smtp.log") mails delivered in all"
  kill "$service" 2>/dev/null; wait "$service" 2>/dev/null
done
