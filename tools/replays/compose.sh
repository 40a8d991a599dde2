#!/usr/bin/env bash
# Writes the replays made of others into OUT (default tests/replays); tools/build-content.sh runs it, so CI sees when
# full-level.replay or run-and-gun.replay changed without them:
#   ghost-twice.replay      full-level to the exit, Enter (PLAY AGAIN), then run-and-gun from the restart
#   menu-time-trial.replay  the level select's Mode set to Time trial, level1 started, then full-level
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

start=43
{
  echo "# Starts with --menu: Levels, Mode set to Time trial, Jungle Ruins (level1) started as a time trial; then"
  echo "# full-level.replay plays it to the exit, where the panel offers QUICK RETRY. Made by tools/replays/compose.sh."
  echo "# Play it with: --menu --profile DIR --replay tests/replays/menu-time-trial.replay"
  echo "# (level1 loads at the end of frame $((start - 1)): full-level.replay's frame 0 is frame $start here)"
  printf '%s\n' "5 down Enter" "7 up Enter" "12 down Down" "14 up Down" "18 down Enter" "20 up Enter" \
    "24 down Down" "26 up Down" "30 down Right" "32 up Right" "36 down Up" "38 up Up" "42 down Enter" "$start up Enter"
  events full-level.replay $start
} > "$out/menu-time-trial.replay"
