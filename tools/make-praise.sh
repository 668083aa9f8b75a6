#!/usr/bin/env bash
# Speaks the game's praise lines with espeak-ng into content/sound/praise-*.wav (mono, 22050 Hz, 16 bit).
# Run by hand after changing the list; the WAV files are committed. Needs espeak-ng (apt-get install espeak-ng).
# A bright, friendly voice: a female variant, a little higher and slower than the default.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v espeak-ng >/dev/null || { echo "espeak-ng is not installed (apt-get install espeak-ng)"; exit 1; }
out=content/sound
mkdir -p "$out"
speak() {
  local name=$1; shift
  espeak-ng -v en-us+f4 -s 140 -p 72 -a 180 -g 2 -w "$out/praise-$name.wav" "$*"
  echo "$out/praise-$name.wav: $*"
}
speak well-done "Well done!"
speak great-job "Great job!"
speak yummy "Yummy!"
speak awesome "Awesome!"
speak super "Super!"
speak you-did-it "You did it!"
speak wow "Wow!"
speak good-job "Good job!"
speak perfect "Perfect!"
speak delicious "Delicious!"
