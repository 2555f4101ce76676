#!/usr/bin/env bash
# Makes the release archives in dist/: the game, its content, the embedded services and the .NET
# runtime for linux-x64, win-x64, osx-x64 and osx-arm64, nothing for the player to install.
#
#   ./scripts/package.sh        dist/MintleSniper-VERSION-RID.tar.gz (.zip for Windows)
#
# Each build is one self-contained file precompiled ahead of time (ReadyToRun) with raylib's and
# SQLite's native libraries beside it. Linux: the game, its menu entry, icon and install.sh.
# Windows: MintleSniper.exe with its icon. macOS: "Mintle Sniper.app".
set -euo pipefail
cd "$(dirname "$0")/.."

for tool in dotnet tar zip; do
  command -v "$tool" >/dev/null || { echo "package.sh needs $tool on the PATH" >&2; exit 1; }
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version="$(dotnet msbuild src/Desktop/Desktop.csproj -nologo -getProperty:Version)"
IFS=';' read -r -a rids <<< "$(dotnet msbuild src/Desktop/Desktop.csproj -nologo -getProperty:ReleaseRuntimeIdentifiers)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# The icon is the window's own, drawn by its code, at the sizes each system wants.
dotnet run -c Release --project tools/icons -- "$work/icons" >/dev/null

mkdir -p dist
rm -rf dist/MintleSniper-*
for rid in "${rids[@]}"; do
  started=$SECONDS
  name="MintleSniper-$version-$rid"
  published="$work/publish-$rid"
  icon=()
  [ "$rid" != win-x64 ] || icon=(-p:ApplicationIcon="$work/icons/MintleSniper.ico")
  # Single file: the runtime finds its assemblies in one bundle rather than probing hundreds of
  # files, which starts the game faster. Symbols are embedded, for line numbers in crash reports.
  # No trimming: the embedded web service and the report's JSON use reflection.
  dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:DebugType=embedded "${icon[@]}" \
    -o "$published" -warnaserror -nologo -v quiet -clp:ErrorsOnly
  # Left by the embedded service's project and the web SDK: the game never reads them.
  rm -f "$published/MintleSniper.Services.runtimeconfig.json" "$published/aspnetcorev2_inprocess.dll"

  root="$work/$name"
  mkdir -p "$root"
  case "$rid" in
    linux-*)
      cp -p "$published"/* "$root/"
      cp "$work/icons/mintle-sniper.png" "$root/"
      cp scripts/release/mintle-sniper.desktop scripts/release/install.sh "$root/"
      chmod 755 "$root/install.sh" "$root/MintleSniper"
      tar -C "$work" -czf "dist/$name.tar.gz" "$name"
      ;;
    win-*)
      cp -p "$published"/* "$root/"
      (cd "$work" && zip -qr -X "$OLDPWD/dist/$name.zip" "$name")
      ;;
    osx-*)
      app="$root/Mintle Sniper.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -p "$published"/* "$app/MacOS/"
      chmod 755 "$app/MacOS/MintleSniper"
      cp "$work/icons/MintleSniper.icns" "$app/Resources/"
      sed "s/@VERSION@/$version/g" scripts/release/Info.plist > "$app/Info.plist"
      tar -C "$work" -czf "dist/$name.tar.gz" "$name"
      ;;
  esac
  echo "$(du -h dist/"$name".* | cut -f1)  dist/$(basename dist/"$name".*)  ($((SECONDS - started)) s)"
done
