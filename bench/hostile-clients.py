#!/usr/bin/env python3
"""Hostile clients against one services server: prints the figures the server must hold.

Starts a throwaway PostgreSQL cluster and one server process of its own, then:
  1. eight concurrent 100 MB cloud saves with a made-up bearer token, while an honest client
     keeps signing in and reading its balance: the server's peak RSS, the honest calls answered;
  2. a flood of browser sign-in begins from 127.0.0.1, then one begin from 127.0.0.2;
  3. a flood of anonymous sign-ins (new players) from 127.0.0.1, then one from 127.0.0.2;
  4. ten sign-ins with one session token, then 300 back-to-back writes spread over the ten tokens;
  5. the sign-in page's time to refuse a wrong password, for names that exist and names that do not.
It also measures eight signed-in players each posting a cloud save as large as the call takes.

  python3 bench/hostile-clients.py [--server-dll PATH] [--flood N]

Without --server-dll it builds src/Tessera.Server in Release and runs that. Needs initdb and
pg_ctl (PostgreSQL) on PATH or under /usr/lib/postgresql/*/bin.
"""
import argparse
import glob
import http.client
import json
import os
import shutil
import socket
import subprocess
import sys
import tempfile
import threading
import time
import urllib.parse

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def pg_binaries():
    for folder in [os.path.dirname(shutil.which("initdb") or "")] + sorted(glob.glob("/usr/lib/postgresql/*/bin"), reverse=True):
        if folder and os.path.exists(os.path.join(folder, "initdb")) and os.path.exists(os.path.join(folder, "pg_ctl")):
            return folder
    sys.exit("initdb and pg_ctl not found")


def as_postgres(command):
    return ["runuser", "-u", "postgres", "--"] + command if os.geteuid() == 0 else command


class Cluster:
    def __init__(self):
        self.bin = pg_binaries()
        self.folder = tempfile.mkdtemp(prefix="hostile-pg-")
        if os.geteuid() == 0:
            shutil.chown(self.folder, "postgres", "postgres")
        self.data = os.path.join(self.folder, "data")
        self.port = free_port()
        subprocess.run(as_postgres([os.path.join(self.bin, "initdb"), "-D", self.data, "-U", "postgres", "--auth-host=trust",
                                    "--auth-local=trust", "--no-sync", "-E", "UTF8", "--locale=C"]), check=True, stdout=subprocess.DEVNULL)
        options = f"-p {self.port} -c listen_addresses=127.0.0.1 -k {self.folder} -c max_connections=200 -c fsync=off"
        subprocess.run(as_postgres([os.path.join(self.bin, "pg_ctl"), "-D", self.data, "-w", "-o", options, "-l",
                                    os.path.join(self.folder, "log"), "start"]), check=True, stdout=subprocess.DEVNULL)
        try:
            subprocess.run([shutil.which("psql") or os.path.join(self.bin, "psql"), "-h", "127.0.0.1", "-p", str(self.port), "-U", "postgres",
                            "-q", "-c", "CREATE DATABASE tessera;"], check=True)
        except BaseException:
            self.stop()
            raise

    def connection(self):
        return f"Host=127.0.0.1;Port={self.port};Database=tessera;Username=postgres"

    def stop(self):
        subprocess.run(as_postgres([os.path.join(self.bin, "pg_ctl"), "-D", self.data, "-w", "-m", "immediate", "stop"]), stdout=subprocess.DEVNULL)
        shutil.rmtree(self.folder, ignore_errors=True)


def rss_kib(pid, field):
    with open(f"/proc/{pid}/status") as status:
        for line in status:
            if line.startswith(field + ":"):
                return int(line.split()[1])
    return 0


class Api:
    def __init__(self, port, source="127.0.0.1"):
        self.port, self.source = port, source

    def post(self, route, body, token=None, timeout=30):
        connection = http.client.HTTPConnection("127.0.0.1", self.port, timeout=timeout, source_address=(self.source, 0))
        try:
            headers = {"Content-Type": "application/json"}
            if token:
                headers["Authorization"] = "Bearer " + token
            connection.request("POST", "/" + route, json.dumps(body), headers)
            response = connection.getresponse()
            text = response.read()
            return response.status, (json.loads(text) if text else None)
        finally:
            connection.close()


