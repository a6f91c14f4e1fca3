#!/usr/bin/env bash
# Lists the libraries that the bundled SDL opens at run time, for packaging/deb/libraries: starts the native program
# (a linux-x64 publish) on the X display for a few seconds under LD_DEBUG=files and prints each soname it asked for.
# Usage: DISPLAY=:N packaging/deb/measure-libraries.sh PUBLISHDIR
set -euo pipefail
(($# == 1)) && [[ -x $1/coquelicot ]] || { echo "usage: $0 PUBLISHDIR (a linux-x64 publish)" >&2; exit 2; }
out=$(mktemp -d)
trap 'rm -rf -- "$out"' EXIT
HOME=$out XDG_CONFIG_HOME=$out XDG_DATA_HOME=$out XDG_STATE_HOME=$out LD_DEBUG=files LD_DEBUG_OUTPUT=$out/ld \
  timeout -s TERM 6 "$1/coquelicot" --mute >/dev/null 2>&1 || true
grep -h 'dynamically loaded by .*/libSDL3\.so' "$out"/ld.* | sed -E 's/.*file=([^ ]+) .*/\1/' | sort -u
