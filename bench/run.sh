#!/usr/bin/env bash
# Plays the built-in scenes headless and prints the simulation frame times and allocation.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Tavro -v quiet -nologo >/dev/null
for level in sandbox stress level1; do
  out=$(dotnet run -c Release --no-build --project src/Tavro -- --headless --level "$level" --frames 1200 --seed 7 --report -)
  median=$(echo "$out" | sed -n 's/.*"median": \([0-9.]*\).*/\1/p')
  p99=$(echo "$out" | sed -n 's/.*"p99": \([0-9.]*\).*/\1/p')
  bytes=$(echo "$out" | sed -n 's/.*"allocatedBytesPerFrame": \([0-9.]*\).*/\1/p')
  printf '%-8s median %s ms  p99 %s ms  %s bytes/frame\n' "$level" "$median" "$p99" "$bytes"
done
