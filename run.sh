#!/usr/bin/env bash
# The two things a newcomer runs:
#   ./run.sh demo   the client against the built-in simulator, in a window
#   ./run.sh test   every test (window tests under Xvfb); last line "N passed, N failed"
# Also: ./run.sh app ARGS...   runs pemu-ar with ARGS (e.g. --headless --seconds 5)
set -uo pipefail
# The program resolves the user's relative paths against the folder they ran this from.
caller_dir=$PWD
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Debian packages the program and its tests call.
RUN_PKGS=(libgl1-mesa-dri fonts-dejavu-core ffmpeg libspeex1 libspeexdsp1 libturbojpeg0 libdeflate0 xdg-utils)
TEST_PKGS=(xvfb xauth xdotool imagemagick speex espeak-ng mumble-server qrencode sox openssl)

# Lock files of apt and dpkg; another package manager holding one makes apt-get fail at once.
APT_LOCKS=(/var/lib/dpkg/lock-frontend /var/lib/dpkg/lock /var/lib/apt/lists/lock /var/cache/apt/archives/lock)

apt_lock_held() {
  local f ino
  for f in "${APT_LOCKS[@]}"; do
    [ -e "$f" ] || continue
    ino=$(stat -c %i "$f" 2>/dev/null) || continue
    # /proc/locks names each locked file as MAJOR:MINOR:INODE, for fcntl and flock locks alike.
    grep -qE ":${ino} " /proc/locks 2>/dev/null && return 0
  done
  return 1
}

wait_for_apt() {
  local waited=0 limit=300
  apt_lock_held || return 0
  echo "Another package manager is running; waiting for it to finish (up to 5 minutes)..."
  while apt_lock_held; do
    if [ "$waited" -ge "$limit" ]; then
      echo "The package manager is still busy after 5 minutes; run this again once it has finished."
      return 1
    fi
    sleep 2; waited=$((waited + 2))
  done
}

# apt-get with its output kept and shown when it fails; a lock taken meanwhile is waited for by apt itself.
apt_quiet() {
  local log
  log=$(mktemp)
  if ! apt-get -o DPkg::Lock::Timeout=120 "$@" > "$log" 2>&1; then
    echo "apt-get $* failed:"; tail -n 25 "$log"; rm -f "$log"; return 1
  fi
  rm -f "$log"
}

apt_updated=
# need_pkgs WHAT PACKAGE...: installs the missing ones (as root), one progress line per set.
need_pkgs() {
  local what=$1; shift
  local missing=()
  for p in "$@"; do dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p"); done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    export DEBIAN_FRONTEND=noninteractive
    wait_for_apt || return 1
    if [ -z "$apt_updated" ]; then
      echo "Reading the package lists..."
      apt_quiet update -qq || return 1
      apt_updated=1
    fi
    echo "Installing ${#missing[@]} packages for $what: ${missing[*]} ..."
    wait_for_apt || return 1
    apt_quiet install -y -qq --no-install-recommends "${missing[@]}" \
      || { echo "apt-get could not install: ${missing[*]}"; return 1; }
    # The voice-server package starts a system service we do not want; tests run their own.
    if printf '%s\n' "${missing[@]}" | grep -qx mumble-server; then
      (service mumble-server stop || systemctl stop mumble-server) >/dev/null 2>&1 || true
    fi
  else
    echo "Missing Debian packages for $what: ${missing[*]}"
    echo "Install them with: sudo apt-get install ${missing[*]}"
    return 1
  fi
}

