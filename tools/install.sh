#!/usr/bin/env bash
# Installs Plankfall for one user (or under any prefix) the way a desktop expects a program:
# the native program, a menu entry, icons, AppStream metadata and a MIME type for .replay files,
# which then open in the game.
#
#   tools/install.sh [--prefix DIR] [--from DIR]   install (default prefix: ~/.local)
#   tools/install.sh [--prefix DIR] --uninstall    remove exactly what an install under DIR put there
#
#   --from DIR   take the program from DIR (a `dotnet publish` folder holding the `plankfall`
#                executable and assets/) instead of publishing it now with
#                `dotnet publish desktop -c Release -r linux-<arch>`
#
# What was installed is listed in PREFIX/lib/plankfall/installed-files, and an uninstall removes
# those files only (and the folders the install made, once they are empty), so a file of the
# user's beside ours is never touched. The desktop's caches (MIME, menu, icons) are refreshed when
# their tools are there.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
app_id=org.plankfall.Plankfall
prefix="${HOME:?}/.local"
from=""
uninstall=false
while [ $# -gt 0 ]; do
  case $1 in
    --prefix) [ $# -ge 2 ] || { echo "install: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2;;
    --from) [ $# -ge 2 ] || { echo "install: --from needs a folder" >&2; exit 2; }; from=$2; shift 2;;
    --uninstall) uninstall=true; shift;;
    -h|--help) sed -n 2,16p "$0"; exit 0;;
    *) echo "install: unknown option \"$1\"" >&2; sed -n 6,7p "$0" >&2; exit 2;;
  esac
done
case $prefix in /*) ;; *) prefix="$(pwd)/$prefix";; esac

lib="$prefix/lib/plankfall"
manifest="$lib/installed-files"

refresh_caches() {
  if command -v update-mime-database >/dev/null && [ -d "$prefix/share/mime" ]; then
    update-mime-database "$prefix/share/mime" >/dev/null 2>&1 || echo "install: update-mime-database failed; .replay files may not open the game until the next login" >&2
  fi
  if command -v update-desktop-database >/dev/null && [ -d "$prefix/share/applications" ]; then
    update-desktop-database -q "$prefix/share/applications" || true
  fi
  if command -v gtk-update-icon-cache >/dev/null && [ -f "$prefix/share/icons/hicolor/index.theme" ]; then
    gtk-update-icon-cache -q -t -f "$prefix/share/icons/hicolor" || true
  fi
}

if $uninstall; then
  [ -f "$manifest" ] || { echo "install: nothing of Plankfall's is installed under $prefix (no $manifest)" >&2; exit 1; }
  while IFS= read -r file; do
    case $file in "$prefix"/*) ;; *) echo "install: skipping \"$file\", which is outside $prefix" >&2; continue;; esac
    if [ -L "$file" ] || [ -f "$file" ]; then rm -f -- "$file"; fi
  done < "$manifest"
  rm -f -- "$manifest"
  # Only the program's own folder tree is ours to remove; shared folders stay even when empty.
  [ -d "$lib" ] && find "$lib" -depth -type d -empty -delete
  refresh_caches
  echo "install: removed Plankfall from $prefix"
  exit 0
fi

if [ -z "$from" ]; then
  case $(uname -m) in
    x86_64) rid=linux-x64;; aarch64|arm64) rid=linux-arm64;;
    *) echo "install: no native build for $(uname -m); publish by hand and pass --from" >&2; exit 1;;
  esac
  from=$(mktemp -d)
  trap 'rm -rf "$from"' EXIT
  echo "install: publishing the native program for $rid (takes a minute)"
  dotnet publish "$root/desktop" -c Release -r "$rid" -o "$from" -nologo -v quiet >/dev/null
fi
[ -x "$from/plankfall" ] || { echo "install: $from holds no plankfall program" >&2; exit 1; }
[ -d "$from/assets" ] || { echo "install: $from holds no assets/ folder" >&2; exit 1; }

if [ -f "$manifest" ]; then
  # A reinstall replaces the last one entirely, so no file of an older build stays behind.
  "$0" --prefix "$prefix" --uninstall >/dev/null
fi

installed=()
put() { # put SOURCE TARGET MODE
  install -D -m "$3" -- "$1" "$2"
  installed+=("$2")
}

mkdir -p "$lib"
(cd "$from" && find . -type f ! -name '*.pdb' ! -name '*.dbg' | sort) | while IFS= read -r rel; do
  rel=${rel#./}
  mode=644; [ -x "$from/$rel" ] && mode=755
  install -D -m "$mode" -- "$from/$rel" "$lib/$rel"
  printf '%s\n' "$lib/$rel"
done > "$lib/.files"

mkdir -p "$prefix/bin"
ln -sfn "../lib/plankfall/plankfall" "$prefix/bin/plankfall"
installed+=("$prefix/bin/plankfall")

packaging="$root/desktop/packaging"
desktop_file="$prefix/share/applications/$app_id.desktop"
mkdir -p "$(dirname "$desktop_file")"
# The menu entry names the program by its full path, so it starts whether or not PREFIX/bin is on PATH.
sed -e "s|^Exec=plankfall |Exec=$prefix/bin/plankfall |" -e "s|^TryExec=.*||" "$packaging/$app_id.desktop" > "$desktop_file"
echo "TryExec=$prefix/bin/plankfall" >> "$desktop_file"
chmod 644 "$desktop_file"
installed+=("$desktop_file")

put "$packaging/$app_id.metainfo.xml" "$prefix/share/metainfo/$app_id.metainfo.xml" 644
put "$packaging/$app_id.mime.xml" "$prefix/share/mime/packages/$app_id.xml" 644
for png in "$packaging"/icons/plankfall-*.png; do
  size=${png##*-}; size=${size%.png}
  put "$png" "$prefix/share/icons/hicolor/${size}x${size}/apps/$app_id.png" 644
done
put "$packaging/icons/plankfall.svg" "$prefix/share/icons/hicolor/scalable/apps/$app_id.svg" 644

{ cat "$lib/.files"; printf '%s\n' "${installed[@]}"; } > "$manifest"
rm -f "$lib/.files"
refresh_caches
echo "install: Plankfall is in $prefix (run $prefix/bin/plankfall, or find it in the menu)"
