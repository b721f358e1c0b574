"""An X server of its own for one window run: with Xvfb(width, height) as env: ... runs the game with env.

Each run gets a display number from Xvfb itself (-displayfd), so runs started side by side never race
for one, as xvfb-run -a can."""
import os
import subprocess
import time


class Xvfb:
    def __init__(self, width, height):
        self.size = f'{width}x{height}x24'
        self.proc = None

    def __enter__(self):
        read, write = os.pipe()
        self.proc = subprocess.Popen(['Xvfb', '-displayfd', str(write), '-screen', '0', self.size, '-nolisten', 'tcp'],
                                     pass_fds=(write,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        os.close(write)
        display = ':' + os.read(read, 16).decode().strip()
        os.close(read)
        return dict(os.environ, DISPLAY=display)

    def __exit__(self, *exc):
        self.proc.terminate()
        self.proc.wait()
        return False


def find_window(env, tries=300):
    """The game's window id once it is mapped, or None."""
    for _ in range(tries):
        win = subprocess.run(['xdotool', 'search', '--name', '^CountAlong$'], env=env, capture_output=True, text=True).stdout.split()
        if win:
            return win[0]
        time.sleep(0.1)
    return None
