#!/usr/bin/env bash
# Builds the packaged-data folder (configuration, bundles, raw bundle sources, file list, script list,
# splash pictures) from content/ into OUTDIR. The folder is replaced as a whole; the same sources give
# the same bytes. Usage: tools/build-content.sh OUTDIR
set -euo pipefail

if [[ $# -ne 1 ]]; then
    echo "usage: tools/build-content.sh OUTDIR" >&2
    exit 2
fi
# OUTDIR is taken relative to where the script is called from, before moving to the repository.
out="$(realpath -m -- "$1")"
cd "$(dirname "${BASH_SOURCE[0]}")/.."
config="${QUARN_CONFIGURATION:-Debug}"

# Quiet when the build is fine; its whole output when it is not.
if ! build_log=$(dotnet build tools/Quarn.BundleTool/Quarn.BundleTool.csproj -c "$config" -nologo 2>&1); then
    printf '%s\n' "$build_log" >&2
    echo "build-content.sh: building the bundle tool failed" >&2
    exit 1
fi

exec dotnet "tools/Quarn.BundleTool/bin/$config/net10.0/quarn-bundle.dll" build-content "$out" --content content
