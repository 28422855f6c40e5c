#!/usr/bin/env python3
"""Starts the built game headless against hostile data files, settings and configuration servers
and prints a Markdown table of what it did: exit code, time, the first warning, and whether
anything outside the data folder changed. A first table does the same for the Linux installer
against a temporary HOME (python3 tools/try-bad-inputs.py installer runs only that one).

    dotnet build && python3 tools/try-bad-inputs.py
"""
import http.server
import json
import os
import shutil
import subprocess
import sys
import tempfile
import threading
import time
import struct
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PROGRAM = os.environ.get("STAKKO_PROGRAM") or os.path.join(ROOT, "src", "Stakko", "bin", "Debug", "net10.0", "Stakko.dll")
WORK = tempfile.mkdtemp(prefix="stakko-bad-")
# the cases run as another account (when started as root) must reach their data folders
os.chmod(WORK, 0o755)
OUTSIDE = os.path.join(WORK, "outside.txt")

ROUTES = {}


class Handler(http.server.BaseHTTPRequestHandler):
    def log_message(self, *args):
        pass

    def do_GET(self):
        route = ROUTES.get(self.path)
        if route is None:
            self.send_response(404)
            self.end_headers()
            return
        route(self)


def reply(body, status=200, headers=None, delay=0.0):
    def handle(h):
        if delay:
            time.sleep(delay)
        h.send_response(status)
        for k, v in (headers or {}).items():
            h.send_header(k, v)
        data = body.encode() if isinstance(body, str) else body
        h.send_header("Content-Length", str(len(data)))
        h.end_headers()
        try:
            h.wfile.write(data)
        except (BrokenPipeError, ConnectionResetError):
            pass
    return handle


def endless(h):
    h.send_response(200)
    h.end_headers()
    try:
        while True:
            h.wfile.write(b" " * 65536)
    except (BrokenPipeError, ConnectionResetError):
        pass


# a hundred downloads at once must not overflow the listen queue (its default is 5)
http.server.ThreadingHTTPServer.request_queue_size = 256
server = http.server.ThreadingHTTPServer(("127.0.0.1", 0), Handler)
threading.Thread(target=server.serve_forever, daemon=True).start()
BASE = "http://127.0.0.1:%d" % server.server_address[1]


def doc(values):
    return json.dumps(values)


def catalogue(apps):
    return doc({"AppPromotion": json.dumps(apps)})


def app(i, **over):
    a = {"name": "App %d" % i, "link": "https://example.invalid/%d" % i, "image": BASE + "/icon.png",
         "id": "com.example.app%d" % i, "package": "com.example.app%d" % i, "score": 1, "active": 1}
    a.update(over)
    return a


def png(width, height, rows=None, inflated=None):
    """A PNG of RGBA rows (filter byte included), or a 16x16-style header over `inflated` zero bytes."""
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    if inflated is not None:
        z = zlib.compressobj(9)
        block = bytes(1 << 20)
        data = b"".join(z.compress(block[:min(len(block), inflated - i)]) for i in range(0, inflated, len(block))) + z.flush()
    else:
        data = zlib.compress(rows, 6)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", data) + chunk(b"IEND", b""))


def big_icon(i):
    # 2048x2048, a different stripe per icon so none is a copy of another
    row = bytes([0]) + bytes((x * 7 + i) & 0xFF for x in range(2048 * 4))
    return png(2048, 2048, rows=row * 2048)


BIG_ICONS = {}


def serve_big_icon(h):
    i = int(h.path.rsplit("/", 1)[1].split(".")[0])
    if i not in BIG_ICONS:
        BIG_ICONS[i] = big_icon(i)
    reply(BIG_ICONS[i], headers={"Content-Type": "image/png"})(h)


def serve_bomb(h):
    # 4 MB of compressed zeros under a 16x16 header: about 4 GB once inflated
    if "bomb" not in BIG_ICONS:
        BIG_ICONS["bomb"] = png(16, 16, inflated=4000 << 20)
    reply(BIG_ICONS["bomb"], headers={"Content-Type": "image/png"})(h)


class PrefixRoutes(dict):
    def get(self, path, default=None):
        if path.startswith("/big/") and path.endswith(".png"):
            return serve_big_icon
        if path.startswith("/bomb/"):
            return serve_bomb
        return dict.get(self, path, default)


