#!/usr/bin/env bash
# Frame rate of every stage and the match in the window at the default preset, under Xvfb.
# Each scene runs twice, uncapped: 600 frames untouched (the comic, where the stage has one), then
# with the automatic player, which reads the comic until it can skip it and then plays. Prints
# `name value unit` lines:
#   window_<scene>_comic_fps / _cpu / _bytes   frames under the full-screen comic page (first run)
#   window_<scene>_play_fps / _cpu / _bytes    frames with the world shown (second run; its bytes
#                                              include the automatic player's own)
# (_cpu: processor time of the whole process a frame, the driver's threads too; _bytes: main thread)
# Usage: tools/window-fps.sh [scene ...]   (default: every chapter stage and 7, the match)
# PHASES="comic" or "play" runs one of the two; GAME=dir runs another build's output folder;
# RUN_SECONDS=S sets the second run's length in game seconds
# (default 26: the comic can be skipped after 12), FRAMES=N a length in frames instead.
set -u
cd "$(dirname "$0")/.."
if [ -n "${FRAMES:-}" ]; then length="--frames $FRAMES"; else length="--seconds ${RUN_SECONDS:-26}"; fi
if [ -n "${GAME:-}" ]; then game="$GAME/Kestrelgate"
else
  dotnet build -c Release src/Kestrelgate -v q -nologo >/dev/null || { echo "build failed" >&2; exit 1; }
  game=$(ls -d src/Kestrelgate/bin/Release/*/Kestrelgate | head -1)
fi
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed" >&2; exit 1; }
scenes="$*"
if [ -z "$scenes" ]; then
  scenes=$(python3 - <<'PY'
import re
s = open('src/Kestrelgate.Game/missions/GameManager.cs').read()
counts = [int(x) for x in re.search(r'StagesPerChapter = \{([^}]*)\}', s).group(1).split(',')]
print(' '.join(f'chapter{c + 1}-{i + 1}' for c, n in enumerate(counts) for i in range(n)) + ' 7')
PY
)
fi
echo "load_average_before $(cut -d' ' -f1 /proc/loadavg) load"
# One run's figures for the frames under a full-screen page or with the world shown.
figures() {
  local log=$1 phase=$2 what=$3 l
  l=$(grep -o "mean frame [0-9.]* ms ([0-9.]* fps), processor [0-9.]* ms, $what, [0-9.]* bytes" "$log" | head -1)
  [ -z "$l" ] && return 1
  echo "${name}_${phase}_fps $(echo "$l" | sed 's/.*(\([0-9.]*\) fps).*/\1/') fps"
  echo "${name}_${phase}_cpu $(echo "$l" | sed 's/.*processor \([0-9.]*\) ms.*/\1/') ms"
  echo "${name}_${phase}_bytes $(echo "$l" | sed 's/.*, \([0-9.]*\) bytes$/\1/') bytes/frame"
}
run() { KESTRELGATE_DATA=$1 xvfb-run -a -s "-screen 0 1280x720x24" "$game" --scene "$s" --uncapped --seed 7 "${@:2}" >/dev/null 2>&1; }
for s in $scenes; do
  name=window_${s//-/_}
  if [[ " ${PHASES:-comic play} " == *" comic "* ]]; then
    d=$(mktemp -d)
    run "$d" --frames 600
    figures "$d/kestrelgate.log" comic 'under a full-screen page'
    rm -rf "$d"
  fi
  if [[ " ${PHASES:-comic play} " == *" play "* ]]; then
    d=$(mktemp -d)
    run "$d" --autoplay $length
    figures "$d/kestrelgate.log" play 'with the world shown' || echo "${name}_failed 1 run"
    rm -rf "$d"
  fi
done
echo "load_average_after $(cut -d' ' -f1 /proc/loadavg) load"
