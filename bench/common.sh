# Shared by the desktop benchmarks: builds the program in Release and gives a display.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
program="$root/src/desktop/bin/Release/net10.0/coquelicot.dll"
dotnet build "$root/src/desktop" -c Release -warnaserror -v quiet -nologo >/dev/null

# Content and screen to measure: the game's title screen when it exists, else the smoke-test screen.
if [[ -z ${BENCH_CONTENT:-} ]]; then
  if [[ -f $root/content/layouts/home.json ]]; then BENCH_CONTENT=$root/content; BENCH_SCREEN=${BENCH_SCREEN:-home}
  else BENCH_CONTENT=$root/tests/fixtures/smoke; BENCH_SCREEN=${BENCH_SCREEN:-smoke}; fi
fi
BENCH_SCREEN=${BENCH_SCREEN:-home}

state=$(mktemp -d)
export XDG_CONFIG_HOME=$state/config XDG_DATA_HOME=$state/data XDG_STATE_HOME=$state/state
export SDL_AUDIODRIVER=${SDL_AUDIODRIVER:-dummy}

if [[ -z ${DISPLAY:-} ]]; then
  for n in $(seq 70 99); do [[ -e /tmp/.X11-unix/X$n ]] || break; done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY=":$n"
  sleep 1
fi
cleanup() { [[ -n ${xvfb_pid:-} ]] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$state"; }
trap cleanup EXIT
echo "content $BENCH_CONTENT, screen $BENCH_SCREEN, display $DISPLAY, audio $SDL_AUDIODRIVER" >&2
