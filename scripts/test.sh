#!/usr/bin/env bash
# Installs what is missing, builds everything and runs every test project (benchmarks are not tests).
# Without a display the tests run under a virtual one, so the window tests can open their window.
# Arguments go to dotnet test, for example: ./scripts/test.sh --filter "FullyQualifiedName~Logger"
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
configuration=Release

./scripts/setup.sh

echo "test: building ($configuration)"
dotnet build Shell.slnx -c "$configuration" --no-restore

runner=()
if [ -z "${DISPLAY:-}" ]; then
  echo "test: no display; running the tests under Xvfb"
  runner=(xvfb-run -a -s "-screen 0 1920x1440x24")
fi
echo "test: running the tests"
exec "${runner[@]}" dotnet test Shell.slnx -c "$configuration" --no-build "$@"
