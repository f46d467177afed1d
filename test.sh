#!/usr/bin/env bash
# Builds everything and runs every test project. Window tests run under Xvfb when it is
# installed (they are skipped, with a message, when no display can be had).
#   ./test.sh          everything
#   ./test.sh --fast   the in-process tier only: every test project but the two that start
#                      processes (the game and service in App.Tests, the windows in Desktop.Tests)
set -uo pipefail
cd "$(dirname "$0")"

fast=0
case "${1:-}" in
  "") ;;
  --fast) fast=1 ;;
  *) echo "usage: ./test.sh [--fast]"; exit 2 ;;
esac

dotnet build Countersteer.slnx -c Release -nologo -v quiet || exit 1

# The game and kit must not compile against the packages the lower layers wrap.
.ci/check-layers || exit 1

# Whitespace as .editorconfig says; fix with: dotnet format whitespace Countersteer.slnx
dotnet format whitespace Countersteer.slnx --verify-no-changes -v quiet || { echo "whitespace: run 'dotnet format whitespace Countersteer.slnx'"; exit 1; }

runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x720x24")
fi

out=$(mktemp)
if [ "$fast" -eq 1 ]; then
  # Nothing here needs a display: no Xvfb.
  dotnet test Countersteer.slnx -c Release --no-build -nologo \
    --filter "FullyQualifiedName!~Countersteer.Desktop.Tests&FullyQualifiedName!~Countersteer.App.Tests" 2>&1 | tee "$out"
  status=${PIPESTATUS[0]}
else
  # The window tests open each real window in a process of their own (the window library has
  # crashed while opening one on a loaded display); they still get the display to themselves,
  # after the rest.
  "${runner[@]}" dotnet test Countersteer.slnx -c Release --no-build -nologo \
    --filter "FullyQualifiedName!~Countersteer.Desktop.Tests" 2>&1 | tee "$out"
  status=${PIPESTATUS[0]}
  "${runner[@]}" dotnet test tests/Countersteer.Desktop.Tests -c Release --no-build -nologo 2>&1 | tee -a "$out"
  [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
fi

# One closing line for the whole run, summed over the test assemblies.
awk '
  /(Passed|Failed)!/ {
    for (i = 1; i <= NF; i++) {
      gsub(",", "", $(i+1))
      if ($i == "Failed:")  failed  += $(i+1)
      if ($i == "Passed:")  passed  += $(i+1)
      if ($i == "Skipped:") skipped += $(i+1)
    }
  }
  # A test host that crashed never reports its remaining tests: count the aborted run as a failure.
  /Test Run Aborted/ { failed += 1 }
  END { printf "%d passed, %d failed, %d skipped\n", passed, failed, skipped }
' "$out"
rm -f "$out"
exit "$status"
