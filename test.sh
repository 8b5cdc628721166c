#!/usr/bin/env bash
# Builds everything (benchmarks included, not run) and runs every test.
# On a fresh Debian machine run as root it first installs what the window and sound tests need.
# The last line is always "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")"

# 1. System packages the window, font and sound tests need.
packages=(xvfb xauth libgl1-mesa-dri libglx-mesa0 libasound2 libx11-6 libxrandr2 libxi6 libxcursor1
          libxinerama1 fontconfig fonts-dejavu-core fonts-droid-fallback fonts-nanum)
missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
fi
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "== installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null 2>&1 || true
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null 2>&1 \
      || echo "warning: could not install ${missing[*]}; window tests may be skipped"
  else
    echo "warning: missing ${missing[*]} (run as root to install them); window tests may be skipped"
  fi
fi

# 2. Sound: a null ALSA device, so the audio backend has something to open on a machine with no card.
work="$(mktemp -d)"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$work/asound.conf"
export ALSA_CONFIG_PATH="${ALSA_CONFIG_PATH:-$work/asound.conf}"

# 3. Display: a virtual one when there is none.
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 90 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    export DISPLAY=":$n"
    break
  done
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# 4. Build, then test.
echo "== build"
if ! dotnet build Kelo.sln -c Release -nologo -v q 2>&1 | tee "$work/build.log" | grep -E 'error|Build succeeded|Warn' | tail -40; then :; fi
if grep -qE ' error [A-Z]+[0-9]+|Build FAILED' "$work/build.log"; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

echo "== test"
dotnet test Kelo.sln -c Release --no-build -nologo 2>&1 | tee "$work/test.log"
status=${PIPESTATUS[0]}

passed=0; failed=0; skipped=0
while read -r f p s; do
  passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + s))
done < <(grep -oE 'Failed: *[0-9]+, Passed: *[0-9]+, Skipped: *[0-9]+' "$work/test.log" \
         | sed -E 's/Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+)/\1 \2 \3/')
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  failed=1  # a test host that crashed or aborted reports no summary of its own
  echo "the test run ended with status $status without a failed test: counted as a failure"
fi
if [ "$skipped" -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi
[ "$failed" -eq 0 ]
