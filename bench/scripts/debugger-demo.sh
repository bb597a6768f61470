#!/usr/bin/env bash
# The demo's frame cost with the developer tools, at real frame pacing: `fernwork dev content/demo --debug 0` in a
# window against its embedded servers, logged in by itself (FERNWORK_DEMO_AUTOPLAY) among walking, chatting bots
# (`fernwork bots`, samples/bot.lua). Rounds interleave three cases, in a new order each round so load and drift
# hit each alike: no debug client; a DAP client attached (initialize, attach, configurationDone, no breakpoints);
# profiling on (F2 in the window: phase spans and Lua sampling, written when F2 stops it). Each case is measured
# as the CPU time of the client's frame loop thread over SECONDS of play divided by the frames it ran (read with a
# DAP evaluate of Engine.Time.frameCount through a client that leaves before the case starts): what a frame costs
# when frames are paced, not how fast they could run. Prints the median of each case and the ratios.
# Budgets: attached ≤ 1.05 × none, profiling ≤ 1.05 × none.
# Usage: bench/scripts/debugger-demo.sh [ROUNDS=8] [SECONDS=10] [BOTS=6]   (needs a display and xdotool)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-8}
seconds=${2:-10}
bots=${3:-6}
repo=$(pwd)
./fernwork --help >/dev/null
work=build/debugger-demo
rm -rf "$work"
mkdir -p "$work"
client=""
swarm=""
cleanup() {
  [ -n "$swarm" ] && kill "$swarm" 2>/dev/null || true
  [ -n "$client" ] && kill "$client" 2>/dev/null || true
}
trap cleanup EXIT
# F2 recordings land in the working folder.
(cd "$work" && FERNWORK_DEMO_AUTOPLAY=1 exec "$repo/fernwork" dev "$repo/content/demo" --debug 0 >out 2>&1) &
client=$!
for _ in $(seq 1 600); do
  grep -q '\[demo\] logged in as' "$work/out" 2>/dev/null && break
  kill -0 "$client" 2>/dev/null || { cat "$work/out"; echo "debugger-demo: the client stopped before it logged in"; exit 1; }
  sleep 1
done
grep -q '\[demo\] logged in as' "$work/out" || { echo "debugger-demo: the demo did not log in within 10 minutes"; exit 1; }
dap=$(grep -o 'debugger listening on 127.0.0.1:[0-9]*' "$work/out" | head -1 | sed 's/.*://')
game=$(grep -o 'game 127.0.0.1:[0-9]*' "$work/out" | head -1 | sed 's/^game //')
./fernwork bots "$bots" samples/bot.lua 5 2 30 20 6 --server "$game" --seconds 100000 >"$work/bots" 2>&1 &
swarm=$!
sleep 20
python3 - "$client" "$dap" "$rounds" "$seconds" "$work" <<'PY'
import glob, json, os, socket, statistics, subprocess, sys, threading, time
pid, port, rounds, seconds, work = int(sys.argv[1]), int(sys.argv[2]), int(sys.argv[3]), float(sys.argv[4]), sys.argv[5]
tick = os.sysconf("SC_CLK_TCK")
# The frame loop's own thread: the software renderer of a virtual display and the embedded servers run on
# threads of their own, the same in every case, and would only blur the figure.
def cpu():
    f = open(f"/proc/{pid}/task/{pid}/stat").read().rsplit(")", 1)[1].split()
    return (int(f[11]) + int(f[12])) / tick
class Dap:
    def __init__(self):
        self.s = socket.create_connection(("127.0.0.1", port))
        self.seq = 0
        self.got = []
        threading.Thread(target=self.read, daemon=True).start()
        self.request("initialize", {"adapterID": "bench", "linesStartAt1": True})
        self.request("attach", {})
        self.request("configurationDone", {})
    def read(self):
        buf = b""
        try:
            while True:
                d = self.s.recv(65536)
                if not d: return
                buf += d
                while b"\r\n\r\n" in buf:
                    head, rest = buf.split(b"\r\n\r\n", 1)
                    n = int(head.split(b":")[1])
                    if len(rest) < n: break
                    self.got.append(json.loads(rest[:n])); buf = rest[n:]
        except OSError: pass
    def request(self, command, arguments):
        self.seq += 1
        body = json.dumps({"seq": self.seq, "type": "request", "command": command, "arguments": arguments}).encode()
        self.s.sendall(b"Content-Length: %d\r\n\r\n" % len(body) + body)
        deadline = time.monotonic() + 30
        while True:
            for m in self.got:
                if m.get("type") == "response" and m.get("request_seq") == self.seq: return m
            if time.monotonic() > deadline: raise SystemExit(f"debugger-demo: no answer to {command}")
            time.sleep(0.02)
    def frame(self):
        return int(self.request("evaluate", {"expression": "Engine.Time.frameCount", "context": "repl"})["body"]["result"])
    def close(self):
        self.request("disconnect", {"terminateDebuggee": False})
        self.s.close()
def frame_now():
    # Read through a client that leaves at once: the case measured after it has no client.
    d = Dap()
    n = d.frame()
    d.close()
    return n
def measure(frame=frame_now):
    f0, c0, t0 = frame(), cpu(), time.monotonic()
    time.sleep(seconds)
    f1, c1, t1 = frame(), cpu(), time.monotonic()
    return (c1 - c0) * 1000.0 / (f1 - f0), (t1 - t0) * 1000.0 / (f1 - f0)
window = subprocess.run(["xdotool", "search", "--sync", "--pid", str(pid)], capture_output=True, text=True, timeout=30).stdout.split()[0]
def f2():
    subprocess.run(["xdotool", "windowfocus", "--sync", window, "key", "F2"], check=True, timeout=30)
def profiled():
    before = set(glob.glob(f"{work}/fernwork-profile-*.json"))
    f2(); time.sleep(1)
    r = measure()
    f2()
    deadline = time.monotonic() + 30
    while not (set(glob.glob(f"{work}/fernwork-profile-*.json")) - before):
        if time.monotonic() > deadline: raise SystemExit("debugger-demo: F2 wrote no profile")
        time.sleep(0.2)
    time.sleep(2)  # the recording is written, and the next file gets a new second in its name
    return r
def attached():
    d = Dap()
    time.sleep(1)
    r = measure(d.frame)
    d.close()
    time.sleep(1)
    return r
def none():
    time.sleep(1)
    return measure()
cases = {"none": none, "attached": attached, "profiling": profiled}
results = {k: [] for k in cases}
order = list(cases)
for r in range(rounds):
    for name in order[r % 3:] + order[:r % 3]:
        results[name].append(cases[name]())
    print(f"round {r + 1}: " + ", ".join(f"{k} {v[-1][0]:.3f} ms ({v[-1][1]:.1f} ms apart)" for k, v in results.items()), flush=True)
med = {k: statistics.median(x[0] for x in v) for k, v in results.items()}
pace = statistics.median(x[1] for v in results.values() for x in v)
print(f"demo frame cost (the frame loop thread's CPU per frame), median of {rounds} rounds of {seconds:g} s, frames {pace:.1f} ms apart:")
print(f"  no debug client:                 {med['none']:.3f} ms")
print(f"  DAP client attached, no breaks:  {med['attached']:.3f} ms  ({med['attached'] / med['none']:.3f} x)")
print(f"  profiling (F2: spans + Lua):     {med['profiling']:.3f} ms  ({med['profiling'] / med['none']:.3f} x)")
PY