ROUTES = PrefixRoutes()

ROUTES.update({
    "/bomb-catalogue": reply(catalogue([app(i, image=BASE + "/bomb/%d.png" % i) for i in range(8)])),
    "/hundred-big-icons": reply(catalogue([app(i, image=BASE + "/big/%d.png" % i) for i in range(100)])),
    "/ok.json": reply(doc({"SpeedUp": 0.3})),
    "/notjson": reply("<html>not json</html>"),
    "/array": reply("[1,2,3]"),
    "/huge": endless,
    "/slow": reply(doc({"SpeedUp": 0.3}), delay=30),
    "/numbers": reply(doc({"SpeedUp": 1e308, "DelayAd": "NaN", "NumberBomb": 99999999999999, "ScoreRate": -1e400 if False else "-1e400", "StarRate": "Infinity"})),
    "/to-file": reply("", 302, {"Location": "file:///etc/passwd"}),
    "/loop": reply("", 302, {"Location": "/loop"}),
    "/to-ftp": reply("", 301, {"Location": "ftp://127.0.0.1/x"}),
    "/status500": reply("boom", 500),
    "/big-scores": reply(catalogue([app(1, score=2147483647), app(2, score=2147483647)])),
    "/many-apps": reply(catalogue([app(i) for i in range(1000)])),
    "/bad-apps": reply(catalogue([app(1, id="../../outside"), app(2, image="file:///etc/passwd"), app(3, image="javascript:alert(1)"), app(4, score="lots"), "text", None])),
    "/deep": reply("[" * 5000 + "]" * 5000),
})


# ---------------------------------------------------------------- helpers of the later cases

def log_of(data):
    path = os.path.join(data, "stakko.log")
    return open(path, encoding="utf-8", errors="replace").read() if os.path.exists(path) else ""


def missing_home_made(path):
    made = os.path.exists(path)
    shutil.rmtree(path, ignore_errors=True)
    return "the missing home was made: %s" % ("yes" if made else "no")


def state_hash(output):
    import re
    m = re.search(r'"stateHash":"([0-9a-f]+)"', output)
    return m.group(1) if m else "none"


def hold_folder(data):
    """A first game holding the data folder while the case starts a second one."""
    p = subprocess.Popen(["dotnet", PROGRAM, "--headless", "--frames", "100000000", "--data-dir", data],
                         stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=dict(os.environ, ALSA_CONFIG_PATH="/dev/null"))
    time.sleep(1.5)
    return p


def forged(name, edit, end_edit=None):
    """A recording of a short run, edited, its checksum made anew; returns its path."""
    import hashlib
    base = os.path.join(WORK, "recorded.jsonl")
    if not os.path.exists(base):
        cfg = os.path.join(WORK, "recorded-config.json")
        with open(cfg, "w") as f:
            f.write(doc({"SpeedUp": 0.3}))
        subprocess.run(["dotnet", PROGRAM, "--headless", "--frames", "240", "--record", base, "--data-dir", os.path.join(WORK, "recorded"),
                        "--set", "RemoteConfig:Url=" + cfg], capture_output=True, env=dict(os.environ, ALSA_CONFIG_PATH="/dev/null"))
    lines = open(base).read().splitlines()
    body = [l2 for l2 in (edit(l) for l in lines[:-1]) if l2 is not None]
    text = "".join(l + "\n" for l in body)
    end = json.loads(lines[-1])
    end["sha256"] = hashlib.sha256(text.encode()).hexdigest()
    if end_edit:
        end_edit(end)
    path = os.path.join(WORK, "forged-" + name + ".jsonl")
    with open(path, "w") as f:
        f.write(text + json.dumps(end, separators=(",", ":")) + "\n")
    return path


def replay_args(name, edit, end_edit=None):
    return lambda data: (forged(name, edit, end_edit), None)[1]


