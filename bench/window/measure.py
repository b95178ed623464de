#!/usr/bin/env python3
"""The rounds of the window benchmark and its tables; run.sh builds the programs and the records and
calls this with the folder that holds them.

Every run gets a fresh Xvfb of its own. The program is pinned with taskset to CORES and the X server
to XCORES; this process, which starts them, reads the screen and serves texts, stays on PROBE_CORE,
outside both. A run's CPU is the program's (user + system of all its threads, from wait4) plus what
the X server's threads spent while the program ran (their scheduler run time). The runs of a round
take turns, in the opposite order in every second round, and each ratio is taken within a round
before its min / median / max.
"""
import argparse
import http.server
import json
import os
import re
import shutil
import signal
import statistics
import subprocess
import sys
import threading
import time

sys.dont_write_bytecode = True  # no __pycache__ in the source tree
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import xscreen  # noqa: E402

REFUSED = "http://127.0.0.1:9"
# The probe gives up on a window that shows nothing, or a click that changes nothing, after this long.
PROBE_LIMIT = 30.0
# A click is answered when at least this share of the window's pixels changed (the Rules sheet covers
# the whole window; the ticker and the cards' counters change far fewer).
ANSWERED_SHARE = 0.3

args = None
work = None


def cores(text):
    """The CPU numbers of a taskset list such as 8-11 or 0,2,4."""
    found = set()
    for part in text.split(","):
        a, _, b = part.partition("-")
        found.update(range(int(a), int(b or a) + 1))
    return found


def environment(display):
    env = {k: v for k, v in os.environ.items() if k not in ("WAYLAND_DISPLAY", "LP_NUM_THREADS", "DISPLAY")}
    env["DISPLAY"] = display
    return env


class Xvfb:
    """A fresh X server for one run, pinned to XCORES, with a black root window."""

    def __init__(self):
        read, write = os.pipe()
        self.log = open(os.path.join(work, "xvfb.log"), "w")
        self.proc = subprocess.Popen(
            ["taskset", "-c", args.xcores, "Xvfb", "-displayfd", str(write), "-screen", "0", "1280x1024x24",
             "-nolisten", "tcp", "-br", "-noreset"],
            pass_fds=(write,), stdout=self.log, stderr=subprocess.STDOUT)
        os.close(write)
        with os.fdopen(read) as f:
            number = f.readline().strip()
        if not number:
            raise RuntimeError("Xvfb did not start; see " + self.log.name)
        self.display = ":" + number

    def cpu(self):
        """Seconds the X server's threads have run so far."""
        total = 0
        folder = f"/proc/{self.proc.pid}/task"
        for task in os.listdir(folder):
            try:
                with open(f"{folder}/{task}/schedstat") as f:
                    total += int(f.read().split()[0])
            except (FileNotFoundError, ProcessLookupError):
                pass
        return total / 1e9

    def stop(self):
        self.proc.terminate()
        self.proc.wait()
        self.log.close()


def fresh_prefs(record):
    prefs = os.path.join(work, "prefs")
    shutil.rmtree(prefs, ignore_errors=True)
    shutil.copytree(os.path.join(work, record), prefs)
    return prefs


def command(run, frames):
    """The command line of a run, as a list. run: (program, record, how, host)."""
    program, record, how, host = run
    if program in ("bare", "baresdl"):
        exe = "BareWindow" if program == "bare" else "BareSdlWindow"
        return [os.path.join(work, program, exe), str(frames)] + ([how] if how else [])
    cmd = [os.path.join(work, program, "Quillmoor"), "--prefs", fresh_prefs(record),
           "--text-host", host or REFUSED, "--mail-relay", REFUSED]
    if how == "frames":
        cmd += ["--frames", str(frames)]
    elif how == "stats":
        cmd += ["--frames", str(frames), "--frame-stats", "1"]
    elif how.startswith("script:"):
        cmd += ["--script", os.path.join(work, how[7:].replace("N", str(frames)))]
    return cmd


