#!/usr/bin/env bash
# The identity-service emulator (Firebase Auth emulator) for tests and local runs, on loopback only.
#
#   eval "$(bash scripts/emulator.sh start)"   # installs it when missing, starts it on a free port, waits until
#                                              # it answers, prints the exports FIREBASE_AUTH_EMULATOR_HOST and
#                                              # KORVALTAR_EMULATOR_STATE
#   bash scripts/emulator.sh stop "$KORVALTAR_EMULATOR_STATE"
#
# EMULATOR_PORT picks the port (default: a free one); EMULATOR_PROJECT the project id (default demo-korvalt).
# Progress goes to stderr so that stdout holds only the exports.
set -euo pipefail
cd "$(dirname "$0")/.."
# shellcheck source=background.sh
source scripts/background.sh

FIREBASE_TOOLS_VERSION=15.34.2
tools_dir="$PWD/.tools/firebase"
firebase_js="$tools_dir/node_modules/firebase-tools/lib/bin/firebase.js"
project=${EMULATOR_PROJECT:-demo-korvalt}

say() { echo "$@" >&2; }

install_tools() {
  local installed=""
  if [[ -f $tools_dir/node_modules/firebase-tools/package.json ]]; then
    installed=$(node -p "require('$tools_dir/node_modules/firebase-tools/package.json').version")
  fi
  if [[ $installed != "$FIREBASE_TOOLS_VERSION" ]]; then
    say "==> Installing firebase-tools $FIREBASE_TOOLS_VERSION into .tools/firebase"
    mkdir -p "$tools_dir"
    # No install scripts: nothing downloaded at install time is run.
    npm install --prefix "$tools_dir" --ignore-scripts --no-audit --no-fund --loglevel=error \
      "firebase-tools@$FIREBASE_TOOLS_VERSION" >&2
  fi
}

free_port() {
  node -e 'const s=require("net").createServer();s.listen(0,"127.0.0.1",()=>{console.log(s.address().port);s.close();});'
}

answers() {
  node -e 'fetch(process.argv[1]).then(r=>process.exit(r.ok?0:1),()=>process.exit(1))' "$1"
}

start() {
  install_tools
  # A free port can be taken by someone else before the emulator binds it: then try another.
  local attempt
  for attempt in 1 2 3; do
    if launch "${EMULATOR_PORT:-$(free_port)}"; then
      return 0
    fi
    [[ -z ${EMULATOR_PORT:-} ]] || break
    say "==> Trying again ($attempt)"
  done
  exit 1
}

launch() {
  local port=$1 state
  state=$(mktemp -d "${TMPDIR:-/tmp}/korvaltar-emulator-XXXXXX")
  # Hub and logging ports of their own too: left at their defaults, a second instance on this machine starts its
  # auth emulator, then finds the logging port taken and exits after it said it was ready.
  printf '{ "emulators": { "auth": { "host": "127.0.0.1", "port": %s }, "hub": { "host": "127.0.0.1", "port": %s },
    "logging": { "host": "127.0.0.1", "port": %s }, "ui": { "enabled": false } } }\n' "$port" "$(free_port)" "$(free_port)" >"$state/firebase.json"
  say "==> Starting the identity emulator on 127.0.0.1:$port (project $project)"
  (
    cd "$state"
    # A home and temporary folder of its own: instances of other runs on this machine share nothing with it
    # (the emulator keeps a locator file per project id in the temporary folder).
    export NO_UPDATE_NOTIFIER=1 FIREBASE_CLI_DISABLE_UPDATE_CHECK=1 HOME="$state" TMPDIR="$state"
    exec setsid node "$firebase_js" emulators:start --only auth --project "$project" --config "$state/firebase.json"
  ) >"$state/emulator.log" 2>&1 &
  echo $! >"$state/pid"

  wait_background "$state" "identity emulator" "$state/emulator.log" answers "http://127.0.0.1:$port/" || return 1
  say "==> Identity emulator ready"
  echo "export FIREBASE_AUTH_EMULATOR_HOST=127.0.0.1:$port KORVALTAR_EMULATOR_STATE=$state"
}

stop() { stop_background "${1:-}"; }

case ${1:-} in
  start) start ;;
  stop) stop "${2:-}" ;;
  install) install_tools ;;
  *) say "usage: $0 start | stop STATE_DIR | install"; exit 2 ;;
esac
