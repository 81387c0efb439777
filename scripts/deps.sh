# Installs the Debian packages the program and its tests need, when they are missing.
# Sourced by run.sh and test.sh.
ensure_debian_packages() {
  local missing=()
  local p
  # fonts-droid-fallback: the window's CJK glyphs (names in the design tables and the scripts' texts)
  for p in liblzo2-2 libgl1 libgl1-mesa-dri xvfb xauth fonts-droid-fallback; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "installing: ${missing[*]}"
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq >/dev/null 2>&1 || true
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null
}

# Runs a command under a virtual display when there is no real one.
with_display() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x720x24" "$@"; fi
}
