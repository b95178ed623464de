# Sourced by the operator benchmarks: wrk's connections and the cores each part is pinned to (the
# service, wrk, the SMTP sink, PostgreSQL: apart, so that none takes another's time), and the
# service built one of three ways. "jit" is dotnet build's
# output, compiled as it runs; "r2r" is dotnet publish with ReadyToRun (the code compiled ahead,
# the JIT still tunes the hot parts); "aot" is the Native AOT publish, one executable with no JIT,
# and its publish must show no trim or AOT warning.
# bench_build_service BUILD FOLDER builds it (the published ones into FOLDER/BUILD);
# bench_service_command BUILD FOLDER prints the command that starts it.
CONNECTIONS=${CONNECTIONS:-32}
SERVICE_CPUS=${SERVICE_CPUS:-0-3}
WRK_CPUS=${WRK_CPUS:-4-5}
SINK_CPUS=${SINK_CPUS:-6-7}
PG_CPUS=${PG_CPUS:-8-11}
command -v wrk >/dev/null || { echo "wrk is needed (Debian package wrk)"; exit 1; }
bench_build_service() {
  local build=$1 folder=$2 project="$root/operator/Quillmoor.Operator.csproj"
  case "$build" in
    jit) dotnet build -c Release "$project" -v quiet -nologo >/dev/null ;;
    r2r) dotnet publish "$project" -c Release -r linux-x64 --self-contained false -p:PublishAot=false -p:PublishReadyToRun=true -o "$folder/r2r" -v quiet -nologo >/dev/null ;;
    aot) dotnet publish "$project" -c Release -r linux-x64 -p:PublishAot=true -o "$folder/aot" -nologo >"$folder/aot-publish.log" 2>&1 \
           || { tail -40 "$folder/aot-publish.log"; return 1; }
         if grep -q 'warning IL[0-9]' "$folder/aot-publish.log"; then
           echo "the Native AOT publish has trim/AOT warnings:"; grep 'warning IL' "$folder/aot-publish.log" | sort -u; return 1
         fi ;;
    *) echo "unknown build $build (jit, r2r or aot)"; return 2 ;;
  esac
}
bench_service_command() {
  case "$1" in
    jit) echo "dotnet $root/operator/bin/Release/net10.0/Quillmoor.Operator.dll" ;;
    r2r) echo "dotnet $2/r2r/Quillmoor.Operator.dll" ;;
    aot) echo "$2/aot/Quillmoor.Operator" ;;
  esac
}
