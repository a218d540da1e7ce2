#!/usr/bin/env bash
# Builds and starts the game. Options go to the program (./run.sh --help lists them). Without a usable
# X display, and unless --headless is given, the window opens on a virtual display (xvfb-run).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"

# The usage needs nothing built: answer it before the dependency check, the builds and the virtual display.
for arg in "$@"; do
    case "$arg" in
        -h | --help)
            cat <<'USAGE'
usage: ./run.sh [client options]
Builds the client and the sample content (into out/content), then starts the client on it: in a window
(on a virtual display when there is no usable X display), or without one with --headless.
The window runs until it is closed, or Ctrl+C in this terminal; --frames N stops after N frames.

Client options:
USAGE
            built_app=src/Quarn.App/bin/"${QUARN_CONFIGURATION:-Debug}"/net10.0/quarn.dll
            if [[ -f "$built_app" ]]; then exec dotnet "$built_app" --help; fi
            cat <<'USAGE'
  --headless --frames N --dt SECONDS --unpaced --content DIR --persistent DIR --screenshot FILE.png
  (the client is not built yet; ./run.sh builds it, then ./run.sh --help lists them in full)
USAGE
            exit 0
            ;;
    esac
done

source scripts/ensure-deps.sh

config="${QUARN_CONFIGURATION:-Debug}"

# Quiet when the build is fine; its whole output when it is not.
if ! build_log=$(dotnet build src/Quarn.App/Quarn.App.csproj -c "$config" -nologo 2>&1); then
    printf '%s\n' "$build_log" >&2
    echo "run.sh: build failed" >&2
    exit 1
fi

headless=false
has_content=false
has_frames=false
for arg in "$@"; do
    case "$arg" in
        --headless) headless=true ;;
        --content | --content=*) has_content=true ;;
        --frames | --frames=*) has_frames=true ;;
    esac
done

args=("$@")
if [[ -f tools/build-content.sh ]]; then
    echo "run.sh: building content into out/content"
    bash tools/build-content.sh out/content
    if [[ "$has_content" == false ]]; then
        args=(--content out/content "${args[@]}")
    fi
fi

app=(dotnet run --project src/Quarn.App --no-build -c "$config" -- "${args[@]}")
if [[ "$has_frames" == false ]]; then
    if [[ "$headless" == true ]]; then stop="Ctrl+C is pressed here"; else stop="its window is closed or Ctrl+C is pressed here"; fi
    echo "run.sh: the game runs until $stop (--frames N stops it after N frames)"
fi
if [[ "$headless" == false ]] && ! quarn_display_works; then
    echo "run.sh: no usable X display; running on a virtual one (xvfb-run)"
    exec xvfb-run "${QUARN_XVFB_ARGS[@]}" "${app[@]}"
fi
exec "${app[@]}"
