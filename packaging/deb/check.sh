#!/usr/bin/env bash
# Checks a built package as a parent gets it: lintian, the software-centre entry, then apt-get install, the game
# started from /usr/games/coquelicot with a clean environment on a virtual display (its window not blank, its title
# voice heard through SDL's disk audio driver), and apt-get remove, which must leave none of its files.
# Usage (as root, on a Debian machine with xvfb-run, ImageMagick and sox): packaging/deb/check.sh DEB [SHOT.png]
# (SHOT.png keeps the screenshot of the installed game.)
set -euo pipefail
(($# == 1 || $# == 2)) && [[ -f $1 ]] || { echo "usage: $0 DEB [SHOT.png]" >&2; exit 2; }
deb=$(realpath -- "$1")
fail() { echo "package check: $*" >&2; exit 1; }

echo "package: $(basename "$deb"), $(du -k "$deb" | cut -f1) KiB; $(dpkg-deb -f "$deb" Depends | sed 's/^/Depends: /')"
lintian --fail-on error,warning "$deb" || fail "lintian found problems"
work=$(mktemp -d)
trap 'rm -rf -- "$work"; dpkg -s coquelicot >/dev/null 2>&1 && apt-get remove -y -q coquelicot >/dev/null </dev/null' EXIT
dpkg-deb -x "$deb" "$work/unpacked"
appstreamcli validate --no-net "$work/unpacked/usr/share/metainfo/fr.coquelicot_jeux.Coquelicot.metainfo.xml" ||
  fail "the software-centre entry is not valid"
dpkg-deb -c "$deb" | awk '{print $6}' | sed 's|^\./|/|; s|/$||; s| ->.*||' | grep -v '^/$' > "$work/files"

DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "$deb" </dev/null >/dev/null
[[ -x /usr/games/coquelicot ]] || fail "/usr/games/coquelicot is not there after the install"

# Nothing from the caller's environment: a home, a path without .NET, the display and the sound recorder.
home=$work/home
mkdir -p "$home"
audio=$work/audio.raw
cat > "$work/play.sh" <<SCRIPT
#!/bin/sh
env -i HOME="$home" PATH=/usr/bin:/bin DISPLAY="\$DISPLAY" XAUTHORITY="\$XAUTHORITY" \
  SDL_AUDIO_DRIVER=disk SDL_AUDIO_DISK_OUTPUT_FILE="$audio" /usr/games/coquelicot --window 1280x800 &
game=\$!
sleep 12
import -window root "$work/shot.png"
kill -TERM \$game
wait \$game
SCRIPT
chmod +x "$work/play.sh"
xvfb-run -a -s "-screen 0 1280x800x24" "$work/play.sh" || fail "the game did not end cleanly on SIGTERM"

spread=$(convert "$work/shot.png" -colorspace Gray -format '%[fx:standard_deviation]' info:)
awk -v s="$spread" 'BEGIN { exit !(s > 0.05) }' || fail "the window is blank (grey spread $spread)"
log=$home/.local/state/coquelicot/coquelicot.log
grep -q 'joue son : sounds/voices/app_title' "$log" || fail "the title voice was not played:\n$(cat "$log")"
read -r encoding channels rate < <(sed -n 's/.*audio: disk, \(f32le\|s16le\), \([0-9]*\) channels, \([0-9]*\) Hz.*/\1 \2 \3/p' "$log" | head -n1)
[[ -n ${rate:-} ]] || fail "no disk audio format in the log"
type=f32; [[ $encoding == s16le ]] && type=s16
rms=$(sox -t "$type" -r "$rate" -c "$channels" "$audio" -n stat 2>&1 | awk '/RMS +amplitude/ {print $3}')
awk -v r="$rms" 'BEGIN { exit !(r > 0.01) }' || fail "the title voice is not heard (RMS $rms)"
[[ -z ${2:-} ]] || cp -- "$work/shot.png" "$2"
echo "package: the installed game showed its title (grey spread $spread) and said it (RMS $rms)"
! grep -qi exception "$log" || fail "the log holds an exception:\n$(cat "$log")"

apt-get remove -y -q coquelicot </dev/null >/dev/null
left=$(while read -r f; do
  if [[ -e $f || -L $f ]] && [[ ! -d $f || $f == */coquelicot* ]]; then echo "$f"; fi
done < "$work/files")
! dpkg -s coquelicot 2>/dev/null | grep -q '^Status: .* installed' || left+=" (dpkg still lists it)"
[[ -z $left ]] || fail "apt-get remove left: $left"
echo "package: removed, nothing left behind"
