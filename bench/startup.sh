#!/usr/bin/env bash
# The time from process start to the app's first screen, as a user meets it: the ReadyToRun build of ./run under
# Xvfb, timed on each start both by the "First frame drawn" line of its log and by the screen's pixels, in these kinds
# of start:
#   guide      a fresh install (empty settings, so the first-run guide opens over the login);
#   login      a user who has closed the guide (settings holding "Instruction" = "Viewed");
#   busy       a remembered sign-in (the settings' "UserSignInMethod" and the identity session file of a user made in
#              an identity emulator of this run) whose identity service never answers (a loopback listener that
#              keeps still), so that the silent sign-in's busy panel over the login stays: the time to the busy panel;
#   signed-in  the same remembered sign-in with the identity emulator and the local shop answering: the time to the
#              catalogue with its pictures.
# Beside them, the same pixel timing of a bare window of the same kind (bench/BareWindow: the same platform options
# and theme, a GL control, one text) is the floor that this machine allows any start.
#
#   bash bench/startup.sh [-n STARTS] [-s FOLDER] [-k KIND,...] [-r REVISION ...] [BUILD_DIR ...]
#
# -k picks the kinds (all four unless said). The identity emulator and the local shop are started only for the
# remembered sign-ins, and their starts only reach them: the app must not wait on them before it draws.
#
# Each -r builds a git revision as ./run builds today (from `git archive`, so the work tree is left alone) into a
# temporary folder; with neither a revision nor a build folder it builds the work tree as it stands. The builds, the
# kinds and the floor start in turn, one start of each per round, so that a before and an after share the machine's
# load. Prints each figure with the load average at that moment, then the medians.
#
# The screen's pixels: bench/screenpoll.c, built here, reads the whole screen every 2 ms. Before the rounds each
# build starts once per kind, uncounted, and the points of an 8-pixel grid that held still through the last 2.5 s of
# a 5 s watch are that first screen's known pixels (a blinking caret drops out); a start's figure is its first poll
# at which every known pixel shows its colour. With -s the screens so taken are kept in FOLDER as PPM pictures, to
# look at.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

usage="usage: $0 [-n STARTS] [-s FOLDER] [-k KIND,...] [-r REVISION ...] [BUILD_DIR ...]"
starts=7 keep="" revisions=() chosen=(guide login busy signed-in)
while getopts "n:s:k:r:" option; do
  case $option in
    n) starts=$OPTARG ;;
    s) keep=$OPTARG ;;
    k) IFS=, read -r -a chosen <<<"$OPTARG" ;;
    r) revisions+=("$OPTARG") ;;
    *) echo "$usage" >&2; exit 2 ;;
  esac
done
shift $((OPTIND - 1))
[[ $starts =~ ^[1-9][0-9]*$ ]] || { echo "STARTS must be a positive whole number" >&2; exit 2; }
remembered=""
for kind in "${chosen[@]}"; do
  [[ $kind =~ ^(guide|login|busy|signed-in)$ ]] || { echo "No kind of start $kind: guide, login, busy or signed-in" >&2; exit 2; }
  [[ $kind != busy && $kind != signed-in ]] || remembered=yes
done
[[ -z $keep ]] || mkdir -p "$keep"

bash scripts/setup.sh xvfb gcc libc6-dev libx11-dev libxext-dev >&2

side=$(mktemp -d "${TMPDIR:-/tmp}/korvaltar-startup-XXXXXX")
xvfb_pid="" app_pid="" poll_pid="" still_pid="" emulator_state="" shop_state=""