def parse(out):
    """What a program logged: its first frame, the bytes a frame, frame statistics, a script's result."""
    got = {}
    m = re.search(r"first frame drawn (\d+) ms", out)
    if m:
        got["first_logged"] = float(m.group(1))
    m = re.search(r"(\d+) bytes allocated a frame after frame", out)
    if m:
        got["alloc"] = float(m.group(1))
    presented = [int(x) for x in re.findall(r"presented (\d+) frames\.", out)]
    if presented:
        got["presented_first"] = float(presented[0])
        got["presented_later"] = float(sum(presented[1:]))
        got["stats_lines"] = float(len(presented))
    m = re.search(r"scenario: (\d+) expectations, (\d+) failed", out)
    if m and m.group(2) != "0":
        got["failed"] = out
    return got


def timed_run(run, frames):
    """One run to its end: CPU of the program and of the X server, peak RSS, and what it logged."""
    x = Xvfb()
    out_path = os.path.join(work, "out.log")
    try:
        x0 = x.cpu()
        with open(out_path, "w") as out:
            proc = subprocess.Popen(["taskset", "-c", args.cores] + command(run, frames),
                                    env=environment(x.display), stdout=out, stderr=subprocess.STDOUT)
            _, status, usage = os.wait4(proc.pid, 0)
            proc.returncode = os.waitstatus_to_exitcode(status)
        x1 = x.cpu()
    finally:
        x.stop()
    with open(out_path) as f:
        text = f.read()
    if proc.returncode != 0:
        raise RuntimeError(f"{run} {frames} ended with {proc.returncode}:\n{text}")
    got = parse(text)
    if "failed" in got:
        raise RuntimeError(f"{run}: its script's expectations failed:\n{text}")
    got.update(prog=usage.ru_utime + usage.ru_stime, x=x1 - x0, rss=usage.ru_maxrss / 1024)
    got["cpu"] = got["prog"] + got["x"]
    return got


def window(screen):
    """The program's window on the screen, (x, y, width, height): the largest top-level window shown."""
    shown = [w for w in screen.windows() if w[2] >= 100 and w[3] >= 100]
    return max(shown, key=lambda w: w[2] * w[3]) if shown else None


