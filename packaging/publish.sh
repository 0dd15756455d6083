#!/usr/bin/env bash
# Publishes the game for 64-bit Linux (self-contained, ReadyToRun) and lays it out with its desktop
# entry and icon in dist/orbivane-linux-x64/. With --install it also installs that folder for the
# current user: the game in ~/.local/lib/orbivane, `orbivane` on the PATH in ~/.local/bin, the menu
# entry and the icon under ~/.local/share.
set -euo pipefail
cd "$(dirname "$0")/.."

install=false
for arg in "$@"; do
  case "$arg" in
    --install) install=true ;;
    *) echo "usage: packaging/publish.sh [--install]" >&2; exit 2 ;;
  esac
done

dist=dist/orbivane-linux-x64
rm -rf "$dist"
# ReadyToRun output is reused from obj/ when its inputs look unchanged, even after a publish with other
# ReadyToRun settings (a composite one leaves stubs that abort at start): always compile afresh.
rm -rf src/Orbivane/obj/Release/net10.0/linux-x64
dotnet publish src/Orbivane -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -o "$dist/orbivane"
cp packaging/orbivane.desktop packaging/orbivane.png "$dist/"
echo "published to $dist ($(du -sh "$dist" | cut -f1))"

if $install; then
  data="${XDG_DATA_HOME:-$HOME/.local/share}"
  lib="$HOME/.local/lib/orbivane"
  rm -rf "$lib"
  mkdir -p "$lib" "$HOME/.local/bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
  cp -r "$dist/orbivane/." "$lib/"
  ln -sf "$lib/orbivane" "$HOME/.local/bin/orbivane"
  cp "$dist/orbivane.desktop" "$data/applications/orbivane.desktop"
  cp "$dist/orbivane.png" "$data/icons/hicolor/256x256/apps/orbivane.png"
  command -v update-desktop-database >/dev/null && update-desktop-database "$data/applications" || true
  echo "installed: $HOME/.local/bin/orbivane, $data/applications/orbivane.desktop"
fi
