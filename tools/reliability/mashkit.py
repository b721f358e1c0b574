"""What the gate-mash and fuzz cases share: the mode, the game command, parallel headless runs, log checks."""
import concurrent.futures
import os
import shutil
import sys
import tempfile

from common import exceptions_in, game_cmd, mode, read_log  # noqa: F401 (the cases take these from here)
import common


def jobs():
    """Runs at a time: COUNTALONG_JOBS, or a quarter of the cores (the machine is shared)."""
    return max(1, int(os.environ.get("COUNTALONG_JOBS", "0")) or (os.cpu_count() or 4) // 4)


def run_game(args, timeout=600):
    """One run to its end: (exit code, stdout, stderr)."""
    return common.run_game(args, timeout=timeout)


def outcome_problem(code, stderr, log):
    """None when a run ended as a bad input may: exit 0, or exit 2 with one line; with no exception logged."""
    if code == 2:
        lines = [l for l in stderr.splitlines() if l.strip()]
        if len(lines) != 1:
            return "exit 2 with %d stderr lines: %r" % (len(lines), stderr[:300])
    elif code != 0:
        return "exit %d: %s" % (code, stderr.strip()[:300])
    bad = exceptions_in(log)
    if bad:
        return "exception in the log: " + bad[0][:300]
    return None


def parallel(trial, count):
    """trial(i, workdir) for i in 0..count-1, a few at a time, each in its own temporary folder."""
    game_cmd()  # says what is missing before any run starts
    root = tempfile.mkdtemp(prefix="countalong-%s-" % os.path.basename(sys.argv[0]))

    def one(i):
        d = os.path.join(root, str(i))
        os.makedirs(d)
        try:
            return trial(i, d)
        finally:
            shutil.rmtree(d, ignore_errors=True)

    try:
        with concurrent.futures.ThreadPoolExecutor(jobs()) as pool:
            return list(pool.map(one, range(count)))
    finally:
        shutil.rmtree(root, ignore_errors=True)
