#!/usr/bin/env bash
# Builds and starts the game in a window. Any option is passed on (see ./run.sh --help).
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/Isleherd.Desktop -c Release -- "$@"
