#!/usr/bin/env bash
# Checks sound by hand on a machine without speakers or a microphone: a private PulseAudio with a null sink as
# the speakers and a second null sink ("mic_feed") whose monitor is remapped into a virtual microphone. A tone
# goes into the microphone while `tessel sound-check` plays its own tone and records the microphone; what the
# speakers got is recorded too. Needs pulseaudio, pulseaudio-utils and sox.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
export XDG_RUNTIME_DIR="${XDG_RUNTIME_DIR:-$out/runtime}"
mkdir -p "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"

pulseaudio --kill >/dev/null 2>&1 || true
pulseaudio --daemonize=yes --exit-idle-time=-1 --disallow-exit -n \
  --load="module-native-protocol-unix" \
  --load="module-null-sink sink_name=speakers" \
  --load="module-null-sink sink_name=mic_feed" \
  --load="module-remap-source master=mic_feed.monitor source_name=virtual_mic" \
  --log-target=file:"$out/pulse.log"
trap 'kill "${feed:-0}" "${rec:-0}" 2>/dev/null || true; pulseaudio --kill >/dev/null 2>&1 || true' EXIT
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink speakers
pactl set-default-source virtual_mic

# The virtual microphone hears a 660 Hz tone; the speakers' monitor is recorded while the game plays 440 Hz.
sox -q -n -r 48000 -c 1 -b 16 -e signed-integer -t raw - synth 12 sine 660 vol 0.5 \
  | pacat --playback --device=mic_feed --format=s16le --rate=48000 --channels=1 & feed=$!
parecord --device=speakers.monitor --file-format=wav "$out/speakers.wav" & rec=$!
sleep 1
dotnet run --project src/Tessel.App -v q -- sound-check --seconds 6 --tone 440 --save-recording "$out/microphone.wav" | tee "$out/sound-check.txt"
sleep 0.5
kill "$rec" 2>/dev/null || true
wait "$rec" 2>/dev/null || true
echo "speakers (recorded from the null sink's monitor):"
sox "$out/speakers.wav" -n remix 1 trim -4 3 stat 2>&1 | grep -E "RMS +amplitude|Rough +frequency" 
echo "microphone (as the game recorded it):"
sox "$out/microphone.wav" -n stat 2>&1 | grep -E "RMS +amplitude|Rough +frequency"
echo "files in $out"
