#!/usr/bin/env bash
# The throughput benchmark: the service against the anchor (a bare endpoint that parses the same
# form and inserts it into the same table with the same durability), on SQLite and on PostgreSQL.
# Both are pinned to the same cores and run in alternation, ROUNDS rounds each, every round on a
# fresh database: wrk posts forms with a fresh reference each for WARMUP seconds, then for
# DURATION seconds measured. The service delivers all along to an SMTP sink with no delay; its
# backlog (pending forms) is counted at the start and the end of the measured part, and the forms
# it mailed a second meanwhile follow from that. "threads" is the service's thread count at the end.
# SERVICE_BUILD picks how the service is built (builds.sh: jit, r2r or aot; by default aot, as it
# is published); the anchor is always
# dotnet build's output.
# Usage: bench/operator/throughput.sh [sqlite|postgres|both]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
stores=${1:-both}
WARMUP=${WARMUP:-30}
DURATION=${DURATION:-60}
ROUNDS=${ROUNDS:-3}
SERVICE_BUILD=${SERVICE_BUILD:-aot}
# shellcheck source=builds.sh
. "$here/builds.sh"

work=$(mktemp -d /tmp/quillmoor-throughput.XXXXXX)
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  bench_pg_stop
  rm -rf "$work"
}
# shellcheck source=postgres.sh
. "$here/postgres.sh"
trap cleanup EXIT

dotnet build -c Release "$here/Quillmoor.Operator.Bench.csproj" -v quiet -nologo >/dev/null
bench_build_service "$SERVICE_BUILD" "$work"
service_command=$(bench_service_command "$SERVICE_BUILD" "$work")
bench_dll="$here/bin/Release/net10.0/Quillmoor.Operator.Bench.dll"

sink_port=$((20000 + RANDOM % 30000))
taskset -c "$SINK_CPUS" dotnet "$bench_dll" sink --port "$sink_port" >"$work/sink.log" 2>&1 &
pids+=($!)

psql_admin() { psql "host=127.0.0.1 port=$(sed 's/.*Port=\([0-9]*\).*/\1/' <<<"$bench_postgres") user=postgres dbname=postgres" -qAtc "$1"; }

# Starts the target (service or anchor) on a fresh store; sets target_pid, url, pending_args.
start() {
  local target=$1 store=$2 round=$3
  local port=$((20000 + RANDOM % 30000))
  url="http://127.0.0.1:$port"
  rm -rf "$work/data" && mkdir -p "$work/data"
  local store_args=() db=""
  if [ "$store" = postgres ]; then
    db="quillmoor_throughput_$round"
    psql_admin "DROP DATABASE IF EXISTS $db WITH (FORCE);" && psql_admin "CREATE DATABASE $db;"
    db=$(sed "s/Database=[^;]*/Database=$db/" <<<"$bench_postgres")
    pending_args=(--postgres "$db")
  else
    pending_args=(--sqlite "$work/data/operator.db")
  fi
  if [ "$target" = service ]; then
    [ "$store" = postgres ] && store_args=("--Operator:Database=$db")
    # shellcheck disable=SC2086
    taskset -c "$SERVICE_CPUS" $service_command "--Urls=$url" "--Operator:DataFolder=$work/data" "${store_args[@]}" \
      --Operator:Smtp:Host=127.0.0.1 "--Operator:Smtp:Port=$sink_port" --Operator:Smtp:UseTls=false \
      --Operator:Limits:PerClientBurst=1000000 --Operator:Limits:PerClientPerMinute=1000000 \
      --Operator:Limits:GlobalBurst=1000000 --Operator:Limits:GlobalPerSecond=1000000 \
      >"$work/$target-$store-$round.log" 2>&1 &
  else
    if [ "$store" = postgres ]; then store_args=(--postgres "$db"); else store_args=(--sqlite "$work/data/operator.db"); fi
    taskset -c "$SERVICE_CPUS" dotnet "$bench_dll" anchor --urls "$url" "${store_args[@]}" >"$work/$target-$store-$round.log" 2>&1 &
  fi
  target_pid=$!
  pids+=("$target_pid")
  for _ in $(seq 1 200); do
    curl -s -o /dev/null -X POST "$url/" 2>/dev/null && return 0
    sleep 0.1
  done
  echo "$target did not start:"; grep -v "^   at " "$work/$target-$store-$round.log" | head -20; exit 1
}

