#!/usr/bin/env bash
# Installs what the build, the tests and the window need on a fresh Debian 12 machine, and only what
# is missing (Xvfb included: the window tests start their own virtual displays with it). Run it, or
# source it: the other scripts source it for its helpers as well (quarn_display_works, QUARN_XVFB_ARGS).
set -euo pipefail

# The screen the virtual display gets: the game's reference resolution.
QUARN_XVFB_ARGS=(-a -s "-screen 0 1334x750x24")

quarn_pkg_installed() {
    dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"
}

# True when $DISPLAY names an X server that answers. Without xdpyinfo, a local display counts when its
# socket exists (a stale DISPLAY from a closed session has none).
quarn_display_works() {
    local d="${DISPLAY:-}"
    [[ -n "$d" ]] || return 1
    if command -v xdpyinfo >/dev/null 2>&1; then
        timeout 5 xdpyinfo >/dev/null 2>&1
        return
    fi
    if [[ "$d" =~ ^(unix)?:([0-9]+)(\.[0-9]+)?$ ]]; then
        [[ -S "/tmp/.X11-unix/X${BASH_REMATCH[2]}" ]]
        return
    fi
    return 0 # a remote display: nothing cheap to check it with, trust it
}

quarn_ensure_deps() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "error: the .NET SDK (dotnet, version 10) is not on PATH; install it first." >&2
        return 1
    fi

    local missing=()
    if ! command -v Xvfb >/dev/null 2>&1 || ! command -v xvfb-run >/dev/null 2>&1; then missing+=(xvfb); fi
    if ! command -v xauth >/dev/null 2>&1; then missing+=(xauth); fi
    if command -v dpkg-query >/dev/null 2>&1; then
        local p
        # libxi6: the window counts clicks through the X input extension; libxtst6: the window tests
        # send real input through the X test extension.
        for p in libgl1-mesa-dri libglx-mesa0 liblua5.3-0 libxi6 libxtst6; do
            quarn_pkg_installed "$p" || missing+=("$p")
        done
    fi
    if [[ ! -f /usr/share/fonts/truetype/arphic-gbsn00lp/gbsn00lp.ttf ]]; then missing+=(fonts-arphic-gbsn00lp); fi

    if ((${#missing[@]} == 0)); then
        return 0
    fi
    echo "ensure-deps: missing: ${missing[*]}"

    if ! command -v apt-get >/dev/null 2>&1; then
        echo "ensure-deps: no apt-get here; install these (or your system's equivalents) by hand: ${missing[*]}" >&2
        return 0
    fi
    local sudo=()
    if [[ "$(id -u)" != 0 ]]; then
        # -n: never wait for a password (CI has no terminal); fall back to telling what to install.
        if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
            sudo=(sudo -n)
        else
            echo "ensure-deps: not root and no password-less sudo; install them with:" >&2
            echo "  sudo apt-get update && sudo apt-get install -y ${missing[*]}" >&2
            return 0
        fi
    fi
    echo "ensure-deps: installing ${missing[*]}"
    # Another apt (an unattended upgrade, a second terminal) may hold the lock: wait for it rather than
    # giving up at once. The timeout is in seconds.
    local lock=(-o "DPkg::Lock::Timeout=${QUARN_APT_LOCK_TIMEOUT:-300}")
    if ! "${sudo[@]}" apt-get "${lock[@]}" update -qq ||
        ! "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get "${lock[@]}" install -y -qq --no-install-recommends "${missing[@]}"; then
        echo "ensure-deps: installing failed; still missing: ${missing[*]}" >&2
        echo "  install them with: sudo apt-get update && sudo apt-get install -y ${missing[*]}" >&2
        return 1
    fi
    return 0
}

if [[ "${BASH_SOURCE[0]}" == "$0" ]]; then
    quarn_ensure_deps
else
    quarn_ensure_deps || return 1
fi
