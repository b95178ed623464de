# Sourced by the operator benchmarks: a PostgreSQL server for them. QUILLMOOR_BENCH_POSTGRES, when
# set, names one (a connection string of a role that may create databases); otherwise a throwaway
# cluster is started as the postgres user on a private port in a temporary folder, pinned to
# PG_CPUS, and stopped when the benchmark ends. Sets bench_postgres (empty when none could start).
bench_postgres="${QUILLMOOR_BENCH_POSTGRES:-}"
bench_pg_dir=""
bench_pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
bench_pg_stop() {
  if [ -n "$bench_pg_dir" ]; then
    runuser -u postgres -- "$bench_pg_bin/pg_ctl" -D "$bench_pg_dir/data" -m immediate -w stop >/dev/null 2>&1 || true
    rm -rf "$bench_pg_dir"
    bench_pg_dir=""
  fi
}
if [ -z "$bench_postgres" ] && [ -n "$bench_pg_bin" ] && id postgres >/dev/null 2>&1; then
  bench_pg_dir=$(mktemp -d /tmp/quillmoor-bench-pg.XXXXXX)
  chown postgres "$bench_pg_dir"
  if runuser -u postgres -- "$bench_pg_bin/initdb" -D "$bench_pg_dir/data" -U postgres -A trust -E UTF8 >"$bench_pg_dir/initdb.log" 2>&1; then
    for _ in 1 2 3 4 5; do
      bench_pg_port=$((20000 + RANDOM % 30000))
      if taskset -c "${PG_CPUS:-0-14}" runuser -u postgres -- "$bench_pg_bin/pg_ctl" -D "$bench_pg_dir/data" -l "$bench_pg_dir/server.log" -w -t 60 \
           -o "-p $bench_pg_port -k $bench_pg_dir -c listen_addresses=127.0.0.1 -c max_connections=300" start >/dev/null 2>&1; then
        bench_postgres="Host=127.0.0.1;Port=$bench_pg_port;Username=postgres;Database=postgres"
        break
      fi
    done
  fi
fi
[ -n "$bench_postgres" ] || echo "no PostgreSQL server: the PostgreSQL runs are left out (set QUILLMOOR_BENCH_POSTGRES or install the postgresql package)"