def made_up_posts(port):
    """Eight 100 MB cloud saves with a made-up bearer token."""
    size = 100 * 1024 * 1024
    body = b'{"writes":[{"key":"k","valueJson":"' + b"x" * (size - 40)
    return [("made-up-token", body[:size])] * 8


def players_posts(port, limit):
    """Eight players, each a cloud save as large as the call's body may be, which their quota then refuses."""
    api = Api(port, "127.0.0.5")
    value = "1" * (1024 * 1024 - 16)
    writes = []
    while len(json.dumps({"writes": writes + [{"key": "k", "valueJson": value, "writeLock": None, "checkLock": False}]})) < limit:
        writes.append({"key": f"k{len(writes)}", "valueJson": value, "writeLock": None, "checkLock": False})
    body = json.dumps({"writes": writes}).encode()
    return [(api.post("v1/sign-in/anonymous", {"sessionToken": None})[1]["accessToken"], body) for _ in range(8)]


def attack_memory(port, pid, what, posts):
    outcomes = []

    def poster(token, body):
        connection = http.client.HTTPConnection("127.0.0.1", port, timeout=120)
        try:
            connection.putrequest("POST", "/v1/cloud/save")
            connection.putheader("Content-Type", "application/json")
            connection.putheader("Authorization", "Bearer " + token)
            connection.putheader("Content-Length", str(len(body)))
            connection.endheaders()
            view = memoryview(body)
            for start in range(0, len(body), 1024 * 1024):
                connection.send(view[start:start + 1024 * 1024])
            outcomes.append(connection.getresponse().status)
        except (OSError, http.client.HTTPException):
            # The server answered early and closed: read what it said.
            try:
                outcomes.append(connection.getresponse().status)
            except (OSError, http.client.HTTPException) as e:
                outcomes.append(type(e).__name__)
        finally:
            connection.close()

    honest = {"asked": 0, "answered": 0, "slowest": 0.0}
    stop = threading.Event()

    def honest_client():
        # A game signs in once, then resumes its stored session.
        api = Api(port, "127.0.0.4")
        session = api.post("v1/sign-in/anonymous", {"sessionToken": None})[1]["sessionToken"]
        while not stop.is_set():
            started = time.monotonic()
            honest["asked"] += 1
            try:
                status, grant = api.post("v1/sign-in/anonymous", {"sessionToken": session}, timeout=10)
                if status == 200 and api.post("v1/economy/balance/get", {"currencyId": "PLAYER_COINS"}, grant["accessToken"], timeout=10)[0] == 200:
                    honest["answered"] += 1
            except OSError:
                pass
            honest["slowest"] = max(honest["slowest"], time.monotonic() - started)
            time.sleep(0.2)

    before = rss_kib(pid, "VmRSS")
    peak = [0]

    def sampler():
        while not stop.is_set():
            peak[0] = max(peak[0], rss_kib(pid, "VmRSS"))
            time.sleep(0.05)

    watchers = [threading.Thread(target=honest_client), threading.Thread(target=sampler)]
    for thread in watchers:
        thread.start()
    posters = [threading.Thread(target=poster, args=post) for post in posts]
    for thread in posters:
        thread.start()
    for thread in posters:
        thread.join()
    time.sleep(2)
    stop.set()
    for thread in watchers:
        thread.join()
    print(f"memory, {what}: RSS before {before // 1024} MB, peak {peak[0] // 1024} MB (VmHWM {rss_kib(pid, 'VmHWM') // 1024} MB), "
          f"after {rss_kib(pid, 'VmRSS') // 1024} MB; attack answers {sorted(map(str, outcomes))}; "
          f"honest calls answered {honest['answered']}/{honest['asked']}, slowest {honest['slowest']:.2f} s")


def flood(port, route, body, count):
    api = Api(port)
    statuses = {}
    lock = threading.Lock()
    left = [count]

    def worker():
        while True:
            with lock:
                if left[0] == 0:
                    return
                left[0] -= 1
            status = api.post(route, body)[0]
            with lock:
                statuses[status] = statuses.get(status, 0) + 1

    threads = [threading.Thread(target=worker) for _ in range(16)]
    for thread in threads:
        thread.start()
    for thread in threads:
        thread.join()
    other = Api(port, "127.0.0.2").post(route, body)[0]
    print(f"{route}: {count} from 127.0.0.1 answered {dict(sorted(statuses.items()))}; then one from 127.0.0.2 answered {other}")