pending() { dotnet "$bench_dll" pending "${pending_args[@]}"; }

results="$work/results"
: >"$results"
run_round() {
  local target=$1 store=$2 round=$3
  start "$target" "$store" "$round"
  taskset -c "$WRK_CPUS" wrk -t2 -c"$CONNECTIONS" -d"${WARMUP}s" -s "$here/form.lua" "$url" -- "1$round" >/dev/null
  local before after threads
  before=$(pending)
  taskset -c "$WRK_CPUS" wrk -t2 -c"$CONNECTIONS" -d"${DURATION}s" --latency -s "$here/form.lua" "$url" -- "2$round" >"$work/wrk.out"
  after=$(pending)
  threads=$(awk '/^Threads:/ {print $2}' "/proc/$target_pid/status")
  kill "$target_pid"; wait "$target_pid" 2>/dev/null || true
  local rps p99 errors
  rps=$(awk '/^Requests\/sec:/ {print $2}' "$work/wrk.out")
  p99=$(awk '$1 == "99%" {print $2}' "$work/wrk.out")
  errors=$(awk '/Non-2xx|Socket errors/ {printf "%s ", $0}' "$work/wrk.out")
  # Mailed a second while measured: what came in less what the backlog grew by.
  local mailed
  mailed=$(awk -v r="$rps" -v d="$DURATION" -v b="$before" -v a="$after" 'BEGIN { printf "%.0f", (r * d - (a - b)) / d }')
  if [ "$target" = anchor ]; then before=-; after=-; mailed=-; fi
  printf '%-8s %-7s %5s %10s %9s %9s %9s %9s %8s %s\n' "$store" "$target" "$round" "$rps" "$p99" "$before" "$after" "$mailed" "$threads" "$errors" | tee -a "$results"
}

case "$stores" in both) list=(sqlite postgres) ;; *) list=("$stores") ;; esac
printf '%-8s %-7s %5s %10s %9s %9s %9s %9s %8s\n' store target round "forms/s" p99 "backlog<" "backlog>" "mailed/s" threads
for store in "${list[@]}"; do
  if [ "$store" = postgres ] && [ -z "$bench_postgres" ]; then continue; fi
  for round in $(seq 1 "$ROUNDS"); do
    # Alternating which goes first, so that neither always meets a warmer or a busier machine.
    if [ $((round % 2)) -eq 1 ]; then order=(service anchor); else order=(anchor service); fi
    for target in "${order[@]}"; do run_round "$target" "$store" "$round"; done
  done
done

echo
echo "forms a second, min / median / max of $ROUNDS rounds (${WARMUP} s warm-up, ${DURATION} s measured, $CONNECTIONS connections, service built $SERVICE_BUILD)"
for store in "${list[@]}"; do
  for target in service anchor; do
    awk -v s="$store" -v t="$target" '$1 == s && $2 == t {print $4}' "$results" | sort -g | awk -v s="$store" -v t="$target" '
      { v[NR] = $1 } END { if (NR) printf "%-8s %-7s %8.0f %8.0f %8.0f\n", s, t, v[1], v[int((NR + 1) / 2)], v[NR] }'
  done
  awk -v s="$store" '$1 == s {print $2, $4}' "$results" | sort -k1,1 -k2g | awk -v s="$store" '
    { v[$1, ++n[$1]] = $2 } END { if (n["service"] && n["anchor"]) printf "%-8s service / anchor (medians): %.2f\n", s, v["service", int((n["service"] + 1) / 2)] / v["anchor", int((n["anchor"] + 1) / 2)] }'
done
