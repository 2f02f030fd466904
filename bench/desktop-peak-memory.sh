#!/usr/bin/env bash
# Peak memory of the desktop program (offscreen, no sound) against a content server whose answers never
# end ("endless") or are a gzip bomb marked Content-Encoding: gzip ("gzip", ~3 MB that would unpack to
# ~3 GB), and against the bundled content ("normal") for comparison. Needs python3 and /usr/bin/time.
#   bench/desktop-peak-memory.sh [FRAMES]     (default 1800, about 30 s a run)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-1800}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build src/Tavrelo.Desktop -c Release -v quiet -nologo -clp:ErrorsOnly >/dev/null
program=src/Tavrelo.Desktop/bin/Release/net10.0/linux-x64/Tavrelo.Desktop.dll

python3 - "$work/bomb.gz" <<'PY'
import sys, zlib
c = zlib.compressobj(9, zlib.DEFLATED, 31)
zeros = b"\0" * (1 << 24)
with open(sys.argv[1], "wb") as out:
    for _ in range(190):
        out.write(c.compress(zeros))
    out.write(c.flush())
PY

cat > "$work/hostile.py" <<'PY'
import sys, http.server, socketserver
mode, port, bomb = sys.argv[1], int(sys.argv[2]), open(sys.argv[3], "rb").read()
class Answer(http.server.BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"
    def log_message(self, *args): pass
    def do_GET(self):
        try:
            self.send_response(200)
            if mode == "endless":
                self.send_header("Connection", "close"); self.end_headers()
                while True: self.wfile.write(b"a" * 65536)
            self.send_header("Content-Encoding", "gzip"); self.send_header("Content-Length", str(len(bomb))); self.end_headers()
            self.wfile.write(bomb)
        except OSError:
            pass
class Server(socketserver.ThreadingMixIn, http.server.HTTPServer): daemon_threads = True
with Server(("127.0.0.1", port), Answer) as server:
    print(server.server_address[1], flush=True)
    server.serve_forever()
PY

for mode in normal endless gzip; do
  content=""
  server=""
  if [ "$mode" != normal ]; then
    exec 3< <(python3 "$work/hostile.py" "$mode" 0 "$work/bomb.gz")
    server=$!
    read -r port <&3
    content="http://127.0.0.1:$port/"
  fi

  SDL_VIDEO_DRIVER=offscreen SDL_AUDIO_DRIVER=dummy TAVRELO_CONTENTSERVER="$content" TAVRELO_DATADIRECTORY="$work/data-$mode" \
    /usr/bin/time -f "%M" -o "$work/peak" dotnet "$program" --frames "$frames" >/dev/null 2>&1 || true
  [ -n "$server" ] && kill "$server"
  echo "$mode: peak resident $(( $(cat "$work/peak") / 1024 )) MB over $frames frames (load $(cut -d' ' -f1-3 /proc/loadavg))"
done
