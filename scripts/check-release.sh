#!/usr/bin/env bash
# Checks the release archives that scripts/package.sh left in dist/, as a player meets them: the
# Linux one unpacked in a temporary folder and run there with no .NET on the PATH and no
# DOTNET_ROOT (--version, a headless autoplay match with its report, a window with a screenshot,
# the install script into a throwaway home); the Windows and macOS ones for their launchers, icons
# and native libraries. The screenshot and the report stay in dist/check/.
set -euo pipefail
cd "$(dirname "$0")/.."

version="$(dotnet msbuild src/Desktop/Desktop.csproj -nologo -getProperty:Version)"
fail() { echo "release check: $*" >&2; exit 1; }

scratch="$(mktemp -d)"
trap 'rm -rf "$scratch"' EXIT
out=dist/check
rm -rf "$out"
mkdir -p "$out"

# Run with nothing of the machine's .NET in reach: an empty PATH, no DOTNET_* variables.
bare() {
  env -i HOME="$scratch/home" PATH="$scratch/empty" MINTLE_SNIPER_DATA="$scratch/data" \
    ${DISPLAY:+DISPLAY="$DISPLAY"} ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} "$@"
}
mkdir -p "$scratch/empty" "$scratch/home"
! bare /bin/sh -c 'command -v dotnet' >/dev/null 2>&1 || fail "dotnet is still on the bare PATH"

linux="MintleSniper-$version-linux-x64"
tar -C "$scratch" -xzf "dist/$linux.tar.gz"
game="$scratch/$linux/MintleSniper"
for file in MintleSniper libraylib.so libe_sqlite3.so mintle-sniper.png mintle-sniper.desktop install.sh; do
  [ -e "$scratch/$linux/$file" ] || fail "$linux.tar.gz lacks $file"
done
[ -x "$game" ] && [ -x "$scratch/$linux/install.sh" ] || fail "the Linux launcher or install.sh is not executable"

said="$(bare "$game" --version)"
[ "$said" = "Mintle Sniper $version" ] || [[ "$said" == "Mintle Sniper $version+"* ]] || fail "--version said '$said'"

bare "$game" --headless --autoplay --scene Game --seed 3 --seconds 60 --report "$out/headless-report.json" >"$out/headless.log" 2>&1 \
  || fail "the headless autoplay run failed (see $out/headless.log)"
python3 - "$out/headless-report.json" "$version" <<'EOF' || fail "the headless report is not what a match gives"
import json, sys
report = json.load(open(sys.argv[1]))
assert report["version"].split("+")[0] == sys.argv[2], report["version"]
assert report["frames"] == 3600 and report["exceptions"] == 0, report
assert report["shots"] > 0 and report["kills"] > 0 and report["zombiesSpawned"] > 0, report
EOF
grep -q "run started" "$scratch/data/mintle-sniper.log" || fail "the headless run left no log in its data folder"

xvfb-run -a -s '-screen 0 1280x720x24' bash -c "$(declare -f bare); scratch='$scratch'; bare '$game' --frames 240 --screenshot '$out/menu.png' --report '$out/window-report.json'" \
  >"$out/window.log" 2>&1 || fail "the window run failed (see $out/window.log)"
file "$out/menu.png" | grep -q "PNG image data, 1280 x 720" || fail "the window run left no 1280 x 720 screenshot"

# The install script needs the system's tools, not .NET.
tools() { env -i HOME="$scratch/home" PATH=/usr/bin:/bin "$@"; }
tools "$scratch/$linux/install.sh" >/dev/null || fail "install.sh failed"
entry="$scratch/home/.local/share/applications/mintle-sniper.desktop"
grep -q "^Exec=\"$scratch/home/.local/opt/MintleSniper/MintleSniper\"$" "$entry" || fail "the menu entry does not start the installed game"
[ -f "$scratch/home/.local/share/icons/hicolor/256x256/apps/mintle-sniper.png" ] || fail "install.sh put no icon in the menu's theme"
bare "$scratch/home/.local/bin/mintle-sniper" --version >/dev/null || fail "the installed command does not start"
tools "$scratch/$linux/install.sh" --uninstall >/dev/null
[ ! -e "$entry" ] && [ ! -e "$scratch/home/.local/opt/MintleSniper" ] || fail "install.sh --uninstall left the game behind"

windows="MintleSniper-$version-win-x64"
unzip -q "dist/$windows.zip" -d "$scratch"
file "$scratch/$windows/MintleSniper.exe" | grep -q "PE32+ executable (GUI) x86-64" || fail "MintleSniper.exe is no windowed x86-64 program"
for library in raylib.dll e_sqlite3.dll; do
  file "$scratch/$windows/$library" | grep -q "PE32+ executable (DLL).*x86-64" || fail "$windows.zip lacks $library for x86-64"
done
python3 - "$scratch/$windows/MintleSniper.exe" <<'EOF' || fail "MintleSniper.exe carries no icon"
import struct, sys
exe = open(sys.argv[1], "rb").read()
pe = struct.unpack_from("<I", exe, 0x3C)[0]
sections = pe + 24 + struct.unpack_from("<H", exe, pe + 20)[0]
for k in range(struct.unpack_from("<H", exe, pe + 6)[0]):
    name, _, address, size, offset = struct.unpack_from("<8sIIII", exe, sections + 40 * k)
    if name.rstrip(b"\0") == b".rsrc":
        # The resource directory's top level names RT_GROUP_ICON (14) among its types.
        named, ids = struct.unpack_from("<HH", exe, offset + 12)
        types = [struct.unpack_from("<I", exe, offset + 16 + 8 * i)[0] for i in range(named + ids)]
        sys.exit(0 if 14 in types else 1)
sys.exit(1)
EOF

for arch in x64 arm64; do
  mac="MintleSniper-$version-osx-$arch"
  machine=$([ "$arch" = x64 ] && echo x86_64 || echo arm64)
  tar -C "$scratch" -xzf "dist/$mac.tar.gz"
  contents="$scratch/$mac/Mintle Sniper.app/Contents"
  [ -x "$contents/MacOS/MintleSniper" ] || fail "$mac.tar.gz has no executable launcher in the app"
  file "$contents/MacOS/MintleSniper" | grep -q "Mach-O 64-bit $machine executable" || fail "the $mac launcher is not a $machine program"
  for library in libraylib.dylib libe_sqlite3.dylib; do
    file "$contents/MacOS/$library" | grep -q "Mach-O 64-bit.*$machine" || fail "$mac.tar.gz lacks $library for $machine"
  done
  grep -q "<string>MintleSniper</string>" "$contents/Info.plist" && grep -q "<string>$version</string>" "$contents/Info.plist" \
    || fail "the $mac Info.plist does not name the launcher and the version"
  file "$contents/Resources/MintleSniper.icns" | grep -q "Mac OS X icon" || fail "$mac.tar.gz lacks its icon"
done

echo "release check: the archives of $version hold and run (dist/check/menu.png)"
