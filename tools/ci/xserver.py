"""An X server of its own for one window run: with Xvfb(width, height) as env: ... runs the game with env.

Each run gets a display number from Xvfb itself (-displayfd), so runs started side by side never race
for one, as xvfb-run -a can."""
import os
import subprocess
import time


def read_display(fd):
    """The display number Xvfb writes to its -displayfd pipe, read to the end of its line.

    Xvfb writes the number and the newline in two writes: a pipe closed between them makes it exit
    ("Cannot write display number"), and the number it gave is then free for the next Xvfb on this
    machine, so a game started on it runs on another run's server and loses its connection when that
    run ends. Empty when the server ended without a whole line."""
    data = b''
    while not data.endswith(b'\n'):
        chunk = os.read(fd, 16)
        if not chunk:
            return ''
        data += chunk
    return data.decode().strip()


class Xvfb:
    def __init__(self, width, height):
        self.size = f'{width}x{height}x24'
        self.proc = None
        # Set on leaving: the server had ended before the run did (killed, or crashed).
        self.died = False

    def __enter__(self):
        read, write = os.pipe()
        self.proc = subprocess.Popen(['Xvfb', '-displayfd', str(write), '-screen', '0', self.size, '-nolisten', 'tcp'],
                                     pass_fds=(write,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        os.close(write)
        try:
            number = read_display(read)
        finally:
            os.close(read)
        if not number or self.proc.poll() is not None:
            self.proc.wait()
            raise RuntimeError(f'Xvfb did not start (exit {self.proc.returncode})')
        return dict(os.environ, DISPLAY=':' + number)

    def __exit__(self, *exc):
        self.died = self.proc.poll() is not None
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
