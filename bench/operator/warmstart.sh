#!/usr/bin/env bash
# The warm-start benchmark: how soon after its process starts the service takes forms at its steady
# rate, for each way of building it (builds.sh: jit, r2r, aot). Each build is started on a fresh store, pinned as in throughput.sh,
# and wrk posts forms from the moment the port answers, in windows of one second, for SECONDS
# seconds, delivery on to an SMTP sink with no delay. The steady rate is the median of the last 10
# windows; "steady after" is the time from the process start to the end of the first window from
# which three windows in a row average at least 90 % of it. ROUNDS rounds, the builds in turns.
# Usage: bench/operator/warmstart.sh [sqlite|postgres] [jit r2r aot ...]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
store=${1:-sqlite}
shift || true
builds=("$@")
[ ${#builds[@]} -gt 0 ] || builds=(jit r2r aot)
SECONDS_RUN=${SECONDS_RUN:-40}
[ "$SECONDS_RUN" -le 89 ] || { echo "SECONDS_RUN is at most 89: each window posts references of its own two-digit prefix"; exit 2; }
ROUNDS=${ROUNDS:-3}
# shellcheck source=builds.sh
. "$here/builds.sh"

work=$(mktemp -d /tmp/quillmoor-warmstart.XXXXXX)
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  if [ "$store" = postgres ]; then bench_pg_stop; fi
  rm -rf "$work"
}
trap cleanup EXIT
if [ "$store" = postgres ]; then
  # shellcheck source=postgres.sh
  . "$here/postgres.sh"
  [ -n "$bench_postgres" ] || exit 1
fi

bench_dll="$here/bin/Release/net10.0/Quillmoor.Operator.Bench.dll"
dotnet build -c Release "$here/Quillmoor.Operator.Bench.csproj" -v quiet -nologo >/dev/null
for build in "${builds[@]}"; do bench_build_service "$build" "$work"; done

sink_port=$((20000 + RANDOM % 30000))
taskset -c "$SINK_CPUS" dotnet "$bench_dll" sink --port "$sink_port" >"$work/sink.log" 2>&1 &
pids+=($!)

psql_admin() { psql "host=127.0.0.1 port=$(sed 's/.*Port=\([0-9]*\).*/\1/' <<<"$bench_postgres") user=postgres dbname=postgres" -qAtc "$1"; }

now() { date +%s.%N; }

results="$work/results"
: >"$results"
run() {
  local build=$1 round=$2
  local port=$((20000 + RANDOM % 30000))
  local url="http://127.0.0.1:$port"
  rm -rf "$work/data" && mkdir -p "$work/data"
  local store_args=()
  if [ "$store" = postgres ]; then
    local db="quillmoor_warmstart_$round"
    psql_admin "DROP DATABASE IF EXISTS $db WITH (FORCE);" 2>/dev/null && psql_admin "CREATE DATABASE $db;"
    store_args=("--Operator:Database=$(sed "s/Database=[^;]*/Database=$db/" <<<"$bench_postgres")")
  fi
  local started
  started=$(now)
  # shellcheck disable=SC2046
  taskset -c "$SERVICE_CPUS" $(bench_service_command "$build" "$work") "--Urls=$url" "--Operator:DataFolder=$work/data" "${store_args[@]}" \
    --Operator:Smtp:Host=127.0.0.1 "--Operator:Smtp:Port=$sink_port" --Operator:Smtp:UseTls=false \
    --Operator:Limits:PerClientBurst=1000000 --Operator:Limits:PerClientPerMinute=1000000 \
    --Operator:Limits:GlobalBurst=1000000 --Operator:Limits:GlobalPerSecond=1000000 \
    >"$work/service-$build-$round.log" 2>&1 &
  local pid=$!
  pids+=("$pid")
  until curl -s -o /dev/null "$url/quillmoor/info.txt" 2>/dev/null; do
    kill -0 "$pid" 2>/dev/null || { echo "$build did not start:"; head -20 "$work/service-$build-$round.log"; exit 1; }
    sleep 0.02
  done
  local ready
  ready=$(now)
  local rates=() ends=()
  for window in $(seq 1 "$SECONDS_RUN"); do
    taskset -c "$WRK_CPUS" wrk -t2 -c"$CONNECTIONS" -d1s -s "$here/form.lua" "$url" -- "$((10 + window))" >"$work/wrk.out" 2>&1 || true
    # Forms taken a second: answers other than 2xx (a refusal, an error) do not count.
    rates+=("$(awk '/ requests in / { n = $1; d = $4 + 0 } /Non-2xx/ { bad = $NF } END { printf "%.0f", (d > 0 ? (n - bad) / d : 0) }' "$work/wrk.out")")
    ends+=("$(now)")
  done
  kill "$pid"; wait "$pid" 2>/dev/null || true
  printf '%s\n' "${rates[@]}" >"$work/rates-$build-$round"
  # Steady rate: the median of the last 10 windows; steady after: the end of the first of three
  # windows in a row that average 90 % of it.
  local steady summary
  steady=$(printf '%s\n' "${rates[@]}" | tail -10 | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }')
  summary=$(paste <(printf '%s\n' "${rates[@]}") <(printf '%s\n' "${ends[@]}") | awk -v t0="$started" -v ready="$ready" -v steady="$steady" '
    { r[NR] = $1; e[NR] = $2 - t0 }
    END {
      at = "never"
      for (i = 1; i + 2 <= NR; i++) if ((r[i] + r[i + 1] + r[i + 2]) / 3 >= 0.9 * steady) { at = sprintf("%.1f", e[i]); break }
      printf "%8.2f %8.0f %10s %8.0f %8.0f %8.0f", ready - t0, steady, at, r[1], r[2], r[3]
    }')
  printf '%-8s %-4s %5s %s\n' "$store" "$build" "$round" "$summary" | tee -a "$results"
}

printf '%-8s %-4s %5s %8s %8s %10s %8s %8s %8s\n' store build round "ready s" steady "steady at" "1st s" "2nd s" "3rd s"
for round in $(seq 1 "$ROUNDS"); do
  # The builds in turns, starting one further along each round.
  for i in $(seq 0 $((${#builds[@]} - 1))); do
    run "${builds[$(((i + round - 1) % ${#builds[@]}))]}" "$round"
  done
done

echo
echo "seconds from the process start to the steady rate, min / median / max of $ROUNDS rounds ($SECONDS_RUN one-second windows, $CONNECTIONS connections)"
for build in "${builds[@]}"; do
  awk -v b="$build" '$2 == b && $6 != "never" {print $6} $2 == b && $6 == "never" {print 1e9}' "$results" | sort -g | awk -v b="$build" -v s="$store" '
    { v[NR] = $1 } END { if (NR) printf "%-8s %-4s %8s %8s %8s\n", s, b, (v[1] == 1e9 ? "never" : v[1]), (v[int((NR + 1) / 2)] == 1e9 ? "never" : v[int((NR + 1) / 2)]), (v[NR] == 1e9 ? "never" : v[NR]) }'
  awk -v b="$build" '$2 == b {print $5}' "$results" | sort -g | awk -v b="$build" -v s="$store" '
    { v[NR] = $1 } END { if (NR) printf "%-8s %-4s steady forms/s %8.0f %8.0f %8.0f\n", s, b, v[1], v[int((NR + 1) / 2)], v[NR] }'
done
