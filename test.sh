#!/usr/bin/env bash
# The one test command: brings what the window tests need when it is missing (an X server without a
# screen, a pointer driver, fonts: see .ci/install), then runs every test. Arguments go to dotnet test,
# e.g. ./test.sh --filter FullyQualifiedName~Settle
set -euo pipefail
cd "$(dirname "$0")"

if command -v dpkg-query >/dev/null 2>&1; then
  # Installs only what is missing; a prepared machine is left alone.
  if ! bash .ci/install; then
    echo "test.sh: the window tests' system packages are missing and could not be set up (see above)" >&2
    exit 1
  fi
else
  for tool in Xvfb xdotool xauth; do
    if ! command -v "$tool" >/dev/null 2>&1; then
      echo "test.sh: $tool is missing and this system has no apt; install Xvfb, xauth, xdotool, Mesa's OpenGL and DejaVu fonts, then run again" >&2
      exit 1
    fi
  done
fi

exec dotnet test Loopvale.slnx "$@"
