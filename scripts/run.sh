#!/usr/bin/env bash
# Installs what is missing, builds the code and the demo content, starts the local servers, runs the
# game against them and stops the servers when the game exits. Arguments go to the game, for example:
#   ./scripts/run.sh --frames 900 --screenshot boot.png --log boot.log --data-dir /tmp/demo-data
# Without a display the game runs under a virtual one. The exit code is the game's.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
configuration=Release
ready_timeout_seconds=30

./scripts/setup.sh

echo "run: building ($configuration)"
dotnet build Shell.slnx -c "$configuration" --no-restore

echo "run: building the demo content"
dotnet run -c "$configuration" --no-build --project tools/ContentBuilder -- build

echo "run: starting the local servers"
# As a coprocess the servers' standard input is a pipe held by this script: if the script dies without
# running its exit trap, the pipe closes and the servers stop on their own.
# The demo's startup data, configuration items and package settings name these ports: the configuration
# server on 47800, two content servers from 47810, the client event log server on 47820 (what it receives
# is kept in build/servers/client_log.jsonl), the game server on 47830 (TCP, the item "gateway") and 47831
# (WebSocket). The content servers send at most content_rate bytes a
# second, so that the demo patch (a few kilobytes) visibly takes a few seconds to download.
content_rate=800
mkdir -p build/servers
coproc SERVERS { exec "tools/LocalServers/bin/$configuration/net10.0/LocalServers" serve --port 47800 --cdn-port 47810 --cdn-count 2 --rate "$content_rate" --log-port 47820 --log-file build/servers/client_log.jsonl --game-port 47830 --game-ws-port 47831; }
# shellcheck disable=SC2153 # coproc sets SERVERS_PID
servers_pid=$SERVERS_PID
# Private copies: bash drops the coprocess's own descriptors once it exits.
exec {servers_out}<&"${SERVERS[0]}" {servers_in}>&"${SERVERS[1]}"

# shellcheck disable=SC2317 # called by the exit trap
stop_servers() {
  if kill -0 "$servers_pid" 2>/dev/null; then
    echo "run: stopping the local servers"
    kill -TERM "$servers_pid" 2>/dev/null || true
    for _ in $(seq 100); do
      kill -0 "$servers_pid" 2>/dev/null || return 0
      sleep 0.1
    done
    echo "run: the local servers did not stop; killing them" >&2
    kill -KILL "$servers_pid" 2>/dev/null || true
  fi
}
trap stop_servers EXIT

servers_url=""
deadline=$((SECONDS + ready_timeout_seconds))
while [ -z "$servers_url" ]; do
  remaining=$((deadline - SECONDS))
  if [ "$remaining" -le 0 ] || ! IFS= read -r -t "$remaining" line <&"$servers_out"; then
    echo "run: the local servers exited or did not report ready within ${ready_timeout_seconds} s" >&2
    exit 1
  fi
  case "$line" in
    "listening "*) servers_url=${line#listening } ;;
    *) echo "$line" ;;
  esac
done
echo "run: local servers listening at $servers_url"
# Keep draining the servers' standard output so they never block on a full pipe.
cat <&"$servers_out" {servers_in}>&- &

runner=()
if [ -z "${DISPLAY:-}" ]; then
  echo "run: no display; running the game under Xvfb"
  runner=(xvfb-run -a -s "-screen 0 1920x1440x24")
fi
echo "run: starting the game"
status=0
"${runner[@]}" dotnet "src/Game/bin/$configuration/net10.0/Game.dll" --package build/package "$@" \
  {servers_in}>&- {servers_out}<&- || status=$?
echo "run: the game exited with code $status"
exit "$status"
