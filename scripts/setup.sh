#!/usr/bin/env bash
# Installs what the app and its tests need and is missing on this machine. Sourced by ./run and ./test.
set -euo pipefail

need_packages=()
for package in "$@"; do
  # Node.js may come from elsewhere than Debian (its own packages bring npm along); the commands are what count.
  if [[ $package == nodejs ]] && command -v node >/dev/null 2>&1; then continue; fi
  if [[ $package == npm ]] && command -v npm >/dev/null 2>&1; then continue; fi
  if ! dpkg-query -W -f='${Status}' "$package" 2>/dev/null | grep -q 'install ok installed'; then
    need_packages+=("$package")
  fi
done

if ((${#need_packages[@]})); then
  echo "==> Installing Debian packages: ${need_packages[*]}"
  sudo_cmd=()
  if [[ $(id -u) -ne 0 ]]; then
    sudo_cmd=(sudo)
  fi
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${need_packages[@]}"
else
  echo "==> Debian packages present: $*"
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed (dotnet on PATH); install it and run again." >&2
  exit 1
fi
