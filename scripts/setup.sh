#!/usr/bin/env bash
# Installs what the tests need beyond the .NET SDK on a fresh Debian machine (run as root): python3 for CI's
# summary, npm for the first build's fetch of the noise suppressor, PostgreSQL (a "tessel" role and database) for
# the store tests, Xvfb and Mesa's software OpenGL for the tests that open windows, DejaVu fonts for the font
# fallback test. Playing on a desktop needs none of it beyond npm for a first build.
# Safe to run again: it only installs what is missing.
set -euo pipefail
need=()
command -v dotnet >/dev/null 2>&1 || { echo "setup: the .NET 10 SDK is required (dotnet not found)" >&2; exit 1; }
command -v python3 >/dev/null 2>&1 || need+=(python3)
# npm fetches the noise suppressor's WebAssembly module on the first build (src/Tessel.Voice/README.md).
command -v npm >/dev/null 2>&1 || need+=(npm)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}"
  else
    echo "setup: please install: ${need[*]}" >&2; exit 1
  fi
fi

# PostgreSQL for the server's store tests: the system's own packages, one local cluster, a "tessel" role and
# database. Only the tests need it (.ci/run starts the cluster for them and stops it after); a machine without root
# simply skips those tests. The cluster is left as it was found: running, or stopped.
pg_online() { pg_lsclusters --no-header | awk -v c="$1" '$1" "$2==c && $4=="online" {f=1} END {exit !f}'; }
pg_setup() {
  if ! command -v pg_ctlcluster >/dev/null 2>&1; then
    if [ "$(id -u)" = 0 ]; then
      apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null
    else
      echo "setup: PostgreSQL is not installed; its store tests will be skipped" >&2; return 0
    fi
  fi
  [ "$(id -u)" = 0 ] || return 0
  local cluster
  cluster="$(pg_lsclusters --no-header 2>/dev/null | awk 'NR==1 {print $1" "$2}')"
  if [ -z "$cluster" ]; then
    local ver; ver="$(ls /usr/lib/postgresql | sort -V | tail -1)"
    pg_createcluster "$ver" main >/dev/null
    cluster="$ver main"
  fi
  local started=""
  # shellcheck disable=SC2086
  if ! pg_online "$cluster"; then pg_ctlcluster $cluster start; started=1; fi
  su postgres -c "psql -qtAc \"SELECT 1 FROM pg_roles WHERE rolname='tessel'\"" | grep -q 1 \
    || su postgres -c "psql -qc \"CREATE ROLE tessel LOGIN PASSWORD 'tessel'\""
  su postgres -c "psql -qtAc \"SELECT 1 FROM pg_database WHERE datname='tessel'\"" | grep -q 1 \
    || su postgres -c "psql -qc \"CREATE DATABASE tessel OWNER tessel\""
  # shellcheck disable=SC2086
  if [ -n "$started" ]; then pg_ctlcluster $cluster stop; fi
}
pg_setup

# The visual smoke test renders the gallery: an X server without a screen (Xvfb) and Mesa's software OpenGL
# (plus EGL for SDL's offscreen driver). DejaVu gives the font fallback test a font Inter lacks glyphs for.
display_setup() {
  local pkgs=()
  command -v xvfb-run >/dev/null 2>&1 || pkgs+=(xvfb xauth)
  for p in libgl1-mesa-dri libgl1 libegl1 fonts-dejavu-core; do
    dpkg -s "$p" >/dev/null 2>&1 || pkgs+=("$p")
  done
  [ ${#pkgs[@]} -gt 0 ] || return 0
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${pkgs[@]}" >/dev/null
  else
    echo "setup: without ${pkgs[*]} the visual smoke test may skip" >&2
  fi
}
display_setup
