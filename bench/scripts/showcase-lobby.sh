# Sourced by the lobby scripts: starts the showcase runner and waits for its idle lobby.
# lobby_start NAME RUNNER_DLL [shell arguments...] sets lobby_pid, lobby_wrapper and lobby_data,
# or prints the run's log and returns 1; lobby_stop ends that run and removes its data folder.
lobby_start() {
  local name=$1 runner=$2
  shift 2
  lobby_data=$(mktemp -d)
  xvfb-run -a -s '-screen 0 1280x1024x24' dotnet "$runner" --data "$lobby_data" --update-server.port 0 \
    --game-server.port 0 "$@" >"$lobby_data/log" 2>&1 &
  lobby_wrapper=$!
  for _ in $(seq 240); do grep -q "Lobby: " "$lobby_data/log" 2>/dev/null && break; sleep 0.5; done
  lobby_pid=$(pgrep -n -f "Showcase.Runner.dll --data $lobby_data" || true)
  if [ -z "$lobby_pid" ] || ! grep -q "Lobby: " "$lobby_data/log"; then
    echo "$name: the showcase did not reach its lobby; its log:" >&2
    cat "$lobby_data/log" >&2
    kill "$lobby_wrapper" 2>/dev/null || true
    return 1
  fi
}

lobby_stop() {
  kill "$lobby_pid" 2>/dev/null || true
  wait "$lobby_wrapper" 2>/dev/null || true
  rm -rf "$lobby_data"
}
