#!/usr/bin/env bash
# Bakes a sky description into six TGA faces:
#   tools/sky-bake.sh DESC.json OUTDIR [--size N] [--rle] [--select INDEX] [--brush PNG]...
# The bake draws on the GPU, so it needs a window: without a usable X display it runs on a virtual
# one (xvfb-run), as run.sh does. QUARN_NO_BUILD=1 uses the tool as it is built.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
config="${QUARN_CONFIGURATION:-Debug}"
tool="$root/tools/Quarn.SkyBake/bin/$config/net10.0/quarn-skybake.dll"

for arg in "$@"; do
    case "$arg" in
        -h | --help)
            if [[ -f "$tool" ]]; then exec dotnet "$tool" --help; fi
            echo "usage: tools/sky-bake.sh DESC.json OUTDIR [--size N] [--rle] [--select INDEX] [--brush PNG]..."
            exit 0
            ;;
    esac
done

source "$root/scripts/ensure-deps.sh"

if [[ "${QUARN_NO_BUILD:-}" != 1 ]]; then
    # Quiet when the build is fine; its whole output when it is not.
    if ! build_log=$(dotnet build "$root/tools/Quarn.SkyBake/Quarn.SkyBake.csproj" -c "$config" -nologo 2>&1); then
        printf '%s\n' "$build_log" >&2
        echo "sky-bake.sh: build failed" >&2
        exit 1
    fi
fi
if [[ ! -f "$tool" ]]; then
    echo "sky-bake.sh: the tool is not built ($tool)" >&2
    exit 1
fi

if ! quarn_display_works; then
    echo "sky-bake.sh: no usable X display; running on a virtual one (xvfb-run)"
    exec xvfb-run "${QUARN_XVFB_ARGS[@]}" dotnet "$tool" "$@"
fi
exec dotnet "$tool" "$@"
