"""The text host and mail relay for rendering the gallery, on loopback: the texts under texts/
(a missing one answers 404), and every relay form answered with "0", the relay's word for accepted,
but for the first form of 13 QMX, which is answered 503, so that the gallery shows a withdrawal
whose request is kept and sent again."""
import http.server
import pathlib
import sys
import urllib.parse

TEXTS = pathlib.Path(__file__).parent / "texts"


class Hosts(http.server.BaseHTTPRequestHandler):
    def reply(self, status, body):
        data = body.encode("utf-8")
        self.send_response(status)
        self.send_header("Content-Type", "text/plain; charset=utf-8")
        self.send_header("Content-Length", str(len(data)))
        self.end_headers()
        self.wfile.write(data)

    def do_GET(self):
        name = self.path.rsplit("/", 1)[-1]
        file = TEXTS / name
        if self.path.startswith("/quillmoor/") and file.is_file():
            self.reply(200, file.read_text(encoding="utf-8"))
        else:
            self.reply(404, "not here")

    refused = False

    def do_POST(self):
        form = urllib.parse.parse_qs(self.rfile.read(int(self.headers.get("Content-Length", 0))).decode("utf-8"))
        if form.get("coins") == ["13 QMX"] and not Hosts.refused:
            Hosts.refused = True
            self.reply(503, "busy")
            return
        self.reply(200, "0" if self.path == "/mailulx/mail.php" else "not here")

    def log_message(self, *args):
        pass


if __name__ == "__main__":
    server = http.server.ThreadingHTTPServer(("127.0.0.1", int(sys.argv[1])), Hosts)
    server.serve_forever()
