#!/usr/bin/env bash
# Plays the built-in scenes and level1 headless and prints the whole CPU frame (simulation, mix, draw list),
# its parts and the bytes allocated per frame. The stress scene runs back to back and paced (60 frames a second,
# idle in between, as in a window); stress3000 is the crowded variant; arsenal keeps 300 projectiles flying and sets off
# 20 explosions a second; horde puts 100 enemies of the three kinds on a hero who cannot be hurt.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Tavro -v quiet -nologo >/dev/null

# value OBJECT KEY: a number from a nested object of the report in $out
value() { echo "$out" | sed -n "/\"$1\": {/,/}/s/.*\"$2\": \([0-9.]*\).*/\1/p"; }

run() {
  local label=$1; shift
  out=$(dotnet run -c Release --no-build --project src/Tavro -- --headless --seed 7 --report - "$@")
  local bytes
  bytes=$(echo "$out" | sed -n 's/.*"allocatedBytesPerFrame": \([0-9.]*\).*/\1/p')
  printf '%-14s cpu frame median %s ms  p99 %s ms | simulation %s  mix %s  draw list %s (medians) | %s bytes/frame\n' "$label" \
    "$(value cpuFrameMs median)" "$(value cpuFrameMs p99)" "$(value frameMs median)" "$(value mixMs median)" "$(value drawListMs median)" "$bytes"
}

run sandbox --level sandbox --frames 1200
run stress --level stress --frames 1200
run stress-paced --level stress --frames 1200 --paced
run stress3000 --level stress3000 --frames 600
run arsenal --level arsenal --frames 1200
run horde --level horde --frames 1200
run level1 --level level1 --frames 1200
