#!/usr/bin/env bash
# The delivery benchmark: claim time and forms mailed a second at 1k, 20k and 100k pending forms on
# SQLite and PostgreSQL, and how long a newcomer's withdrawal waits behind 2,000 forms from 200
# addresses. Arguments go to the benchmark (for example --sizes 1000,20000,100000).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
# shellcheck source=postgres.sh
. "$here/postgres.sh"
trap bench_pg_stop EXIT
dotnet build -c Release "$here/Quillmoor.Operator.Bench.csproj" -v quiet -nologo >/dev/null
args=(delivery "$@")
if [ -n "$bench_postgres" ]; then args+=(--postgres "$bench_postgres"); fi
dotnet "$here/bin/Release/net10.0/Quillmoor.Operator.Bench.dll" "${args[@]}"