def writes_with_ten_tokens(port):
    api = Api(port, "127.0.0.3")
    status, grant = api.post("v1/sign-in/anonymous", {"sessionToken": None})
    tokens = [api.post("v1/sign-in/anonymous", {"sessionToken": grant["sessionToken"]})[1]["accessToken"] for _ in range(10)]
    accepted = 0
    for i in range(300):
        if api.post("v1/economy/balance/set", {"currencyId": "PLAYER_COINS", "balance": i}, tokens[i % 10])[0] == 200:
            accepted += 1
    live = sum(1 for token in tokens if api.post("v1/economy/balance/get", {"currencyId": "PLAYER_COINS"}, token)[0] == 200)
    print(f"writes: {accepted} of 300 back-to-back writes accepted over ten access tokens of one player; {live} of the ten tokens still valid")


def password_timing(port):
    """The time of a sign-in page's answer to a wrong password: for a name that exists and for one that does not."""
    sources = iter(f"127.0.1.{i}" for i in range(1, 250))

    def page(source):
        api = Api(port, source)
        begun = api.post("v1/accounts/browser-sign-in/begin", {"challenge": "c" * 43, "isSignUp": False})[1]
        path = begun["address"].split(f":{port}", 1)[1]
        connection = http.client.HTTPConnection("127.0.0.1", port, timeout=30, source_address=(source, 0))
        connection.request("GET", path)
        response = connection.getresponse()
        response.read()
        cookie = response.getheader("Set-Cookie").split(";", 1)[0]
        state = urllib.parse.parse_qs(urllib.parse.urlparse(begun["address"]).query)["state"][0]
        return connection, cookie, state

    def post(connection, cookie, state, name, password, action="signin"):
        form = urllib.parse.urlencode({"state": state, "name": name, "password": password, "action": action})
        started = time.perf_counter()
        connection.request("POST", "/signin", form, {"Content-Type": "application/x-www-form-urlencoded", "Cookie": cookie,
                                                     "Origin": f"http://127.0.0.1:{port}"})
        response = connection.getresponse()
        response.read()
        return (time.perf_counter() - started) * 1000

    for i in range(5):
        post(*page(next(sources)), f"known{i}", "the-password", "signup")
    timings = {"existing name": [], "unknown name": []}
    for i in range(5):
        connection, cookie, state = page(next(sources))
        timings["existing name"].append(post(connection, cookie, state, f"known{i}", "wrong-password"))
        timings["unknown name"].append(post(connection, cookie, state, f"nobody{i}", "wrong-password"))
    print("password check, ms for a wrong password: " + "; ".join(
        f"{kind} {min(values):.0f}-{max(values):.0f}" for kind, values in timings.items()))


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--server-dll")
    parser.add_argument("--flood", type=int, default=2000)
    parser.add_argument("--body-limit", type=int, default=12_652_304, help="the cloud save's body limit in bytes (ServiceCalls.CloudSaveBody)")
    args = parser.parse_args()
    dll = args.server_dll
    if dll is None:
        out = os.path.join(tempfile.gettempdir(), "hostile-clients-server")
        subprocess.run(["dotnet", "build", "-c", "Release", "-o", out, os.path.join(REPO, "src/Tessera.Server")], check=True, stdout=subprocess.DEVNULL)
        dll = os.path.join(out, "Tessera.Server.dll")

    cluster = Cluster()
    server = None
    try:
        port = free_port()
        server = subprocess.Popen(["dotnet", dll, "--connection", cluster.connection(), "--urls", f"http://127.0.0.1:{port}"],
                                  stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(600):
            try:
                socket.create_connection(("127.0.0.1", port), timeout=1).close()
                break
            except OSError:
                time.sleep(0.1)
        time.sleep(1)
        attack_memory(port, server.pid, "8 x 100 MB cloud saves with a made-up token", made_up_posts(port))
        attack_memory(port, server.pid, "8 players' cloud saves at the body limit", players_posts(port, args.body_limit))
        flood(port, "v1/accounts/browser-sign-in/begin", {"challenge": "c" * 43, "isSignUp": False}, args.flood)
        flood(port, "v1/sign-in/anonymous", {"sessionToken": None}, 300)
        writes_with_ten_tokens(port)
        password_timing(port)
    finally:
        if server is not None:
            server.terminate()
            server.wait()
        cluster.stop()


if __name__ == "__main__":
    main()
