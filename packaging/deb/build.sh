#!/usr/bin/env bash
# Builds the Debian package coquelicot_VERSION_amd64.deb from the native program (a linux-x64 publish):
#   /usr/lib/coquelicot/         the program, its SDL and Skia libraries and content/
#   /usr/games/coquelicot        a link to it
#   /usr/share/applications/, /usr/share/icons/hicolor/NxN/apps/, /usr/share/metainfo/, /usr/share/man/man6/,
#   /usr/share/doc/coquelicot/   the desktop entry, the icons, the software-centre entry, the man page, the licences
# Depends: the libraries the program and its libraries name (dpkg-shlibdeps) and those SDL opens at run time
# (packaging/deb/libraries).
# Usage: packaging/deb/build.sh [--from PUBLISHDIR] [--out DIR]   (default: publish first; the current folder)
# Needs dpkg-dev; without --from, what a publish needs (the .NET SDK, clang, zlib1g-dev).
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
root=$(cd "$here/../.." && pwd)
usage() { sed -n '2,10p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//' >&2; exit 2; }

from="" out=$PWD
while (($#)); do
  case $1 in
    --from) (($# >= 2)) || usage; from=$2; shift 2 ;;
    --out) (($# >= 2)) || usage; out=$2; shift 2 ;;
    -h|--help) usage ;;
    *) echo "build.sh: unknown argument: $1" >&2; usage ;;
  esac
done

work=$(mktemp -d)
trap 'rm -rf -- "$work"' EXIT
if [[ -z $from ]]; then
  from=$work/publish
  echo "publishing the native program" >&2
  dotnet publish "$root/src/desktop" -c Release -r linux-x64 -o "$from" -nologo -v quiet >&2
fi
from=$(realpath -- "$from")
[[ -x $from/coquelicot && -d $from/content/layouts && ! -f $from/coquelicot.dll ]] ||
  { echo "build.sh: $from is not a linux-x64 publish of the game" >&2; exit 1; }

version=$("$from/coquelicot" --version | awk '{print $2}')
[[ $version =~ ^[0-9][0-9A-Za-z.+~]*$ ]] || { echo "build.sh: the program gives no version ($version)" >&2; exit 1; }
id=fr.coquelicot_jeux.Coquelicot
pkg=$work/root
lib=$pkg/usr/lib/coquelicot
share=$pkg/usr/share

# The program, stripped of its debug symbols, and its content.
mkdir -p "$lib" "$pkg/usr/games" "$share/doc/coquelicot"
cp -R -- "$from/." "$lib/"
find "$lib" -type f \( -name '*.dbg' -o -name '*.pdb' \) -delete
strip --strip-unneeded --remove-section=.comment --remove-section=.note -- "$lib"/*.so
find "$lib" -type d -exec chmod 755 {} + && find "$lib" -type f -exec chmod 644 {} + && chmod 755 "$lib/coquelicot"
ln -s ../lib/coquelicot/coquelicot "$pkg/usr/games/coquelicot"

install -D -m 644 "$root/packaging/$id.desktop" "$share/applications/$id.desktop"
for size in 48 64 128 256 512; do
  icon=$root/packaging/icons/coquelicot-$size.png
  ((size != 512)) || icon=$root/packaging/coquelicot.png
  install -D -m 644 "$icon" "$share/icons/hicolor/${size}x${size}/apps/coquelicot.png"
done
# The software-centre entry lists the languages the content has texts for.
languages=$(find "$from/content/localization" -name '*.json' -printf '%f\n' | sed 's/\.json$//' | sort |
  sed 's|.*|    <lang>&</lang>|')
install -d "$share/metainfo"
awk -v langs="$languages" '/<languages>/ { print; print langs; skip = 1; next } /<\/languages>/ { skip = 0 } !skip' \
  "$root/packaging/$id.metainfo.xml" > "$share/metainfo/$id.metainfo.xml"
chmod 644 "$share/metainfo/$id.metainfo.xml"
install -d "$share/man/man6"
gzip -9n < "$here/coquelicot.6" > "$share/man/man6/coquelicot.6.gz"
# The font's licence closes the copyright file, word for word from the content.
{ cat "$here/copyright"; echo; echo "License: OFL-1.1"; sed -e 's/[[:space:]]*$//' -e 's/^$/./' -e 's/^/ /' "$from/content/fonts/OFL.txt"; } \
  > "$share/doc/coquelicot/copyright"
gzip -9n < "$here/changelog" > "$share/doc/coquelicot/changelog.gz"
install -D -m 644 "$here/lintian-overrides" "$share/lintian/overrides/coquelicot"
chmod 644 "$share"/man/man6/*.gz "$share"/doc/coquelicot/*

# Depends: dpkg-shlibdeps for what the ELF files name, the list for what SDL opens. Each listed soname must still be
# one SDL knows, and where the library is installed here, the listed package must be the one that holds it.
mkdir -p "$work/src/debian"
printf 'Source: coquelicot\n\nPackage: coquelicot\nArchitecture: amd64\n' > "$work/src/debian/control"
shlibs=$(cd "$work/src" && dpkg-shlibdeps -O "$lib/coquelicot" "$lib"/*.so | sed -n 's/^shlibs:Depends=//p')
depends=() recommends=()
while read -r soname package kind; do
  [[ -z $soname || $soname == \#* ]] && continue
  grep -qaF "$soname" "$lib/libSDL3.so" || { echo "build.sh: SDL no longer opens $soname (packaging/deb/libraries)" >&2; exit 1; }
  for dir in /usr/lib/x86_64-linux-gnu /lib/x86_64-linux-gnu; do
    owner=$(dpkg -S "$dir/$soname" 2>/dev/null | cut -d: -f1) || continue
    [[ $owner == "$package" ]] || { echo "build.sh: $soname is in $owner here, not $package (packaging/deb/libraries)" >&2; exit 1; }
    break
  done
  case $kind in
    depends) depends+=("$package") ;;
    recommends) recommends+=("$package") ;;
    *) echo "build.sh: bad kind '$kind' for $soname (packaging/deb/libraries)" >&2; exit 1 ;;
  esac
done < "$here/libraries"
join() { local IFS=,; echo "$*" | sed 's/,/, /g'; }

install -d "$pkg/DEBIAN"
{
  echo "Package: coquelicot"
  echo "Version: $version"
  echo "Architecture: amd64"
  echo "Maintainer: Coquelicot <contact@coquelicot-jeux.fr>"
  echo "Installed-Size: $(du -sk --exclude=DEBIAN "$pkg" | cut -f1)"
  echo "Depends: $(join "$shlibs" "${depends[@]}")"
  echo "Recommends: $(join "${recommends[@]}")"
  echo "Section: games"
  echo "Priority: optional"
  echo "Homepage: https://www.coquelicot-jeux.fr/"
  cat <<'TEXT'
Description: spoken picture games for children of 2 to 6
 Five small picture games behind a menu of big pictures: a picture book, the
 odd one out, a lotto, memory and shadows. Everything is spoken, in French or
 English, so a child who cannot read yet plays alone.
 .
 No score, no timer and no way to lose. No adverts, no accounts and no
 network code: the only link to the web waits behind a parental gate.
TEXT
} > "$pkg/DEBIAN/control"

mkdir -p -- "$out"
deb=$out/coquelicot_${version}_amd64.deb
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$deb" >/dev/null
echo "$deb"
