#!/usr/bin/env bash
# The time from process start to the app's first drawn frame, as a user meets it on a fresh install: the
# ReadyToRun build of ./run, under Xvfb, with empty settings each start (so the first-run guide opens).
#
#   bash bench/startup.sh [-n STARTS] [-r REVISION ...] [BUILD_DIR ...]
#
# Each -r builds a git revision as ./run builds today (from `git archive`, so the work tree is left alone) into a
# temporary folder; with neither a revision nor a build folder it builds the work tree as it stands. With two or
# more builds it starts them in turn, one start of each per round, so that a before and an after share the
# machine's load. Prints each figure with the load average at that moment, then each build's median. No identity
# emulator or shop is started: the app must not wait on them before it draws.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

starts=7 revisions=()
while getopts "n:r:" option; do
  case $option in
    n) starts=$OPTARG ;;
    r) revisions+=("$OPTARG") ;;
    *) echo "usage: $0 [-n STARTS] [-r REVISION ...] [BUILD_DIR ...]" >&2; exit 2 ;;
  esac
done
shift $((OPTIND - 1))
[[ $starts =~ ^[1-9][0-9]*$ ]] || { echo "STARTS must be a positive whole number" >&2; exit 2; }

side=$(mktemp -d "${TMPDIR:-/tmp}/korvaltar-startup-XXXXXX")
xvfb_pid="" app_pid=""

finish() {
  [[ -z $app_pid ]] || { kill -KILL "$app_pid" 2>/dev/null; wait "$app_pid" 2>/dev/null; } || true
  [[ -z $xvfb_pid ]] || { kill -TERM "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; } || true
  rm -rf "$side"
}
trap finish EXIT

# ./run's build of the sources in $1 into the folder $2.
publish() {
  dotnet publish "$1/src/App/KorvaltAR.csproj" -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true -o "$2" -nologo -v quiet -clp:ErrorsOnly >&2
}

builds=() labels=()
for revision in "${revisions[@]}"; do
  sources=$side/source-${#builds[@]}
  mkdir -p "$sources"
  git archive "$revision" | tar -x -C "$sources"
  echo "==> Building $revision" >&2
  publish "$sources" "$side/$revision"
  builds+=("$side/$revision") labels+=("$revision")
done
for build in "$@"; do
  builds+=("$build") labels+=("$build")
done
if ((${#builds[@]} == 0)); then
  echo "==> Building the work tree" >&2
  publish . "$side/work-tree"
  builds=("$side/work-tree") labels=("work tree")
fi
for build in "${builds[@]}"; do
  [[ -x $build/KorvaltAR ]] || { echo "No KorvaltAR executable in $build" >&2; exit 2; }
done

# One X server for the whole run, on a display it picks itself; its start is not part of any figure.
mkfifo "$side/display"
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$side/display" >"$side/xvfb.log" 2>&1 &
xvfb_pid=$!
read -r -t 30 display <"$side/display" || { echo "Xvfb did not start; its log:" >&2; cat "$side/xvfb.log" >&2; exit 1; }

load() { cut -d' ' -f1 /proc/loadavg; }

# Sets ms to the milliseconds from launch to the "First frame drawn" line of one start of the build $1; empty
# when it never came.
measure() {
  local build=$1 home log started line stamp drawn tries=0
  ms=""
  home=$(mktemp -d "$side/home-XXXXXX")
  log=$home/out.log
  mkdir -p "$home"/{config,state,data,cache}
  : >"$log"
  started=${EPOCHREALTIME//[.,]/}
  DISPLAY=:$display XDG_CONFIG_HOME=$home/config XDG_STATE_HOME=$home/state XDG_DATA_HOME=$home/data \
    XDG_CACHE_HOME=$home/cache "$build/KorvaltAR" >"$log" 2>&1 &
  app_pid=$!
  until line=$(grep -m1 'First frame drawn' "$log"); do
    tries=$((tries + 1))
    if ! kill -0 "$app_pid" 2>/dev/null || ((tries > 600)); then
      echo "The app drew no frame; its output:" >&2
      cat "$log" >&2
      line=""
      break
    fi
    sleep 0.05
  done
  kill -TERM "$app_pid" 2>/dev/null || true
  wait "$app_pid" 2>/dev/null || true
  app_pid=""
  rm -rf "$home"
  [[ -n $line ]] || return 0
  # The log's time is UTC to the millisecond.
  stamp=${line:0:23}
  drawn=$(date -u -d "$stamp" +%s%6N)
  ms=$(((drawn - started) / 1000))
}

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR) print (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }

declare -A figures
echo "==> $starts starts of each build, in turn; load average at start $(load)"
for ((round = 1; round <= starts; round++)); do
  for i in "${!builds[@]}"; do
    before_load=$(load)
    measure "${builds[$i]}"
    if [[ -z $ms ]]; then
      exit 1
    fi
    figures[$i]+="$ms "
    printf '%-40s start %2d: %5d ms  (load %s)\n' "${labels[$i]}" "$round" "$ms" "$before_load"
  done
done

echo "==> Medians (load average now $(cat /proc/loadavg | cut -d' ' -f1-3))"
for i in "${!builds[@]}"; do
  printf '%-40s median %5s ms  of %s\n' "${labels[$i]}" "$(tr ' ' '\n' <<<"${figures[$i]}" | grep . | median)" "${figures[$i]% }"
done
