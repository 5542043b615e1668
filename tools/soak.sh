#!/usr/bin/env bash
# Random-input soak: the game runs headless with random play (--random-input) on every scene in
# turn, two minutes of game time each, until the time is up; then it prints what it saw, one
# "name value unit" line each. Every run shares one profile in a temporary data folder, so the
# menu's state grows as play goes on.
#
#   tools/soak.sh [MINUTES (default 30)] [SEED (default 1)]
set -uo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-30}
seed=${2:-1}

dotnet build src/Kestrelgate -c Release -v q -nologo >/dev/null || exit 1
data=$(mktemp -d)
logs=$(mktemp -d)
trap 'rm -rf "$data" "$logs"' EXIT
# A copy of the build, so building on while the soak runs does not change what it runs.
cp -r src/Kestrelgate/bin/Release/net10.0 "$logs/game"
game="$logs/game/Kestrelgate.dll"

scenes=(0 1 2 3 4 5 6 7 range skirmish airfield gallery ui-gallery menu-demo controls ads tdm-lobby tdm-demo
        chapter1-won chapter1-lost wheel-demo wheel-landed-demo crate-demo cards-demo free-demo cardscene-demo)
stages=(12 14 11 11)   # stages of chapters 1 to 4
for c in 1 2 3 4; do for s in $(seq 1 "${stages[$((c - 1))]}"); do scenes+=("chapter$c-$s"); done; done

end=$((SECONDS + minutes * 60))
runs=0; frames=0; exceptions=0; failed=0; peak_kb=0; game_seconds=0
while (( SECONDS < end )); do
  for scene in "${scenes[@]}"; do
    (( SECONDS >= end )) && break
    n=$((seed + runs))
    out="$logs/run.txt"
    KESTRELGATE_DATA="$data" /usr/bin/time -f 'PEAK_KB %M' -o "$logs/time.txt" \
      dotnet "$game" --headless --offline --seconds 120 --seed "$n" --random-input "$n" --scene "$scene" >"$out" 2>&1
    code=$?
    runs=$((runs + 1))
    summary=$(grep '^SUMMARY ' "$out" | tail -1)
    if (( code != 0 )) || [[ -z "$summary" ]]; then
      failed=$((failed + 1))
      echo "run $runs (scene $scene, seed $n) failed with exit code $code:" >&2
      tail -5 "$out" >&2
      continue
    fi
    f=$(sed -E 's/.*"frames":([0-9]+).*/\1/' <<<"$summary")
    e=$(sed -E 's/.*"exceptions":([0-9]+).*/\1/' <<<"$summary")
    g=$(sed -E 's/.*"gameSeconds":([0-9.]+).*/\1/' <<<"$summary")
    frames=$((frames + f)); exceptions=$((exceptions + e))
    game_seconds=$(awk -v a="$game_seconds" -v b="$g" 'BEGIN { print a + b }')
    if (( e > 0 )); then echo "run $runs (scene $scene, seed $n): $e exceptions" >&2; grep -m3 'ERROR' "$out" >&2; fi
    kb=$(sed -E 's/PEAK_KB ([0-9]+)/\1/' "$logs/time.txt" | tail -1)
    (( kb > peak_kb )) && peak_kb=$kb
  done
done

echo "soak_minutes $minutes min"
echo "soak_runs $runs runs"
echo "soak_scenes ${#scenes[@]} scenes"
echo "soak_frames $frames frames"
echo "soak_game_time $game_seconds s"
echo "soak_exceptions $exceptions exceptions"
echo "soak_failed_runs $failed runs"
echo "soak_peak_memory $((peak_kb / 1024)) MB"
(( exceptions == 0 && failed == 0 ))
