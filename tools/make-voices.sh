#!/usr/bin/env bash
# Regenerates the committed voice prompts from sounds/voices.txt. Needs espeak-ng and sox
# (apt-get install espeak-ng sox). The game only plays the committed files.
set -euo pipefail
dir="$(cd "$(dirname "$0")/../src/Kerbside.Game/sounds" && pwd)"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
grep -v '^#' "$dir/voices.txt" | while IFS='|' read -r clip text; do
  [ -n "$clip" ] || continue
  espeak-ng -v en-us -s 155 -p 45 -w "$tmp/$clip.wav" "$text"
  sox "$tmp/$clip.wav" -r 16000 -c 1 -b 16 "$dir/$clip.wav" norm -1
done
