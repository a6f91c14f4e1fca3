#!/usr/bin/env bash
# The game beside the bare native window (bench/BareWindow), measured in one run on the native publish:
#   - start-up to the first drawn frame seen on the screen (median of RUNS, default 10, interleaved starts);
#   - the main thread's CPU time per drawn frame while each game is played to its end by its finishing player
#     (coquelicot --autoplay all, memory at its three levels), beside the bare window redrawing every frame (median,
#     99th percentile, worst); frames that draw nothing are left out of these figures and counted apart;
#   - the same frames apart: those that sent pictures or texts up to textures, and the others;
#   - per game, the frames over 8 ms and over 16.7 ms of wall time (their present, the wait for vsync, left out),
#     and the whole process's CPU while it is played;
#   - resident memory on the still menu before the games and after all five, beside the bare window's after its
#     redrawing (the game gives memory back when it goes still, as in play);
#   - CPU on the still menu (the bare window: on its still picture).
# Goals: frame CPU p99 at most 2 ms and no frame over 8 ms while playing; memory after the five games at most
# 40 MiB above the bare window, and at most 5 MiB above the menu before them.
# Prints one table. Starts Xvfb when there is no display; needs x11-utils (xdpyinfo).
source "$(dirname "${BASH_SOURCE[0]}")/native.sh"
echo "publishing the bare window and the game, building the probe" >&2
quiet dotnet publish "$root/bench/BareWindow" -c Release -r linux-x64 -o "$out/bare"
quiet dotnet publish "$root/src/desktop" -c Release -r linux-x64 -o "$out/game"
quiet dotnet build "$root/bench/StartupBench" -c Release -warnaserror
[[ ! -f $out/game/coquelicot.dll ]] || { echo "the published game is not native" >&2; exit 1; }
bare="$out/bare/bare-window" game="$out/game/coquelicot"

[[ -n ${DISPLAY:-} ]] || own_display
export SDL_AUDIODRIVER=${SDL_AUDIODRIVER:-dummy}

# Fresh settings, data and log folders for a run of the game.
fresh() { local d; d=$(mktemp -d -p "$out"); env XDG_CONFIG_HOME="$d/config" XDG_DATA_HOME="$d/data" XDG_STATE_HOME="$d/state" "$@"; }

echo "playing the five games (frame CPU, memory after)" >&2
fresh "$game" --autoplay all --bench-out "$out/game.txt" >&2 || { echo "the autoplay run failed" >&2; exit 1; }
echo "the bare window redrawing every frame for ${BARE_SECONDS:=60} s" >&2
"$bare" --redraw "$BARE_SECONDS" --bench-out "$out/bare.txt" >&2

echo "start-up and idle CPU" >&2
dotnet "$root/bench/StartupBench/bin/Release/net10.0/StartupBench.dll" --runs "${RUNS:-10}" --screens home,games \
  --figures "$out/start.txt" "bare=$bare" "game=$game --screen {screen}" >"$out/start.log"

awk -v runs="${RUNS:-10}" -v bare_file="$out/bare.txt" -v start_file="$out/start.txt" '
  function ratio(a, b) { return b > 0 ? sprintf("%.2f", a / b) : "-" }
  function row(what, a, b, unit, fmt) { printf "| %s | " fmt " %s | " fmt " %s | %s |\n", what, a, unit, b, unit, ratio(a, b) }
  BEGIN {
    while ((getline line < bare_file) > 0) {
      split(line, f, " ")
      if (f[1] == "frames") { bare_median = f[6]; bare_p99 = f[8]; bare_max = f[10] }
      if (f[1] == "memory") bare_mib = f[3]
    }
    while ((getline line < start_file) > 0) {
      split(line, f, " ")
      if (f[1] == "first_frame") first[f[2]] = f[4]
      if (f[1] == "idle" && f[2] == "bare") bare_idle = f[7]
      if (f[1] == "idle" && f[2] == "game" && f[3] == "games") menu_idle = f[7]
    }
    print "| figure | game | bare window | ratio |"
    print "|---|---:|---:|---:|"
    row("start-up to the first drawn frame (median of " runs ")", first["game"], first["bare"], "ms", "%.0f")
  }
  $1 == "frames" {
    row("frame CPU while playing " $2 ", median (" $4 " drawn frames)", $6, bare_median, "ms", "%.3f")
    row("frame CPU while playing " $2 ", 99th percentile", $8, bare_p99, "ms", "%.3f")
    row("frame CPU while playing " $2 ", worst", $10, bare_max, "ms", "%.3f")
    if ($8 > 2) missed = missed sprintf("frame CPU p99 of %s: %.3f ms (goal: at most 2 ms)\n", $2, $8)
    if ($10 > 8) missed = missed sprintf("worst frame CPU of %s: %.3f ms (goal: at most 8 ms)\n", $2, $10)
  }
  $1 == "wall" { wall[$2] = sprintf("| %s | %d | %d | %d | %d | %.1f %% |", $2, $4, $10, $6, $8, $12) }
  $1 == "menu_before" { menu_before_mib = $3 }
  $1 == "memory" { game_mib = $3 }
  $1 == "engine" || $1 == "draw" { part[$2, $1] = $8; if (!($2 in seen)) { seen[$2] = 1; games[++n] = $2 } }
  $1 == "uploading" || $1 == "steady" { kind[$2, $1] = sprintf("%d | %.3f ms | %.3f ms", $4, $8, $10) }
  END {
    row("resident memory on the still menu before the games", menu_before_mib, bare_mib, "MiB", "%.1f")
    row("resident memory on the still menu after the five games", game_mib, bare_mib, "MiB", "%.1f")
    row("CPU on the still menu (% of a core)", menu_idle, bare_idle, "%", "%.3f")
    if (game_mib - bare_mib > 40) missed = missed sprintf("memory: %.1f MiB above the bare window (goal: at most 40)\n", game_mib - bare_mib)
    if (game_mib - menu_before_mib > 5) missed = missed sprintf("memory: the menu after the games %.1f MiB above the menu before them (goal: at most 5)\n", game_mib - menu_before_mib)
    printf "\n%s", missed == "" ? "goals met\n" : "goals missed:\n" missed
    print "\nThe 99th percentile of each part of the frame (input and engine frame; sound and drawing):\n"
    print "| game | engine part | drawing part |"
    print "|---|---:|---:|"
    for (i = 1; i <= n; i++) printf "| %s | %.3f ms | %.3f ms |\n", games[i], part[games[i], "engine"], part[games[i], "draw"]
    print "\nThe drawn frames that sent pictures or texts up to textures, and the others (count, 99th percentile, worst):\n"
    print "| game | uploading | p99 | worst | steady | p99 | worst |"
    print "|---|---:|---:|---:|---:|---:|---:|"
    for (i = 1; i <= n; i++) printf "| %s | %s | %s |\n", games[i], kind[games[i], "uploading"], kind[games[i], "steady"]
    print "\nEvery frame of each game in wall time (present left out), and the whole process'"'"'s CPU while it is played:\n"
    print "| game | frames | drew nothing | over 8 ms | over 16.7 ms | process CPU (of a core) |"
    print "|---|---:|---:|---:|---:|---:|"
    for (i = 1; i <= n; i++) print wall[games[i]]
  }' "$out/game.txt"
