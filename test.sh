#!/usr/bin/env bash
# Restores, builds and runs every test project. On a fresh machine it first installs what the tests
# need: the system packages below (through apt, when missing and when we may), then the NuGet packages.
#   ./test.sh                 all tests
#   ./test.sh --filter X      passes the filter to dotnet test
set -euo pipefail
cd "$(dirname "$0")"

need_pkgs=()
# Reads the whole list: with pipefail, grep -q could stop early and fail the pipe on SIGPIPE.
have_lib() { { ldconfig -p 2>/dev/null || /sbin/ldconfig -p 2>/dev/null; } | grep -F -- "$1" >/dev/null; }
# Offscreen GPU tests: SDL's offscreen driver loads libEGL.so.1 (glvnd) with Mesa's EGL vendor library and
# libGL.so.1, and Mesa draws with its software rasteriser (swrast_dri.so, llvmpipe). Debian 12 names.
# Text tests: a CJK font.
have_lib 'libEGL.so.1' || need_pkgs+=(libegl1)
have_lib 'libEGL_mesa.so.0' || need_pkgs+=(libegl-mesa0)
have_lib 'libGL.so.1' || need_pkgs+=(libgl1)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need_pkgs+=(libgl1-mesa-dri)
fc-list 2>/dev/null | grep -iE 'CJK|WenQuanYi|Droid Sans Fallback' >/dev/null || need_pkgs+=(fonts-noto-cjk)
command -v fc-list >/dev/null 2>&1 || need_pkgs+=(fontconfig)
# The window-against-offscreen picture test draws the game in a window on a virtual X server.
command -v xvfb-run >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
# The window run presses keys and clicks in that window.
command -v xdotool >/dev/null 2>&1 || need_pkgs+=(xdotool)
# Audio output tests measure what SDL's disk driver wrote.
command -v sox >/dev/null 2>&1 || need_pkgs+=(sox)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if command -v apt-get >/dev/null 2>&1 && { [ "$(id -u)" = 0 ] || sudo -n true 2>/dev/null; }; then
    sudo_cmd=""; [ "$(id -u)" = 0 ] || sudo_cmd="sudo -n"
    echo "test.sh: installing ${need_pkgs[*]}"
    $sudo_cmd apt-get update -qq || true
    DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null \
      || echo "test.sh: could not install ${need_pkgs[*]}; tests that need them will be skipped"
  else
    echo "test.sh: missing ${need_pkgs[*]} and no way to install them; tests that need them will be skipped"
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore Quillmoor.slnx
dotnet build Quillmoor.slnx --no-restore -c Debug
dotnet test Quillmoor.slnx --no-build -c Debug "$@"
