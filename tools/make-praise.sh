#!/usr/bin/env bash
# Speaks the game's praise lines with espeak-ng into content/sound/praise-*.wav (English: mono, 22050 Hz, 16 bit)
# and, for every other language of content/lang, into content/sound/CODE/praise-*.wav (the catalogue's translation
# of each line; mono, 16000 Hz, 16 bit, which keeps the release small). The game plays the file of its language.
# Run by hand after changing the list or a translation; the WAV files are committed.
# Needs espeak-ng and sox (apt-get install espeak-ng sox).
# A bright, friendly voice: a female variant, a little higher and slower than the default.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v espeak-ng >/dev/null || { echo "espeak-ng is not installed (apt-get install espeak-ng)"; exit 1; }
out=content/sound
mkdir -p "$out"
# name and English line of every praise; the other languages' lines come from content/lang/CODE.json.
lines=(
  "well-done|Well done!"
  "great-job|Great job!"
  "yummy|Yummy!"
  "awesome|Awesome!"
  "super|Super!"
  "you-did-it|You did it!"
  "wow|Wow!"
  "good-job|Good job!"
  "perfect|Perfect!"
  "delicious|Delicious!"
)
speak() {
  local voice=$1 file=$2; shift 2
  espeak-ng -v "$voice+f4" -s 140 -p 72 -a 180 -g 2 -w "$file" "$*"
  echo "$file: $*"
}
for entry in "${lines[@]}"; do
  speak en-us "$out/praise-${entry%%|*}.wav" "${entry#*|}"
done
command -v sox >/dev/null || { echo "sox is not installed (apt-get install sox)"; exit 1; }
# The game's language code and espeak-ng's voice for it.
voices=(es:es fr:fr-fr de:de it:it pt-BR:pt-br nl:nl pl:pl tr:tr ru:ru ar:ar hi:hi zh-Hans:cmn ja:ja ko:ko)
tmp=$(mktemp)
trap 'rm -f "$tmp"' EXIT
for pair in "${voices[@]}"; do
  code=${pair%%:*}
  voice=${pair#*:}
  mkdir -p "$out/$code"
  for entry in "${lines[@]}"; do
    english=${entry#*|}
    text=$(python3 -c 'import json,sys
lines=[l for l in open(sys.argv[1],encoding="utf-8") if not l.lstrip().startswith("//")]
print(json.loads("".join(lines)).get(sys.argv[2], sys.argv[2]))' "content/lang/$code.json" "$english")
    speak "$voice" "$tmp" "$text" >/dev/null
    # Quiet edges trimmed (the game leaves its own pauses), a little headroom for the resampling, no dither (the same files every run).
    sox -q -D "$tmp" -r 16000 -b 16 -c 1 "$out/$code/praise-${entry%%|*}.wav" gain -1 silence 1 0.02 0.3% reverse silence 1 0.02 0.3% reverse pad 0 0.05
    echo "$out/$code/praise-${entry%%|*}.wav: $text"
  done
done