def probe_run(run, click):
    """
    A run watched from outside: milliseconds from starting the program until its window shows
    something other than one colour on the screen; then, with click, until a zero-hold click at the
    centre of the Rules button (found in the layout report) changes most of the window on the
    screen, and until the layout report changes.
    """
    x = Xvfb()
    out_path = os.path.join(work, "out.log")
    report = os.path.join(work, "layout-report.json")
    if os.path.exists(report):
        os.remove(report)
    cmd = command(run, 1_000_000)
    if click:
        cmd += ["--layout-report", report]
    screen = xscreen.Screen(x.display)
    got = {}
    out = open(out_path, "w")
    proc = None
    try:
        start = time.monotonic()
        proc = subprocess.Popen(["taskset", "-c", args.cores] + cmd, env=environment(x.display),
                                stdout=out, stderr=subprocess.STDOUT)
        while "visible" not in got:
            if proc.poll() is not None:
                raise RuntimeError(f"{run} ended before its window showed")
            if time.monotonic() - start > PROBE_LIMIT:
                raise RuntimeError(f"{run}: no window content on the screen after {PROBE_LIMIT} s")
            # A window may be placed again after it is mapped: a grab counts only where the window
            # stood in the same place before and after it.
            area = window(screen)
            if area is not None:
                shot = screen.grab(*area)
                if shot is not None and not xscreen.blank(shot) and window(screen) == area:
                    got["visible"] = 1000 * (time.monotonic() - start)
                    keep(shot, f"first-{run[0]}.ppm")
                    break
            time.sleep(0.001)
        if click:
            target = None
            while target is None:
                if time.monotonic() - start > PROBE_LIMIT:
                    raise RuntimeError("the layout report never showed the Rules button")
                try:
                    with open(report) as f:
                        before = f.read()
                    target = next(h for h in json.loads(before) if h.get("calls") == "Buttonscript.RulesButton" and h["reachable"])
                except (FileNotFoundError, ValueError, StopIteration):
                    time.sleep(0.01)
            # The click comes once the start is over, as a player's would.
            time.sleep(1.0)
            area = window(screen)
            with open(report) as f:
                before = f.read()
            shot = screen.grab(*area)
            cx = area[0] + int(target["x"] + target["width"] / 2)
            cy = area[1] + int(target["y"] + target["height"] / 2)
            clicked = time.monotonic()
            screen.click(cx, cy)
            while "answered" not in got or "reported" not in got:
                now = time.monotonic()
                if now - clicked > PROBE_LIMIT:
                    raise RuntimeError(f"{run}: the click at {cx},{cy} was not answered: {got}")
                if "answered" not in got:
                    later = screen.grab(*area)
                    if later is not None and xscreen.changed_share(shot, later) >= ANSWERED_SHARE:
                        got["answered"] = 1000 * (time.monotonic() - clicked)
                        keep(later, f"answered-{run[0]}.ppm")
                if "reported" not in got:
                    try:
                        with open(report) as f:
                            if f.read() != before:
                                got["reported"] = 1000 * (time.monotonic() - clicked)
                    except FileNotFoundError:
                        pass
                time.sleep(0.001)
    finally:
        if proc is not None and proc.poll() is None:
            proc.send_signal(signal.SIGTERM)
            try:
                proc.wait(10)
            except subprocess.TimeoutExpired:
                proc.kill()
                proc.wait()
        out.close()
        screen.close()
        x.stop()
    with open(out_path) as f:
        got.update(parse(f.read()))
    return got


def keep(shot, name):
    """Writes a grab as a PPM picture into the work folder, the first time only, for a look afterwards."""
    path = os.path.join(work, name)
    if os.path.exists(path):
        return
    data, row, w, h = shot
    rgb = bytearray(3 * w * h)
    for y in range(h):
        line = data[y * row:y * row + 4 * w]
        out = memoryview(rgb)[3 * w * y:3 * w * (y + 1)]
        out[0::3], out[1::3], out[2::3] = line[2::4], line[1::4], line[0::4]
    with open(path, "wb") as f:
        f.write(b"P6\n%d %d\n255\n" % (w, h) + bytes(rgb))


class Texts(http.server.BaseHTTPRequestHandler):
    """
    A text host on loopback: under /long the rules of 20,000 characters; under /texts every text the
    app asks for, a sentence each, so that no notice of a missing text shows; anything else is not there.
    """
    rules = ""

    def do_GET(self):
        found = self.path == "/long/quillmoor/rules.txt" or self.path.startswith("/texts/quillmoor/")
        if self.path == "/long/quillmoor/rules.txt":
            body = Texts.rules.encode()
        elif found:
            body = f"A text of the benchmark's text host: {self.path.rsplit('/', 1)[-1]}.".encode()
        else:
            body = b"not here"
        self.send_response(200 if found else 404)
        self.send_header("Content-Type", "text/plain; charset=utf-8")
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        self.wfile.write(body)

    def log_message(self, *_):
        pass


def within_minute(seconds):
    """Waits, where needed, until the wall clock's minute has at least this many seconds left."""
    left = 60 - time.time() % 60
    if left < seconds:
        time.sleep(left + 0.5)


def stat(values, fmt):
    values = [v for v in values if v is not None]
    if not values:
        return "-"
    return " / ".join(fmt % v for v in (min(values), statistics.median(values), max(values)))


