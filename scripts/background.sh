# Shared by the scripts that run a helper server in the background (sourced, not run).

# Ends the background server whose state folder is $1 (its pid in $1/pid; started with setsid, so it leads a
# process group of its own and its children go with it), then removes the folder.
stop_background() {
  local state=${1:-}
  [[ -n $state && -f $state/pid ]] || return 0
  local pid
  pid=$(cat "$state/pid")
  kill -TERM -- "-$pid" 2>/dev/null || kill -TERM "$pid" 2>/dev/null || true
  for _ in $(seq 40); do
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.25
  done
  kill -KILL -- "-$pid" 2>/dev/null || true
  rm -rf "$state"
}

# Waits until the command "$@" (after the first three arguments) succeeds while the background server whose
# state folder is $1 runs, for a minute at most. When the server ends first or the minute passes, says so on
# stderr with the server's log ($3), stops it and returns 1. $2 names the server in that message.
wait_background() {
  local state=$1 name=$2 log=$3
  shift 3
  local tries=0
  until "$@"; do
    tries=$((tries + 1))
    if ! kill -0 "$(cat "$state/pid")" 2>/dev/null || ((tries > 240)); then
      echo "The $name did not start; its log:" >&2
      cat "$log" >&2
      stop_background "$state"
      return 1
    fi
    sleep 0.25
  done
}
