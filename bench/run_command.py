#!/usr/bin/env python3
"""The run command beside a hello-world console's `dotnet run`, both with nothing changed since the last run.

Reports, over N runs each, the median seconds from `dotnet run` starting to the hello-world console's exit and to the
app's "First frame drawn" log line (the app then gets SIGTERM). Needs an X display (DISPLAY, or --display for a private
Xvfb the script starts). Run from the repository root:

    python3 bench/run_command.py --runs 5 [--app-args ...]
"""
import argparse
import os
import shutil
import signal
import statistics
import subprocess
import sys
import tempfile
import time

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def hello_project(folder):
    proj = os.path.join(folder, "Hello.csproj")
    if not os.path.exists(proj):
        subprocess.run(["dotnet", "new", "console", "-o", folder, "-n", "Hello"], check=True, stdout=subprocess.DEVNULL)
    # One build first, so the measured runs are the unchanged case.
    subprocess.run(["dotnet", "build", folder, "-nologo", "-v:q"], check=True, stdout=subprocess.DEVNULL)
    return folder


def time_hello(folder):
    start = time.monotonic()
    subprocess.run(["dotnet", "run", "--project", folder], check=True, stdout=subprocess.DEVNULL)
    return time.monotonic() - start


def time_app(extra, env, timeout=120):
    data = tempfile.mkdtemp(prefix="runcmd-")
    try:
        args = ["dotnet", "run", "--project", os.path.join(REPO, "src", "SoundBoard.Desktop"), *extra,
                "--", "--data-dir", data, "--audio-out", "null"]
        start = time.monotonic()
        p = subprocess.Popen(args, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, env=env, start_new_session=True,
                             text=True)
        seen = None
        lines = []
        try:
            for line in p.stdout:
                lines.append(line)
                if "First frame drawn" in line:
                    seen = time.monotonic() - start
                    break
                if time.monotonic() - start > timeout:
                    break
        finally:
            try:
                os.killpg(p.pid, signal.SIGTERM)
            except ProcessLookupError:
                pass
            p.wait()
        if seen is None:
            sys.stderr.write("".join(lines))
            raise SystemExit("the app never logged its first frame")
        return seen
    finally:
        shutil.rmtree(data, ignore_errors=True)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=5)
    ap.add_argument("--display", help="start a private Xvfb on this display number")
    ap.add_argument("--hello", default=os.path.join(tempfile.gettempdir(), "soundboard-bench-hello"))
    ap.add_argument("--app-args", nargs=argparse.REMAINDER, default=[], help="more arguments for dotnet run")
    a = ap.parse_args()
    env = dict(os.environ)
    xvfb = None
    if a.display:
        xvfb = subprocess.Popen(["Xvfb", ":" + a.display, "-screen", "0", "540x960x24"], stderr=subprocess.DEVNULL)
        env["DISPLAY"] = ":" + a.display
        time.sleep(1)
    try:
        hello = hello_project(a.hello)
        time_hello(hello)
        time_app(a.app_args, env)  # whatever build is due happens here, outside the figures
        h, s = [], []
        for _ in range(a.runs):
            h.append(time_hello(hello))
            s.append(time_app(a.app_args, env))
        print(f"hello-world dotnet run: median {statistics.median(h):.2f} s  ({' '.join(f'{x:.2f}' for x in h)})")
        print(f"app dotnet run to first frame: median {statistics.median(s):.2f} s  ({' '.join(f'{x:.2f}' for x in s)})")
    finally:
        if xvfb:
            xvfb.terminate()


if __name__ == "__main__":
    main()
