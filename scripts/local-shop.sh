#!/usr/bin/env bash
# The local shop server (tools/LocalShop) for local runs and the end-to-end test, on loopback over HTTPS.
#
#   eval "$(bash scripts/local-shop.sh start)"   # starts the built shop on a free port, waits until it listens,
#                                                # prints the exports that point the app at it:
#                                                # KORVALTAR_Shop__Host, KORVALTAR_Shop__ReachabilityProbeUrl,
#                                                # KORVALTAR_Shop__TrustAnchorFile and KORVALTAR_SHOP_STATE
#   bash scripts/local-shop.sh stop "$KORVALTAR_SHOP_STATE"
#
# LOCAL_SHOP_CONFIGURATION picks the build (Release by default; build it first); LOCAL_SHOP_DATA the folder of
# profiles and received messages (default $XDG_STATE_HOME/KorvaltAR/local-shop). Progress goes to stderr.
set -euo pipefail
cd "$(dirname "$0")/.."
# shellcheck source=background.sh
source scripts/background.sh

say() { echo "$@" >&2; }

start() {
  local configuration=${LOCAL_SHOP_CONFIGURATION:-Release}
  local dll="$PWD/tools/LocalShop/bin/$configuration/net10.0/LocalShop.dll"
  if [[ ! -f $dll ]]; then
    say "The local shop is not built: dotnet build tools/LocalShop -c $configuration"
    exit 1
  fi
  local state
  state=$(mktemp -d "${TMPDIR:-/tmp}/korvaltar-shop-XXXXXX")
  local data_args=()
  if [[ -n ${LOCAL_SHOP_DATA:-} ]]; then
    data_args=(--data "$LOCAL_SHOP_DATA")
  fi
  say "==> Starting the local shop"
  setsid dotnet "$dll" --port 0 --anchor "$state/anchor.pem" --ready "$state/port" "${data_args[@]}" \
    >"$state/shop.log" 2>&1 &
  echo $! >"$state/pid"
  wait_background "$state" "local shop" "$state/shop.log" test -s "$state/port" || exit 1
  local port
  port=$(cat "$state/port")
  say "==> Local shop ready on https://localhost:$port/"
  echo "export KORVALTAR_Shop__Host=localhost:$port KORVALTAR_Shop__ReachabilityProbeUrl=https://localhost:$port/" \
    "KORVALTAR_Shop__TrustAnchorFile=$state/anchor.pem KORVALTAR_SHOP_STATE=$state"
}

stop() { stop_background "${1:-}"; }

case ${1:-} in
  start) start ;;
  stop) stop "${2:-}" ;;
  *) say "usage: $0 start | stop STATE_DIR"; exit 2 ;;
esac
