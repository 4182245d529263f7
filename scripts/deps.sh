# Installs the Debian packages named in "$@" that are missing (sudo when not root).
install_missing() {
  local missing=()
  for p in "$@"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "installing: ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null
}
RUNTIME_PACKAGES=(libgl1 libgl1-mesa-dri libglu1-mesa libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 fonts-dejavu-core)
