#!/usr/bin/env bash
# Builds everything and runs every test: the headless test assemblies, then the render tests in a
# window (under xvfb-run when there is no display). Release.Tests, among the headless ones, is the slow
# one (about a minute): it builds the Linux release archive and the SDK package with the sample game.
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# The render tests need a virtual display and fonts when the machine has no desktop.
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  tools/install-test-deps.sh || echo "Could not install the render-test packages; the render tests will fail." >&2
fi

dotnet build Kestrin.sln -c Debug -nologo -clp:ErrorsOnly -v:q

status=0
for project in tests/*/*.Tests.csproj; do
  name=$(basename "$project" .csproj)
  [ "$name" = "Render.Tests" ] && continue
  echo "== $name"
  dotnet test "$project" -c Debug --no-build -nologo -v:q || status=1
done

echo "== Render.Tests"
if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  dotnet test tests/Render.Tests/Render.Tests.csproj -c Debug --no-build -nologo -v:q || status=1
elif command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1920x1200x24" \
    dotnet test tests/Render.Tests/Render.Tests.csproj -c Debug --no-build -nologo -v:q || status=1
else
  echo "The render tests need a display or xvfb-run (Debian package xvfb); .ci/run installs it." >&2
  status=1
fi

exit $status