# Publishes the program again only when a source changed since the last publish.
build_app() {
  local log rid=linux-x64 stamp=out/app/.published
  [ "$(uname -m)" = aarch64 ] && rid=linux-arm64
  if [ -f "$stamp" ] && [ -f out/app/pemu-ar.dll ] && [ "$(cat "$stamp")" = "$rid" ] \
      && [ -z "$(find src Directory.Build.props Directory.Packages.props -newer "$stamp" -type f \
                  -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]; then
    return 0
  fi
  echo "Building pemu-ar (Release)..."
  log=$(mktemp)
  rm -f "$stamp"
  if ! dotnet publish src/Pemu.App -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
      -o out/app -v quiet -nologo > "$log" 2>&1; then
    grep -E "error" "$log" | head -20; echo "The build failed."; rm -f "$log"; return 1
  fi
  rm -f "$log"
  echo "$rid" > "$stamp"
}

usage() {
  echo "usage: ./run.sh demo [pemu-ar demo options] | test [dotnet test options] | app [pemu-ar options]"
  echo "  demo   the client against the built-in simulated server, in a window (--headless --seconds N without one)"
  echo "  test   builds the solution and runs every test; ends with 'N passed, N failed, N skipped'"
  echo "  app    runs pemu-ar with the options given (./run.sh app --help lists them)"
}

need_dotnet() {
  command -v dotnet >/dev/null || { echo "The .NET 10 SDK is needed (dotnet not found on PATH)."; exit 1; }
}

# Sourced (by a test of its functions), it stops here.
[ "${BASH_SOURCE[0]}" = "$0" ] || return 0

case "${1:-}" in
  test)
    need_dotnet
    need_pkgs "the program" "${RUN_PKGS[@]}" || exit 1
    need_pkgs "the tests" "${TEST_PKGS[@]}" || exit 1
    shift
    out=$(mktemp)
    # Errors and warnings each once (the build repeats them in its summary).
    dotnet build pemu-ar.slnx -v quiet -nologo 2>&1 | tee "$out" | grep -E "error|warning|Build succeeded|FAILED" \
      | grep -Ev "^ *0 (Error|Warning)" | awk '!seen[$0]++' | head -50
    if ! grep -q "Build succeeded" "$out"; then
      echo "Build failed."; echo "0 passed, 1 failed"; rm -f "$out"; exit 1
    fi
    # A failing test prints its message and stack (the minimal console logger), so a run that fails once says why.
    # Window tests need a display. Each test project gets a virtual screen of its own, so one project's
    # windows and clicks never land on another's; the projects run side by side.
    logs=$(mktemp -d)
    pids=()
    for proj in tests/*/*.csproj; do
      name=$(basename "$proj" .csproj)
      grep -q '<IsTestProject>false' "$proj" && continue
      ( xvfb-run -a -s "-screen 0 1280x1024x24" \
          dotnet test "$proj" --no-build -nologo -v quiet --logger "console;verbosity=minimal" --blame-hang-timeout 5m "$@" > "$logs/$name.log" 2>&1
        echo $? > "$logs/$name.rc" ) &
      pids+=($!)
    done
    wait "${pids[@]}"
    cat "$logs"/*.log | tee "$out"
    status=0
    for f in "$logs"/*.rc; do [ "$(cat "$f")" -eq 0 ] || status=1; done
    rm -rf "$logs"
    passed=$(grep -Eo "Passed: +[0-9]+" "$out" | awk '{s+=$2} END {print s+0}')
    failed=$(grep -Eo "Failed: +[0-9]+" "$out" | awk '{s+=$2} END {print s+0}')
    skipped=$(grep -Eo "Skipped: +[0-9]+" "$out" | awk '{s+=$2} END {print s+0}')
    rm -f "$out"
    if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
    echo "${passed} passed, ${failed} failed, ${skipped} skipped"
    [ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
    exit $?
    ;;
  demo|app)
    need_dotnet
    [ "$1" = demo ] && { need_pkgs "the program" "${RUN_PKGS[@]}" || exit 1; }
    cmd=$1; shift
    # A release build compiled ahead of time: the window comes up without waiting for the JIT.
    build_app || exit 1
    # The program's start-up time is counted from here, not from the build before it.
    export PEMU_CALLER_DIR="$caller_dir" PEMU_LAUNCHED_AT="$(date +%s%3N)"
    if [ "$cmd" = demo ]; then exec dotnet out/app/pemu-ar.dll demo "$@"; fi
    exec dotnet out/app/pemu-ar.dll "$@"
    ;;
  -h|--help|help)
    usage
    exit 0
    ;;
  *)
    usage >&2
    exit 2
    ;;
esac
