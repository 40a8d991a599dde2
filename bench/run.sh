#!/usr/bin/env bash
# The benchmark. Plays the built-in scenes and level1 headless in Release and prints the whole CPU frame (simulation,
# mix, draw list), its parts and the bytes allocated per frame. stress, horde and arsenal are also set beside the
# yardstick (bench/Yardstick: the same work straight on the libraries, replayed from a trace of the game's own run),
# in interleaved runs (game, yardstick, game, ...), as medians of the runs' medians and their ratio. Start-up: the
# published game's first frame of level1 against an empty published program started the same way, interleaved too.
#
#   bench/run.sh            the full run (7 pairs of 1,200 frames)
#   bench/run.sh --quick    CI's short run: 2 pairs of 300 frames, no start-up; fails on any allocation per frame
#   PAIRS=N FRAMES=N        override the pairs and frames
#
# Absolute times on a shared machine drift by 2x within an hour: compare the ratios, which come from runs side by side.
set -euo pipefail
cd "$(dirname "$0")/.."
quick=0
[ "${1:-}" = "--quick" ] && quick=1
pairs=${PAIRS:-$([ $quick = 1 ] && echo 2 || echo 7)}
frames=${FRAMES:-$([ $quick = 1 ] && echo 300 || echo 1200)}
dir=out/bench
mkdir -p "$dir"
dotnet build -c Release src/Tavro -v quiet -nologo >/dev/null
dotnet build -c Release bench/Yardstick -v quiet -nologo >/dev/null
tavro=src/Tavro/bin/Release/net10.0/Tavro
yard=bench/Yardstick/bin/Release/net10.0/Yardstick
allocating=0

# value OBJECT KEY: a number from an object of the report in $out (one line or several)
value() { echo "$out" | grep -A4 "\"$1\": {" | grep -o "\"$2\": [0-9.]*" | head -1 | sed 's/.*: //'; }
median() { tr ' ' '\n' | grep . | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b > 0) printf "%.2f", a / b; else print "-" }'; }

# game ARGS: one headless run; its report in $out, its bytes allocated per frame in $bytes
game() {
  out=$("$tavro" --headless --seed 7 --report - "$@")
  bytes=$(echo "$out" | sed -n 's/.*"allocatedBytesPerFrame": \([0-9.]*\).*/\1/p')
  if [ "$bytes" != "0" ]; then allocating=1; fi
}

run() {
  local label=$1; shift
  game "$@"
  printf '%-13s cpu frame median %s ms  p99 %s ms | simulation %s  mix %s  draw list %s (medians) | %s bytes/frame\n' "$label" \
    "$(value cpuFrameMs median)" "$(value cpuFrameMs p99)" "$(value frameMs median)" "$(value mixMs median)" "$(value drawListMs median)" "$bytes"
}

echo "== each scene once, $frames frames"
run sandbox --level sandbox --frames "$frames"
run stress --level stress --frames "$frames"
run stress-paced --level stress --frames "$frames" --paced
run stress3000 --level stress3000 --frames $((frames / 2))
run level1 --level level1 --frames "$frames"

echo "== the game beside the yardstick: $pairs interleaved pairs of $frames frames, medians of the runs' medians"
keys="cpuFrameMs:median cpuFrameMs:p99 frameMs:median drawListMs:median mixMs:median"
for scene in stress horde arsenal; do
  out=$("$tavro" --headless --seed 7 --level "$scene" --frames "$frames" --trace "$dir/trace-$scene.bin" --report -)
  work_game=$(echo "$out" | sed -n '/"work"/,/}/p' | grep -o '"[a-zA-Z]*": [0-9.][0-9.]*' | tr -d '"' | tr '\n' ' ')
  declare -A g=() y=()
  for ((i = 0; i < pairs; i++)); do
    game --level "$scene" --frames "$frames"
    [ "$bytes" = "0" ] || echo "  $scene allocates $bytes bytes a frame"
    for k in $keys; do g[$k]+="$(value "${k%%:*}" "${k##*:}") "; done
    out=$("$yard" "$dir/trace-$scene.bin")
    for k in $keys; do y[$k]+="$(value "${k%%:*}" "${k##*:}") "; done
  done
  work_yard=$(echo "$out" | sed -n '/"work"/,/}/p' | grep -o '"[a-zA-Z]*": [0-9.][0-9.]*' | tr -d '"' | tr '\n' ' ')
  printf '%s\n  work a frame, game:      %s\n  work a frame, yardstick: %s\n' "$scene" "$work_game" "$work_yard"
  printf '  %-18s %9s %9s %6s\n' part "game ms" "yard ms" ratio
  for k in $keys; do
    a=$(echo "${g[$k]}" | median); b=$(echo "${y[$k]}" | median)
    printf '  %-18s %9s %9s %6s\n' "$k" "$a" "$b" "$(ratio "$a" "$b")"
  done
  unset g y
done

if [ $quick = 0 ]; then
  echo "== start-up: first frame of level1 against an empty program, both published and started directly; $pairs pairs"
  dotnet publish -c Release src/Tavro -o "$dir/publish" -v quiet -nologo >/dev/null
  dotnet publish -c Release bench/Empty -o "$dir/empty" -v quiet -nologo >/dev/null
  pub="" empty="" plain="" load=""
  for ((i = 0; i < pairs; i++)); do
    out=$("$dir/publish/Tavro" --headless --seed 7 --frames 1 --report -)
    pub+="$(echo "$out" | sed -n 's/.*"firstFrameMs": \([0-9.]*\).*/\1/p') "
    load+="$(echo "$out" | sed -n 's/.*"loadMs": \([0-9.]*\).*/\1/p') "
    out=$("$dir/empty/Empty"); empty+="$(echo "$out" | sed -n 's/.*"firstFrameMs": \([0-9.]*\).*/\1/p') "
    out=$("$tavro" --headless --seed 7 --frames 1 --report -); plain+="$(echo "$out" | sed -n 's/.*"firstFrameMs": \([0-9.]*\).*/\1/p') "
  done
  a=$(echo "$pub" | median); b=$(echo "$empty" | median)
  printf '  published first frame %s ms (loading %s) | empty program %s ms | ratio %s | plain Release build %s ms\n' \
    "$a" "$(echo "$load" | median)" "$b" "$(ratio "$a" "$b")" "$(echo "$plain" | median)"
fi

if [ $allocating = 1 ]; then echo "bench: a run allocated per frame"; exit 1; fi
