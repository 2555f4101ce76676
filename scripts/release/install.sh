#!/bin/sh
# Installs Mintle Sniper for this user, with no root: the game in ~/.local/opt/MintleSniper, the
# command mintle-sniper in ~/.local/bin, and its entry and icon in the desktop's menu.
#
#   ./install.sh               install (again: replaces the game, keeps settings and sign-in)
#   ./install.sh --uninstall   remove what install.sh made; the data folder stays
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
target=$HOME/.local/opt/MintleSniper
bin=$HOME/.local/bin
apps=$data_home/applications
icons=$data_home/icons/hicolor/256x256/apps

case "${1:-}" in
  --uninstall)
    rm -rf "$target"
    rm -f "$bin/mintle-sniper" "$apps/mintle-sniper.desktop" "$icons/mintle-sniper.png"
    echo "Mintle Sniper is uninstalled; settings and the log stay in ${data_home}/MintleSniper."
    exit 0
    ;;
  "") ;;
  *) echo "usage: ./install.sh [--uninstall]" >&2; exit 2 ;;
esac

mkdir -p "$target" "$bin" "$apps" "$icons"
rm -rf "$target"/*
cp "$here/MintleSniper" "$here"/*.so "$target/"
chmod 755 "$target/MintleSniper"
cp "$here/mintle-sniper.png" "$icons/mintle-sniper.png"
ln -sf "$target/MintleSniper" "$bin/mintle-sniper"
# The menu starts the game by its full path: ~/.local/bin is not on every session's PATH.
sed -e "s|^Exec=.*|Exec=\"$target/MintleSniper\"|" -e "s|^Icon=.*|Icon=$icons/mintle-sniper.png|" \
  "$here/mintle-sniper.desktop" > "$apps/mintle-sniper.desktop"
if command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database -q "$apps" || true
fi

echo "Mintle Sniper is installed: start it from the menu (Games), or run $bin/mintle-sniper."
