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
