#!/usr/bin/env bash
# Installs what the build, the tests and the visual smoke test need on a fresh Debian machine.
# Safe to run again: it only installs what is missing.
set -euo pipefail
need=()
command -v dotnet >/dev/null 2>&1 || { echo "setup: the .NET 10 SDK is required (dotnet not found)" >&2; exit 1; }
command -v python3 >/dev/null 2>&1 || need+=(python3)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}"
  else
    echo "setup: please install: ${need[*]}" >&2; exit 1
  fi
fi
