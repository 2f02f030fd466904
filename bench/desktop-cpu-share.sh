#!/usr/bin/env bash
# The desktop program's share of one core (its process's CPU time over the wall time) in a real X11 window on
# Xvfb, reading the first sample book: during its first choice's countdown, while reading with a tap (the Space
# key, or the first option's digit at a choice) every half second, and idle at a line, nobody tapping.
# Needs Xvfb, xdotool and python3.
#   bench/desktop-cpu-share.sh [READ_SECONDS] [WIDTH HEIGHT]     (default 20 s, the window's default size)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-20}
size=()
if [ $# -ge 3 ]; then
  size=(--WindowWidth "$2" --WindowHeight "$3")
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build src/Tavrelo.Desktop -c Release -v quiet -nologo -clp:ErrorsOnly >/dev/null
program=src/Tavrelo.Desktop/bin/Release/net10.0/linux-x64/Tavrelo.Desktop.dll

python3 - "$program" "$work" "$seconds" "${size[@]}" <<'PY'
import os, subprocess, sys, threading, time

program, work, read_seconds, size = sys.argv[1], sys.argv[2], float(sys.argv[3]), sys.argv[4:]
ticks = os.sysconf("SC_CLK_TCK")

xvfb = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", "1200x2000x24", "-nolisten", "tcp"],
                        stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
display = ":" + xvfb.stdout.readline().strip()
env = dict(os.environ, DISPLAY=display, SDL_VIDEO_DRIVER="x11", SDL_AUDIO_DRIVER="dummy",
           TAVRELO_DATADIRECTORY=os.path.join(work, "data"))
game = subprocess.Popen(["dotnet", program, "--transcript", "--play", "QuietLine", *size], env=env,
                        stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
lines = []
def collect():
    for line in game.stdout:
        lines.append(line.rstrip("\n"))
threading.Thread(target=collect, daemon=True).start()

def fail(why):
    print("desktop-cpu-share: " + why + "; last lines: " + " | ".join(lines[-5:]), file=sys.stderr)
    game.kill()
    xvfb.terminate()
    sys.exit(1)

def wait_for(match, seconds=60):
    end = time.time() + seconds
    while time.time() < end:
        if any(match(l) for l in lines):
            return
        if game.poll() is not None:
            fail("the program ended")
        time.sleep(0.05)
    fail("nothing matched within %d s" % seconds)

def cpu_seconds():
    with open("/proc/%d/stat" % game.pid) as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / ticks

def load():
    with open("/proc/loadavg") as f:
        return " ".join(f.read().split()[:3])

def xdo(*args):
    subprocess.run(["xdotool", *args], env=env, check=True, stdout=subprocess.PIPE)

def threads():
    spent = {}
    for tid in os.listdir("/proc/%d/task" % game.pid):
        try:
            with open("/proc/%d/task/%s/stat" % (game.pid, tid)) as f:
                head, rest = f.read().rsplit(")", 1)
            fields = rest.split()
            spent[(tid, head.split("(", 1)[1])] = (int(fields[11]) + int(fields[12])) / ticks
        except OSError:
            pass
    return spent

# The share of one core, and the threads that took most of it.
def share(seconds, tap=None):
    start_threads, start_cpu, start = threads(), cpu_seconds(), time.time()
    while time.time() - start < seconds:
        if tap:
            tap()
        time.sleep(0.5)
    wall = time.time() - start
    used = {name: t - start_threads.get((tid, name), 0) for (tid, name), t in threads().items()}
    top = sorted(used.items(), key=lambda kv: -kv[1])[:3]
    by = ", ".join("%s %.1f%%" % (name, 100 * t / wall) for name, t in top if t > 0)
    return "%.1f%% of a core (%s)" % (100 * (cpu_seconds() - start_cpu) / wall, by or "no thread above a tick")

def tap():
    last = next((l for l in reversed(lines) if not l.startswith(("music:", "sound:", "voice:"))), "")
    xdo("key", "--window", window, "1" if last.startswith("choice:") else "space")

stream = ("narration:", "notice:", "choice:")
wait_for(lambda l: l.startswith(stream), 120)
window = ""
for _ in range(100):
    found = subprocess.run(["xdotool", "search", "--onlyvisible", "--name", "^Tavrelo$"], env=env,
                           stdout=subprocess.PIPE, text=True).stdout.split()
    if found:
        window = found[0]
        break
    time.sleep(0.1)
if not window:
    fail("the window did not show")
time.sleep(2)

# Tap on to the first choice, which counts down; measure while it does, well before it runs out.
end = time.time() + 60
while not any(l.startswith("choice:") for l in lines):
    if time.time() > end:
        fail("no choice came")
    xdo("key", "--window", window, "space")
    time.sleep(0.3)
countdown = share(5)
wait_for(lambda l: l.startswith("pick:"), 30)
time.sleep(1)
reading = share(read_seconds, tap)
time.sleep(3)
idle = share(10)

print("countdown, 5 s: " + countdown)
print("reading, a tap every 0.5 s for %g s: %s" % (read_seconds, reading))
print("idle at a line, 10 s: " + idle)
print("load average %s on %d cores" % (load(), os.cpu_count()))
game.stdin.close()
game.kill()
game.wait()
xvfb.terminate()
xvfb.wait()
PY
