#!/usr/bin/env bash
# Bounded load run of the game's web service on loopback: requests per second of the health endpoint
# (the ceiling), check_version, user_access with a new address per request and with one hot address,
# on SQLite and, when a connection string is given, on PostgreSQL.
#   bash bench/server-load.sh                                   # SQLite only
#   PRISMFALL_TEST_POSTGRES="$(bash .ci/postgres.sh)" bash bench/server-load.sh
# Knobs: BENCH_SECONDS (10), BENCH_CONNECTIONS (64), BENCH_THREADS (4), BENCH_PORT (5180).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
seconds="${BENCH_SECONDS:-10}"
connections="${BENCH_CONNECTIONS:-64}"
threads="${BENCH_THREADS:-4}"
port="${BENCH_PORT:-5180}"
url="http://127.0.0.1:$port"
script="$root/bench/server-load/requests.lua"

command -v wrk >/dev/null || { echo "wrk is missing: apt-get install -y wrk" >&2; exit 1; }

dotnet build "$root/src/Prismfall.Server" -c Release -nologo -v quiet >&2
dll="$root/src/Prismfall.Server/bin/Release/net10.0/Prismfall.Server.dll"
work="$(mktemp -d)"
server_pid=""

stop_server() {
    if [[ -n "$server_pid" ]]; then
        kill "$server_pid" 2>/dev/null || true
        wait "$server_pid" 2>/dev/null || true
        server_pid=""
    fi
}
trap 'stop_server; rm -rf "$work"' EXIT

start_server() { # $1 = backend name, $2 = PostgreSQL connection string or ""
    env Urls="$url" RateLimit__Enabled=false Logging__LogLevel__Default=Warning \
        Storage__DataDirectory="$work/$1" Storage__PostgresConnectionString="$2" \
        dotnet "$dll" --contentRoot "$root/src/Prismfall.Server" >"$work/$1.log" 2>&1 &
    server_pid=$!
    for _ in $(seq 1 100); do
        if curl -fsS "$url/health" >/dev/null 2>&1; then return 0; fi
        sleep 0.1
    done
    echo "server did not start; its log:" >&2
    cat "$work/$1.log" >&2
    exit 1
}

load() { # $1 = seconds, then wrk's target arguments; prints "requests/s non-2xx"
    local seconds="$1"; shift
    local out
    out="$(wrk -t "$threads" -c "$connections" -d "${seconds}s" --timeout 5s "$@")"
    local rps bad
    rps="$(awk '/^Requests\/sec:/ { print $2 }' <<<"$out")"
    bad="$(awk '/Non-2xx or 3xx responses:/ { print $5 }' <<<"$out")"
    echo "${rps:-0} ${bad:-0}"
}

run_id="$(date +%s)"
printf '%-10s %-18s %12s %8s\n' backend endpoint requests/s non-2xx
bench_backend() { # $1 = backend name, $2 = connection string
    start_server "$1" "$2"
    load 2 "$url/health" >/dev/null # warm-up: JIT and connection pools
    load 2 -s "$script" "$url/prismfall/index.php" -- user_access_new "warm$run_id" >/dev/null
    local result
    result="$(load "$seconds" "$url/health")"
    printf '%-10s %-18s %12s %8s\n' "$1" health $result
    for mode in check_version user_access_new user_access_same; do
        result="$(load "$seconds" -s "$script" "$url/prismfall/index.php" -- "$mode" "$run_id")"
        printf '%-10s %-18s %12s %8s\n' "$1" "$mode" $result
    done
    stop_server
}

bench_backend sqlite ""
if [[ -n "${PRISMFALL_TEST_POSTGRES:-}" ]]; then
    bench_backend postgres "$PRISMFALL_TEST_POSTGRES"
else
    echo "(no PostgreSQL: set PRISMFALL_TEST_POSTGRES, e.g. from bash .ci/postgres.sh)" >&2
fi
echo "wrk: $threads threads, $connections connections, ${seconds}s per line, $(nproc) cores" >&2
