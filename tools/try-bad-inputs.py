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


def run(name, files=None, sets=None, args=None, links=None, fifos=None, dirs=None, timeout=60, reuse=None,
        outside_links=None, outside_fifos=None, big_files=None):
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
    args = [a.replace("{data}", data).replace("{work}", WORK) for a in args or []]
    cmd = ["dotnet", PROGRAM, "--headless"] + ([] if "--frames" in args else ["--frames", "900"]) + ["--data-dir", data] + args
    for s in sets or []:
        cmd += ["--set", s]
    env = dict(os.environ, ALSA_CONFIG_PATH="/dev/null")
    start = time.time()
    with tempfile.TemporaryFile() as out, tempfile.TemporaryFile() as errf:
        p = subprocess.Popen(cmd, stdout=out, stderr=errf, env=env)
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
    took = time.time() - start
    with open(OUTSIDE) as f:
        outside_ok = f.read() == "outside"
    lines = [l for l in err.splitlines() if l.startswith(("warning:", "error:", "critical:", "Unhandled"))]
    crashed = "Unhandled exception" in err or " at Stakko." in err
    kept = sorted(n for n in os.listdir(data) if ".corrupt" in n)
    return rc, took, lines, outside_ok, crashed, kept, peak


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
    ("pictures: 100 icons of 2048x2048", dict(sets=["RemoteConfig:Url=" + BASE + "/hundred-big-icons", "Web:TimeoutSeconds=120"], args=["--frames", "3000"], timeout=300)),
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
    print("| input | exit | seconds | peak MB | crash | outside touched | kept aside | first warning or error |")
    print("|---|---|---|---|---|---|---|---|")
    for name, kw in CASES:
        if only and not any(o in name for o in only):
            continue
        rc, took, lines, outside_ok, crashed, kept, peak = run(name, **kw)
        first = lines[0] if lines else "(none)"
        first = first.replace(WORK, "…").replace("|", "\\|")
        if len(first) > 160:
            first = first[:157] + "..."
        print("| %s | %s | %.1f | %d | %s | %s | %s | %s |" % (name.replace("|", "\\|"), rc, took, peak, "yes" if crashed else "no",
              "no" if outside_ok else "YES", ", ".join(kept) or "-", first))
        sys.stdout.flush()
    server.shutdown()
    shutil.rmtree(WORK, ignore_errors=True)


if __name__ == "__main__":
    main()
