#!/usr/bin/env python3
"""Drawing-cost benchmark: builds the Release game and runs scenes in a real window under Xvfb.

For each scene it prints, as medians of several runs after one warm-up run (whose caches the
measured runs start with): launch to first frame on screen, resident
memory and its anonymous part, threads, CPU seconds per 30 s while the scene waits for the child
and while it animates, and the drawing figures of --stats. Usage:

    tools/bench/bench.py [--runs N] [--no-build] [--display :N] [SCENE ...]

Needs Xvfb (Debian: xvfb) and Linux's /proc. CPU time counts every thread of the game process,
Mesa's software rasteriser threads included.
"""
import argparse
import os
import re
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
EXE = os.path.join(ROOT, 'src', 'CountAlong', 'bin', 'Release', 'net10.0', 'CountAlong')
TICKS = os.sysconf('SC_CLK_TCK')

# name: (input lines, (wait from, to), (animated from, to)) in seconds of the run; None = not measured.
SCENES = {
    'Loading': ([], None, (0.0, 10.0)),
    'WelcomePage': ([], (5.0, 35.0), None),
    'Demo': ([], (5.0, 35.0), None),
    'Demo2D': ([], None, (1.0, 9.0)),
    'LearnNumbers': ([], None, (3.0, 33.0)),
    'GuessTheNumber': (['8 tap Answer1', '8.5 tap Answer2', '9 tap Answer3'], (3.5, 7.5), (9.5, 13.5)),
    'Addition': ([], (14.0, 30.0), (1.0, 6.0)),
    'Subtraction': ([], (14.0, 30.0), (1.0, 6.0)),
    'GreaterSmaller': (['2 tap Level1', '21 slide PowerSlider 5'], (8.0, 20.0), (21.0, 27.0)),
    'LearnCounting': ([], (8.0, 30.0), None),
}


