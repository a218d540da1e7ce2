#!/usr/bin/env bash
# Builds the solution and the content, then runs every test project. Test results land as TRX files in
# out/test-results. Window tests start a virtual X display of their own (Xvfb, one per test process),
# so no display is needed here. Extra arguments go to `dotnet test` (for example --filter Name~Window).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
source scripts/ensure-deps.sh

config="${QUARN_CONFIGURATION:-Debug}"
results=out/test-results

dotnet build Quarn.slnx -c "$config"

if [[ -f tools/build-content.sh ]]; then
    echo "test.sh: building content into out/content"
    bash tools/build-content.sh out/content
fi

mkdir -p "$results"
# One test project at a time (-m:1): the client and window tests step frames against background loads
# and the process tests start whole clients; side by side they starve each other into timeouts.
test_cmd=(dotnet test Quarn.slnx --no-build -c "$config" -m:1
    --logger "trx;LogFilePrefix=results" --results-directory "$results" "$@")

status=0
"${test_cmd[@]}" || status=$?
exit "$status"
