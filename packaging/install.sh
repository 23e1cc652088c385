#!/usr/bin/env bash
# Installs Kerbside under a prefix (default ~/.local):
#   PREFIX/lib/kerbside/        the self-contained program with its scenes, sounds, fonts and icons
#   PREFIX/bin/kerbside         a link to the program
#   PREFIX/share/applications/  the desktop entry
#   PREFIX/share/metainfo/      the AppStream metainfo
#   PREFIX/share/icons/hicolor/ the icon, as SVG and as PNG at 64, 128 and 256 px
#
# usage: packaging/install.sh [--prefix DIR] [--from PUBLISHED-DIR] [--uninstall]
#   --from       install an existing publish output instead of building one
#   DESTDIR=...  stages the files under DESTDIR, for distribution packages
set -euo pipefail

id=io.github.kerbside.Kerbside
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(dirname "$here")"
prefix="${HOME}/.local"
from=""
uninstall=false

while (($# > 0)); do
    case "$1" in
        --prefix) prefix="${2:?--prefix needs a folder}"; shift 2 ;;
        --prefix=*) prefix="${1#--prefix=}"; shift ;;
        --from) from="${2:?--from needs a folder}"; shift 2 ;;
        --from=*) from="${1#--from=}"; shift ;;
        --uninstall) uninstall=true; shift ;;
        -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "install.sh: unknown argument: $1 (try --help)" >&2; exit 2 ;;
    esac
done

case "$prefix" in
    /*) ;;
    *) prefix="$(pwd)/$prefix" ;;
esac
root="${DESTDIR:-}${prefix}"

# The entry names the installed program by its full path: the prefix's bin need not be on PATH.
# Characters that desktop entries and sed would both need escaped are refused rather than mangled.
exec_path="$prefix/bin/kerbside"
if [[ "$exec_path" == *[\"\`\$\\%\&\|]* || "$exec_path" == *$'\n'* ]]; then
    echo "install.sh: the prefix may not contain \" \` \$ \\ % & | or a newline: $prefix" >&2
    exit 2
fi
if [[ "$exec_path" == *[[:space:]]* ]]; then
    exec_path="\"$exec_path\""
fi

lib="$root/lib/kerbside"
bin="$root/bin"
apps="$root/share/applications"
meta="$root/share/metainfo"
icons="$root/share/icons/hicolor"

# Menus and icon themes pick changes up sooner with their caches renewed; neither is needed.
refresh_caches() {
    if [[ -z "${DESTDIR:-}" ]]; then
        if command -v update-desktop-database >/dev/null && [[ -d "$apps" ]]; then
            update-desktop-database -q "$apps" || true
        fi
        if command -v gtk-update-icon-cache >/dev/null && [[ -d "$icons" ]]; then
            gtk-update-icon-cache -q -t "$icons" || true
        fi
    fi
}

if $uninstall; then
    rm -rf -- "$lib"
    rm -f -- "$bin/kerbside" "$apps/$id.desktop" "$meta/$id.metainfo.xml" "$icons/scalable/apps/$id.svg"
    for size in 64 128 256; do
        rm -f -- "$icons/${size}x${size}/apps/$id.png"
    done
    refresh_caches
    echo "removed Kerbside from $root"
    exit 0
fi

if [[ -z "$from" ]]; then
    dotnet publish "$repo/src/Kerbside" -p:PublishProfile=linux-x64
    from="$repo/artifacts/publish/linux-x64"
fi

if [[ ! -x "$from/kerbside" || ! -d "$from/scenes" ]]; then
    echo "install.sh: $from does not hold a published build (kerbside and scenes/)" >&2
    exit 1
fi

# A fresh copy each time, so files a newer build no longer has do not linger.
rm -rf -- "$lib"
mkdir -p "$lib" "$bin" "$apps" "$meta" "$icons/scalable/apps"
cp -R -- "$from"/. "$lib"/
ln -sfn -- "$prefix/lib/kerbside/kerbside" "$bin/kerbside"

sed "s|^Exec=.*|Exec=$exec_path|" "$here/$id.desktop" > "$apps/$id.desktop"
chmod 644 "$apps/$id.desktop"

install -m 644 "$here/$id.metainfo.xml" "$meta/$id.metainfo.xml"
install -m 644 "$here/icons/kerbside.svg" "$icons/scalable/apps/$id.svg"
for size in 64 128 256; do
    mkdir -p "$icons/${size}x${size}/apps"
    install -m 644 "$here/icons/kerbside-$size.png" "$icons/${size}x${size}/apps/$id.png"
done

refresh_caches
echo "installed Kerbside under $root; run $prefix/bin/kerbside"
