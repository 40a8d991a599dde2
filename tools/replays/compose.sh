#!/usr/bin/env bash
# Writes the replays made of others into OUT (default tests/replays); tools/build-content.sh runs it, so CI sees when
# full-level.replay or run-and-gun.replay changed without them:
#   ghost-twice.replay      full-level to the exit, Enter (PLAY AGAIN), then run-and-gun from the restart
#   menu-time-trial.replay  the level select's Mode set to Time trial, level1 started, then full-level
#   menu-new-best.replay    level1 chosen on the level select (PLAY would start the next level), then full-level
# Usage: tools/replays/compose.sh [OUT]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="$(mkdir -p "${1:-$root/tests/replays}" && cd "${1:-$root/tests/replays}" && pwd)"
cd "$root/tests/replays"

# The events of a replay (no comments), each frame moved by $2.
events() { awk -v by="$2" '!/^[[:space:]]*(#|$)/ { $1 = $1 + by; print }' "$1"; }
last() { events "$1" 0 | tail -1 | cut -d' ' -f1; }

# A second after full-level's last event the panel is up: Enter restarts at the end of that frame.
enter=$(( $(last full-level.replay) + 60 ))
{
  echo "# Level1 completed twice in one run: full-level.replay to the exit, Enter on the level-complete panel (PLAY AGAIN),"
  echo "# then run-and-gun.replay, faster, from the restart. With an empty --profile the first run is kept as the best and its"
  echo "# ghost; the second races it: the ghost runs behind the hero, each checkpoint's split is ahead (green), and the panel"
  echo "# shows the final time ahead of the ghost's. Made by tools/replays/compose.sh."
  echo "# Play it with: --headless --profile DIR --replay tests/replays/ghost-twice.replay"
  echo "# (the level reloads at the end of frame $enter: run-and-gun.replay's frame 0 is frame $((enter + 1)) here)"
  events full-level.replay 0
  echo "$enter down Enter"
  echo "$((enter + 1)) up Enter"
  events run-and-gun.replay $((enter + 1))
} > "$out/ghost-twice.replay"

# The title and the main menu: Enter leaves the title, Down and Enter open Levels, its focus on the first level.
to_levels() { printf '%s\n' "5 down Enter" "7 up Enter" "12 down Down" "14 up Down" "18 down Enter" "20 up Enter"; }

# Up twice goes round the list's top to Mode (under the levels), Right makes it Time trial, Down twice goes round
# the bottom back to the first level.
start=55
{
  echo "# Starts with --menu: Levels, Mode set to Time trial, Jungle Ruins (level1) started as a time trial; then"
  echo "# full-level.replay plays it to the exit, where the panel offers QUICK RETRY. Made by tools/replays/compose.sh."
  echo "# Play it with: --menu --profile DIR --replay tests/replays/menu-time-trial.replay"
  echo "# (level1 loads at the end of frame $((start - 1)): full-level.replay's frame 0 is frame $start here)"
  to_levels
  printf '%s\n' "24 down Up" "26 up Up" "30 down Up" "32 up Up" "36 down Right" "38 up Right" \
    "42 down Down" "44 up Down" "48 down Down" "50 up Down" "54 down Enter" "$start up Enter"
  events full-level.replay $start
} > "$out/menu-time-trial.replay"

# Level1 from the level select, where a profile that has completed it still opens it (PLAY starts the next one).
start=25
{
  echo "# Starts with --menu: Enter leaves the title, Levels opens, Enter on Jungle Ruins starts level1, and full-level.replay"
  echo "# plays it from there to the exit. With a profile holding a slower or lower-scoring run of level1 the level-complete"
  echo "# panel says NEW BEST and the progress file keeps the better figures. Made by tools/replays/compose.sh."
  echo "# Play it with: --menu --profile DIR --replay tests/replays/menu-new-best.replay"
  echo "# (level1 loads at the end of frame $((start - 1)): full-level.replay's frame 0 is frame $start here)"
  to_levels
  printf '%s\n' "24 down Enter" "$start up Enter"
  events full-level.replay $start
} > "$out/menu-new-best.replay"
