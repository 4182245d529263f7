# Installs the Debian packages named in "$@" that are missing (sudo when not root). Without root and without sudo
# it names the missing packages and the command to install them as root, and fails.
install_missing() {
  local missing=()
  for p in "$@"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if ! command -v sudo >/dev/null 2>&1; then
      echo "missing packages: ${missing[*]}" >&2
      echo "sudo is not installed; as root, run:" >&2
      echo "  apt-get update && apt-get install -y ${missing[*]}" >&2
      return 1
    fi
    sudo="sudo"
  fi
  echo "installing: ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null
}
RUNTIME_PACKAGES=(libgl1 libgl1-mesa-dri libglu1-mesa libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 fonts-dejavu-core)
