#!/usr/bin/env bash
# Runs every test. Tests that need a window start a virtual display themselves when Xvfb is
# installed, and are reported as skipped (by name) when it is not.
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet test Furrow.slnx "$@"
