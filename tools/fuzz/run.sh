#!/usr/bin/env bash
# Long fuzzing run: N damaged inputs (default 570) spread over every content kind, the replays, the command line,
# weapons, template roles, overflowing counts, pointers and pads, outputs, signals and broken fonts, each run through
# the game's executable headless (fonts in a window too when a display is there) and played 300 frames with a
# generated input; a run that exits 0 is judged by its report, memory by the resident set.
# Prints counts per kind and outcome and one line per failure; failing cases are kept in $TAVRO_FUZZ_KEEP.
#   tools/fuzz/run.sh [N] [FIRST_SEED]
# Rerun single cases: TAVRO_FUZZ_ONLY=map:17,sheet:3 tools/fuzz/run.sh
# The cases that wait for a mend: TAVRO_FUZZ_AWAITING=1 tools/fuzz/run.sh
# Every case's outcome and first stderr line: TAVRO_FUZZ_LINES=FILE.
set -u
cd "$(dirname "$0")/../.."
export TAVRO_FUZZ_CASES="${1:-570}"
export TAVRO_FUZZ_FIRST="${2:-1}"
export TAVRO_FUZZ_SUMMARY="${TAVRO_FUZZ_SUMMARY:-$(mktemp -t tavro-fuzz-summary.XXXXXX)}"
export TAVRO_FUZZ_KEEP="${TAVRO_FUZZ_KEEP:-$(mktemp -d -t tavro-fuzz-keep.XXXXXX)}"

xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  # A private display for the font cases; stopped again below.
  for n in 91 92 93 94 95 96 97 98; do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb_pid=$!
      export DISPLAY=":$n"
      sleep 1
      break
    fi
  done
fi

dotnet build -c Release tests/Game.Tests >/dev/null || { echo "build failed" >&2; exit 1; }
dotnet test tests/Game.Tests -c Release --no-build --filter "FullyQualifiedName~Tavro.Game.Tests.Fuzz.FuzzTests" >/dev/null 2>&1
code=$?
[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null

cat "$TAVRO_FUZZ_SUMMARY"
echo "failing cases kept in $TAVRO_FUZZ_KEEP"
exit $code
