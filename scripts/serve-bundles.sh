#!/usr/bin/env bash
# Serves a folder of bundles (for example samples/demo/build/server after scripts/pack-demo.sh) over HTTP on
# the loopback address with Debian's nginx, in the foreground until Ctrl-C. The client's server key
# "res_url" is then http://127.0.0.1:PORT/ (downloads fetch res_url + "android/" + file name).
#   usage: scripts/serve-bundles.sh [DIR] [PORT]
set -euo pipefail
dir=$(realpath "${1:-samples/demo/build/server}")
port=${2:-8780}
nginx=/usr/sbin/nginx
[ -x "$nginx" ] || { echo "nginx is missing: scripts/install-deps.sh installs it" >&2; exit 1; }
[ -d "$dir" ] || { echo "no folder $dir" >&2; exit 1; }
prefix=$(mktemp -d)
trap 'rm -rf "$prefix"' EXIT
mkdir -p "$prefix/tmp"
cat > "$prefix/nginx.conf" <<CONF
daemon off;
master_process off;
worker_processes 1;
error_log stderr warn;
pid $prefix/nginx.pid;
events { worker_connections 256; }
http {
    access_log off;
    client_body_temp_path $prefix/tmp/body;
    proxy_temp_path $prefix/tmp/proxy;
    fastcgi_temp_path $prefix/tmp/fastcgi;
    uwsgi_temp_path $prefix/tmp/uwsgi;
    scgi_temp_path $prefix/tmp/scgi;
    default_type application/octet-stream;
    sendfile on;
    server {
        listen 127.0.0.1:$port;
        root $dir;
    }
}
CONF
echo "serving $dir at http://127.0.0.1:$port/"
"$nginx" -c "$prefix/nginx.conf" -p "$prefix/"
