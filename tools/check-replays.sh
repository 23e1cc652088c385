#!/usr/bin/env bash
# Records every level driven by the autopilot (headless, fast) and plays each replay back through
# --input-script; prints both summary lines and says whether they match. Usage:
#   tools/check-replays.sh [LEVEL...]        (all twenty when none are given)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Kerbside -v q -nologo >/dev/null
dll=$(ls src/Kerbside/bin/Debug/net*/kerbside.dll | head -1)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
levels=("$@")
[ ${#levels[@]} -eq 0 ] && levels=($(seq 1 20))
failed=0
for n in "${levels[@]}"; do
  rec=$(dotnet "$dll" --headless --fast --autoplay --level "$n" --data-dir "$work/rec$n" --record "$work/level$n.replay" 2>/dev/null || true)
  play=$(dotnet "$dll" --headless --fast --input-script "$work/level$n.replay" --data-dir "$work/play$n" 2>/dev/null || true)
  if [ "$rec" = "$play" ]; then verdict=same; else verdict=DIFFERENT; failed=1; fi
  echo "level $n: $verdict"
  echo "  recorded: $rec"
  echo "  played:   $play"
done
exit $failed
