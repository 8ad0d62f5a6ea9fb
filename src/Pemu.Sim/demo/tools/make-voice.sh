#!/bin/sh
# Makes the spoken voice-overs of the demo procedures (OGG Vorbis) with espeak-ng and ffmpeg, and the chime from
# media/alarm.wav. The results are committed; run this only to change a text. Needs espeak-ng and ffmpeg.
set -eu
demo="$(cd "$(dirname "$0")/.." && pwd)"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

say() { # say OUTPUT TEXT
  espeak-ng -v en-gb -s 150 -w "$tmp/say.wav" "$2"
  ffmpeg -loglevel error -y -i "$tmp/say.wav" -ac 1 -ar 16000 -c:a libvorbis -q:a 1 -map_metadata -1 -fflags +bitexact "$1"
}

say "$demo/procedures/pump/step1.ogg" "Check that the pump body is free of leaks."
say "$demo/procedures/pump/step2.ogg" "Open the discharge valve slowly, and watch the pressure gauge."
say "$demo/procedures/compressor/filter.ogg" "Isolate the compressor, then replace the inlet filter."
ffmpeg -loglevel error -y -i "$demo/media/alarm.wav" -c:a libvorbis -q:a 2 -map_metadata -1 -fflags +bitexact "$demo/procedures/pump/chime.ogg"
