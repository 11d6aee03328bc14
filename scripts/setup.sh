#!/usr/bin/env bash
# Installs what the client and its tests need on a fresh Debian machine, and only what is missing:
# Xvfb and xauth (for xvfb-run), a CJK font for the Chinese texts, DejaVu, the font of the words in the art
# that the pack builder draws at build time, and a message bus with a secret-storage service, which the credential
# store's tests start privately (about 15 s to install).
set -euo pipefail

have_pkg() {
    dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q 'install ok installed'
}

missing=()
if ! command -v Xvfb >/dev/null 2>&1 || ! command -v xvfb-run >/dev/null 2>&1; then
    missing+=(xvfb)
fi
if ! command -v xauth >/dev/null 2>&1; then
    missing+=(xauth)
fi
if ! have_pkg fonts-wqy-microhei && ! have_pkg fonts-noto-cjk; then
    missing+=(fonts-wqy-microhei)
fi
if ! have_pkg fonts-dejavu-core; then
    missing+=(fonts-dejavu-core)
fi
if ! command -v dbus-daemon >/dev/null 2>&1; then
    missing+=(dbus-daemon)
fi
if ! command -v gnome-keyring-daemon >/dev/null 2>&1; then
    missing+=(gnome-keyring)
fi

if [ ${#missing[@]} -eq 0 ]; then
    exit 0
fi

if [ "$(id -u)" -eq 0 ]; then
    as_root=()
elif command -v sudo >/dev/null 2>&1; then
    as_root=(sudo)
else
    echo "setup: need root or sudo to install: ${missing[*]}" >&2
    exit 1
fi

echo "setup: installing ${missing[*]}"
# --no-upgrade keeps apt from upgrading the Mesa that is already there
"${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -qq
"${as_root[@]}" env DEBIAN_FRONTEND=noninteractive \
    apt-get install -y -qq --no-install-recommends --no-upgrade "${missing[@]}" >/dev/null