def main():
    global args, work
    p = argparse.ArgumentParser()
    p.add_argument("--work", required=True)
    p.add_argument("--frames", type=int, default=600)
    p.add_argument("--short", type=int, default=120)
    p.add_argument("--rounds", type=int, default=5)
    p.add_argument("--cores", required=True)
    p.add_argument("--xcores", required=True)
    p.add_argument("--probe-core", type=int, required=True)
    p.add_argument("--before", help="what the build in the folder before is, for the table")
    args = p.parse_args()
    work = args.work
    os.sched_setaffinity(0, {args.probe_core})
    F, S = args.frames, args.short

    with open(os.path.join(work, "rules-long.txt"), encoding="utf-8") as f:
        Texts.rules = f.read()
    server = http.server.ThreadingHTTPServer(("127.0.0.1", 0), Texts)
    threading.Thread(target=server.serve_forever, daemon=True).start()
    host = f"http://127.0.0.1:{server.server_address[1]}"

    # The apps measured: this one, and with --before the build of an earlier version beside it.
    apps = ["app"] + (["before"] if args.before else [])
    # What each run is: (program folder, record, how, text host).
    # "sdl-strip": the bare SDL window presenting only a strip each frame, the floor of a moving ticker.
    runs = {"raylib": ("bare", None, None, None), "sdl": ("baresdl", None, None, None),
            "sdl-strip": ("baresdl", None, "strip", None)}
    for a in apps:
        runs.update({
            a: (a, "record-sixteen", "frames", None),
            a + "-still": (a + "-still", "record-sixteen", "frames", None),
            a + "-rules": (a, "record-sixteen", "script:rules-N.scn", None),
            a + "-rules-still": (a + "-still", "record-sixteen", "script:rules-N.scn", None),
            # Nothing changes: no miners, the ticker stopped, and every text there, so that no notice comes and goes.
            a + "-idle": (a + "-still", "record-idle", "frames", host + "/texts"),
            a + "-idle-stats": (a + "-still", "record-idle", "stats", host + "/texts"),
            a + "-text-short": (a, "record-sixteen", "script:rules-text-short.scn", host + "/short"),
            a + "-text-long": (a, "record-sixteen", "script:rules-text-long.scn", host + "/long"),
        })
    # The runs of a round, in turn: (what, frames, kind); the programs compared side by side.
    programs = apps + ["raylib", "sdl"]
    # The strip-only window is timed beside the others; its first frame is the bare SDL window's.
    timed = programs + ["sdl-strip"]
    order = [(w, F, "t") for w in timed] + [(a + "-still", F, "t") for a in apps]
    order += [(w, S, "t") for w in timed] + [(a + "-still", S, "t") for a in apps]
    order += [(w, 0, "probe") for w in programs]
    for n in (F, S):
        order += [(a + k, n, "t") for a in apps for k in ("-rules", "-rules-still")]
    order += [(a + k, F, "t") for a in apps for k in ("-idle", "-idle-stats")]
    order += [(a + k, 0, "t") for a in apps for k in ("-text-short", "-text-long")]

    print("warming the file caches ...", flush=True)
    for what in programs + [a + "-still" for a in apps]:
        timed_run(runs[what], 10)
    results = {}  # (what, frames, kind, round) -> figures
    raw = open(os.path.join(work, "results.txt"), "w")
    started = time.monotonic()
    for r in range(1, args.rounds + 1):
        print(f"round {r} of {args.rounds} ({time.monotonic() - started:.0f} s so far) ...", flush=True)
        for what, n, kind in (order if r % 2 else list(reversed(order))):
            run = runs[what]
            if what.endswith(("-idle", "-idle-stats")):
                # The home screen shows the wall clock's minute: a run where nothing changes ends before it turns.
                within_minute(n / 60 + 4)
            got = probe_run(run, click=what in apps) if kind == "probe" else timed_run(run, n)
            results[(what, n, kind, r)] = got
            raw.write(f"{r} {what} {n} {kind} {json.dumps(got, sort_keys=True)}\n")
            raw.flush()
    raw.close()
    server.shutdown()
    report(results, F, S, apps)
    print(f"\n{time.monotonic() - started:.0f} s for {args.rounds} rounds")


