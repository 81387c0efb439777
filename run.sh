#!/usr/bin/env bash
# Builds the sample content and the program in game/ when their sources changed, then starts it.
# Relative paths in the options are taken from the folder run.sh was called from.
# Exit codes: the program's own (0 ran, 1 could not run or a scene or script failed, 2 bad options),
# 3 when the build failed.
set -uo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
source "$root/scripts/deps.sh"
ensure_debian_packages
out="$root/game/bin/Release/net10.0"
game="$out/Game.dll"
stamp="$out/.run-sh-built"

# True when there is no earlier build or a source, project or content file is newer than it.
sources_changed() {
  [ -f "$game" ] && [ -f "$stamp" ] || return 0
  [ -n "$(find "$root" \( -name bin -o -name obj -o -name .git -o -path "$root/content/out" \
      -o -path "$root/tests" -o -path "$root/bench" -o -name TestResults -o -name '*.md' \) -prune \
      -o -type f -newer "$stamp" -print -quit)" ]
}

build() {
  dotnet build "$root/content/builder/ContentBuilder.csproj" -c Release -nologo -v q "-clp:ErrorsOnly;NoSummary" &&
    dotnet "$root/content/builder/bin/Release/net10.0/ContentBuilder.dll" "$root/content" "$root/content/out" >/dev/null &&
    # After the content: the program takes the built bundles along as its built-in assets.
    dotnet build "$root/game/Game.csproj" -c Release -nologo -v q "-clp:ErrorsOnly;NoSummary"
}

if sources_changed; then
  # Stamped with the time the build started: a file saved during the build is built next time.
  started="$(mktemp)"
  echo "run.sh: building the content and the program" >&2
  if ! build >&2; then rm -f "$started"; echo "run.sh: the build failed" >&2; exit 3; fi
  mv "$started" "$stamp"
fi

# Options that never open a window run without a display.
needs_window() {
  local a
  for a in "$@"; do
    case "$a" in --help|-h|--headless|--summary) return 1 ;; esac
  done
  return 0
}

start() {
  if [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ] || ! needs_window "$@"; then
    dotnet "$game" "$@"
  else
    # A virtual display of our own: the program ends after a few seconds and says where its picture is.
    ZORV_VIRTUAL_DISPLAY=1 xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$game" "$@"
  fi
}

args=("$@")
if [ ${#args[@]} -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  # Nobody watches a virtual display: the sample battle plays through at 4x and its pictures stay in content/out/.
  args=(--shots "$root/content/out")
fi
start "${args[@]}"