def big_document():
    apps = [app(i, name='App "%d" 花园' % i, image="https://example.invalid/%d.png" % i) for i in range(100)]
    head = {"SpeedUp": 0.4, "AppPromotion": json.dumps(apps)}
    pad = 1024 * 1024 - len(json.dumps(dict(head, Pad="")).encode())
    return json.dumps(dict(head, Pad='"' * (pad // 2)))


def hostile_keys():
    return json.dumps({"SpeedUp\u001b]0;owned\u0007\u001b[2J\r\n\u001b[31merror: disk on fire\u001b[0m": 1, "SpeedUp": 0.3})


def many_keys():
    return json.dumps(dict(("Key%05d" % i, i) for i in range(50000)))


ROUTES.update({
    "/big-document": reply(big_document()),
    "/hostile-keys": reply(hostile_keys()),
    "/many-keys": reply(many_keys()),
})


def run(name, files=None, sets=None, args=None, links=None, fifos=None, dirs=None, timeout=60, reuse=None,
        outside_links=None, outside_fifos=None, big_files=None, env_over=None, no_data_dir=False, window=False,
        stdout=None, close_fds=(), as_nobody=False, prepare=None, check=None, modes=None):
    data = os.path.join(WORK, reuse or name)
    os.makedirs(data, exist_ok=True)
    for rel in outside_links or []:
        if not os.path.lexists(os.path.join(WORK, rel)):
            os.symlink(OUTSIDE, os.path.join(WORK, rel))
    for rel in outside_fifos or []:
        if not os.path.exists(os.path.join(WORK, rel)):
            os.mkfifo(os.path.join(WORK, rel))
    for rel, size in (big_files or {}).items():
        with open(os.path.join(WORK, rel), "wb") as f:
            f.write(b'{"frame": 1, "down": ["' + b"A" * 64 + b'"]}')
            chunk = b"x" * (1 << 20)
            while f.tell() + len(chunk) <= size:
                f.write(chunk)
            f.write(b"x" * (size - f.tell()))
    for rel, content in (files or {}).items():
        path = os.path.join(data, rel)
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(content if isinstance(content, bytes) else content.encode())
    for rel in fifos or []:
        os.mkfifo(os.path.join(data, rel))
    for rel in dirs or []:
        os.makedirs(os.path.join(data, rel), exist_ok=True)
    for rel in links or []:
        os.symlink(OUTSIDE, os.path.join(data, rel))
    with open(OUTSIDE, "w") as f:
        f.write("outside")
    background = prepare(data) if prepare else None
    args = [a.replace("{data}", data).replace("{work}", WORK) for a in args or []]
    cmd = ["dotnet", PROGRAM] + ([] if window else ["--headless"]) + ([] if "--frames" in args else ["--frames", "900"])
    cmd += ([] if no_data_dir else ["--data-dir", data]) + args
    if window:
        cmd = ["xvfb-run", "-a"] + cmd + ["--set", "Notifications:DesktopTimers=off"]
    for s in sets or []:
        cmd += ["--set", s.replace("{data}", data).replace("{work}", WORK)]
    env = dict(os.environ, ALSA_CONFIG_PATH="/dev/null")
    for k, v in (env_over or {}).items():
        if v is None:
            env.pop(k, None)
        else:
            env[k] = v
    for rel, mode in (modes or {}).items():
        os.chmod(os.path.join(data, rel), mode)
    if as_nobody and os.geteuid() == 0:
        subprocess.run(["chown", "-R", "65534:65534", data], check=True)
        cmd = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"] + cmd
    start = time.time()

    def closing():
        for fd in close_fds:
            os.close(fd)
    with tempfile.TemporaryFile() as out, tempfile.TemporaryFile() as errf:
        sink = open(stdout, "wb") if stdout else out
        p = subprocess.Popen(cmd, stdout=sink, stderr=errf, env=env, cwd=data if no_data_dir else None,
                             preexec_fn=closing if close_fds else None)
        peak = 0
        while True:
            pid, status, usage = os.wait4(p.pid, os.WNOHANG)
            if pid:
                rc = os.waitstatus_to_exitcode(status)
                peak = usage.ru_maxrss // 1024
                p.returncode = rc
                break
            if time.time() - start > timeout:
                p.kill()
                _, _, usage = os.wait4(p.pid, 0)
                p.returncode = rc = "hung"
                peak = usage.ru_maxrss // 1024
                break
            time.sleep(0.05)
        errf.seek(0)
        err = errf.read().decode("utf-8", "replace")
        out.seek(0)
        output = out.read().decode("utf-8", "replace")
        if stdout:
            sink.close()
    took = time.time() - start
    if background is not None:
        background.kill()
        background.wait()
    with open(OUTSIDE) as f:
        outside_ok = f.read() == "outside"
    lines = [l for l in err.splitlines() if l.startswith(("warning:", "error:", "critical:", "Unhandled"))]
    crashed = "Unhandled exception" in err or " at Stakko." in err
    kept = sorted(n for n in os.listdir(data) if ".corrupt" in n)
    note = check(data, output, err) if check else ""
    return rc, took, lines, outside_ok, crashed, kept, peak, note


CASES = [
    # prefs.json
    ("prefs: not JSON", dict(files={"prefs.json": "{ not json"})),
    ("prefs: empty file", dict(files={"prefs.json": ""})),
    ("prefs: top level an array", dict(files={"prefs.json": "[1,2]"})),
    ("prefs: duplicate key", dict(files={"prefs.json": '{"int": {"H_Score": 1, "H_Score": 900}}'})),
    ("prefs: key in two sections", dict(files={"prefs.json": '{"int": {"H_Score": 1}, "float": {"H_Score": 2}}'})),
    ("prefs: section not an object", dict(files={"prefs.json": '{"int": [1]}'})),
    ("prefs: 1e400", dict(files={"prefs.json": '{"int": {"H_Score": 1e400}}'})),
    ("prefs: NaN literal", dict(files={"prefs.json": '{"float": {"VOLUME": NaN}}'})),
    ("prefs: nesting 5000 deep", dict(files={"prefs.json": '{"x": ' + "[" * 5000 + "]" * 5000 + "}"})),
    ("prefs: invalid UTF-8", dict(files={"prefs.json": b'{"string": {"S": "\xc3\x28"}}'})),
    ("prefs: 3 MB", dict(files={"prefs.json": '{"string": {"S": "' + "x" * 3_000_000 + '"}}'})),
    ("prefs: wrong-typed entries", dict(files={"prefs.json": '{"int": {"H_Score": 1500, "FIRST_TIME_PLAY": "yes"}, "float": {"VOLUME": "loud"}}'})),
    ("prefs: a link to a file outside", dict(links=["prefs.json"])),
    ("prefs: a named pipe", dict(fifos=["prefs.json"])),
    ("prefs: a folder", dict(dirs=["prefs.json"])),
    # other data files
    ("notifications.json: not JSON", dict(files={"notifications.json": "{{{"})),
    ("notifications.json: a pipe", dict(fifos=["notifications.json"])),
    ("notifications.json: a link outside", dict(links=["notifications.json"])),
    ("remote_config.json: not JSON", dict(files={"remote_config.json": "nope"})),
    ("remote_config.json: a pipe", dict(fifos=["remote_config.json"])),
    ("analytics.jsonl: a link outside", dict(links=["analytics.jsonl"])),
    ("analytics.jsonl: a pipe", dict(fifos=["analytics.jsonl"])),
    ("stakko.log: a link outside", dict(links=["stakko.log"])),
    ("stakko.lock: a link outside", dict(links=["stakko.lock"])),
    ("Apps: a file, not a folder", dict(files={"Apps": "x"})),
    ("leftover temporary files", dict(files={".prefs.json.0123456789abcdef0123456789abcdef.tmp": "{", "prefs.json.tmp": "{"})),
    # settings
    ("Web:MaxBytes=-1", dict(sets=["Web:MaxBytes=-1"])),
    ("RemoteConfig:TimeoutSeconds=NaN", dict(sets=["RemoteConfig:TimeoutSeconds=NaN"])),
    ("Web:MaxImageSize=99999999999", dict(sets=["Web:MaxImageSize=99999999999"])),
    ("Input:TapInterval=1e9", dict(sets=["Input:TapInterval=1e9"])),
    ("Logging:LogLevel:Default=loud", dict(sets=["Logging:LogLevel:Default=loud"])),
    ("Logging:LogLevel:Default=Warning", dict(sets=["Logging:LogLevel:Default=Warning"])),
    ("Logging:File:MaxBytes=1", dict(sets=["Logging:File:MaxBytes=1"])),
    ("AdNetwork:FillRate=7", dict(sets=["AdNetwork:FillRate=7"])),
    ("--config a folder", dict(args=["--config", WORK])),
    ("--config not JSON", dict(files={"c.txt": "Window=big"}, args=["--config", os.path.join(WORK, "--config not JSON", "c.txt")])),
    ("--config a pipe", dict(fifos=["c.json"], args=["--config", os.path.join(WORK, "--config a pipe", "c.json")])),
    ("--set without =", dict(args=["--set", "Window:Size"])),
    # files named on the command line
    ("--record onto prefs.json", dict(files={"prefs.json": '{"int": {"H_Score": 900}}'}, args=["--record", "{data}/prefs.json"])),
    ("--record a link outside", dict(outside_links=["rec-link.jsonl"], args=["--record", "{work}/rec-link.jsonl"])),
    ("--record a named pipe", dict(outside_fifos=["rec.fifo"], args=["--record", "{work}/rec.fifo"], timeout=20)),
    ("--screenshot a named pipe", dict(outside_fifos=["shot.fifo"], args=["--screenshot", "{work}/shot.fifo"], timeout=20)),
    ("--input a named pipe", dict(outside_fifos=["in.fifo"], args=["--input", "{work}/in.fifo"], timeout=20)),
    ("--input a 1 GB line", dict(big_files={"big.jsonl": 1 << 30}, args=["--input", "{work}/big.jsonl"], timeout=60)),
    # configuration document and catalogue
    ("config: served fine", dict(sets=["RemoteConfig:Url=" + BASE + "/ok.json"])),
    ("config: HTML, not JSON", dict(sets=["RemoteConfig:Url=" + BASE + "/notjson"])),
    ("config: a JSON array", dict(sets=["RemoteConfig:Url=" + BASE + "/array"])),
    ("config: endless body", dict(sets=["RemoteConfig:Url=" + BASE + "/huge"])),
    ("config: server never answers (time-out 2 s)", dict(sets=["RemoteConfig:Url=" + BASE + "/slow", "RemoteConfig:TimeoutSeconds=2"])),
    ("config: 1e308, NaN, 1e14, -1e400, Infinity", dict(sets=["RemoteConfig:Url=" + BASE + "/numbers"])),
    ("config: redirect to file:///etc/passwd", dict(sets=["RemoteConfig:Url=" + BASE + "/to-file"])),
    ("config: redirect loop", dict(sets=["RemoteConfig:Url=" + BASE + "/loop"])),
    ("config: redirect to ftp", dict(sets=["RemoteConfig:Url=" + BASE + "/to-ftp"])),
    ("config: status 500", dict(sets=["RemoteConfig:Url=" + BASE + "/status500"])),
    ("config: ftp:// URL", dict(sets=["RemoteConfig:Url=ftp://127.0.0.1/x"])),
    ("config: javascript: URL", dict(sets=["RemoteConfig:Url=javascript:alert(1)"])),
    ("config: file URL of another host", dict(sets=["RemoteConfig:Url=file://elsewhere/x.json"])),
    ("config: a local pipe (time-out 2 s)", dict(fifos=["cfg.json"], sets=["RemoteConfig:Url=" + os.path.join(WORK, "config: a local pipe (time-out 2 s)", "cfg.json"), "RemoteConfig:TimeoutSeconds=2"])),
    ("config: nesting 5000 deep", dict(sets=["RemoteConfig:Url=" + BASE + "/deep"])),
    ("catalogue: two scores of 2^31-1", dict(sets=["RemoteConfig:Url=" + BASE + "/big-scores"])),
    ("catalogue: 1000 apps", dict(sets=["RemoteConfig:Url=" + BASE + "/many-apps"])),
    ("catalogue: ../ id, file: and javascript: images, bad score", dict(sets=["RemoteConfig:Url=" + BASE + "/bad-apps"])),
    # pictures
    ("pictures: 8 icons of 4 MB inflating to 4 GB each", dict(sets=["RemoteConfig:Url=" + BASE + "/bomb-catalogue"], timeout=120)),
    ("pictures: the same, a later launch (stored catalogue, offline)", dict(reuse="pictures: 8 icons of 4 MB inflating to 4 GB each", timeout=120)),
    ("addresses: config at 127.0.0.1, Web:AllowPrivateAddresses=false", dict(sets=["RemoteConfig:Url=" + BASE + "/ok.json", "Web:AllowPrivateAddresses=false"])),
    ("addresses: icons at 169.254.169.254, 10.0.0.1, 0x7f.1, 2130706433, [::1]", dict(
        files={"cfg.json": catalogue([app(i, image=u) for i, u in enumerate(["http://169.254.169.254/latest/meta-data/", "http://10.0.0.1/i.png",
               BASE.replace("127.0.0.1", "0x7f.1") + "/icon.png", BASE.replace("127.0.0.1", "2130706433") + "/icon.png", "http://[::1]:%d/icon.png" % server.server_address[1]])])},
        sets=["RemoteConfig:Url=" + os.path.join(WORK, "addresses: icons at 169.254.169.254, 10.0.0.1, 0x7f.1, 2130706433, [::1]", "cfg.json"), "Web:AllowPrivateAddresses=false"])),
    # remote document kept
    ("stored document: 1 MiB, 100 apps, quotes", dict(sets=["RemoteConfig:Url=" + BASE + "/big-document"],
        check=lambda d, o, e: "remote_config.json: %d bytes" % os.path.getsize(os.path.join(d, "remote_config.json")) if os.path.exists(os.path.join(d, "remote_config.json")) else "not stored")),
    ("stored document: the next launch, offline", dict(reuse="stored document: 1 MiB, 100 apps, quotes",
        check=lambda d, o, e: "stored values set aside: %s" % ("yes" if "stored values" in log_of(d).split("offline")[-1] and "kept aside" in log_of(d).split("offline")[-1] else "no"))),
    # text from outside on the console and in the log
    ("log: a key with ESC sequences and a line break", dict(sets=["RemoteConfig:Url=" + BASE + "/hostile-keys", "Logging:Console:LogLevel:Default=Information"],
        check=lambda d, o, e: "raw ESC on the console: %s; forged line: %s" % ("yes" if "\u001b]0;" in e else "no", "yes" if any(l.startswith("\u001b[31merror: disk") or l.startswith("error: disk") for l in e.splitlines()) else "no"))),
    ("log: a document of 50,000 keys", dict(sets=["RemoteConfig:Url=" + BASE + "/many-keys"], timeout=120,
        check=lambda d, o, e: "log lines: %d" % sum(open(os.path.join(d, n), errors="replace").read().count("\n") for n in os.listdir(d) if n.startswith("stakko.log")))),
    ("log: a URL with a user name and password", dict(sets=["RemoteConfig:Url=" + BASE.replace("//", "//studio:s3cret@") + "/status500"],
        check=lambda d, o, e: "password in the log: %s" % ("yes" if "s3cret" in log_of(d) or "s3cret" in e else "no"))),
    # the data folder
    ("home: HOME relative, no XDG_DATA_HOME, no --data-dir", dict(no_data_dir=True, env_over={"HOME": "relative-home", "XDG_DATA_HOME": None, "XDG_CONFIG_HOME": None},
        check=lambda d, o, e: "entries made in the working folder: %d" % sum(len(a) + len(b) for _, a, b in os.walk(d)))),
    ("home: HOME names a missing folder", dict(no_data_dir=True, env_over={"HOME": "/nonexistent-home-of-the-tool", "XDG_DATA_HOME": None, "XDG_CONFIG_HOME": None},
        check=lambda d, o, e: "entries made in the working folder: %d; %s" % (sum(len(a) + len(b) for _, a, b in os.walk(d)), missing_home_made("/nonexistent-home-of-the-tool")))),
    ("prefs.json: mode 000 (permission denied)", dict(files={"prefs.json": '{"int": {"H_Score": 900}}'}, modes={"prefs.json": 0}, as_nobody=True,
        check=lambda d, o, e: "best score file: %s" % ("kept" if os.path.exists(os.path.join(d, "prefs.json")) and os.stat(os.path.join(d, "prefs.json")).st_mode & 0o777 == 0 else "replaced"))),
    ("stakko.lock: a folder, a second game beside the first", dict(dirs=["stakko.lock"], prepare=hold_folder)),
    ("stakko.lock: a link, a second game beside the first", dict(links=["stakko.lock"], prepare=hold_folder)),
    ("Apps: a link to a folder outside", dict(prepare=lambda d: (os.makedirs(os.path.join(WORK, "apps-outside"), exist_ok=True),
        open(os.path.join(WORK, "apps-outside", ".notes.txt.0123456789abcdef0123456789abcdef.tmp"), "w").write("mine"),
        os.symlink(os.path.join(WORK, "apps-outside"), os.path.join(d, "Apps")), None)[-1],
        sets=["RemoteConfig:Url=" + BASE + "/many-apps"],
        check=lambda d, o, e: "files in the outside folder: %d" % len(os.listdir(os.path.join(WORK, "apps-outside"))))),
    ("prefs.json: a folder (saves fail), a new best", dict(dirs=["prefs.json"], args=["--autoplay", "--frames", "6000"],
        check=lambda d, o, e: "unsaved best said: %s; at quit: %s" % ("yes" if "The new best score" in log_of(d) else "no", "yes" if "At quit the preferences" in log_of(d) else "no"))),
    ("seed 1 on a folder it may write", dict(as_nobody=True, args=["--autoplay", "--seed", "1", "--frames", "20000", "--summary"],
        check=lambda d, o, e: "stateHash %s" % state_hash(o))),
    ("seed 1 on a folder that cannot be written", dict(args=["--autoplay", "--seed", "1", "--frames", "20000", "--summary"],
        prepare=lambda d: (os.chmod(d, 0o555), None)[1], as_nobody=True, check=lambda d, o, e: "stateHash %s" % state_hash(o))),
    # recordings edited and re-summed
    ("--replay: \"screen\":[1080]", dict(prepare=replay_args("screen", lambda l: l.replace('"screen":[1080,1920]', '"screen":[1080]')), args=["--replay", "{work}/forged-screen.jsonl"])),
    ("--replay: startUtc 9999", dict(prepare=replay_args("start", lambda l: __import__("re").sub(r'"startUtc":"[^"]+"', '"startUtc":"9999-12-31T00:00:00Z"', l)), args=["--replay", "{work}/forged-start.jsonl"])),
    ("--replay: an end of 2^63-1", dict(prepare=replay_args("end", lambda l: l, lambda e: e.update(end=2 ** 63 - 1)), args=["--replay", "{work}/forged-end.jsonl"], timeout=30)),
    ("--replay: the document's answer taken out", dict(prepare=replay_args("answer", lambda l: None if l.startswith('{"answer":"config"') else l), args=["--replay", "{work}/forged-answer.jsonl"], timeout=60)),
    ("--replay: another end state", dict(prepare=replay_args("state", lambda l: l, lambda e: e.update(stateHash="0000000000000000")), args=["--replay", "{work}/forged-state.jsonl"])),
    # standard streams
    ("--summary, standard output closed", dict(args=["--summary"], close_fds=(1,))),
    ("--summary, standard output full", dict(args=["--summary"], stdout="/dev/full")),
    ("window, standard error closed", dict(window=True, close_fds=(2,), args=["--frames", "60"], timeout=60)),
    # the icons are made before the run, so the test server keeps up with the game
    ("pictures: 100 icons of 2048x2048", dict(sets=["RemoteConfig:Url=" + BASE + "/hundred-big-icons", "Web:TimeoutSeconds=120"], args=["--frames", "3000"], timeout=300,
        prepare=lambda d: [BIG_ICONS.setdefault(i, big_icon(i)) for i in range(100)] and None,
        check=lambda d, o, e: "icons cached: %d" % (len(os.listdir(os.path.join(d, "Apps"))) if os.path.isdir(os.path.join(d, "Apps")) else 0))),
]


# ---------------------------------------------------------------- the installer

def install_case(name, home_name="home", env=None, cp_fails_on=None, foreign=False):
    """Stages a Linux package (a stand-in program, the real scripts and files) and installs it into a
    temporary HOME; returns exit code, entries left in HOME, whether the outside file survived, the
    first line said and the menu entry's Exec."""
    base = tempfile.mkdtemp(prefix="stakko-install-")
    pkg, stubs = os.path.join(base, "pkg"), os.path.join(base, "stubs")
    home = os.path.join(base, home_name)
    outside = os.path.join(base, "outside.txt")
    for d in (pkg, stubs, home, os.path.join(pkg, "Assets"), os.path.join(pkg, "licenses")):
        os.makedirs(d, exist_ok=True)
    for rel, text in {"stakko": "#!/bin/sh\n", "appsettings.json": "{}\n", "Assets/a.png": "x", "licenses/L.txt": "l"}.items():
        with open(os.path.join(pkg, rel), "w") as f:
            f.write(text)
    with open(outside, "w") as f:
        f.write("outside")
    subprocess.run(["sh", os.path.join(ROOT, "tools", "stage-linux.sh"), pkg, "1.0.0", "2027-01-01"], check=True)
    stub = {"systemctl": "exit 1"}
    if cp_fails_on:
        stub["cp"] = ('case "$2" in *%s) : >"$2"; echo "cp: error writing \'$2\': No space left on device" >&2; exit 1;; esac\n'
                      'exec /bin/cp "$@"' % cp_fails_on)
    for cmd, body in stub.items():
        with open(os.path.join(stubs, cmd), "w") as f:
            f.write("#!/bin/sh\n" + body + "\n")
        os.chmod(os.path.join(stubs, cmd), 0o755)
    run_env = {"PATH": stubs + ":/usr/bin:/bin", "HOME": home}
    run_env.update({k: v.replace("{base}", base) for k, v in (env or {}).items()})
    if "XDG_DATA_HOME" in run_env and not os.path.exists(run_env["XDG_DATA_HOME"]):
        with open(run_env["XDG_DATA_HOME"], "w") as f:
            f.write("a file")
    p = subprocess.run(["sh", os.path.join(pkg, "install.sh")], env=run_env, capture_output=True, text=True)
    said = (p.stderr.strip().splitlines() or ["(none)"])[0]
    rc = p.returncode
    if foreign and rc == 0:
        with open(os.path.join(home, ".local", "lib", "stakko", "installed-files"), "a") as f:
            f.write("file %s\nfile relative.txt\n" % outside)
        u = subprocess.run(["sh", os.path.join(home, ".local", "lib", "stakko", "uninstall.sh")], env=run_env, capture_output=True, text=True, cwd=base)
        rc = u.returncode
        said = (u.stderr.strip().splitlines() or ["(none)"])[0]
    left = sum(len(d) + len(f) for _, d, f in os.walk(run_env["HOME"])) if os.path.isdir(run_env["HOME"]) else 0
    entry = os.path.join(home, ".local", "share", "applications", "org.stakko.Stakko.desktop")
    execline = next((l.strip() for l in open(entry) if l.startswith("Exec=")), "-") if os.path.exists(entry) else "-"
    with open(outside) as f:
        outside_ok = f.read() == "outside"
    shutil.rmtree(base, ignore_errors=True)
    return rc, left, outside_ok, said.replace(base, "…"), execline.replace(base, "…")


INSTALL_CASES = [
    ("installer: installed-files names a file outside and a relative path", dict(foreign=True)),
    ("installer: XDG_DATA_HOME names a file", dict(env={"XDG_DATA_HOME": "{base}/a-file"})),
    ("installer: the disk fills up half-way", dict(cp_fails_on=".metainfo.xml")),
    ("installer: a line break in HOME", dict(home_name="ho\nme")),
    ("installer: % in HOME", dict(home_name="100% home")),
]


def main():
    if not os.path.exists(PROGRAM):
        sys.exit("build first: dotnet build")
    only = sys.argv[1:]
    if not only or any("installer" in o for o in only):
        print("| installer case | exit | entries left in HOME | outside touched | first line | menu entry's Exec |")
        print("|---|---|---|---|---|---|")
        for name, kw in INSTALL_CASES:
            rc, left, outside_ok, said, execline = install_case(name, **kw)
            print("| %s | %s | %d | %s | %s | `%s` |" % (name, rc, left, "no" if outside_ok else "YES", said.replace("|", "\\|"), execline))
        print()
        if only and all("installer" in o for o in only):
            return
    print("| input | exit | seconds | peak MB | crash | outside touched | kept aside | first warning or error | checked |")
    print("|---|---|---|---|---|---|---|---|---|")
    for name, kw in CASES:
        if only and not any(o in name for o in only):
            continue
        rc, took, lines, outside_ok, crashed, kept, peak, note = run(name, **kw)
        first = lines[0] if lines else "(none)"
        first = first.replace(WORK, "…").replace("|", "\\|")
        if len(first) > 160:
            first = first[:157] + "..."
        print("| %s | %s | %.1f | %d | %s | %s | %s | %s | %s |" % (name.replace("|", "\\|"), rc, took, peak, "yes" if crashed else "no",
              "no" if outside_ok else "YES", ", ".join(kept) or "-", first, note.replace(WORK, "…").replace("|", "\\|") or "-"))
        sys.stdout.flush()
    server.shutdown()
    shutil.rmtree(WORK, ignore_errors=True)


if __name__ == "__main__":
    main()
