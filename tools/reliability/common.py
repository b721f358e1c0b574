"""Shared helpers of the reliability cases: the game command, temporary data folders, log checks."""
import json
import os
import shlex
import subprocess
import sys
import tempfile

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
sys.path.insert(0, os.path.join(REPO, "tools", "ci"))
from xserver import Xvfb  # noqa: E402


def mode():
    """'short' or 'long', from the case's one argument."""
    arg = sys.argv[1] if len(sys.argv) > 1 else "--short"
    if arg not in ("--short", "--long"):
        sys.exit("usage: %s --short|--long" % os.path.basename(sys.argv[0]))
    return arg[2:]


def game_cmd():
    cmd = os.environ.get("COUNTALONG_CMD")
    if not cmd:
        sys.exit("COUNTALONG_CMD is not set: start the cases through tools/reliability/run")
    return shlex.split(cmd)


def workdir(name):
    return tempfile.mkdtemp(prefix="countalong-%s-" % name)


def run_game(args, timeout=300, env=None, window=False):
    """Runs the game to its end (in a window under its own Xvfb when asked): (exit code, stdout, stderr)."""
    def run(env):
        return subprocess.run(game_cmd() + args, capture_output=True, text=True, timeout=timeout, env=env, errors="replace")
    if not window:
        p = run(env)
    else:
        # Xvfb picks its own display number (xvfb-run -a can pick one another run is just taking).
        with Xvfb(1280, 720) as x:
            p = run(dict(env or os.environ, DISPLAY=x["DISPLAY"]))
    return p.returncode, p.stdout, p.stderr


def read_log(data_dir):
    path = os.path.join(data_dir, "log.txt")
    try:
        with open(path, encoding="utf-8", errors="replace") as f:
            return f.read()
    except OSError:
        return ""


def exceptions_in(text):
    return [l for l in text.splitlines() if "Exception:" in l or "Unhandled exception" in l]


def read_prefs(data_dir):
    """The parsed prefs.json, or None when there is none; raises when it does not parse."""
    path = os.path.join(data_dir, "prefs.json")
    if not os.path.exists(path):
        return None
    with open(path, "rb") as f:
        return json.loads(f.read().decode("utf-8-sig"))


def figure(text):
    print("figure: " + text, flush=True)


class Checks:
    """Counts failed checks and says each one; the case exits 1 when any failed."""

    def __init__(self):
        self.failures = 0

    def expect(self, ok, what):
        if not ok:
            self.failures += 1
            print("FAIL: " + what, flush=True)
        return ok

    def exit(self):
        sys.exit(1 if self.failures else 0)
