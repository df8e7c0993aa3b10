#!/usr/bin/env bash
# Gives the tests a real sound path: PulseAudio with a null sink (playback goes nowhere)
# and a pipe source made the default capture device, so a test can feed the microphone
# through OpenAL by writing s16le 16 kHz mono samples into the pipe.
# Idempotent; meant to run as root in CI (no systemd); scripts/install-deps.sh installs the packages.
# Prints the pipe path on its last line.
set -euo pipefail

PIPE=/tmp/testmic.pipe
# A per-user daemon (not --system, which clients would need to be told about), run by root:
# its socket lands in the user's default runtime folder, where every client of this user looks
# first, so the tests need no environment. It must never quit when idle or be asked to exit.
if ! pactl info >/dev/null 2>&1; then
  pulseaudio --daemonize=yes --exit-idle-time=-1 --disallow-exit --system=false \
    --disable-shm=yes -n \
    --load=module-native-protocol-unix \
    --load=module-always-sink 2>/dev/null || true
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl info >/dev/null 2>&1 || { echo "audio.sh: pulseaudio did not start" >&2; exit 1; }
fi

pactl list short sinks | grep -q -w testsink ||
  pactl load-module module-null-sink sink_name=testsink >/dev/null
pactl list short sources | grep -q -w testmic ||
  pactl load-module module-pipe-source source_name=testmic file="$PIPE" format=s16le rate=16000 channels=1 >/dev/null
pactl set-default-sink testsink
pactl set-default-source testmic

# OpenAL Soft tries PulseAudio first on its own; ALSOFT_DRIVERS=pulse pins it if ever needed.
echo "audio.sh: PulseAudio up ($(pactl info | sed -n 's/^Server String: //p')), default source testmic fed by:"
echo "$PIPE"
