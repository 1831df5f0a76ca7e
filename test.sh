#!/usr/bin/env bash
# Runs every test. Tests that need a window start a virtual display themselves when Xvfb is
# installed, and are reported as skipped (by name) when it is not. Ends with one summary line,
# "N passed, M failed, K skipped", added up over the test projects.
set -uo pipefail
cd "$(dirname "$0")"
out=$(mktemp)
trap 'rm -f "$out"' EXIT
dotnet test Furrow.slnx "$@" 2>&1 | tee "$out"
status=${PIPESTATUS[0]}
python3 - "$out" <<'PY'
import re, sys
passed = failed = skipped = 0
for line in open(sys.argv[1], encoding="utf-8", errors="replace"):
    m = re.search(r"Failed:\s*(\d+), Passed:\s*(\d+), Skipped:\s*(\d+)", line)
    if m:
        failed += int(m.group(1)); passed += int(m.group(2)); skipped += int(m.group(3))
print(f"{passed} passed, {failed} failed, {skipped} skipped")
PY
exit "$status"
