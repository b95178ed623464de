#!/usr/bin/env bash
# The crash loop: builds the program and the loop once in Release, then kills the program with
# SIGKILL at random moments, restarting it on the same record, and checks the record after every kill.
#   tests/crashloop/run.sh [--kills 300] [--seed N] [--max-delay-ms 400] [--folder DIR] [--keep]
# Prints "N kills, F faults" last; exit status 0 when no fault was found.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build -c Release "$root/desktop/Quillmoor.Desktop.csproj" -v quiet -nologo >/dev/null
dotnet build -c Release "$root/tests/crashloop/CrashLoop.csproj" -v quiet -nologo >/dev/null
exec dotnet "$root/tests/crashloop/bin/Release/net10.0/crashloop.dll" \
  --app "$root/desktop/bin/Release/net10.0/Quillmoor.dll" "$@"