def report(results, F, S, apps):
    R = range(1, args.rounds + 1)

    def get(what, n, kind, key, r):
        return results.get((what, n, kind, r), {}).get(key)

    def steady(what, r):
        a, b = get(what, F, "t", "cpu", r), get(what, S, "t", "cpu", r)
        return None if a is None or b is None else 1000 * (a - b) / (F - S)

    def per(fn):
        return [fn(r) for r in R]

    def ratio(a, b):
        return None if a is None or b is None or b <= 0 else a / b

    def less(a, b):
        return None if a is None or b is None else a - b

    names = {"app": "app", "before": "app before", "raylib": "bare Raylib", "sdl": "bare SDL",
             "sdl-strip": "bare SDL, strip only"}
    programs = apps + ["raylib", "sdl"]
    columns = programs + ["sdl-strip"]
    label, col = 60, 26
    print(f"\n{F} frames a run; steady state: a run of {F} frames less a run of {S}, over the {F - S} frames between;")
    print(f"{args.rounds} rounds, every run under a fresh Xvfb (1280x1024, 24 bit); the program on cores {args.cores}, "
          f"the X server on {args.xcores}.")
    if args.before:
        print(f"app before: {args.before}")
    print("CPU = program + X server. Each figure: min / median / max over the rounds.\n")
    print(f"{'':{label}}" + "".join(f"{names[w]:{col}}" for w in columns))

    def row(name, fn, fmt, which=programs):
        cells = [stat(per(lambda r, w=w: fn(w, r)), fmt) if w in which else "" for w in columns]
        print(f"{name:{label}}" + "".join(f"{c:{col}}" for c in cells))

    row(f"CPU s, whole run of {F} frames", lambda w, r: get(w, F, "t", "cpu", r), "%.2f", columns)
    row("  of which the program", lambda w, r: get(w, F, "t", "prog", r), "%.2f", columns)
    row("  of which the X server", lambda w, r: get(w, F, "t", "x", r), "%.2f", columns)
    row("steady CPU ms a frame, ticker moving", lambda w, r: steady(w, r), "%.3f", columns)
    row("steady CPU ms a frame, ticker stopped", lambda w, r: steady(w + "-still", r), "%.3f", apps)
    row(f"peak RSS MB, run of {F}", lambda w, r: get(w, F, "t", "rss", r), "%.1f")
    row("first frame on the screen, ms from exec (seen outside)", lambda w, r: get(w, 0, "probe", "visible", r), "%.0f")
    row("first frame as the program logs it, ms", lambda w, r: get(w, 0, "probe", "first_logged", r), "%.0f")
    row("click on Rules: answered on the screen, ms", lambda w, r: get(w, 0, "probe", "answered", r), "%.1f", apps)
    row("click on Rules: answered in the layout report, ms", lambda w, r: get(w, 0, "probe", "reported", r), "%.1f", apps)
    row("Rules sheet open: steady ms a frame, ticker moving", lambda w, r: steady(w + "-rules", r), "%.3f", apps)
    row("Rules sheet open: steady ms a frame, ticker stopped", lambda w, r: steady(w + "-rules-still", r), "%.3f", apps)
    row("Rules sheet open: peak RSS MB, built-in rules text", lambda w, r: get(w + "-text-short", 0, "t", "rss", r), "%.1f", apps)
    row("Rules sheet open: peak RSS MB, 20,000-character text", lambda w, r: get(w + "-text-long", 0, "t", "rss", r), "%.1f", apps)
    row(f"bytes a frame after frame {S}, nothing changing", lambda w, r: get(w + "-idle", F, "t", "alloc", r), "%.0f", apps)
    row(f"bytes a frame after frame {S}, home with 16 cards", lambda w, r: get(w, F, "t", "alloc", r), "%.0f", apps)
    row("frames presented, nothing changing: 1st second", lambda w, r: get(w + "-idle-stats", F, "t", "presented_first", r), "%.0f", apps)
    row("frames presented, nothing changing: the seconds after", lambda w, r: get(w + "-idle-stats", F, "t", "presented_later", r), "%.0f", apps)

    print("\nratios, each within its round (min / median / max); met = within the goal in every round, median = on the median only")
    print(f"{'':{label}}{'goal':10}" + "".join(f"{names[a]:{col}}{'':8}" for a in apps))
    goals = [
        ("whole run CPU / bare Raylib", 0.2, lambda a, r: ratio(get(a, F, "t", "cpu", r), get("raylib", F, "t", "cpu", r))),
        ("steady ticker frame / bare Raylib", 0.1, lambda a, r: ratio(steady(a, r), steady("raylib", r))),
        ("peak RSS / bare Raylib", 0.6, lambda a, r: ratio(get(a, F, "t", "rss", r), get("raylib", F, "t", "rss", r))),
        ("first frame on the screen / bare Raylib", 0.8,
         lambda a, r: ratio(get(a, 0, "probe", "visible", r), get("raylib", 0, "probe", "visible", r))),
        ("steady ticker frame / bare SDL", 0.2, lambda a, r: ratio(steady(a, r), steady("sdl", r))),
        ("steady ticker frame / bare SDL, strip only", None, lambda a, r: ratio(steady(a, r), steady("sdl-strip", r))),
        ("whole run CPU / bare SDL", None, lambda a, r: ratio(get(a, F, "t", "cpu", r), get("sdl", F, "t", "cpu", r))),
        ("peak RSS / bare SDL", None, lambda a, r: ratio(get(a, F, "t", "rss", r), get("sdl", F, "t", "rss", r))),
        ("first frame on the screen / bare SDL", None,
         lambda a, r: ratio(get(a, 0, "probe", "visible", r), get("sdl", 0, "probe", "visible", r))),
    ]
    for name, goal, fn in goals:
        cells = ""
        for a in apps:
            values = per(lambda r, a=a: fn(a, r))
            cells += f"{stat(values, '%.3f'):{col}}{verdict(values, goal):8}"
        print(f"{name:{label}}{('<= %.1f' % goal) if goal is not None else '-':10}{cells}")

    floor = per(lambda r: ratio(steady("sdl-strip", r), steady("sdl", r)))
    print(f"{'bare SDL, strip only / bare SDL, steady frame':{label}}{'-':10}{stat(floor, '%.3f')}")

    print("\nabsolute goals (min / median / max)")
    print(f"{'':{label}}{'goal':10}" + "".join(f"{names[a]:{col}}{'':8}" for a in apps))
    absolute = [
        ("bytes a frame with nothing changing", "0 B", 0, lambda a, r: get(a + "-idle", F, "t", "alloc", r), "%.0f"),
        ("frames presented with nothing changing, after the 1st s", "0", 0,
         lambda a, r: get(a + "-idle-stats", F, "t", "presented_later", r), "%.0f"),
        ("ticker under the Rules sheet: ms a frame, moving - stopped", "<= 0.05", 0.05,
         lambda a, r: less(steady(a + "-rules", r), steady(a + "-rules-still", r)), "%.3f"),
        ("RSS that the 20,000-character rules text adds, MB", "-", None,
         lambda a, r: less(get(a + "-text-long", 0, "t", "rss", r), get(a + "-text-short", 0, "t", "rss", r)), "%.1f"),
    ]
    for name, shown, goal, fn, fmt in absolute:
        cells = ""
        for a in apps:
            values = per(lambda r, a=a: fn(a, r))
            cells += f"{stat(values, fmt):{col}}{verdict(values, goal):8}"
        print(f"{name:{label}}{shown:10}{cells}")


def verdict(values, goal):
    values = [v for v in values if v is not None]
    if goal is None or not values:
        return ""
    if max(values) <= goal:
        return "met"
    # Within the goal on the median, not in every round.
    if statistics.median(values) <= goal:
        return "median"
    return "not met"


if __name__ == "__main__":
    main()
