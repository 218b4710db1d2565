# A stand-in for the online service's board reads, for pictures and looks at the boards screen in a window
# (tools/docs-screens.sh): made-up rows with run ids. python3 tools/boards-stand-in.py PORT [slow|dead]:
# a run asked for is never answered (slow) or its connection is dropped (dead), as with a server in trouble.
import json, sys, time, socket
from http.server import ThreadingHTTPServer, BaseHTTPRequestHandler
mode = sys.argv[2] if len(sys.argv) > 2 else "slow"
def line(rank, name, score, me=False):
    return {"rank": rank, "player": "p%d" % rank, "name": name, "score": score, "me": me, "run": "%032x" % rank}
class H(BaseHTTPRequestHandler):
    def log_message(self, *a): sys.stderr.write("stub: " + (a[0] % a[1:]) + "\n")
    def send(self, code, body):
        b = json.dumps(body).encode()
        self.send_response(code); self.send_header("Content-Type", "application/json"); self.send_header("Content-Length", str(len(b))); self.end_headers(); self.wfile.write(b)
    def do_GET(self):
        p = self.path
        if p.startswith("/v1/runs/"):
            if mode == "dead":
                self.connection.shutdown(socket.SHUT_RDWR); self.connection.close(); return
            time.sleep(600); return
        if p.startswith("/v1/boards/challenge"):
            top = [line(1, "Zoë Ünal", 31), line(2, "Luca", 27), line(3, "Mia", 22), line(4, "Player", 18, True)]
            return self.send(200, {"board": "challenge", "level": 1, "day": "2026-12-25", "span": "day", "total": 4, "top": top, "me": {"rank": 4, "score": 18}, "around": []})
        if p.startswith("/v1/boards/"):
            board = p.split("/")[3].split("?")[0]
            lvl = {"CgkIq0rv4n3xEAIQEw": 1, "CgkIq0rv4n3xEAIQFA": 2, "CgkIq0rv4n3xEAIQFQ": 3}.get(board, 1)
            names = ["Zoë Ünal", "Luca", "Mia", "Sam", "Noor", "Kenji", "Ada", "Olu", "Ines", "Tomás"]
            top = [line(i + 1, n, 240 - i * 17) for i, n in enumerate(names)]
            around = [line(35, "Bea", 61), line(37, "Rui", 58)]
            return self.send(200, {"board": board, "level": lvl, "span": "week", "total": 412, "top": top, "me": {"rank": 36, "score": 60}, "around": around})
        if p.startswith("/v1/challenge"):
            return self.send(200, {"day": "2026-12-25", "level": 1, "seed": 7, "board": "challenge", "level_board": "CgkIq0rv4n3xEAIQEw", "ends": "2026-12-26T00:00:00+00:00", "seconds_left": 3600})
        self.send(404, {"error": "not_found"})
    def do_POST(self): self.send(404, {"error": "not_found"})
ThreadingHTTPServer(("127.0.0.1", int(sys.argv[1])), H).serve_forever()
