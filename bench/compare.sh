#!/usr/bin/env bash
# The game next to a bare native window: a program of its own (bench/BareWindow: an SDL window with a
# renderer drawing one texture, published with Native AOT), the JIT build (dotnet coquelicot.dll) and what
# `dotnet publish src/desktop -c Release -r linux-x64` gives. In one run, interleaved, with fresh settings
# folders: start to the first drawn frame seen on the screen (median of RUNS, default 10), resident memory
# after 10 s and CPU over the next 10 s on each still screen (SCREENS, default home,infos).
# Goals: the published game's first frame at most 1.1 x the bare window's; idle CPU at most 0.2 % of a core;
# resident memory below 165 MiB. Needs Xvfb (it starts its own display, 1280x800 with a black root).
source "$(dirname "${BASH_SOURCE[0]}")/native.sh"
echo "building the bare window, the game (JIT and published) and the probe" >&2
quiet dotnet publish "$root/bench/BareWindow" -c Release -r linux-x64 -o "$out/bare"
quiet dotnet build "$root/src/desktop" -c Release -warnaserror
quiet dotnet publish "$root/src/desktop" -c Release -r linux-x64 -o "$out/published"
quiet dotnet build "$root/bench/StartupBench" -c Release -warnaserror

if [[ -f $out/published/coquelicot.dll ]]; then kind="not native: it still runs on the JIT"; else kind="native"; fi
echo "the published game is $kind" >&2

own_display
export SDL_AUDIODRIVER=dummy

dotnet "$root/bench/StartupBench/bin/Release/net10.0/StartupBench.dll" --runs "${RUNS:-10}" --screens "${SCREENS:-home,infos}" \
  "bare window=$out/bare/bare-window" \
  "JIT build=dotnet $root/src/desktop/bin/Release/net10.0/coquelicot.dll --screen {screen}" \
  "published ($kind)=$out/published/coquelicot --screen {screen}"
