#!/usr/bin/env bash
# Builds and starts the game. Options go to the program (./run.sh --help lists them). Without a usable
# X display, and unless --headless is given, the window opens on a virtual display (xvfb-run).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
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
for arg in "$@"; do
    case "$arg" in
        --headless) headless=true ;;
        --content | --content=*) has_content=true ;;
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
if [[ "$headless" == false ]] && ! quarn_display_works; then
    echo "run.sh: no usable X display; running on a virtual one (xvfb-run)"
    exec xvfb-run "${QUARN_XVFB_ARGS[@]}" "${app[@]}"
fi
exec "${app[@]}"
