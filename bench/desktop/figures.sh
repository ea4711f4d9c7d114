#!/usr/bin/env bash
# Whole-process figures of the desktop game beside a bare MonoGame window, in one run on one X server
# (Xvfb, software GL): first frame, idle CPU at rest and while minimised, resident memory in a round,
# the worst frames from start to the title and in the round's ending at two window sizes.
#
#   bench/desktop/figures.sh BARE_PROJECT_DIR [GAME_DLL]
#
# BARE_PROJECT_DIR is a copy of the bare MonoGame window project (it quits after the number of frames
# given as its argument); GAME_DLL defaults to the Release build of src/Quibo.Desktop (built here).
# Needs xvfb-run, openbox and xdotool (for the minimised figure); sound goes to OpenAL's null device.
set -euo pipefail
cd "$(dirname "$0")/../.."
bare_dir=${1:?usage: figures.sh BARE_PROJECT_DIR [GAME_DLL]}
game=${2:-}
export ALSOFT_DRIVERS=null DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -z "$game" ]; then
  dotnet build -c Release src/Quibo.Desktop -v q -nologo >/dev/null
  game=src/Quibo.Desktop/bin/Release/net10.0/Quibo.dll
fi
dotnet build -c Release "$bare_dir" -v q -nologo >/dev/null
bare=$(find "$bare_dir/bin/Release" -name 'Bare.dll' | head -1)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

cat > "$work/inner.sh" <<'INNER'
set -u
work=$1 game=$2 bare=$3
tck=$(getconf CLK_TCK)
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
rss_mib() { awk '/VmRSS/{printf "%.0f", $2 / 1024}' "/proc/$1/status"; }
# cores used by PID between FROM and TO seconds after its start
cores() {
  local pid=$1 from=$2 to=$3 a b
  sleep "$from"; a=$(cpu_ticks "$pid")
  sleep $((to - from)); b=$(cpu_ticks "$pid")
  echo "scale=3; ($b - $a) / $tck / ($to - $from)" | bc
}
window() { printf '{"width":%s,"height":%s,"x":0,"y":0,"fullScreen":%s}' "$1" "$2" "${4:-false}" > "$work/$3/window.json"; }
mkdir -p "$work/title" "$work/start" "$work/round" "$work/end540" "$work/end1440" "$work/min"
for d in title start round end540 end1440 min; do window 540 960 $d; done


dotnet "$bare" 720 > "$work/bare.out" 2>&1 & p=$!
bare_cpu=$(cores $p 4 10); bare_rss=$(rss_mib $p); wait $p
echo "bare window: $(grep -o 'first frame presented [0-9]* ms' "$work/bare.out"), idle $bare_cpu cores, resident $bare_rss MiB"

dotnet "$game" --screen TitleScene --data-dir "$work/title" --quit-after 12 --measure-frames > "$work/title.out" 2>&1 & p=$!
title_cpu=$(cores $p 4 10); wait $p
echo "title at rest: idle $title_cpu cores ($(echo "scale=2; $title_cpu / $bare_cpu" | bc)x bare); $(grep -o '[0-9]* of [0-9]* frames presented' "$work/title.out" || true)"

dotnet "$game" --data-dir "$work/start" --quit-after 9 --measure-frames > "$work/start.out" 2>&1
echo "start to title: $(grep -o 'first frame on screen [0-9]* ms' "$work/start.out" || echo 'first frame -'); $(grep 'worst frame by screen' "$work/start.out" || true)"

dotnet "$game" --screen MainScene --mode LimitedTime --data-dir "$work/round" --quit-after 12 > /dev/null 2>&1 & p=$!
sleep 10; round_rss=$(rss_mib $p); wait $p
echo "round (540x960, 10 s in): resident $round_rss MiB ($(echo "scale=2; $round_rss / $bare_rss" | bc)x bare)"

# Endless runs out of time 5 s after its countdown: the ending, the capture and the result screen follow.
cat > "$work/end540.txt" <<'SCRIPT'
waitfor MainScene/TutorialCanvas/Tutorial/Panel/CloseButton 60
click MainScene/TutorialCanvas/Tutorial/Panel/CloseButton
wait 13
quit
SCRIPT
# F11: full screen, the whole 2560 x 1440 display.
{ echo 'key F11'; echo 'wait 0.5'; cat "$work/end540.txt"; } > "$work/end1440.txt"
for size in 540 1440; do   # 540 x 960, and full screen at 2560 x 1440
  dotnet "$game" --screen MainScene --mode Endless --data-dir "$work/end$size" --script "$work/end$size.txt" --measure-frames > "$work/end$size.out" 2>&1
  echo "round ending, window height $size: $(grep -o 'MainScene ending [0-9.]* / [0-9.]* over [0-9]*' "$work/end$size.out" || echo '-') (wall / cpu ms)"
done

if command -v openbox >/dev/null && command -v xdotool >/dev/null; then
  openbox >/dev/null 2>&1 & wm=$!
  sleep 1
  dotnet "$game" --screen TitleScene --data-dir "$work/min" --quit-after 14 > /dev/null 2>&1 & p=$!
  sleep 4
  xdotool search --sync --name '^Quibo$' windowminimize >/dev/null 2>&1 || true
  min_cpu=$(cores $p 2 8); wait $p
  kill $wm 2>/dev/null || true
  echo "title minimised: $min_cpu cores"
fi
INNER
xvfb-run -a -s "-screen 0 2560x1440x24" bash "$work/inner.sh" "$work" "$(realpath "$game")" "$(realpath "$bare")"
