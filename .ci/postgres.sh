#!/usr/bin/env bash
# Starts a PostgreSQL cluster of its own on loopback for the server's storage tests and benchmark,
# and prints the connection string to use (the last line of stdout; everything else goes to stderr):
#   export PRISMFALL_TEST_POSTGRES="$(bash .ci/postgres.sh)"
# Needs root. Safe to run again: the cluster, role and database are reused, the password is renewed.
set -euo pipefail

port="${PRISMFALL_PG_PORT:-55432}"
cluster="${PRISMFALL_PG_CLUSTER:-prismfall}"
role=prismfall
database=prismfall_test

if ! compgen -G '/usr/lib/postgresql/*/bin/postgres' >/dev/null; then
    echo "installing postgresql" >&2
    apt-get update -qq >&2
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >&2
fi
version="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"

if ! pg_lsclusters -h | awk '{ print $1 " " $2 }' | grep -qx "$version $cluster"; then
    echo "creating cluster $version/$cluster on port $port" >&2
    pg_createcluster --port "$port" "$version" "$cluster" -- --auth-local=peer --auth-host=scram-sha-256 >&2
fi
# Loopback only, whatever the cluster was made with (conf.d is read after postgresql.conf).
pg_conftool -s "$version" "$cluster" set port "$port"
pg_conftool -s "$version" "$cluster" remove listen_addresses
printf "listen_addresses = '127.0.0.1'\n" > "/etc/postgresql/$version/$cluster/conf.d/10-prismfall-loopback.conf"

install -d -o postgres -g postgres -m 2775 /var/run/postgresql
if ! pg_ctlcluster "$version" "$cluster" status >/dev/null 2>&1; then
    pg_ctlcluster "$version" "$cluster" start >&2
else
    pg_ctlcluster "$version" "$cluster" reload >&2
fi

for _ in $(seq 1 50); do
    if (cd /tmp && runuser -u postgres -- pg_isready -q -h /var/run/postgresql -p "$port"); then break; fi
    sleep 0.2
done

# A fresh random password each run: nothing secret lives in the repository.
password="$(od -An -N18 -tx1 /dev/urandom | tr -d ' \n')"
(cd /tmp && runuser -u postgres -- psql -q -X -h /var/run/postgresql -p "$port" -d postgres \
    -v ON_ERROR_STOP=1 -v role="$role" -v database="$database" -v password="$password") >&2 <<'SQL'
SELECT format('CREATE ROLE %I LOGIN', :'role') WHERE NOT EXISTS (SELECT FROM pg_roles WHERE rolname = :'role') \gexec
ALTER ROLE :"role" WITH LOGIN PASSWORD :'password';
SELECT format('CREATE DATABASE %I OWNER %I', :'database', :'role') WHERE NOT EXISTS (SELECT FROM pg_database WHERE datname = :'database') \gexec
SQL

echo "Host=127.0.0.1;Port=$port;Database=$database;Username=$role;Password=$password"
