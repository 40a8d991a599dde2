#!/usr/bin/env bash
# Fetches Poppins (SIL OFL 1.1) from the npm registry into assets/Fonts.
# Re-runnable: always overwrites the same three files.
set -euo pipefail

VERSION="${POPPINS_VERSION:-0.4.1}"
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
DEST="$ROOT/assets/Fonts"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

cd "$WORK"
npm pack "@expo-google-fonts/poppins@$VERSION" --silent >/dev/null
tar xzf expo-google-fonts-poppins-*.tgz

PKG="$WORK/package"
mkdir -p "$DEST"
cp "$PKG/700Bold/Poppins_700Bold.ttf" "$DEST/Poppins-Bold.ttf"
cp "$PKG/500Medium/Poppins_500Medium.ttf" "$DEST/Poppins-Medium.ttf"

if [ -f "$PKG/LICENSE_FONT" ]; then
  cp "$PKG/LICENSE_FONT" "$DEST/OFL.txt"
elif [ -f "$PKG/OFL.txt" ]; then
  cp "$PKG/OFL.txt" "$DEST/OFL.txt"
else
  echo "fetch-fonts: no licence file found in the package" >&2
  exit 1
fi

echo "fonts written to $DEST"
