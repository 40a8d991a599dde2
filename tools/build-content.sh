#!/usr/bin/env bash
# Regenerates every committed asset the generators make, in the order that matters:
#   HeroGen   assets/sprites/hero         (the enemy and combat previews show the hero beside their art)
#   EnemyGen  assets/sprites/drone, soldier, thug
#   ArtGen    assets/sprites/terrain, backgrounds, props, combat, ... and assets/levels/terrain.tsj
#   UiGen     assets/sprites/UI, UIButtons (draws the hero's portrait and the pickups' icons from their code;
#             its preview lays the HUD over ArtGen's backgrounds)
#   LevelGen  assets/levels/level1.tmj, level2.tmj, level3.tmj, tankyard.tmj (from tools/LevelGen/NAME.txt)
#   MusicGen  assets/music/*.mid          (the scores; assets/music/instruments.json is written by hand)
#   KeyWalk   tests/replays/random-keys.replay (from the game's action map)
#   replays   tests/replays/ghost-twice.replay, menu-time-trial.replay, menu-new-best.replay (tools/replays/compose.sh,
#             from other replays)
#   voice     assets/voice/*.wav          (espeak-ng and sox; see tools/voice/README.md)
#
# Usage: tools/build-content.sh [--out DIR] [--previews] [--no-voice]
#        tools/build-content.sh --check
#   --out DIR   write into DIR in the checkout's layout (DIR/assets/..., DIR/tests/replays/...) instead
#   --previews  also write the check sheets into out/previews/ (git-ignored)
#   --no-voice  leave the voice clips alone
#   --check     make everything but the voice into out/content-check/ and fail if a committed asset differs
#               from what the generators make, or a committed sprite is made by none of them (what CI runs)
# The fonts are not made here: tools/fonts/fetch-fonts.sh fetches them.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$ROOT"

out="$ROOT"; previews=0; voice=1; check=0
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "build-content: --out needs a folder" >&2; exit 2; }
           mkdir -p "$2"; out="$(cd "$2" && pwd)"; shift 2;;
    --previews) previews=1; shift;;
    --no-voice) voice=0; shift;;
    --check) check=1; voice=0; shift;;
    *) echo "build-content: unknown argument $1" >&2
       echo "usage: tools/build-content.sh [--out DIR] [--previews] [--no-voice] | --check" >&2; exit 2;;
  esac
done
if [ "$check" -eq 1 ]; then
  out="$ROOT/out/content-check"
  rm -rf "$out"
fi

sprites="$out/assets/sprites"
mkdir -p "$sprites" "$out/assets/levels" "$out/assets/music" "$out/tests/replays"
gen() { local tool="$1"; shift; echo "build-content: $tool"; dotnet run -c Release --project "tools/$tool" -- "$@"; }
hero=(); enemy=(); art=(--no-preview); ui=()
if [ "$previews" -eq 1 ]; then
  p="$ROOT/out/previews"
  hero=(--preview "$p/hero_preview.png"); enemy=(--preview "$p/enemy_preview.png")
  art=(--preview "$p/terrain_preview.png"); ui=(--preview "$p/ui_preview.png")
fi

gen HeroGen --out "$sprites" "${hero[@]}"
gen EnemyGen --out "$sprites" "${enemy[@]}"
gen ArtGen --assets "$out/assets" "${art[@]}"
gen UiGen --out "$sprites" "${ui[@]}"
for level in level1 level2 level3 tankyard; do
  gen LevelGen "tools/LevelGen/$level.txt" "$out/assets/levels/$level.tmj"
done
gen KeyWalk "$out/tests/replays/random-keys.replay"
echo "build-content: replays"
tools/replays/compose.sh "$out/tests/replays"
gen MusicGen --out "$out/assets/music"
if [ "$voice" -eq 1 ]; then
  echo "build-content: voice"
  mkdir -p "$out/assets/voice"
  OUT_DIR="$out/assets/voice" tools/voice/make-voice.sh
fi
[ "$check" -eq 1 ] || exit 0

# Every file made must equal the committed one; every committed sprite must be made.
bad=0; made=0
while IFS= read -r f; do
  made=$((made + 1))
  if [ ! -f "$ROOT/$f" ]; then echo "build-content: $f is made but not committed"; bad=1
  elif ! cmp -s "$out/$f" "$ROOT/$f"; then echo "build-content: $f differs from what the generators make"; bad=1; fi
done < <(cd "$out" && find assets tests -type f | sort)
for f in assets/sprites/*; do
  [ -f "$out/$f" ] || { echo "build-content: no generator makes $f"; bad=1; }
done
if [ "$bad" -ne 0 ]; then
  echo "build-content: the committed assets are not what the generators make (run tools/build-content.sh and commit)"
  exit 1
fi
echo "build-content: $made generated files equal the committed ones"
