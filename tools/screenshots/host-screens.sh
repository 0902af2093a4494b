#!/usr/bin/env bash
# Takes the pictures of the desktop host's screens in docs/ (home, both pickers with a broken file shown
# dimmed, the store and the player) in English, Hindi, Tamil and Arabic, from a fresh data folder and a
# home folder of sample files. Run after a Release build: tools/screenshots/host-screens.sh [LANGUAGE...]
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$(pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
home="$work/home"
mkdir -p "$home/Pictures" "$home/Music" "$work/videos"
ffmpeg -v error -y -f lavfi -i testsrc2=s=720x960 -frames:v 1 "$home/Pictures/beach.jpg"
ffmpeg -v error -y -f lavfi -i mandelbrot=s=800x600 -frames:v 1 "$home/Pictures/garden.jpg"
ffmpeg -v error -y -f lavfi -i "cellauto=s=640x640:rule=110" -frames:v 1 "$home/Pictures/pattern.png"
echo "a shopping list, not a photo" > "$home/Pictures/notes.jpg"
head -c 2000 "$home/Pictures/beach.jpg" > "$home/Pictures/cut-off.jpg"
ffmpeg -v error -y -f lavfi -i "sine=f=220:d=12" -ac 2 "$home/Music/evening walk.mp3"
echo "not a song" > "$home/Music/readme.mp3"
ffmpeg -v error -y -f lavfi -i testsrc2=s=360x640:d=3 -f lavfi -i "sine=f=330:d=3" -c:v libx264 -pix_fmt yuv420p -c:a aac -shortest \
  "$work/videos/Kivo_2026_12_25_10_00_00_000.mp4"

# Positions on the 720 x 1280 screen: the language button, each language's row, home's cards.
declare -A row=([English]=0 [Telugu]=1 [Tamil]=2 [Malayalam]=3 [Kannada]=4 [Hindi]=5 [Gujarati]=6 [Marathi]=7 [Punjabi]=8 [Arabic]=9)
for language in "${@:-English Hindi Tamil Arabic}"; do
  for lang in $language; do
    name=$(echo "$lang" | tr '[:upper:]' '[:lower:]')
    y=$((190 + 140 + ${row[$lang]} * 74))
    # The header's buttons change sides in Arabic, where the host's screens are mirrored.
    done_x=620 skip_x=100
    if [ "$lang" = Arabic ]; then done_x=100 skip_x=620; fi
    out="$repo/docs/host-$name"
    cat > "$work/script.jsonl" <<SCRIPT
{"waitCall": "CallHome", "timeout": 30}
{"waitFrames": 5}
{"tap": [600, 60]}
{"waitFrames": 3}
{"tap": [360, $y]}
{"wait": 0.5}
{"screenshot": "$out-home.png"}
{"tap": [360, 740]}
{"wait": 2}
{"screenshot": "$out-photo-picker.png"}
{"tap": [136, 408]}
{"tap": [584, 408]}
{"waitFrames": 3}
{"tap": [$done_x, 55]}
{"wait": 2}
{"screenshot": "$out-song-picker.png"}
{"tap": [$skip_x, 55]}
{"wait": 2}
{"click": "Birthday"}
{"waitFrames": 20}
{"click": "EditorCanvas/ParticleScrollerMask/Birthday_Container/Scroll/Content/MoreButton"}
{"waitCall": "CallParticleStore", "timeout": 5}
{"wait": 1}
{"screenshot": "$out-store.png"}
{"key": "back"}
{"waitFrames": 5}
{"key": "back"}
{"waitCall": "CallHome", "timeout": 10}
{"wait": 1}
{"click": "DesktopHost/Home/Viewport/Content/Video"}
{"wait": 1.5}
{"screenshot": "$out-player.png"}
{"quit": true}
SCRIPT
    rm -rf "$work/data"
    HOME="$home" XDG_CONFIG_HOME="$home/.config" xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" \
      dotnet src/Kivo.Desktop/bin/Release/net10.0/Kivo.Desktop.dll --data-dir "$work/data" --videos-dir "$work/videos" \
      --script "$work/script.jsonl"
    echo "docs/host-$name-*.png"
  done
done
