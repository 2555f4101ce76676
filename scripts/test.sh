#!/usr/bin/env bash
# Runs the tests: unit and headless match tests, and the window tests under a virtual display.
# As root on Debian it installs what a fresh machine lacks; otherwise it names what is missing.
#
#   ./scripts/test.sh [--project NAME] [--filter EXPR] [dotnet test options...]
#
# --project Platform, Game, Services or Desktop (or tests/Desktop.Tests) runs that project alone,
# --project Release the release archives alone (scripts/package.sh, then scripts/check-release.sh),
# which a whole run does last; --filter takes a dotnet test filter, such as
# 'FullyQualifiedName~MatchUnload', and leaves the archives out. Other options go to every dotnet test run.
set -euo pipefail
cd "$(dirname "$0")/.."

project=""
filter=""
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --project) [ $# -ge 2 ] || { echo "--project needs a name (Platform, Game, Services, Desktop or Release)" >&2; exit 2; }; project="$2"; shift 2 ;;
    --filter) [ $# -ge 2 ] || { echo "--filter needs an expression" >&2; exit 2; }; filter="$2"; shift 2 ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) extra+=("$1"); shift ;;
  esac
done

if [ -n "$project" ]; then
  project="${project#tests/}"; project="${project%/}"; project="${project%.Tests}"
  case "$project" in
    Platform|Game|Services|Desktop|Release) ;;
    *) echo "unknown project '$project' (known: Platform, Game, Services, Desktop, Release)" >&2; exit 2 ;;
  esac
fi

packages=(xvfb xauth xdotool libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 fonts-dejavu-core chromium file zip unzip)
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

# A project's own part of the filter and the caller's filter must both hold.
run_tests() {
  local name="$1" own="$2"
  [ -z "$project" ] || [ "$project" = "$name" ] || return 0
  local expression="$own"
  [ -z "$filter" ] || expression="($own)&($filter)"
  xvfb-run -a -s '-screen 0 1280x720x24' dotnet test "tests/$name.Tests" -c Release --no-build -nologo -v quiet --filter "$expression" "${extra[@]}"
}

# One project after another: the window tests time real frames of a software renderer, which
# other test runs on the same cores would slow down.
run_tests Platform "FullyQualifiedName~MintleSniper"
run_tests Game "FullyQualifiedName~MintleSniper"
run_tests Services "FullyQualifiedName~MintleSniper"
run_tests Desktop "Category!=Window"
run_tests Desktop "Category=Window"

# The archives a player downloads, built and run as a player would run them.
if [ "$project" = Release ] || { [ -z "$project" ] && [ -z "$filter" ]; }; then
  ./scripts/package.sh
  ./scripts/check-release.sh
fi
