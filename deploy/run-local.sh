#!/usr/bin/env bash
# For a try on one machine: a PostgreSQL cluster, three server instances that share it and one package store, and
# HAProxy in front of them at http://127.0.0.1:5080 (KELVORA_LISTEN). Everything listens on loopback only, the
# database on a unix socket only. Ctrl+C stops it all; KELVORA_RUN_SECONDS=N stops it after N seconds instead.
# Needs Debian's postgresql and haproxy packages (apt-get install postgresql haproxy) and the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."

listen=${KELVORA_LISTEN:-127.0.0.1:5080}
first_port=${KELVORA_FIRST_PORT:-5081}
root=$(mktemp -d /tmp/kelvora-deploy-XXXXXX)
chmod 755 "$root"
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$bin/initdb" ] || { echo "PostgreSQL's server is missing: apt-get install postgresql" >&2; exit 1; }
command -v haproxy >/dev/null || { echo "HAProxy is missing: apt-get install haproxy" >&2; exit 1; }
command -v curl >/dev/null || { echo "curl is missing (it checks the instances' health): apt-get install curl" >&2; exit 1; }

pids=()
as_owner=()
[ "$(id -u)" = 0 ] && as_owner=(runuser -u postgres --)
stop() {
  trap - EXIT INT TERM
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  "${as_owner[@]}" "$bin/pg_ctl" -D "$root/pg/data" -m fast stop >/dev/null 2>&1 || true
  rm -rf "$root"
}
trap stop EXIT INT TERM

echo "Building the server..."
dotnet build src/Kelvora.Server -c Release -o "$root/server" -v quiet -nologo >/dev/null

echo "Starting PostgreSQL in $root/pg..."
mkdir -p "$root/pg"
if [ ${#as_owner[@]} -gt 0 ]; then chown postgres "$root/pg"; fi
"${as_owner[@]}" "$bin/initdb" -D "$root/pg/data" -U kelvora --auth=trust -E UTF8 --no-instructions >/dev/null
"${as_owner[@]}" "$bin/pg_ctl" -D "$root/pg/data" -l "$root/pg/server.log" -w \
  -o "-k $root/pg -p 5432 -c listen_addresses=''" start >/dev/null
"${as_owner[@]}" "$bin/psql" -h "$root/pg" -U kelvora -d postgres -qc "CREATE DATABASE kelvora" >/dev/null
database="Host=$root/pg;Port=5432;Username=kelvora;Database=kelvora"

healthy() { curl -fsS -o /dev/null --max-time 2 "http://$1/health" 2>/dev/null; }
wait_healthy() {
  for _ in $(seq 1 120); do healthy "$1" && return 0; sleep 0.5; done
  echo "$1 did not become healthy; see $root/instance*.log" >&2
  return 1
}

instances=()
for n in 1 2 3; do
  address="127.0.0.1:$((first_port + n - 1))"
  instances+=("$address")
  mkdir -p "$root/instance$n"
  dotnet "$root/server/Kelvora.Server.dll" serve --data "$root/instance$n" --database "$database" --packages "$root/packages" \
    --urls "http://$address" --trusted-proxy 127.0.0.1 >"$root/instance$n.log" 2>&1 &
  pids+=($!)
  # The first instance seeds the demo company; the others start on it once it is there.
  if [ "$n" = 1 ]; then wait_healthy "$address"; fi
done
for address in "${instances[@]}"; do wait_healthy "$address"; done

KELVORA_LISTEN=$listen KELVORA_INSTANCE_1=${instances[0]} KELVORA_INSTANCE_2=${instances[1]} KELVORA_INSTANCE_3=${instances[2]} \
  haproxy -db -f deploy/haproxy.cfg >"$root/haproxy.log" 2>&1 &
pids+=($!)
wait_healthy "$listen"

echo "HAProxy listens on http://$listen, in front of ${instances[*]}."
echo "Sign in with the app:  dotnet run --project src/Kelvora.App -- --server http://$listen"
grep -E "demo user:|password:|access code:|device:" "$root/instance1.log" | sed 's/^/  /' || true
echo "Logs in $root. Ctrl+C stops everything."
if [ -n "${KELVORA_RUN_SECONDS:-}" ]; then sleep "$KELVORA_RUN_SECONDS"; else wait "${pids[0]}"; fi
