#!/usr/bin/env bash
# Runs every test of Tavrelo. Installs what the tests need when it is missing (Debian packages, when run
# as root or with sudo), checks formatting, builds, runs all test projects, and exits non-zero on any failure.
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Debian packages the tests talk to or run under: "command package" pairs.
needed=(
  "chronyd chrony"
  "nginx nginx"
  "Xvfb xvfb"
  "xdotool xdotool"
  "xwininfo x11-utils"
  "zsh zsh"
  "node nodejs"
  "npm npm"
  "pigz pigz"
)

missing=()
for pair in "${needed[@]}"; do
  cmd=${pair%% *}
  pkg=${pair##* }
  if ! command -v "$cmd" >/dev/null 2>&1 && ! dpkg -s "$pkg" >/dev/null 2>&1; then
    missing+=("$pkg")
  fi
done

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    sudo_cmd=()
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    sudo_cmd=(sudo -n)
  else
    echo "test.sh: these Debian packages are needed and cannot be installed without root or sudo: ${missing[*]}" >&2
    echo "test.sh: install them (apt-get install ${missing[*]}) and run again." >&2
    exit 1
  fi
  echo "test.sh: installing ${missing[*]}"
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET SDK 10 is needed (dotnet on PATH)." >&2
  exit 1
fi

# The install tests need a release build of a clean clone (the longest thing the tests wait for): it starts now,
# beside the restore and the build, and the tests take it from this folder once its status is written.
release=$(mktemp -d "${TMPDIR:-/tmp}/tavrelo-release-XXXXXX")
setsid bash -c 'git clone --quiet --no-hardlinks "$1" "$2/clone" && ARTIFACTS="$2/artifacts" "$2/clone/publish.sh"
  echo $? >"$2/status.part" && mv "$2/status.part" "$2/status"' publish "$PWD" "$release" >"$release/publish.log" 2>&1 &
release_pid=$!
trap 'kill -- -"$release_pid" 2>/dev/null || true; wait "$release_pid" 2>/dev/null || true; rm -rf "$release"' EXIT
export TAVRELO_TEST_RELEASE="$release"

echo "test.sh: restoring"
dotnet restore Tavrelo.slnx -v quiet

echo "test.sh: building"
dotnet build Tavrelo.slnx --no-restore -c Debug -v quiet -nologo -clp:ErrorsOnly

out=.test-out
rm -rf "$out"
mkdir -p "$out"

# The format check reads only the sources, and takes as long as a good part of the tests: it runs beside them
# (after the build, which writes what its project loading would also write), and is told at the end.
echo "test.sh: checking formatting (beside the tests)"
dotnet format Tavrelo.slnx --verify-no-changes --no-restore >"$out/format.log" 2>&1 &
format_pid=$!

echo "test.sh: testing"
status=0
# A loaded machine can keep a test host from answering the runner in the default 90 s.
export VSTEST_CONNECTION_TIMEOUT=600
dotnet test Tavrelo.slnx --no-build -c Debug --results-directory "$out" \
  --logger "trx" --logger "console;verbosity=minimal" || status=$?

# The editor grammar, against its scope-annotated sample, with the grammar test tool from npm.
echo "test.sh: testing the editor grammar"
grammar_passed=0
grammar_failed=0
if (cd editors/vscode && npm ci --no-audit --no-fund --loglevel=error >/dev/null && npm test --silent); then
  grammar_passed=1
else
  grammar_failed=1
  status=1
fi

echo "test.sh: the format check"
if wait "$format_pid"; then
  echo "test.sh: formatting is clean"
else
  cat "$out/format.log" >&2
  echo "test.sh: the format check failed (dotnet format Tavrelo.slnx fixes it)" >&2
  status=1
fi

passed=$grammar_passed
failed=$grammar_failed
skipped=0
# Every test project must leave a finished result file: a host that aborted or never connected leaves none, or
# one whose run did not complete, and its tests would otherwise go uncounted.
projects=0
for proj in tests/*/*.csproj; do
  case "$proj" in *Tavrelo.Tests.Child*) continue ;; esac
  projects=$((projects + 1))
done
completed=0
for trx in "$out"/*.trx; do
  [ -f "$trx" ] || continue
  if grep -qE '<ResultSummary outcome="(Completed|Passed|Failed)"' "$trx"; then
    completed=$((completed + 1))
  else
    echo "test.sh: $(basename "$trx"): the test run did not complete" >&2
    status=1
  fi
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  n=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
  skipped=$((skipped + ${n:-0}))
done

if [ "$completed" -lt "$projects" ]; then
  echo "test.sh: only ${completed} of ${projects} test projects finished their run" >&2
  status=1
fi

echo "${passed} passed, ${failed} failed, ${skipped} skipped"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ]; then
  exit 1
fi