def cpu_seconds(pid):
    with open(f'/proc/{pid}/stat') as f:
        fields = f.read().rsplit(')', 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / TICKS


def memory(pid):
    out = {}
    with open(f'/proc/{pid}/status') as f:
        for line in f:
            key, _, value = line.partition(':')
            if key in ('VmRSS', 'RssAnon', 'Threads'):
                out[key] = int(value.split()[0])
    return out


def run_once(scene, display, spec, cache=None, seconds=None):
    inputs, wait, anim = spec
    end = seconds or max([w[1] for w in (wait, anim) if w] + [12.0]) + 1.0
    tmp = tempfile.mkdtemp(prefix='bench-')
    try:
        data = os.path.join(tmp, 'data')
        if cache:
            # Warm caches (font atlases) from the scene's warm-up run; everything else starts fresh.
            shutil.copytree(cache, os.path.join(data, 'cache'))
        args = [EXE, '--scene', scene, '--seconds', str(end), '--stats', '--data-dir', data]
        if inputs:
            path = os.path.join(tmp, 'input.txt')
            with open(path, 'w') as f:
                f.write('\n'.join(inputs) + '\n')
            args += ['--input', path]
        env = dict(os.environ, DISPLAY=display)
        t0 = time.monotonic()
        proc = subprocess.Popen(args, env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
        marks = sorted({m for w in (wait, anim) if w for m in w})
        cpu, mem = {}, {}
        for m in marks:
            delay = t0 + m - time.monotonic()
            if delay > 0:
                time.sleep(delay)
            if proc.poll() is not None:
                break
            cpu[m] = cpu_seconds(proc.pid)
            mem = memory(proc.pid)
        out, _ = proc.communicate(timeout=end + 60)
        if cache is None and seconds:
            kept = os.path.join(tempfile.gettempdir(), 'bench-cache-' + scene)
            shutil.rmtree(kept, ignore_errors=True)
            if os.path.isdir(os.path.join(data, 'cache')):
                shutil.copytree(os.path.join(data, 'cache'), kept)
                return kept
            return None
    finally:
        shutil.rmtree(tmp, ignore_errors=True)
    result = {'rss': mem.get('VmRSS', 0) / 1024, 'anon': mem.get('RssAnon', 0) / 1024, 'threads': mem.get('Threads', 0)}
    for label, w in (('wait', wait), ('anim', anim)):
        if w and w[0] in cpu and w[1] in cpu:
            result[label] = (cpu[w[1]] - cpu[w[0]]) * 30.0 / (w[1] - w[0])
        elif w and w[0] == 0.0 and w[1] in cpu:
            result[label] = cpu[w[1]] * 30.0 / w[1]
    m = re.search(r'first frame ms after launch: (\d+)', out)
    if m:
        result['first'] = int(m.group(1))
    m = re.search(r'drawing ms: median ([\d.]+), p99 ([\d.]+) over (\d+)', out)
    if m:
        result['draw'] = float(m.group(1))
        result['draw99'] = float(m.group(2))
        result['drawn'] = int(m.group(3))
    m = re.search(r'redrawn share of the picture: median ([\d.]+)%', out)
    if m:
        result['share'] = float(m.group(1))
    m = re.search(r'presenting ms: median ([\d.]+)', out)
    if m:
        result['present'] = float(m.group(1))
    return result


def machine_speed():
    """CPU seconds of a fixed loop (median of 3): how fast the machine ran at that moment. On a shared
    machine every figure above moves with it, by up to a third from one hour to the next."""
    took = []
    for _ in range(3):
        t = time.process_time()
        s = 0
        for i in range(5_000_000):
            s += i * i
        took.append(time.process_time() - t)
    return statistics.median(took)


def free_display():
    n = 97
    while os.path.exists(f'/tmp/.X11-unix/X{n}') or os.path.exists(f'/tmp/.X{n}-lock'):
        n += 1
    return f':{n}'


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument('--runs', type=int, default=3)
    ap.add_argument('--no-build', action='store_true')
    ap.add_argument('--display', help='X display for the benchmark\'s own Xvfb (default: the first free one from :97)')
    ap.add_argument('scenes', nargs='*')
    a = ap.parse_args()
    if not a.no_build:
        subprocess.run(['dotnet', 'build', os.path.join(ROOT, 'src', 'CountAlong'), '-c', 'Release', '-v', 'q', '-nologo'], check=True, stdout=subprocess.DEVNULL)
    scenes = a.scenes or list(SCENES)
    display = a.display or free_display()
    xvfb = subprocess.Popen(['Xvfb', display, '-screen', '0', '1280x720x24', '-nolisten', 'tcp'], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1.0)
    before = machine_speed()
    try:
        cols = ['first', 'rss', 'anon', 'threads', 'wait', 'anim', 'draw', 'draw99', 'present', 'drawn', 'share']
        print('| scene | first frame ms | RSS MiB | anon MiB | threads | CPU-s/30 s waiting | CPU-s/30 s animated | draw median ms | draw p99 ms | present median ms | frames drawn | redrawn % (median) |')
        print('|---|' + '---|' * len(cols))
        notes = []
        for scene in scenes:
            spec = SCENES.get(scene, ([], (5.0, 35.0), None))
            cache = run_once(scene, display, spec, seconds=3.0)
            runs = [run_once(scene, display, spec, cache=cache) for _ in range(a.runs)]
            cells = []
            for c in cols:
                vals = [r[c] for r in runs if c in r]
                if not vals:
                    cells.append('—')
                elif c in ('first', 'threads', 'drawn', 'share'):
                    cells.append(f'{statistics.median(vals):.0f}')
                elif c in ('rss', 'anon'):
                    cells.append(f'{statistics.median(vals):.0f}')
                else:
                    cells.append(f'{statistics.median(vals):.2f}')
            print(f'| {scene} | ' + ' | '.join(cells) + ' |', flush=True)
            anim = spec[2]
            if anim and anim[0] == 0.0 and any('anim' in r for r in runs):
                # A stretch from launch (the loading bar) is also given as what it took in all.
                took = statistics.median([r['anim'] for r in runs if 'anim' in r]) * (anim[1] - anim[0]) / 30.0
                notes.append(f'{scene}: its first {anim[1]:g} s took {took:.2f} CPU-s in all')
        for line in notes:
            print(line)
        print(f'Machine: a fixed loop took {before:.2f} CPU-s before the scenes, {machine_speed():.2f} after (lower is faster)')
    finally:
        xvfb.terminate()
    return 0


if __name__ == '__main__':
    sys.exit(main())
