# Sourced by .ci/run: a throwaway PostgreSQL cluster for the leaderboard server's tests. It lives in a temporary
# folder, listens on 127.0.0.1 only, on a free port, with a password made for this run alone, and is stopped and
# removed by stop_test_postgres (which .ci/run's exit trap calls, however the run ends).

pg_dir=""
pg_runas=()

start_test_postgres() {
    local bin
    bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
    if [[ -z "$bin" || ! -x "$bin/initdb" ]]; then
        echo "PostgreSQL's programs are not under /usr/lib/postgresql (is the postgresql package installed?)" >&2
        return 1
    fi

    pg_dir="$(mktemp -d -t nebulon-pg.XXXXXX)"
    # The server refuses to run as root: as root, the cluster belongs to the postgres system user.
    if [[ "$(id -u)" == 0 ]]; then
        chown postgres:postgres "$pg_dir"
        pg_runas=(runuser -u postgres --)
    fi

    local password
    password="$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')"
    printf '%s\n' "$password" >"$pg_dir/pw"
    [[ ${#pg_runas[@]} -gt 0 ]] && chown postgres:postgres "$pg_dir/pw"
    chmod 600 "$pg_dir/pw"

    "${pg_runas[@]}" "$bin/initdb" -D "$pg_dir/data" -U nebulon --pwfile="$pg_dir/pw" \
        --auth-host=scram-sha-256 --auth-local=peer -E UTF8 --no-instructions >"$pg_dir/initdb.log" 2>&1 || {
        cat "$pg_dir/initdb.log" >&2
        return 1
    }
    rm -f "$pg_dir/pw"

    local port tries
    for tries in 1 2 3 4 5; do
        port=$((20000 + RANDOM % 30000))
        if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
            continue # taken
        fi
        if "${pg_runas[@]}" "$bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 60 \
            -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$pg_dir" start >/dev/null; then
            export NEBULON_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=nebulon;Password=$password;Database=postgres"
            echo "PostgreSQL for the server tests: 127.0.0.1:$port (cluster in $pg_dir)"
            return 0
        fi
    done
    cat "$pg_dir/server.log" >&2 || true
    return 1
}

stop_test_postgres() {
    if [[ -n "$pg_dir" && -d "$pg_dir" ]]; then
        local bin
        bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
        if [[ -f "$pg_dir/data/postmaster.pid" ]]; then
            "${pg_runas[@]}" "$bin/pg_ctl" -D "$pg_dir/data" -m immediate -w stop >/dev/null 2>&1 || true
        fi
        rm -rf "$pg_dir"
        pg_dir=""
    fi
}