finish() {
  [[ -z $app_pid ]] || { kill -KILL "$app_pid" 2>/dev/null; wait "$app_pid" 2>/dev/null; } || true
  [[ -z $poll_pid ]] || { kill -KILL "$poll_pid" 2>/dev/null; wait "$poll_pid" 2>/dev/null; } || true
  [[ -z $xvfb_pid ]] || { kill -TERM "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; } || true
  [[ -z $still_pid ]] || { kill -TERM "$still_pid" 2>/dev/null; wait "$still_pid" 2>/dev/null; } || true
  [[ -z $emulator_state ]] || bash scripts/emulator.sh stop "$emulator_state" || true
  [[ -z $shop_state ]] || bash scripts/local-shop.sh stop "$shop_state" || true
  rm -rf "$side"
}
trap finish EXIT

# ./run's build of the project $1 into the folder $2.
publish() {
  dotnet publish "$1" -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true -o "$2" -nologo -v quiet -clp:ErrorsOnly >&2
}

gcc -O2 -o "$side/screenpoll" bench/screenpoll.c -lX11 -lXext
echo "==> Building the bare window" >&2
publish bench/BareWindow/BareWindow.csproj "$side/bare-window"

builds=() labels=()
for revision in "${revisions[@]}"; do
  sources=$side/source-${#builds[@]}
  mkdir -p "$sources"
  git archive "$revision" | tar -x -C "$sources"
  echo "==> Building $revision" >&2
  publish "$sources/src/App/KorvaltAR.csproj" "$side/build-${#builds[@]}"
  builds+=("$side/build-${#builds[@]}") labels+=("$revision")
done
for build in "$@"; do
  builds+=("$build") labels+=("$build")
done
if ((${#builds[@]} == 0)); then
  echo "==> Building the work tree" >&2
  publish src/App/KorvaltAR.csproj "$side/work-tree"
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
export DISPLAY=:$display

# The remembered sign-ins' user, made once in an identity emulator of this run and kept as the app keeps a signed-in
# user (the identity session file); the shop's and the identity service's addresses their starts are given.
shop=() identity_host="" still_port=""
if [[ -n $remembered ]]; then
  # Read first, then evaluated: a start that fails ends the bench.
  exports=$(bash scripts/emulator.sh start)
  eval "$exports"
  identity_host=$FIREBASE_AUTH_EMULATOR_HOST emulator_state=$KORVALTAR_EMULATOR_STATE
  unset FIREBASE_AUTH_EMULATOR_HOST KORVALTAR_EMULATOR_STATE
  echo "==> Building the local shop" >&2
  dotnet build tools/LocalShop -c Release -nologo -v quiet >"$side/shop-build.log" 2>&1 || { cat "$side/shop-build.log" >&2; exit 1; }
  exports=$(LOCAL_SHOP_DATA=$side/shop-data bash scripts/local-shop.sh start)
  eval "$exports"
  shop_state=$KORVALTAR_SHOP_STATE
  shop=("KORVALTAR_Shop__Host=$KORVALTAR_Shop__Host" "KORVALTAR_Shop__ReachabilityProbeUrl=$KORVALTAR_Shop__ReachabilityProbeUrl"
    "KORVALTAR_Shop__TrustAnchorFile=$KORVALTAR_Shop__TrustAnchorFile")
  unset KORVALTAR_Shop__Host KORVALTAR_Shop__ReachabilityProbeUrl KORVALTAR_Shop__TrustAnchorFile KORVALTAR_SHOP_STATE

  password=$(head -c 18 /dev/urandom | base64)
  reply=$(curl -sSf -X POST -H 'Content-Type: application/json' \
    -d "{\"email\":\"bench@korvalt.example\",\"password\":\"$password\",\"returnSecureToken\":true}" \
    "http://$identity_host/identitytoolkit.googleapis.com/v1/accounts:signUp?key=demo-api-key")
  node -e 'const r = JSON.parse(process.argv[1]);
    console.log(JSON.stringify({ UserId: r.localId, RefreshToken: r.refreshToken, Email: r.email, PhoneNumber: null,
      DisplayName: null, IsAnonymous: false, Providers: ["password"] }));' "$reply" >"$side/session.json"

  # An identity service that takes the connection and never answers: the busy panel stays.
  node -e 'const s = require("net").createServer(() => {});
    s.listen(0, "127.0.0.1", () => console.log(s.address().port));' >"$side/still.port" &
  still_pid=$!
  for _ in $(seq 100); do
    [[ ! -s $side/still.port ]] || break
    sleep 0.05
  done
  still_port=$(cat "$side/still.port")
  [[ -n $still_port ]] || { echo "The silent identity service did not start" >&2; exit 1; }
fi

load() { cut -d' ' -f1 /proc/loadavg; }

# Writes the settings $1 (the members of its JSON object) of the start whose home is $home.
settings() {
  mkdir -p "$home/config/KorvaltAR"
  echo "{ $1 }" >"$home/config/KorvaltAR/settings.json"
}

# Starts the executable $1 of a start of kind $2 (one of the kinds, or "floor") with a home of its own, in the
# background (app_pid); its output goes to $home/out.log.
launch() {
  local executable=$1 kind=$2 reach=()
  home=$(mktemp -d "$side/home-XXXXXX")
  mkdir -p "$home"/{config,state,data,cache}
  case $kind in
    login) settings '"Instruction": { "string": "Viewed" }' ;;
    busy | signed-in)
      settings '"Instruction": { "string": "Viewed" }, "UserSignInMethod": { "string": "\"LOGIN_AND_PASSWORD\"" }'
      (umask 077 && mkdir -p "$home/state/KorvaltAR/identity" && cp "$side/session.json" "$home/state/KorvaltAR/identity/")
      reach=("${shop[@]}" "FIREBASE_AUTH_EMULATOR_HOST=$([[ $kind == busy ]] && echo "127.0.0.1:$still_port" || echo "$identity_host")")
      ;;
  esac
  env "${reach[@]}" XDG_CONFIG_HOME="$home/config" XDG_STATE_HOME="$home/state" XDG_DATA_HOME="$home/data" \
    XDG_CACHE_HOME="$home/cache" "$executable" >"$home/out.log" 2>&1 &
  app_pid=$!
}

stop() {
  kill -TERM "$app_pid" 2>/dev/null || true
  wait "$app_pid" 2>/dev/null || true
  app_pid=""
  rm -rf "$home"
}

# The known pixels of the first screen of the executable $1 of kind $2, into the file $3; $4 names the start.
calibrate() {
  local executable=$1 kind=$2 points=$3 name=$4
  launch "$executable" "$kind"
  if ! "$side/screenpoll" reference "$points" 5 2>"$side/calibration.log"; then
    cat "$side/calibration.log" "$home/out.log" >&2
    exit 1
  fi
  [[ -z $keep ]] || "$side/screenpoll" snap "$keep/$(basename "$points" .points).ppm"
  echo "    $name ($(basename "$points" .points)): $(sed 's/^screenpoll: //' "$side/calibration.log")" >&2
  stop
}

# Sets screen to the milliseconds from launch to the first poll that showed all of the known pixels $3 of one start
# of the executable $1 of kind $2, and line to those to its "First frame drawn" line (none for the floor).
measure() {
  local executable=$1 kind=$2 points=$3 polled stamp
  screen="" line=""
  : >"$side/poll.out"
  "$side/screenpoll" wait "$points" 30 >"$side/poll.out" 2>"$side/poll.err" &
  poll_pid=$!
  until grep -q ready "$side/poll.out"; do
    kill -0 "$poll_pid" 2>/dev/null || { cat "$side/poll.err" >&2; exit 1; }
    sleep 0.005
  done
  started=${EPOCHREALTIME//[.,]/}
  launch "$executable" "$kind"
  if wait "$poll_pid"; then
    polled=$(tail -n1 "$side/poll.out")
    screen=$(((polled - started) / 1000))
  fi
  poll_pid=""
  if [[ $kind != floor ]]; then
    for _ in $(seq 200); do
      stamp=$(grep -m1 'First frame drawn' "$home/out.log" | cut -c1-23 || true)
      [[ -z $stamp ]] || break
      sleep 0.05
    done
    # The log's time is UTC to the millisecond.
    [[ -z $stamp ]] || line=$((($(date -u -d "$stamp" +%s%6N) - started) / 1000))
  fi
  if [[ -z $screen || ($kind != floor && -z $line) ]]; then
    echo "The start showed no first screen or logged no first frame; the poll said: $(cat "$side/poll.err")" >&2
    cat "$home/out.log" >&2
    exit 1
  fi
  stop
}

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR) print (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }

# What starts in each round: the floor, then each kind of each build.
runs=(floor) executables=("$side/bare-window/BareWindow") kinds=(floor) names=("floor (bare window)")
for kind in "${chosen[@]}"; do
  for i in "${!builds[@]}"; do
    runs+=("$kind-$i") executables+=("${builds[$i]}/KorvaltAR") kinds+=("$kind") names+=("$kind, ${labels[$i]}")
  done
done

echo "==> The first screens' known pixels, one start of each" >&2
for r in "${!runs[@]}"; do
  calibrate "${executables[$r]}" "${kinds[$r]}" "$side/${runs[$r]}.points" "${names[$r]}"
done

declare -A screens lines
echo "==> $starts starts of each, in turn; load average at start $(cut -d' ' -f1-3 /proc/loadavg)"
for ((round = 1; round <= starts; round++)); do
  for r in "${!runs[@]}"; do
    before_load=$(load)
    measure "${executables[$r]}" "${kinds[$r]}" "$side/${runs[$r]}.points"
    screens[$r]+="$screen " lines[$r]+="${line:+$line }"
    logged=${line:+$line ms}
    printf '%-40s start %2d: on screen %5d ms, logged %8s  (load %s)\n' "${names[$r]}" "$round" "$screen" "${logged:--}" "$before_load"
  done
done

echo "==> Medians of $starts starts (load average now $(cut -d' ' -f1-3 /proc/loadavg))"
printf '%-40s %10s %10s\n' "" "on screen" "logged"
for r in "${!runs[@]}"; do
  logged=$(tr ' ' '\n' <<<"${lines[$r]:-}" | grep . | median || true)
  printf '%-40s %7s ms %10s\n' "${names[$r]}" "$(tr ' ' '\n' <<<"${screens[$r]}" | grep . | median)" "${logged:+$logged ms}"
done
