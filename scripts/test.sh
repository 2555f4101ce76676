#!/usr/bin/env bash
# Runs every test: unit and headless match tests, and the window tests under a virtual display.
# As root on Debian it installs what a fresh machine lacks; otherwise it names what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(xvfb xauth xdotool libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 fonts-dejavu-core chromium)
missing=()
for package in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$package" 2>/dev/null | grep -q 'install ok installed' || missing+=("$package")
done

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null; then
    echo "installing: ${missing[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "missing packages (install them as root): ${missing[*]}" >&2
    command -v xvfb-run >/dev/null || { echo "xvfb-run is required for the window tests" >&2; exit 1; }
  fi
fi

# Tests write settings and logs here, never into the user's own data folder.
export MINTLE_SNIPER_DATA="${MINTLE_SNIPER_DATA:-$(mktemp -d)}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build MintleSniper.sln -c Release -warnaserror -nologo -v quiet

run_tests() {
  xvfb-run -a -s '-screen 0 1280x720x24' dotnet test "$1" -c Release --no-build -nologo -v quiet --filter "$2" "${@:3}"
}

# One project after another: the window tests time real frames of a software renderer, which
# other test runs on the same cores would slow down.
run_tests tests/Platform.Tests "FullyQualifiedName~MintleSniper" "$@"
run_tests tests/Game.Tests "FullyQualifiedName~MintleSniper" "$@"
run_tests tests/Services.Tests "FullyQualifiedName~MintleSniper" "$@"
run_tests tests/Desktop.Tests "Category!=Window" "$@"
run_tests tests/Desktop.Tests "Category=Window" "$@"
