#!/usr/bin/env bash
# Screenshots of all 12 levels and every screen at 1280x720 and 1920x1080, assembled into one contact sheet per
# size (docs/contact-sheet-1280.png, docs/contact-sheet-1920.png).
#
#   docs/contact-sheet.sh [--out DIR] [--sheets DIR] [--sizes "1280x720 1920x1080"] [--only PREFIX...] [--no-build]
#
# --out keeps the single screenshots (default: a temporary folder); --sheets is where the sheets go (default: the
# docs folder beside this script; "none" skips them). Needs imagemagick (montage) and a display: without DISPLAY it
# runs itself under xvfb-run. Each shot is its own start of the game with a fresh data folder, driven by a --script.
set -euo pipefail

args=("$@")
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/.." && pwd)"
out=""
sheets="$here"
sizes="1280x720 1920x1080"
build=1
only=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --sheets) sheets="$2"; shift 2 ;;
    --sizes) sizes="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    --only) shift; while [ $# -gt 0 ] && [ "${1#--}" = "$1" ]; do only+=("$1"); shift; done ;;
    -h|--help) sed -n 2,9p "$0"; exit 0 ;;
    *) echo "contact-sheet: unknown option $1 (--help lists them)" >&2; exit 2 ;;
  esac
done

if [ "$sheets" != none ] && ! { command -v montage && command -v convert; } >/dev/null 2>&1; then
  echo "contact-sheet: imagemagick's 'montage' and 'convert' are missing; install imagemagick (apt-get install imagemagick) or pass --sheets none" >&2
  exit 2
fi
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null 2>&1 || { echo "contact-sheet: no DISPLAY and no xvfb-run; start an X server or install xvfb" >&2; exit 2; }
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "${args[@]}"
fi

if [ "$build" = 1 ]; then
  dotnet build "$repo/src/Mechshift.App/Mechshift.App.csproj" -c Release -nologo -v q >/dev/null
fi
app="$repo/src/Mechshift.App/bin/Release/net10.0/Mechshift.dll"
[ -f "$app" ] || { echo "contact-sheet: $app is missing; build the App in Release first" >&2; exit 2; }

work="$(mktemp -d /tmp/contact-sheet.XXXXXX)"
trap 'rm -rf "$work"' EXIT
[ -n "$out" ] || out="$work/shots"
mkdir -p "$out"

# One shot: NAME, then the game's options, then the script lines after a "--" (times in seconds; the screenshot
# line is added by shot()).
shot() {
  local name="$1" size="$2"; shift 2
  local opts=()
  while [ $# -gt 0 ] && [ "$1" != "--" ]; do opts+=("$1"); shift; done
  [ $# -gt 0 ] && shift
  if [ ${#only[@]} -gt 0 ]; then
    local keep=0 o
    for o in "${only[@]}"; do case "$name" in "$o"*) keep=1 ;; esac; done
    [ "$keep" = 1 ] || return 0
  fi
  local file="$out/$size/$name.png" script="$work/$name-$size.txt" data="$work/data-$name-$size"
  mkdir -p "$out/$size" "$data"
  : >"$script"
  local at=0 line
  for line in "$@"; do
    # "N wait" only moves the screenshot's time.
    case "$line" in *" wait") ;; *) echo "$line" >>"$script" ;; esac
    at="${line%% *}"
  done
  echo "$(awk "BEGIN{print $at + 1.5}") screenshot $file" >>"$script"
  echo "$(awk "BEGIN{print $at + 2}") quit" >>"$script"
  if ! timeout 90 dotnet "$app" --data-dir "$data" --size "$size" --seed 7 "${opts[@]}" --script "$script" \
      >"$work/$name-$size.log" 2>&1 || [ ! -f "$file" ]; then
    echo "contact-sheet: $name at $size failed; the game said:" >&2
    tail -5 "$work/$name-$size.log" >&2
    return 1
  fi
  echo "$size $name"
}

for size in $sizes; do
  shot 01-consent "$size" -- "1.5 wait"
  shot 02-splash "$size" --scene MySplashScreen -- "0.2 wait"
  # A new player's menu opens on the daily reward: close it first.
  shot 03-menu "$size" --scene MyMainMenu -- "3 click buttonClose" "4 wait"
  shot 04-menu-profile "$size" --scene MyMainMenu -- "3 click buttonClose" "4 click ShowProfile"
  shot 05-menu-daily "$size" --scene MyMainMenu -- "3 wait"
  shot 06-menu-settings "$size" --scene MyMainMenu -- "3 click buttonClose" "4 click OpenSettings"
  shot 07-player-selection "$size" --scene MyPlayerSelection -- "3 wait"
  shot 08-player-selection-2 "$size" --scene MyPlayerSelection -- "3 key Right"
  shot 09-level-selection "$size" --scene MyLevelSelection -- "3 wait"
  shot 10-events "$size" --scene MyLevelSelection -- "3 click eventsBtn"
  shot 11-pause "$size" --scene MyGamePlay --level 2 -- "5 key Escape"
  shot 12-won "$size" --scene DevGamePlayWon --level 2 -- "7 wait"
  shot 13-lost "$size" --scene DevGamePlayLost --level 2 -- "7 wait"
  # Every enemy kind at 20, 25 and 30 units in each theme, from the gameplay camera.
  for n in 1 2 3 4; do shot "lineup-$n" "$size" --scene Lineup --level "$n" -- "2 wait"; done
  for n in 1 2 3 4 5 6 7 8 9 10 11 12; do
    # The first level of a new enemy types its mission first: wait for the text, then START.
    case "$n" in
      1|4|5|7) shot "level-$(printf %02d "$n")" "$size" --scene MyGamePlay --level "$n" -- "9 key Enter" "11 wait" ;;
      *) shot "level-$(printf %02d "$n")" "$size" --scene MyGamePlay --level "$n" -- "4.5 wait" ;;
    esac
  done
done

[ "$sheets" = none ] && exit 0
mkdir -p "$sheets"
# Labels in the game's own font when a build has unpacked it, else whatever sans font the system has.
font="$repo/src/Mechshift.App/obj/fonts/Inter-Bold.ttf"
[ -f "$font" ] || font="$(fc-match -f '%{file}' sans 2>/dev/null || true)"
fontopt=()
[ -n "$font" ] && [ -f "$font" ] && fontopt=(-font "$font")
for size in $sizes; do
  w="${size%x*}"
  files=("$out/$size"/*.png)
  [ -f "${files[0]}" ] || continue
  montage "${files[@]}" -tile 5x -geometry 480x270+6+6 -background '#101317' -fill '#F4F1EA' -pointsize 14 "${fontopt[@]}" \
    -set label '%t' "$work/sheet-$w.png"
  # A 256-colour sheet is a seventh of the size and plenty to judge a screen by.
  convert "$work/sheet-$w.png" -dither None -colors 256 "PNG8:$sheets/contact-sheet-$w.png"
  echo "sheet: $sheets/contact-sheet-$w.png (${#files[@]} shots)"
done
