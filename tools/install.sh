#!/usr/bin/env bash
# Installs the native program under a prefix (default /usr/local):
#   PREFIX/lib/coquelicot/            the program, its SDL and Skia libraries and content/
#   PREFIX/bin/coquelicot             a link to it
#   PREFIX/share/applications/        the desktop entry
#   PREFIX/share/icons/hicolor/NxN/apps/coquelicot.png   the icon in the sizes 48, 64, 128, 256 and 512
#   PREFIX/share/metainfo/            the software-centre entry
# Usage: tools/install.sh [--prefix DIR] [--from PUBLISHDIR] [--uninstall]
# Without --from it publishes first (dotnet publish src/desktop -c Release -r linux-x64; needs the .NET SDK, clang
# and zlib1g-dev). --uninstall removes what an install put there.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
usage() { sed -n '2,9p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//' >&2; exit 2; }

prefix=/usr/local from="" uninstall=false
while (($#)); do
  case $1 in
    --prefix) (($# >= 2)) || usage; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#*=}; shift ;;
    --from) (($# >= 2)) || usage; from=$2; shift 2 ;;
    --from=*) from=${1#*=}; shift ;;
    --uninstall) uninstall=true; shift ;;
    -h|--help) usage ;;
    *) echo "install.sh: unknown argument: $1" >&2; usage ;;
  esac
done
[[ -n $prefix ]] || { echo "install.sh: the prefix is empty" >&2; exit 2; }
# An absolute path: it can never be read as an option by the commands below.
prefix=$(realpath -m -- "$prefix")

lib="$prefix/lib/coquelicot"
bin="$prefix/bin/coquelicot"
id=fr.coquelicot_jeux.Coquelicot
entry="$prefix/share/applications/$id.desktop"
metainfo="$prefix/share/metainfo/$id.metainfo.xml"
icon_sizes=(48 64 128 256 512)
icon() { echo "$prefix/share/icons/hicolor/$1x$1/apps/coquelicot.png"; }
# The entry's name before it took the software centre's id.
old_entry="$prefix/share/applications/coquelicot.desktop"

remove() {
  # Only what looks like ours: the link into our folder, and a folder holding the program and its content.
  if [[ -L $bin && $(readlink -- "$bin") == */lib/coquelicot/coquelicot ]]; then rm -f -- "$bin"; fi
  if [[ -f $lib/coquelicot && -d $lib/content ]]; then rm -rf -- "$lib"; fi
  rm -f -- "$entry" "$old_entry" "$metainfo"
  for size in "${icon_sizes[@]}"; do rm -f -- "$(icon "$size")"; done
}

if $uninstall; then
  remove
  echo "removed Coquelicot from $prefix"
  exit 0
fi

temporary=()
trap 'rm -rf -- "${temporary[@]}"' EXIT
if [[ -z $from ]]; then
  from=$(mktemp -d)
  temporary+=("$from")
  echo "building the native program: this takes a few minutes (the .NET SDK, clang and zlib1g-dev are needed)" >&2
  dotnet publish "$root/src/desktop" -c Release -r linux-x64 -o "$from" -nologo >&2
fi
from=$(realpath -- "$from")
[[ -x $from/coquelicot && -d $from/content/layouts ]] || { echo "install.sh: $from is not a linux-x64 publish of the game (no coquelicot or content/)" >&2; exit 1; }
[[ ! -f $from/coquelicot.dll ]] || { echo "install.sh: $from holds a JIT build; publish with -r linux-x64" >&2; exit 1; }

# The new folder is filled beside the old one and swapped in at the end.
mkdir -p -- "$prefix/lib" "$prefix/bin" "${entry%/*}" "${metainfo%/*}"
staging=$(mktemp -d -p "$prefix/lib" .coquelicot.XXXXXX)
temporary+=("$staging")
cp -R -- "$from/." "$staging/"
find "$staging" -type f \( -name '*.dbg' -o -name '*.pdb' \) -delete
chmod -R u=rwX,go=rX -- "$staging"
remove
mv -T -- "$staging" "$lib"
ln -s -- ../lib/coquelicot/coquelicot "$bin"
# The menu entry starts the program by its absolute path: DIR/bin need not be on the PATH. Quoted and escaped as
# the desktop entry format asks, so that a prefix with spaces or shell characters stays one plain path.
quoted=$bin
for c in '\' '"' '`' '$'; do quoted=${quoted//"$c"/\\$c}; done
quoted=${quoted//\\/\\\\}
quoted=${quoted//%/%%}
while IFS= read -r line; do
  [[ $line == Exec=coquelicot ]] && line="Exec=\"$quoted\""
  printf '%s\n' "$line"
done < "$root/packaging/$id.desktop" > "$entry"
chmod 644 -- "$entry"
install -m 644 -- "$root/packaging/$id.metainfo.xml" "$metainfo"
for size in "${icon_sizes[@]}"; do
  source="$root/packaging/icons/coquelicot-$size.png"
  ((size != 512)) || source="$root/packaging/coquelicot.png"
  install -D -m 644 -- "$source" "$(icon "$size")"
done
echo "installed Coquelicot in $prefix (run $bin)"
